/*
 * Moves its object along a timed path in two phases. SetPathPoints fixes the start, direction and
 * duration and arms the motion; Update then computes each position from the total elapsed time, so
 * frame steps add no drift. When the time is up, Update disarms itself and runs the registered
 * events.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Flies a collected item to its collector: from rest with a constant acceleration along the straight
/// line, plus a hop that peaks early and lands on the line at the end; then its events run.
/// </summary>
public sealed class CollectorTween : Behaviour
{
    public float process;
    public Vector2 endPos, initPos, offset;
    public float a = 1000;
    public float popHeight = 100;
    public float totalTime, totalDeltaTime;
    public bool canStart;
    public readonly List<Action?> eventList = new();

    public void SetPathPoints(float sx, float sy, float ex, float ey, float a, float popHeight)
    {
        initPos = new Vector2(sx, sy);
        endPos = new Vector2(ex, ey);
        this.a = a;
        this.popHeight = popHeight;
        offset = endPos - initPos;
        // Solves length = a·t²/2 for t, so a must be positive: 500 units at 1000 take 1 second.
        totalTime = MathF.Sqrt(2 * offset.Length() / a);
        totalDeltaTime = 0;
        process = 0;
        canStart = true;
        Transform.LocalPosition = new Vector3(sx, sy, 0);
    }

    public void AddEvent(Action action) { if (action is not null && !eventList.Contains(action)) eventList.Add(action); }

    public void RemoveEvent(Action action) => eventList.Remove(action);

    protected override void Update()
    {
        if (!canStart) return;
        totalDeltaTime += Time.DeltaTime;
        process = totalDeltaTime / totalTime;
        // With a zero-length path the division gives infinity or NaN, so this test fails and the
        // events run on the first update.
        if (process < 1)
        {
            float t = totalDeltaTime;
            float length = offset.Length();
            var u = length <= 0.00001f ? Vector2.Zero : offset / length;
            float along = 0.5f * a * t * t;
            // The sine peaks where process^0.7 is 0.5, at about 37% of the time.
            Transform.LocalPosition = new Vector3(initPos.X + along * u.X,
                initPos.Y + along * u.Y + popHeight * MathF.Sin(MathF.PI * MathF.Pow(process, 0.7f)), 0);
            return;
        }
        // Cleared before the events run, so one of them can call SetPathPoints to start another
        // flight.
        canStart = false;
        foreach (var e in eventList.ToArray())
        {
            if (e is null) continue;
            try { e(); }
            catch (Exception ex) { Log.Exception("CollectorTween event", ex); }
        }
    }
}
