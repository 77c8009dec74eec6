/*
 * Prices the engine's animation phase against hand-written arithmetic. Setup builds one clip and
 * one controller shared by 1,000 scene objects, then keeps their transforms and a separate clock
 * for each in flat arrays. The plain loop advances those clocks and writes the transforms
 * directly, while the other benchmark hands the same objects to AnimationSystem.Step. Both write
 * to the same transforms, and the loop's clocks carry over from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One animation phase of 1,000 animators, each playing a looping three-curve clip on its own object,
/// against a plain loop doing the same arithmetic (advance the time, sample three linear curves of
/// the same keys, write the same transforms) from flat arrays: the gap is what the animator adds.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AnimatorBenchmarks
{
    private const int Count = 1_000;
    private const float Dt = 1f / 60f;

    private static readonly Keyframe[] XKeys = [new(0, 0), new(0.5f, 1), new(1, 0)];
    private static readonly Keyframe[] YKeys = [new(0, 0), new(0.25f, 0.5f), new(0.75f, -0.5f), new(1, 0)];
    private static readonly Keyframe[] RKeys = [new(0, 0), new(1, 360)];

    private Transform[] _transforms = [];
    private float[] _times = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new Silent();
        Runtime.Reset();
        var clip = new AnimationClip("Bob", [
            new AnimationCurve("", AnimatedProperty.PositionX, XKeys),
            new AnimationCurve("", AnimatedProperty.PositionY, YKeys),
            new AnimationCurve("", AnimatedProperty.RotationY, RKeys)], 1, loop: true);
        var controller = new AnimatorController("Bobbing");
        var layer = new AnimatorControllerLayer();
        layer.States.Add(new AnimatorState { Name = "Bob", Motion = clip });
        controller.Layers.Add(layer);
        _transforms = new Transform[Count];
        _times = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            var go = new SceneObject("a" + i);
            go.AddComponent<Animator>().Controller = controller;
            _transforms[i] = go.Transform;
            // Staggers the loop's clocks from 0 to 0.999, so the samples cover the whole
            // one-second clip instead of hitting the same key segment together.
            _times[i] = i * 0.001f;
        }
        Runtime.Step(Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true, Description = "1,000 x 3 curves, plain loop")]
    public void PlainLoop()
    {
        var transforms = _transforms;
        var times = _times;
        for (int i = 0; i < transforms.Length; i++)
        {
            float t = times[i] + Dt;
            // Wraps into the clip's one-second length: 0.999 + 1/60 is about 1.0157, which becomes
            // 0.0157.
            t -= MathF.Floor(t);
            times[i] = t;
            var tr = transforms[i];
            tr.LocalPosition = new Vector3(Sample(XKeys, t), Sample(YKeys, t), tr.LocalPosition.Z);
            var e = tr.LocalEulerAngles;
            tr.LocalEulerAngles = e with { Y = Sample(RKeys, t) };
        }
    }

    [Benchmark(Description = "1,000 animators, one animation phase")]
    public void Animators() => AnimationSystem.Step(Dt);

    /// <summary>
    /// Clamps outside the key range, which also guarantees that the search below stops inside the
    /// array. Needs at least one key, in ascending time order. For YKeys at 0.5, the segment runs
    /// from (0.25, 0.5) to (0.75, -0.5), giving 0.5 - 1 * 0.5 = 0.
    /// </summary>
    private static float Sample(Keyframe[] keys, float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        return a.Value + (b.Value - a.Value) * ((time - a.Time) / (b.Time - a.Time));
    }

    private sealed class Silent : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }
}
