using System.Numerics;
using Engine;

/// <summary>
/// Flies its object along a quadratic curve from a start through the pull of a middle point to an end
/// in a set time (a thrown projectile), then runs its actions once.
/// </summary>
public sealed class CurveMove : Behaviour
{
    public Vector3 fromPoint;
    public Vector3 middlePoint;
    public Vector3 endPoint;
    public float ticker;
    public float attackTime = 2;
    public bool moveStat;
    public List<Action?> eventList = new();

    /// <summary>Starts a flight over the three points taking <paramref name="attackTime"/> seconds.</summary>
    public void SetPathPoints(Vector3 from, Vector3 middle, Vector3 end, float attackTime)
    {
        fromPoint = from;
        middlePoint = middle;
        endPoint = end;
        this.attackTime = attackTime;
        ticker = 0;
        moveStat = true;
    }

    public void AddEvent(Action? action)
    {
        if (!eventList.Contains(action)) eventList.Add(action);
    }

    /// <summary>The point of the quadratic curve at t (clamped to 0..1): (1 - t)²·p0 + 2t(1 - t)·p1 + t²·p2.</summary>
    public static Vector3 GetCurvePoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1 - t;
        return u * u * p0 + 2 * t * u * p1 + t * t * p2;
    }

    protected override void Update()
    {
        if (!moveStat) return;
        ticker += Time.DeltaTime;
        // A flight time of zero or less arrives at once.
        float t = attackTime > 0 ? Math.Clamp(ticker / attackTime, 0f, 1f) : 1f;
        Transform.LocalPosition = GetCurvePoint(fromPoint, middlePoint, endPoint, t);
        if (t < 1) return;
        moveStat = false;
        ticker = 0;
        foreach (var action in eventList.ToArray())
        {
            if (action is null) continue;
            try { action(); }
            catch (Exception e) { Log.Exception("CurveMove event", e); }
        }
    }
}
