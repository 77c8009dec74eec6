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
    public bool HasGlyph(int codePoint) => GlyphOf(codePoint) != 0;

    private bool? _drawsPrintableAscii;

    /// <summary>True when this font itself has a glyph for every printable ASCII character (space to tilde).</summary>
    internal bool DrawsPrintableAscii
    {
        get
        {
            if (_drawsPrintableAscii is { } known) return known;
            bool all = true;
            for (int c = ' '; c <= '~' && all; c++) all = HasGlyph(c);
            return (_drawsPrintableAscii = all).Value;
        }
    }

    /// <summary>The font that draws a code point: this one, a fallback, or this one (its missing-glyph box) when none has it.</summary>
    public Font FontFor(int codePoint)
    {
        if (HasGlyph(codePoint)) return this;
        foreach (var f in FallbackFonts) if (f is { IsDestroyed: false } && f.HasGlyph(codePoint)) return f;
        foreach (var f in DefaultFallbacks) if (f is { IsDestroyed: false } && !ReferenceEquals(f, this) && f.HasGlyph(codePoint)) return f;
        return this;
    }

    // Glyph indices of the code points asked about, in pages of 256 code points made on first use; an
    // entry holds the index plus one (0: not asked yet). A layout asks for every character's glyph, in
    // this font and its fallbacks, and a call into HarfBuzz costs more than the rest of the character.
    private readonly uint[]?[] _glyphPages = new uint[]?[(MaxCodePoint >> 8) + 1];
    private const int MaxCodePoint = 0x10FFFF;

    /// <summary>The glyph index of a code point in this font (0: missing).</summary>
    public uint GlyphOf(int codePoint)
    {
        if ((uint)codePoint > MaxCodePoint) return 0;
        var page = _glyphPages[codePoint >> 8] ??= new uint[256];
        uint known = page[codePoint & 255];
        if (known == 0) page[codePoint & 255] = known = (_font.TryGetGlyph((uint)codePoint, out uint glyph) ? glyph : 0) + 1;
        return known - 1;
    }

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
        float s = ScaleFor(size);
        if (!WordsShapeAlone)
        {
            ShapeWith(run, Hb.Script.Invalid, s, advances);
            return;
        }
        // The run is shaped word by word (each word with the spaces after it), every word with the
        // script HarfBuzz would guess for the whole run, so the advances are those of the whole run.
        var script = ScriptOf(run);
        int start = 0;
        // Words are a few characters long: a plain walk finds their spaces sooner than a vector search.
        for (int i = 0; i < run.Length - 1; i++)
        {
            if (run[i] != ' ' || !StartsAWord(run[i + 1])) continue;
            _words.Shape(this, run[start..], i + 1 - start, script, s, advances[start..]);
            start = i + 1;
        }
        if (start < run.Length) _words.Shape(this, run[start..], run.Length - start, script, s, advances[start..]);
    }

    // One buffer per font, reset to its new state for each run (main thread only): shaping allocates
    // nothing. The script given is the one guessed for the whole run (Invalid: guess from this text).
    internal void ShapeWith(ReadOnlySpan<char> text, Hb.Script script, float scale, Span<float> advances)
    {
        ShapeGlyphs(text, script, out var infos, out var positions);
        for (int i = 0; i < infos.Length; i++)
        {
            int cluster = (int)infos[i].Cluster;
            if (cluster >= 0 && cluster < advances.Length) advances[cluster] += positions[i].XAdvance * scale;
        }
    }

    /// <summary>Shapes text into the font's buffer and gives its glyphs and positions (valid until the next shaping).</summary>
    internal void ShapeGlyphs(ReadOnlySpan<char> text, Hb.Script script, out ReadOnlySpan<Hb.GlyphInfo> infos, out ReadOnlySpan<Hb.GlyphPosition> positions)
    {
        var buffer = _shapeBuffer ??= new Hb.Buffer();
        buffer.Reset();
        buffer.AddUtf16(text);
        if (script != Hb.Script.Invalid) buffer.Script = script;
        buffer.GuessSegmentProperties();
        buffer.Direction = Hb.Direction.LeftToRight;
        _font.Shape(buffer, NoLigatures);
        infos = buffer.GetGlyphInfoSpan();
        positions = buffer.GetGlyphPositionSpan();
    }

    private readonly WordShapes _words = new();

    // A word may start after a space where nothing of it could join the space's cluster: not a
    // combining mark, a format character (joiners, marks of direction) or half of a surrogate pair.
    private static bool StartsAWord(char c)
    {
        if (c < 0x80) return true; // no ASCII character is a mark or a format character
        if (char.IsSurrogate(c)) return false;
        var category = char.GetUnicodeCategory(c);
        return category is not (System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark
            or System.Globalization.UnicodeCategory.EnclosingMark or System.Globalization.UnicodeCategory.Format);
    }

    // The script HarfBuzz guesses for a text: that of its first character with a script of its own.
    private static Hb.Script ScriptOf(ReadOnlySpan<char> text)
    {
        var unicode = Hb.UnicodeFunctions.Default;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            var script = unicode.GetScript((uint)cp);
            if (script != Hb.Script.Common && script != Hb.Script.Inherited && script != Hb.Script.Unknown) return script;
        }
        return Hb.Script.Invalid;
    }

    private bool? _wordsShapeAlone;

    /// <summary>
    /// True when no substitution or positioning of the font involves the space's glyph, so a word
    /// shaped on its own gets the advances it gets inside its line. Fonts with tables this check does
    /// not read (extended kerning, morphing, variations, kerning tables other than pair lists) are
    /// shaped a run at a time.
    /// </summary>
    internal bool WordsShapeAlone => _wordsShapeAlone ??= LayoutLeavesSpaceAlone();

    private bool LayoutLeavesSpaceAlone()
    {
        foreach (uint tag in (ReadOnlySpan<uint>)[Tag("kerx"), Tag("morx"), Tag("mort"), Tag("fvar")])
        {
            using var blob = _face.ReferenceTable(tag);
            if (blob.Length > 0) return false;
        }
        uint space = GlyphOf(' ');
        if (!KernTableLeavesAlone(space)) return false;
        IntPtr before = HbNative.hb_set_create(), input = HbNative.hb_set_create(), after = HbNative.hb_set_create(), output = HbNative.hb_set_create();
        try
        {
            var tags = new uint[64];
            var lookups = new uint[64];
            foreach (uint table in (ReadOnlySpan<uint>)[Tag("GSUB"), Tag("GPOS")])
            {
                // Every lookup of every feature shaping may apply (all but the ligatures it turns off).
                for (uint start = 0; ; start += (uint)tags.Length)
                {
                    uint count = (uint)tags.Length;
                    uint total = HbNative.hb_ot_layout_table_get_feature_tags(_face.Handle, table, start, ref count, tags);
                    for (uint f = 0; f < count; f++)
                    {
                        if (IsTurnedOff(tags[f])) continue;
                        for (uint from = 0; ; from += (uint)lookups.Length)
                        {
                            uint n = (uint)lookups.Length;
                            uint all = HbNative.hb_ot_layout_feature_get_lookups(_face.Handle, table, start + f, from, ref n, lookups);
                            for (uint k = 0; k < n; k++)
                                HbNative.hb_ot_layout_lookup_collect_glyphs(_face.Handle, table, lookups[k], before, input, after, output);
                            if (from + n >= all) break;
                        }
                    }
                    if (start + count >= total) break;
                }
            }
            return HbNative.hb_set_has(before, space) == 0 && HbNative.hb_set_has(input, space) == 0 &&
                   HbNative.hb_set_has(after, space) == 0 && HbNative.hb_set_has(output, space) == 0;
        }
        finally
        {
            HbNative.hb_set_destroy(before);
            HbNative.hb_set_destroy(input);
            HbNative.hb_set_destroy(after);
            HbNative.hb_set_destroy(output);
        }
    }

    private static bool IsTurnedOff(uint feature) => feature == Tag("liga") || feature == Tag("clig") || feature == Tag("calt");

    // The older kerning table, which shaping applies where the positioning table has no kerning: only
    // its plain pair lists are read; any other kind of subtable counts as involving the space.
    private bool KernTableLeavesAlone(uint space)
    {
        using var blob = _face.ReferenceTable(Tag("kern"));
        var data = blob.AsSpan();
        if (data.Length == 0) return true;
        if (data.Length < 4 || U16(data, 0) != 0) return false;
        int tables = U16(data, 2), at = 4;
        for (int t = 0; t < tables; t++)
        {
            if (at + 14 > data.Length) return false;
            int length = U16(data, at + 2), format = data[at + 4];
            if (format != 0 || length < 14) return false;
            int pairs = U16(data, at + 6);
            if (at + 14 + pairs * 6 > data.Length) return false;
            for (int p = 0; p < pairs; p++)
            {
                int pair = at + 14 + p * 6;
                if (U16(data, pair) == space || U16(data, pair + 2) == space) return false;
            }
            at += length;
        }
        return true;
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => data[at] << 8 | data[at + 1];

    private static uint Tag(string name) => (uint)(name[0] << 24 | name[1] << 16 | name[2] << 8 | name[3]);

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
