/*
 * Creates tweens that drive float, vector, colour and rotation values through a getter and setter
 * pair, and steps them from two shared lists. The To overloads supply the arithmetic for their
 * value type and go through Add, which puts the tween in Running, or in Added while Step is
 * looping. Step advances Running, sweeps out inactive tweens, then moves Added across. The
 * shortcuts wrap To with closures over a component and set that component as the target, so Kill
 * can find their tweens by it.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The running tweens, stepped once a frame after update (scaled and unscaled frame time handed in).
/// Tweens made during the step start next frame. Main thread only.
/// </summary>
public static class TweenManager
{
    /// <summary>
    /// Tweens killed between steps stay here until Step sweeps them, so readers must test IsActive.
    /// </summary>
    private static readonly List<Tween> Running = new();
    private static readonly List<Tween> Added = new();
    private static bool _stepping;

    public static int ActiveCount => Running.Count(t => t.IsActive) + Added.Count(t => t.IsActive);

    /// <summary>
    /// The interpolation is not clamped: from 2 to 10, t = 0.25 gives 4 and t = 1.25 gives 12.
    /// </summary>
    public static Tween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new Tween<float>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b));

    public static Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new Tween<Vector2>(getter, setter, end, duration, Vector2.Lerp, (a, b) => a + b, (a, b) => a - b));

    public static Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new Tween<Vector3>(getter, setter, end, duration, Vector3.Lerp, (a, b) => a + b, (a, b) => a - b));

    /// <summary>
    /// Alpha is interpolated like the other channels. No add or subtract function is passed for
    /// colours.
    /// </summary>
    public static Tween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new Tween<Color>(getter, setter, end, duration,
            (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t), null, null));

    /// <summary>
    /// Slerp follows the shorter arc between the two rotations.
    /// </summary>
    public static Tween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(new Tween<Quaternion>(getter, setter, end, duration, Quaternion.Slerp, null, null));

    /// <summary>Kills every tween (the restart does so without completing them).</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0;
        // The array is a snapshot, so tweens created as a result of a Kill cannot break the
        // enumeration; they are not killed themselves.
        foreach (var t in Running.Concat(Added).ToArray())
            if (t.IsActive) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>Kills the tweens of a target (or with an id).</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        int n = 0;
        // A target matches by reference, an id by string value; a string argument is tried both
        // ways.
        foreach (var t in Running.Concat(Added).ToArray())
            if (t.IsActive && (ReferenceEquals(t.Target, targetOrId) || (targetOrId is string id && t.Id == id))) { t.Kill(complete); n++; }
        return n;
    }

    internal static void Step(float scaledDt, float unscaledDt)
    {
        _stepping = true;
        try
        {
            for (int i = 0; i < Running.Count; i++)
            {
                // A tween that throws is made inactive, so the sweep below drops it while the rest
                // still step.
                try { Running[i].Step(scaledDt, unscaledDt); }
                catch (Exception e) { Log.Exception("Tween", e); Running[i].IsActive = false; }
            }
            // Sweeping after the loop keeps the indexes steady while tweens are being stepped.
            Running.RemoveAll(t => !t.IsActive);
        }
        finally { _stepping = false; }
        Running.AddRange(Added);
        Added.Clear();
    }

    /// <summary>
    /// The step loop rereads Running.Count, so a tween appended there mid-step would already run
    /// this frame.
    /// </summary>
    private static T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        (_stepping ? Added : Running).Add(tween);
        return tween;
    }

    /// <summary>
    /// Drops the tweens without calling Kill on them.
    /// </summary>
    internal static void Reset()
    {
        Running.Clear();
        Added.Clear();
    }
}

/// <summary>Tween shortcuts for transforms, rectangles, graphics and canvas groups (each tween targets the component).</summary>
public static class TweenShortcuts
{
    /// <summary>
    /// SetTarget returns the base Tween, hence the cast back to the typed one.
    /// </summary>
    public static Tween<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        (Tween<Vector3>)TweenManager.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static Tween<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        (Tween<Vector3>)TweenManager.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static Tween<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        (Tween<Vector3>)TweenManager.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>Turns to Euler angles: the shortest way (<see cref="RotateMode.Fast"/>) or through the angles as given.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 eulerEnd, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? TweenManager.To(() => t.Rotation, q => t.Rotation = q, Rotation3.FromEuler(eulerEnd), duration).SetTarget(t)
            : TweenManager.To(() => t.EulerAngles, e => t.EulerAngles = e, eulerEnd, duration).SetTarget(t);

    /// <summary>
    /// Fast blends rotations, so a full turn, which ends where it began, shows no movement. The
    /// default branch blends the angle numbers instead.
    /// </summary>
    public static Tween TweenLocalRotation(this Transform t, Vector3 eulerEnd, float duration, RotateMode mode = RotateMode.Fast) =>
        mode switch
        {
            RotateMode.Fast => TweenManager.To(() => t.LocalRotation, q => t.LocalRotation = q, Rotation3.FromEuler(eulerEnd), duration).SetTarget(t),
            RotateMode.LocalAxisAdd => LocalAxisAdd(t, eulerEnd, duration),
            _ => TweenManager.To(() => t.LocalEulerAngles, e => t.LocalEulerAngles = e, eulerEnd, duration).SetTarget(t),
        };

    // The rotation where the tween starts (read when its delay ends), turned on by a growing part of the angles about its own axes.
    private static Tween LocalAxisAdd(Transform t, Vector3 euler, float duration)
    {
        // Both closures below share start and begun.
        var start = Quaternion.Identity;
        bool begun = false;
        // What is tweened is a fraction from 0 to 1; the getter's real work is to record the
        // starting rotation.
        return TweenManager.To(() => { start = t.LocalRotation; begun = true; return 0f; }, f =>
        {
            // Covers a setter call that comes before any getter call.
            if (!begun) { start = t.LocalRotation; begun = true; }
            // Computed from start each time, so errors do not build up. The right-hand factor
            // turns about the object's own axes: angles (0, 90, 0) at f = 0.5 add (0, 45, 0).
            t.LocalRotation = start * Rotation3.FromEuler(euler * f);
        }, 1f, duration).SetTarget(t);
    }

    public static Tween<Vector2> TweenAnchoredPosition(this UIRect r, Vector2 end, float duration) =>
        (Tween<Vector2>)TweenManager.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration).SetTarget(r);

    /// <summary>
    /// Only alpha is replaced, so changes made to the other channels meanwhile survive.
    /// </summary>
    public static Tween<float> TweenFade(this Graphic g, float alpha, float duration) =>
        (Tween<float>)TweenManager.To(() => g.Color.A, a => g.Color = g.Color with { A = a }, alpha, duration).SetTarget(g);

    /// <summary>
    /// The Alpha setter clamps to 0..1, so values beyond that range are cut off.
    /// </summary>
    public static Tween<float> TweenFade(this CanvasGroup g, float alpha, float duration) =>
        (Tween<float>)TweenManager.To(() => g.Alpha, a => g.Alpha = a, alpha, duration).SetTarget(g);

    /// <summary>
    /// Writes alpha too, so with a TweenFade running on the same graphic, the one stepped later
    /// decides it.
    /// </summary>
    public static Tween<Color> TweenColor(this Graphic g, Color end, float duration) =>
        (Tween<Color>)TweenManager.To(() => g.Color, c => g.Color = c, end, duration).SetTarget(g);
}
