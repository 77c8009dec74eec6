using System.Numerics;

namespace Engine;

/// <summary>One debug line: drawn by every camera until its time runs out.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, float Until, bool DepthTest);

/// <summary>
/// Lines for seeing what code does (paths, links, bounds), kept for a time and drawn by every camera
/// on top of the scene. A duration of 0 draws the line in the next frame only. Main thread only.
/// </summary>
public static class DebugLines
{
    private static readonly List<(DebugLine Line, bool Drawn)> Live = new();

    /// <summary>How many lines are waiting to be drawn or still within their time.</summary>
    public static int Count => Live.Count;

    /// <summary>Draws a line from start to end for <paramref name="duration"/> seconds of scaled time.</summary>
    public static void Draw(Vector3 start, Vector3 end, Color color, float duration = 0, bool depthTest = true)
    {
        if (!(duration >= 0)) duration = 0;
        Live.Add((new DebugLine(start, end, color, Time.TimeSinceStart + duration, depthTest), false));
    }

    /// <summary>Draws a ray from start along direction (its length is the line's).</summary>
    public static void DrawRay(Vector3 start, Vector3 direction, Color color, float duration = 0, bool depthTest = true) =>
        Draw(start, start + direction, color, duration, depthTest);

    /// <summary>
    /// Puts the lines due this frame into its plan: each line at least once, then for as long as its
    /// time lasts; drops those whose time is over.
    /// </summary>
    internal static void TakeFrame(List<DebugLine> into, float now)
    {
        int kept = 0;
        for (int i = 0; i < Live.Count; i++)
        {
            var (line, drawn) = Live[i];
            if (drawn && line.Until < now) continue;
            into.Add(line);
            if (line.Until > now) Live[kept++] = (line, true);
        }
        Live.RemoveRange(kept, Live.Count - kept);
    }

    internal static void Reset() => Live.Clear();
}
