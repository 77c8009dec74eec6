using System.Runtime.InteropServices;
using Hb = HarfBuzzSharp;

namespace Engine;

/// <summary>
/// A TrueType font, read and shaped by HarfBuzz (the engine has no font reader of its own). A font
/// size counts pixels from the highest ascender to the lowest descender (as the presenter's
/// rasteriser does, so its glyph boxes and these metrics agree). Code points the font lacks are
/// looked up in <see cref="FallbackFonts"/>, then in the engine-wide <see cref="DefaultFallbacks"/>.
/// Main thread only.
/// </summary>
public sealed class Font : Asset
{
    private readonly Hb.Blob _blob;
    private readonly Hb.Face _face;
    private Hb.Buffer? _shapeBuffer;
    private readonly Hb.Font _font;

    /// <summary>Fonts tried in order for code points this one lacks (before <see cref="DefaultFallbacks"/>).</summary>
    public List<Font> FallbackFonts { get; } = new();

    private static Font? _default;

    /// <summary>
    /// The font texts use when they name none: the built-in "Fonts/DejaVuSans", with
    /// "Fonts/DroidSansFallback" added to <see cref="DefaultFallbacks"/> (null when not packaged).
    /// </summary>
    public static Font? Default
    {
        get
        {
            if (_default is { IsDestroyed: false }) return _default;
            _default = Resources.Load<Font>("Fonts/DejaVuSans");
            if (Resources.Load<Font>("Fonts/DroidSansFallback") is { } cjk && !DefaultFallbacks.Contains(cjk))
            {
                DefaultFallbacks.RemoveAll(f => f.IsDestroyed);
                DefaultFallbacks.Add(cjk);
            }
            return _default;
        }
        set => _default = value;
    }

    /// <summary>Fonts every font falls back to, after its own fallbacks (the game's CJK font, say).</summary>
    public static List<Font> DefaultFallbacks { get; } = new();

    private Font(string path, byte[] bytes, Hb.Blob blob, Hb.Face face, Hb.Font font) : base(path)
    {
        Bytes = bytes;
        _blob = blob;
        _face = face;
        _font = font;
        UnitsPerEm = face.UnitsPerEm;
        font.TryGetHorizontalFontExtents(out var extents);
        Ascender = extents.Ascender;
        Descender = extents.Descender;
        LineGap = extents.LineGap;
        if (Ascender - Descender <= 0) { Ascender = UnitsPerEm; Descender = 0; }
    }

    /// <summary>The file's bytes, as the presenter's rasteriser reads them.</summary>
    public byte[] Bytes { get; }

    public int UnitsPerEm { get; }

    /// <summary>Ascender, descender (negative) and line gap in font units.</summary>
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Pixels per font unit at a font size.</summary>
    public float ScaleFor(int size) => size / (float)(Ascender - Descender);

    /// <summary>The distance from one baseline to the next at a font size, in pixels.</summary>
    public float LineHeight(int size) => (Ascender - Descender + LineGap) * ScaleFor(size);

    /// <summary>Reads a font from TTF bytes; null, with the reason logged, when HarfBuzz finds no glyphs in them.</summary>
    public static Font? FromBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) { Log.Error($"Font '{path}' is empty."); return null; }
        // HarfBuzz reads the bytes in place for the font's life, so they get memory of their own.
        IntPtr memory = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, memory, bytes.Length);
        var blob = new Hb.Blob(memory, bytes.Length, Hb.MemoryMode.ReadOnly, () => Marshal.FreeHGlobal(memory));
        var face = new Hb.Face(blob, 0);
        if (face.GlyphCount == 0 || face.UnitsPerEm <= 0)
        {
            face.Dispose();
            blob.Dispose();
            Log.Error($"Font '{path}' is not a font HarfBuzz can read.");
            return null;
        }
        return new Font(path, bytes, blob, face, new Hb.Font(face));
    }

    /// <summary>True when this font itself has a glyph for the code point.</summary>
    public bool HasGlyph(int codePoint) => _font.TryGetGlyph((uint)codePoint, out uint glyph) && glyph != 0;

    /// <summary>The font that draws a code point: this one, a fallback, or this one (its missing-glyph box) when none has it.</summary>
    public Font FontFor(int codePoint)
    {
        if (HasGlyph(codePoint)) return this;
        foreach (var f in FallbackFonts) if (f is { IsDestroyed: false } && f.HasGlyph(codePoint)) return f;
        foreach (var f in DefaultFallbacks) if (f is { IsDestroyed: false } && !ReferenceEquals(f, this) && f.HasGlyph(codePoint)) return f;
        return this;
    }

    /// <summary>The glyph index of a code point in this font (0: missing).</summary>
    public uint GlyphOf(int codePoint) => _font.TryGetGlyph((uint)codePoint, out uint glyph) ? glyph : 0;

    /// <summary>
    /// The ink box of a code point's glyph at a font size, in whole pixels as a rasteriser covers it:
    /// left and top of the box relative to the pen on the baseline (y up), width and height.
    /// </summary>
    public (int Left, int Top, int Width, int Height) GlyphBox(int codePoint, int size)
    {
        uint glyph = GlyphOf(codePoint);
        if (!_font.TryGetGlyphExtents(glyph, out var e) || e.Width == 0 || e.Height == 0) return (0, 0, 0, 0);
        float s = ScaleFor(size);
        // Extents give the top-left corner and a negative height (y up).
        int x0 = (int)MathF.Floor(e.XBearing * s), x1 = (int)MathF.Ceiling((e.XBearing + e.Width) * s);
        int yTop = (int)MathF.Ceiling(e.YBearing * s), yBottom = (int)MathF.Floor((e.YBearing + e.Height) * s);
        return (x0, yTop, x1 - x0, yTop - yBottom);
    }

    /// <summary>
    /// Shapes a run of text that this font draws whole, adding each cluster's advance in pixels to
    /// <paramref name="advances"/> at the cluster's first UTF-16 index. Ligatures are kept off so
    /// that every code point keeps a glyph of its own.
    /// </summary>
    internal void Shape(ReadOnlySpan<char> run, int size, Span<float> advances)
    {
        // One buffer per font, reset to its new state for each run (main thread only): shaping allocates nothing.
        var buffer = _shapeBuffer ??= new Hb.Buffer();
        buffer.Reset();
        buffer.AddUtf16(run);
        buffer.GuessSegmentProperties();
        buffer.Direction = Hb.Direction.LeftToRight;
        _font.Shape(buffer, NoLigatures);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        float s = ScaleFor(size);
        for (int i = 0; i < infos.Length; i++)
        {
            int cluster = (int)infos[i].Cluster;
            if (cluster >= 0 && cluster < advances.Length) advances[cluster] += positions[i].XAdvance * s;
        }
    }

    /// <summary>The unshaped advance of one code point, in pixels (what a lone character takes).</summary>
    public float Advance(int codePoint, int size) => _font.GetHorizontalGlyphAdvance(GlyphOf(codePoint)) * ScaleFor(size);

    private static readonly Hb.Feature[] NoLigatures =
        [Hb.Feature.Parse("-liga"), Hb.Feature.Parse("-clig"), Hb.Feature.Parse("-calt")];

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        base.DestroyNow();
        _shapeBuffer?.Dispose();
        _shapeBuffer = null;
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}
