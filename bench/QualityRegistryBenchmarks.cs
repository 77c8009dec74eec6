/*
 * Setup builds 1,000 small trees, each with a two-entry hide list and a renderer on each entry,
 * and registers each through XDynQualityComponent.Excute. The same objects are also kept in two
 * flat lists for the plain loop. Both benchmarks flip _level between 0 and 1 on each call; one
 * then sets the flags itself, while the other hands the level to DynQualityCtrl and asks for a
 * refresh.
 */
using BenchmarkDotNet.Attributes;
using BrennGameBasic;
using Engine;

namespace Benchmarks;

/// <summary>
/// A quality level change re-applied to 1,000 registered switches (two hide-list entries and two
/// renderers each) through the controller's registry pass, against a plain loop setting the same flags
/// on the same objects from flat lists.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class QualityRegistryBenchmarks
{
    private const int Count = 1_000;

    /// <summary>
    /// Entry i here and entry i of _renderers belong to the same tree; PlainLoop relies on that
    /// shared index.
    /// </summary>
    private readonly List<SceneObject[]> _hidden = new();
    private readonly List<Renderer[]> _renderers = new();
    private int _level;

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new Silent();
        Runtime.Reset();
        SingletonStatics.ResetAll();
        DynQualityCtrl.Create();
        for (int i = 0; i < Count; i++)
        {
            var tree = new SceneObject("t" + i);
            var hide = new[] { new SceneObject("low"), new SceneObject("high") };
            foreach (var h in hide) h.Transform.SetParent(tree.Transform, false);
            var data = tree.AddComponent<XRendererData>();
            var parts = new Renderer[2];
            for (int p = 0; p < 2; p++)
            {
                parts[p] = hide[p].AddComponent<MeshRenderer>();
                // Keys and values are parallel lists, so each key is added together with its
                // renderer. OnAfterLoad is called once both are complete.
                data.m_NodeMap._keys.Add("p" + p);
                data.m_NodeMap._values.Add(parts[p]);
            }
            data.m_NodeMap.OnAfterLoad();
            tree.AddComponent<XDynQualityComponent>().hideList = hide;
            // Comes after the renderer data and the hide list are in place, since the call
            // receives only the tree and must find them there.
            XDynQualityComponent.Excute(tree, 0, true);
            _hidden.Add(hide);
            _renderers.Add(parts);
        }
        Runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true, Description = "1,000 x (2 entries + 2 renderers), plain loop")]
    public void PlainLoop()
    {
        // Flipping the level makes each invocation a real change. With a fixed level, later calls
        // would set flags to the values they already have.
        _level ^= 1;
        for (int i = 0; i < _hidden.Count; i++)
        {
            var hide = _hidden[i];
            // The entry whose index equals the level is shown: level 0 shows "low" and hides
            // "high", and level 1 does the reverse.
            for (int e = 0; e < hide.Length; e++) hide[e].SetActive(e == _level);
            foreach (var r in _renderers[i])
            {
                r.ShadowCastingMode = _level != 0 ? ShadowCastingMode.On : ShadowCastingMode.Off;
                r.ReceiveShadows = _level != 0;
            }
        }
    }

    [Benchmark(Description = "1,000 registered switches, registry pass")]
    public void RegistryPass()
    {
        _level ^= 1;
        // RefreshQuality takes no argument, so the new level has to be stored first.
        DynQualityCtrl.qLevel = _level;
        DynQualityCtrl.RefreshQuality();
    }

    private sealed class Silent : ILogHandler
    {
        public void Write(Engine.LogType type, string message, string stackTrace) { }
    }
}
