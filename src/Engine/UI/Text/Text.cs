using System.Numerics;

namespace Engine;

/// <summary>
/// Text drawn in its rectangle by the text generator, with glyphs from the shared atlas. Without a
/// font it uses <see cref="Font.Default"/> (the shipped DejaVu Sans, falling back to Droid Sans Fallback).
/// </summary>
public class Text : Graphic
{
    // Scene files and templates set these by name.
    [Serialized] private string text = "";
    [Serialized] private Font? font;
    [Serialized] private int fontSize = 14;
    [Serialized] private FontStyle fontStyle;
    [Serialized] private TextAnchor alignment = TextAnchor.UpperLeft;
    [Serialized] private HorizontalWrapMode horizontalOverflow;
    [Serialized] private VerticalWrapMode verticalOverflow;
    [Serialized] private float lineSpacing = 1;
    [Serialized] private bool richText = true, bestFit;
    [Serialized] private int minSize = 10, maxSize = 40;
    private GlyphAtlas? _atlas;

    public string Value { get => text; set => Set(ref text, value ?? ""); }

    public Font? Font { get => font; set { if (ReferenceEquals(font, value)) return; font = value; SetVerticesDirty(); } }
    public int FontSize { get => fontSize; set => Set(ref fontSize, Math.Max(1, value)); }
    public FontStyle FontStyle { get => fontStyle; set => Set(ref fontStyle, value); }
    public TextAnchor Alignment { get => alignment; set => Set(ref alignment, value); }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set => Set(ref horizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set => Set(ref verticalOverflow, value); }
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }
    public bool SupportRichText { get => richText; set => Set(ref richText, value); }
    public bool ResizeTextForBestFit { get => bestFit; set => Set(ref bestFit, value); }
    public int ResizeTextMinSize { get => minSize; set => Set(ref minSize, value); }
    public int ResizeTextMaxSize { get => maxSize; set => Set(ref maxSize, value); }

    /// <summary>The generator of the last rebuild (lines, characters, links).</summary>
    public TextGenerator CachedTextGenerator { get; } = new();

    internal override bool UsesGlyphAtlas => true;

    public float PreferredWidth => ActiveFont is null ? 0 : new TextGenerator().GetPreferredWidth(text, Settings());
    public float PreferredHeight => ActiveFont is null ? 0 : new TextGenerator().GetPreferredHeight(text, Settings());

    private Font? ActiveFont => font is { IsDestroyed: false } f ? f : Font.Default;

    /// <summary>The settings the text lays out with, for its rectangle.</summary>
    public TextGenerationSettings Settings()
    {
        var rect = RectTransform;
        return new TextGenerationSettings
        {
            Font = ActiveFont,
            FontSize = fontSize,
            FontStyle = fontStyle,
            Color = Color,
            LineSpacing = lineSpacing,
            RichText = richText,
            TextAnchor = alignment,
            HorizontalOverflow = horizontalOverflow,
            VerticalOverflow = verticalOverflow,
            ResizeTextForBestFit = bestFit,
            ResizeTextMinSize = minSize,
            ResizeTextMaxSize = maxSize,
            GenerationExtents = rect.Size,
            Pivot = rect.Pivot,
            ScaleFactor = PixelScale(),
        };
    }

    // The root canvas found last, for the scale.
    private Canvas? _rootCanvas;

    /// <summary>
    /// Screen pixels per unit of this text's rectangle where its canvas draws it: the root canvas's scale
    /// factor times the text's own scale within the canvas (1 outside a canvas).
    /// </summary>
    internal float PixelScale()
    {
        var root = RootCanvasOf();
        if (root is null) return 1f;
        float rootScale = AxisScale(root.Transform.LocalToWorldMatrix);
        float scale = root.ScaleFactor * AxisScale(Transform.LocalToWorldMatrix) / rootScale;
        return scale > 0 && float.IsFinite(scale) ? scale : 1f;
    }

    // The larger of the x and y axes' lengths: glyphs are drawn at least as sharp as the stronger one.
    private static float AxisScale(in Matrix4x4 m) =>
        MathF.Sqrt(Math.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23));

    // The root canvas is looked up again only when the one found last is gone or no longer above the text.
    private Canvas? RootCanvasOf()
    {
        if (_rootCanvas is { IsDestroyed: false, Enabled: true } cached && IsBelow(cached.Transform) && cached.IsRootCanvas) return cached;
        return _rootCanvas = Canvas?.RootCanvas;
    }

    private bool IsBelow(Transform ancestor)
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    /// <summary>True when the canvas now draws the text at a scale that rasterises its glyphs at other sizes than its last rebuild.</summary>
    internal bool RasterScaleChanged()
    {
        float now = PixelScale(), drawn = CachedTextGenerator.DrawnScale;
        return now != drawn && CachedTextGenerator.RasterSizesDiffer(drawn, now);
    }

    /// <summary>The id of the link under a screen point, or null.</summary>
    public string? LinkAt(Vector2 screenPoint, IScreenProjector? camera) =>
        RectTransform.ScreenPointToLocalPoint(screenPoint, camera, out var local) ? CachedTextGenerator.LinkAt(local) : null;

    /// <summary>
    /// Replaces the stored text without marking the vertices dirty: for a dirty-vertices callback that
    /// rewrites the text the rebuild already under way is about to lay out.
    /// </summary>
    public void SetValueWithoutNotify(string value) => text = value ?? "";

    /// <summary>While set, an emptied glyph atlas does not mark this text dirty (a subclass laying itself out several times).</summary>
    protected bool IgnoreAtlasRebuilt { get; set; }

    /// <summary>The font the text lays out with: its own, or the default.</summary>
    protected Font? ActiveFontOrDefault => ActiveFont;

    protected override void OnPopulateMesh(VertexHelper helper)
    {
        if (ActiveFont is null) return;
        CachedTextGenerator.Populate(text, Settings());
        int first = helper.CurrentVertCount;
        helper.AddUIVertexTriangleStream(CachedTextGenerator.Verts);
        MarkGlyphVertices(helper, first);
    }

    /// <summary>
    /// Gives the text's own glyph vertices from <paramref name="first"/> on 1 in the x of their second uv
    /// set: text shaders draw their effects (a glow band) where it is set, and an effect whose copies should
    /// stay plain (a soft shadow) clears it on them.
    /// </summary>
    protected static void MarkGlyphVertices(VertexHelper helper, int first)
    {
        for (int i = first; i < helper.CurrentVertCount; i++)
        {
            var v = helper.PopulateUIVertex(i);
            v.Uv1.X = 1;
            helper.SetUIVertex(v, i);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _atlas = GlyphAtlas.Shared;
        _atlas.Rebuilt += OnAtlasRebuilt;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_atlas is not null) _atlas.Rebuilt -= OnAtlasRebuilt;
        _atlas = null;
    }

    private void OnAtlasRebuilt()
    {
        if (!IgnoreAtlasRebuilt) SetVerticesDirty();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
