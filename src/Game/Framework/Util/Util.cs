/// <summary>A second easing step, which lands on the target at a distance of exactly minStep (no caller in the game).</summary>
public static class Util
{
    /// <summary>The target when at most minStep away, else a 1/p part of the way.</summary>
    public static float PushTo(float current, float target, float p, float minStep)
    {
        float d = target - current;
        return MathF.Abs(d) <= minStep ? target : current + d / p;
    }
}
