using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// The UI's hot paths on a canvas of 10,000 images (100 panels of 100 cells): a pointer hit test
/// through the event system's raycast against a plain array walk over the same screen rectangles; the
/// canvas rebuild with one cell changed against every cell changed; and 10,000 characters laid out by
/// the text generator (the same request again, a different text each time, and that with its vertices
/// read) against a plain loop over the same advances.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UIBenchmarks
{
    private sealed class Silent : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }
    }

    private const int Panels = 100, Cells = 100;
    private Image[] _cells = [];
    private Vector4[] _rects = [];
    private PointerEventData _pointer = null!;
    private readonly List<RaycastResult> _hits = new();
    private Vector2[] _points = [];
    private string _text = "", _otherText = "";
    private float[] _advances = [];
    private TextGenerationSettings _settings;
    private readonly TextGenerator _generator = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new Silent();
        Runtime.Reset();
        var events = new SceneObject("EventSystem");
        var system = events.AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        _cells = new Image[Panels * Cells];
        for (int p = 0; p < Panels; p++)
        {
            var panel = new SceneObject("panel");
            panel.Transform.SetParent(canvasObject.Transform, false);
            panel.AddComponent<UIRect>().Size = new Vector2(120, 120);
            panel.Transform.LocalPosition = new Vector3(p % 10 * 120 - 540, p / 10 * 70 - 315, 0);
            for (int c = 0; c < Cells; c++)
            {
                var cell = new SceneObject("cell");
                cell.Transform.SetParent(panel.Transform, false);
                var image = cell.AddComponent<Image>();
                image.RectTransform.Size = new Vector2(10, 6);
                cell.Transform.LocalPosition = new Vector3(c % 10 * 12 - 54, c / 10 * 7 - 31, 0);
                _cells[p * Cells + c] = image;
            }
        }
        Runtime.Step(1f / 60);
        _rects = new Vector4[_cells.Length];
        var corners = new Vector3[4];
        for (int i = 0; i < _cells.Length; i++)
        {
            _cells[i].RectTransform.GetWorldCorners(corners);
            _rects[i] = new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        }
        _pointer = new PointerEventData(system);
        var random = new Random(3);
        _points = Enumerable.Range(0, 64).Select(_ => new Vector2(random.NextSingle() * 1280, random.NextSingle() * 720)).ToArray();

        var font = Font.FromBytes("DejaVuSans", File.ReadAllBytes(FontPath()))!;
        var words = "The quick brown fox jumps over the lazy dog and keeps running ".ToCharArray();
        _text = new string(Enumerable.Range(0, 10_000).Select(i => words[i % words.Length]).ToArray());
        _otherText = new string(Enumerable.Range(0, 10_000).Select(i => words[(i + 7) % words.Length]).ToArray());
        _settings = TextGenerationSettings.For(font, 18, new Vector2(800, 100_000));
        _advances = _text.Select(c => font.Advance(c, 18)).ToArray();
        _generator.Populate(_text, _settings);
    }

    private static string FontPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "resources", "Fonts", "DejaVuSans.ttf");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/resources/Fonts/DejaVuSans.ttf");
    }

    [Benchmark(Baseline = true, Description = "hit test: array walk of 10,000 rects")]
    [BenchmarkCategory("hit")]
    public int ArrayWalk()
    {
        var p = _points[_frame++ & 63];
        for (int i = _rects.Length - 1; i >= 0; i--)
        {
            var r = _rects[i];
            if (p.X >= r.X && p.Y >= r.Y && p.X <= r.Z && p.Y <= r.W) return i;
        }
        return -1;
    }

    [Benchmark(Description = "hit test: event system raycast over the 10,000-element tree")]
    [BenchmarkCategory("hit")]
    public int RaycastAll()
    {
        _pointer.Position = _points[_frame++ & 63];
        EventSystem.Current!.RaycastAll(_pointer, _hits);
        return _hits.Count;
    }

    [Benchmark(Baseline = true, Description = "canvas rebuild: one cell changed")]
    [BenchmarkCategory("rebuild")]
    public int OneChanged()
    {
        _cells[_frame++ % _cells.Length].Color = new Color(_frame & 1, 1, 1);
        UISystem.Rebuild(1280, 720);
        return UISystem.Plan.Vertices.Count;
    }

    [Benchmark(Description = "canvas rebuild: every cell changed")]
    [BenchmarkCategory("rebuild")]
    public int AllChanged()
    {
        float shade = ++_frame & 1;
        foreach (var cell in _cells) cell.Color = new Color(shade, 1, 1);
        UISystem.Rebuild(1280, 720);
        return UISystem.Plan.Vertices.Count;
    }

    [Benchmark(Baseline = true, Description = "10,000 characters: a loop over their advances")]
    [BenchmarkCategory("text")]
    public float AdvanceLoop()
    {
        float x = 0, y = 0;
        for (int i = 0; i < _advances.Length; i++)
        {
            x += _advances[i];
            if (x > 800) { x = 0; y += 21; }
        }
        return x + y;
    }

    [Benchmark(Description = "10,000 characters: laid out by the text generator")]
    [BenchmarkCategory("text")]
    public int Generate()
    {
        _generator.Populate(_text, _settings);
        return _generator.Verts.Count;
    }

    // The same request again keeps the last layout; this one asks for a different text each time
    // (two of 10,000 characters in turn), so it measures the layout itself: shaping, lines, quads.
    // The vertices are written from the quads when first read: this one does not read them.
    [Benchmark(Description = "10,000 characters: laid out anew each time (two texts in turn)")]
    [BenchmarkCategory("text")]
    public int GenerateAnew()
    {
        _generator.Populate((_frame++ & 1) == 0 ? _text : _otherText, _settings);
        return _generator.CharacterCountVisible;
    }

    // As a text's mesh rebuild does: the layout, then its 60,000 vertices (6.5 MB) read.
    [Benchmark(Description = "10,000 characters: laid out anew and its vertices read")]
    [BenchmarkCategory("text")]
    public int GenerateAnewAndReadVertices()
    {
        _generator.Populate((_frame++ & 1) == 0 ? _text : _otherText, _settings);
        return _generator.Verts.Count;
    }
}
