/*
 * Times single mesh-effect passes over text vertices prepared beforehand, so font loading and text
 * layout stay outside the measurements. Setup builds a label under a canvas, rebuilds its text
 * once and keeps the resulting vertices. Each benchmark feeds that list to the one shared helper,
 * runs one effect on it and returns the vertex count, which keeps the work from being optimised
 * away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// The text mesh effects on one rebuild of a 200-character, four-line text: the soft shadow (nine
/// copies) and the letter spacing against the engine's outline (four copies) on the same stream, each
/// starting from the text's own vertices.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TextEffectBenchmarks
{
    private sealed class Silent : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }

    /// <summary>
    /// Held across calls, so the allocation column does not count building a helper per operation.
    /// </summary>
    private readonly VertexHelper _helper = new();
    private List<UIVertex> _glyphs = new();
    private Outline _outline = null!;
    private SoftShadow _soft = null!;
    private TextSpacing _spacing = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new Silent();
        Runtime.Reset();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var o = new SceneObject("Label");
        o.Transform.SetParent(canvas.Transform, false);
        var text = o.AddComponent<Text>();
        text.Font = Font.FromBytes("DejaVuSans", File.ReadAllBytes(FontPath()))!;
        text.FontSize = 18;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RectTransform.Size = new Vector2(500, 200);
        // A repeat is 52 characters, 25 of them colour tags; with the last line that makes 226 in
        // the string, 126 without tags.
        text.Value = string.Concat(Enumerable.Repeat("The quick <color=#ff0000ff>brown</color> fox jumps. ", 4)) + "\nover the lazy dog";
        _outline = o.AddComponent<Outline>();
        _soft = o.AddComponent<SoftShadow>();
        _spacing = o.AddComponent<TextSpacing>();
        // Called by hand because Setup runs no frame step; the vertices read next depend on it.
        text.Rebuild();
        _glyphs = new List<UIVertex>(text.CachedTextGenerator.Verts);
    }

    [Benchmark(Baseline = true)]
    public int OutlineFourCopies()
    {
        _helper.AddUIVertexStream(_glyphs);
        _outline.ModifyMesh(_helper);
        return _helper.CurrentVertCount;
    }

    [Benchmark]
    public int SoftShadowNineCopies()
    {
        _helper.AddUIVertexStream(_glyphs);
        _soft.ModifyMesh(_helper);
        return _helper.CurrentVertCount;
    }

    [Benchmark]
    public int LetterSpacing()
    {
        _helper.AddUIVertexStream(_glyphs);
        _spacing.ModifyMesh(_helper);
        return _helper.CurrentVertCount;
    }

    /// <summary>
    /// Climbs from the running program's folder to the root, so the depth of the build output does
    /// not matter; the nearest match wins.
    /// </summary>
    private static string FontPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "resources", "Fonts", "DejaVuSans.ttf");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/resources/Fonts/DejaVuSans.ttf");
    }
}
