using System.Numerics;
using Engine;

/// <summary>Moves its object back and forth from where it started: along x and y, each a ping-pong of its own length and speed.</summary>
public sealed class Rulemovement : Behaviour
{
    public float x_length = 1;
    public float x_speed = 1;
    public float y_length = 1;
    public float y_speed = 1;
    public Vector3 oldPostion;

    protected override void Start() => oldPostion = Transform.Position;

    protected override void Update()
    {
        float t = Time.TimeSinceStart;
        Transform.Position = new Vector3(oldPostion.X + PingPong(t * x_speed, x_length), oldPostion.Y + PingPong(t * y_speed, y_length), oldPostion.Z);
    }

    /// <summary>Rises from 0 to the length and falls back to 0, period twice the length (0 for a length of 0 or less).</summary>
    internal static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        float period = 2 * length;
        float m = t % period;
        if (m < 0) m += period;
        return length - Math.Abs(m - length);
    }
}
