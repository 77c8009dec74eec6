using Engine;

/// <summary>A tween of one static value (no caller in the game; nothing reads the value).</summary>
public static class TweenUtil
{
    public static float myValue;

    /// <summary>Sets <see cref="myValue"/> to startVal and tweens it to endVal over duration seconds.</summary>
    public static void To(float startVal, float endVal, float duration)
    {
        myValue = startVal;
        TweenManager.To(() => myValue, v => myValue = v, endVal, duration);
    }
}
