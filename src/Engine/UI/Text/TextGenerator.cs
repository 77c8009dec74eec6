using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Lays text out into quads of glyphs from the shared <see cref="GlyphAtlas"/>, with HarfBuzz's
/// advances. The contract (docs/ui.md): every UTF-16 unit has a character entry, tags included; every
/// unit outside a tag that is shown has six vertices in corner order 0, 1, 2, 2, 3, 0 (top left, top
/// right, bottom right, bottom left), empty for spaces, line breaks and second halves of surrogate
/// pairs; underlines follow all character quads. Lines are dropped whole under
/// <see cref="VerticalWrapMode.Truncate"/>; <see cref="CharacterCountVisible"/> counts the units of
/// the lines kept. Main thread only.
/// </summary>
public sealed partial class TextGenerator
{
    // One UTF-16 unit as the passes read it. Its font and colour are indices into the layout's
    // fonts and palette, so the unit holds no reference: filling ten thousand of them takes no write
    // barriers and they stay small enough for the later passes to read them from cache.
    private struct Unit
    {
        public int CodePoint;
        public float Advance;
        public int Size;
        public int Link;
        public FontStyle Style;
        public int Color;
        public short Font;
        public bool Tag, Trail, Break, Underline;
    }

    private readonly List<Font> _fonts = new();
    // The font index of each ASCII code point met in this layout (-1: not met yet), so the commonest
    // characters look their font up once a layout rather than once each.
    private readonly short[] _asciiFonts = new short[128];
    private readonly List<Color> _palette = new();
    private Font? _lastFont;
    private short _lastFontIndex;

    private short FontIndex(Font font)
    {
        if (ReferenceEquals(font, _lastFont)) return _lastFontIndex;
        int i = 0;
        while (i < _fonts.Count && !ReferenceEquals(_fonts[i], font)) i++;
        if (i == _fonts.Count) _fonts.Add(font);
        _lastFont = font;
        return _lastFontIndex = (short)i;
    }

    private Unit[] _units = [];
    // Working storage kept from layout to layout, so a warm generator allocates nothing for plain text.
    private float[] _runAdvances = new float[64], _advances = [];
    private char[] _runText = new char[64];
    private int[] _runMap = new int[64];
    private readonly Stack<int> _colors = new();
    private readonly Stack<int> _sizes = new(), _links = new();
    private readonly List<(float X0, float X1, float Y, float Thickness, Color32 Color)> _underlines = new();
    private readonly Dictionary<int, List<Rect>> _linkAreas = new();
    private readonly Dictionary<int, (int Start, int End)> _linkSpans = new();
    private readonly List<string> _linkIds = new();
    private readonly List<(int Start, int End)> _lineRanges = new();
    private readonly List<float> _lineWidths = new(), _lineHeights = new(), _lineAscents = new();

    // Each quad as the layout placed it (the x of its four corners, its top and bottom, its atlas
    // rectangle, its colour): about a fifteenth of its six vertices. The vertices are written from
    // these when they are first read after a layout, so a layout that is only measured, or laid out
    // again before anyone draws it, never writes them.
    private struct Quad
    {
        public float X0, X1, X2, X3, Top, Bottom, U0, U1, V0, V1;
        public Color32 Color;
    }

    private Quad[] _quads = new Quad[16];
    private int _quadCount;
    private bool _vertsWritten = true;
    private readonly List<UIVertex> _verts = new();

    /// <summary>The vertices of the last layout (see the type's summary): to read, not to change.</summary>
    public List<UIVertex> Verts
    {
        get
        {
            if (!_vertsWritten) WriteVerts();
            return _verts;
        }
    }

    // The vertex count without writing the vertices (a caller may have emptied a list it read).
    private int VertexCount => _vertsWritten ? _verts.Count : _quadCount * 6;
    public List<UICharInfo> Characters { get; } = new();
    public List<UILineInfo> Lines { get; } = new();
    public List<TextLink> Links { get; } = new();

    /// <summary>How many UTF-16 units the kept lines hold (the whole text when nothing was dropped).</summary>
    public int CharacterCountVisible { get; private set; }

    /// <summary>The size best fit chose (the font size without best fit).</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>The box around every line laid out, in local space.</summary>
    public Rect RectExtents { get; private set; }

    /// <summary>
    /// Lays the text out; false (and nothing laid out) without a font. The same text with the same
    /// settings, fonts and atlas as the last layout keeps that layout (read the lists, do not change them).
    /// </summary>
    public bool Populate(string? text, TextGenerationSettings settings)
    {
        text ??= "";
        if (IsLastRequest(text, settings)) return true;
        _lastValid = false;
        var requested = settings;
        ClearLayout();
        if (settings.Font is not { IsDestroyed: false } font) return false;
        if (settings.LineSpacing == 0) settings.LineSpacing = 1;
        int size = Math.Max(1, settings.FontSize);
        if (settings.ResizeTextForBestFit) size = BestFit(text, settings);
        FontSizeUsedForBestFit = size;
        bool plain = IsPlain(text, settings.RichText, font);

        // A request that empties the atlas moves the glyphs placed before it, so the text starts over once.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            // The second pass lays the text out anew, not after the first pass's glyphs.
            if (attempt > 0) ClearLayout();
            int generation = GlyphAtlas.Shared.Generation;
            if (plain) LayOutPlain(text, settings, size);
            else
            {
                Prepare(text, settings, size);
                BreakLines(text.Length, settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.GenerationExtents.X : float.PositiveInfinity);
                Emit(text.Length, settings);
            }
            if (GlyphAtlas.Shared.Generation == generation)
            {
                // Only a layout made in one pass is kept: a second pass follows a rebuilt atlas.
                if (attempt == 0) Remember(text, requested, font);
                break;
            }
        }
        return true;
    }

    private void ClearLayout()
    {
        _verts.Clear();
        _quadCount = 0;
        _plainGlyphs = false;
        _vertsWritten = true;
        Characters.Clear();
        Lines.Clear();
        Links.Clear();
        CharacterCountVisible = 0;
    }

    // What the last layout was made from. A text redrawn unchanged (a colour of another graphic, a
    // moved canvas) is laid out again with the same request; it keeps its layout instead: the result
    // depends on nothing else (the fonts' fallback lists and the atlas are compared too).
    private bool _lastValid;
    private string _lastText = "";
    private TextGenerationSettings _lastSettings;
    private GlyphAtlas? _lastAtlas;
    private int _lastGeneration, _lastVerts, _lastCharacters, _lastLines, _lastLinks;
    private readonly List<Font?> _lastFallbacks = new();

    private bool IsLastRequest(string text, TextGenerationSettings s)
    {
        if (!_lastValid || s.Font is not { IsDestroyed: false } font) return false;
        var l = _lastSettings;
        if (!ReferenceEquals(s.Font, l.Font) || s.FontSize != l.FontSize || s.FontStyle != l.FontStyle || s.Color != l.Color ||
            s.LineSpacing != l.LineSpacing || s.RichText != l.RichText || s.TextAnchor != l.TextAnchor ||
            s.HorizontalOverflow != l.HorizontalOverflow || s.VerticalOverflow != l.VerticalOverflow ||
            s.ResizeTextForBestFit != l.ResizeTextForBestFit || s.ResizeTextMinSize != l.ResizeTextMinSize ||
            s.ResizeTextMaxSize != l.ResizeTextMaxSize || s.GenerationExtents != l.GenerationExtents || s.Pivot != l.Pivot ||
            RasterScale(s) != RasterScale(l))
            return false;
        if (!ReferenceEquals(GlyphAtlas.Shared, _lastAtlas) || GlyphAtlas.Shared.Generation != _lastGeneration) return false;
        if (VertexCount != _lastVerts || Characters.Count != _lastCharacters || Lines.Count != _lastLines || Links.Count != _lastLinks) return false;
        if (!FallbacksAsRemembered(font)) return false;
        return string.Equals(text, _lastText, StringComparison.Ordinal);
    }

    private bool FallbacksAsRemembered(Font font)
    {
        var own = font.FallbackFonts;
        var shared = Font.DefaultFallbacks;
        if (own.Count + shared.Count != _lastFallbacks.Count) return false;
        for (int i = 0; i < own.Count; i++) if (!ReferenceEquals(Live(own[i]), _lastFallbacks[i])) return false;
        for (int i = 0; i < shared.Count; i++) if (!ReferenceEquals(Live(shared[i]), _lastFallbacks[own.Count + i])) return false;
        return true;
    }

    private static Font? Live(Font? f) => f is { IsDestroyed: false } ? f : null;

    private void Remember(string text, TextGenerationSettings settings, Font font)
    {
        _lastText = text;
        _lastSettings = settings;
        _lastAtlas = GlyphAtlas.Shared;
        _lastGeneration = GlyphAtlas.Shared.Generation;
        (_lastVerts, _lastCharacters, _lastLines, _lastLinks) = (VertexCount, Characters.Count, Lines.Count, Links.Count);
        _lastFallbacks.Clear();
        foreach (var f in font.FallbackFonts) _lastFallbacks.Add(Live(f));
        foreach (var f in Font.DefaultFallbacks) _lastFallbacks.Add(Live(f));
        _lastValid = true;
    }

    /// <summary>
    /// True when the unit at the index of the text last laid out belongs to a rich-text tag (it has a
    /// character entry but no vertices).
    /// </summary>
    public bool IsTagCharacter(int index) => !_unitsPlain && index >= 0 && index < Characters.Count && index < _units.Length && _units[index].Tag;

    /// <summary>The width the text takes unwrapped at its font size.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        text ??= "";
        if (settings.Font is not { IsDestroyed: false }) return 0;
        MeasureInSpareUnits(text, settings, float.PositiveInfinity);
        return _lineWidths.Count == 0 ? 0 : _lineWidths.Max();
    }

    /// <summary>The height the text takes wrapped to its rectangle's width at its font size.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        text ??= "";
        if (settings.Font is not { IsDestroyed: false }) return 0;
        if (settings.LineSpacing == 0) settings.LineSpacing = 1;
        MeasureInSpareUnits(text, settings, settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.GenerationExtents.X : float.PositiveInfinity);
        return _lineHeights.Sum();
    }

    private Unit[] _spareUnits = [];

    // A text measured is read into units of its own, so the last layout's units (its tag marks) stay
    // those of the text laid out.
    private void MeasureInSpareUnits(string text, TextGenerationSettings settings, float width)
    {
        bool plain = _unitsPlain;
        (_units, _spareUnits) = (_spareUnits, _units);
        try
        {
            Prepare(text, settings, Math.Max(1, settings.FontSize));
            BreakLines(text.Length, width);
        }
        finally
        {
            (_units, _spareUnits) = (_spareUnits, _units);
            _unitsPlain = plain;
        }
    }

    /// <summary>The id of the link under a local point, or null.</summary>
    public string? LinkAt(Vector2 localPoint)
    {
        foreach (var link in Links)
            foreach (var r in link.Areas)
                if (localPoint.X >= r.X && localPoint.X <= r.X + r.Width && localPoint.Y >= r.Y && localPoint.Y <= r.Y + r.Height)
                    return link.Id;
        return null;
    }

    // The largest size between the minimum and the maximum at which every line fits the rectangle.
    private int BestFit(string text, TextGenerationSettings settings)
    {
        int low = Math.Max(1, settings.ResizeTextMinSize), high = Math.Max(low, settings.ResizeTextMaxSize);
        float width = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.GenerationExtents.X : float.PositiveInfinity;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            Prepare(text, settings, mid);
            BreakLines(text.Length, width);
            bool fits = _lineHeights.Sum() <= settings.GenerationExtents.Y + 0.01f &&
                        (_lineWidths.Count == 0 || _lineWidths.Max() <= settings.GenerationExtents.X + 0.01f);
            if (fits) low = mid; else high = mid - 1;
        }
        return low;
    }

    // Reads tags and code points, picks each code point's font and shapes runs of one font, size and style.
    private void Prepare(string text, TextGenerationSettings settings, int size)
    {
        var font = settings.Font!;
        _lastValid = false; // the units are the last layout's no longer
        _unitsPlain = false;
        if (_units.Length < text.Length) _units = new Unit[Math.Max(text.Length, _units.Length * 2)];
        _linkIds.Clear();
        _lineSpacing = settings.LineSpacing == 0 ? 1 : settings.LineSpacing;
        _baseFont = font;
        _baseSize = size;
        _fonts.Clear();
        _lastFont = null;
        _palette.Clear();
        _palette.Add(settings.Color);
        FontIndex(font);
        _asciiFonts.AsSpan().Fill(-1);
        float sizeScale = settings.FontSize > 0 ? size / (float)settings.FontSize : 1f;
        var colors = _colors;
        var sizes = _sizes;
        var links = _links;
        colors.Clear();
        sizes.Clear();
        links.Clear();
        int bold = 0, italic = 0, underline = 0;
        bool baseBold = (settings.FontStyle & FontStyle.Bold) != 0, baseItalic = (settings.FontStyle & FontStyle.Italic) != 0;
        bool richText = settings.RichText;
        // What the tags read so far give each character; changed only at a tag.
        var style = (baseBold ? FontStyle.Bold : 0) | (baseItalic ? FontStyle.Italic : 0);
        int unitSize = size, link = 0;
        int color = 0;
        bool underlined = false;
        var units = _units.AsSpan(0, text.Length);

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '<' && richText && RichTextTag.TryRead(text, i, out var tag))
            {
                for (int k = i; k < i + tag.Length; k++) units[k] = new Unit { Tag = true, Size = size };
                switch (tag.Kind)
                {
                    case RichTextTag.TagKind.Bold: bold += tag.Closing ? (bold > 0 ? -1 : 0) : 1; break;
                    case RichTextTag.TagKind.Italic: italic += tag.Closing ? (italic > 0 ? -1 : 0) : 1; break;
                    case RichTextTag.TagKind.Underline: underline += tag.Closing ? (underline > 0 ? -1 : 0) : 1; break;
                    case RichTextTag.TagKind.Color:
                        if (tag.Closing) { if (colors.Count > 0) colors.Pop(); }
                        else { _palette.Add(tag.Color); colors.Push(_palette.Count - 1); }
                        break;
                    case RichTextTag.TagKind.Size:
                        if (tag.Closing) { if (sizes.Count > 0) sizes.Pop(); } else sizes.Push(Math.Max(1, (int)MathF.Round(tag.Size * sizeScale)));
                        break;
                    case RichTextTag.TagKind.Link:
                        if (tag.Closing) { if (links.Count > 0) links.Pop(); }
                        else { _linkIds.Add(tag.Value); links.Push(_linkIds.Count); }
                        break;
                }
                style = ((bold > 0 || baseBold) ? FontStyle.Bold : 0) | ((italic > 0 || baseItalic) ? FontStyle.Italic : 0);
                unitSize = sizes.Count > 0 ? sizes.Peek() : size;
                color = colors.Count > 0 ? colors.Peek() : 0;
                link = links.Count > 0 ? links.Peek() : 0;
                underlined = underline > 0;
                i += tag.Length - 1;
                continue;
            }

            int cp = c;
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair) cp = char.ConvertToUtf32(c, text[i + 1]);
            ref var u = ref units[i];
            u.CodePoint = cp;
            u.Advance = 0;
            u.Size = unitSize;
            u.Link = link;
            u.Style = style;
            if (cp < 128)
            {
                short known = _asciiFonts[cp];
                u.Font = known >= 0 ? known : _asciiFonts[cp] = cp == '\n' ? (short)0 : FontIndex(font.FontFor(cp));
            }
            else u.Font = FontIndex(font.FontFor(cp));
            u.Color = color;
            u.Tag = false;
            u.Trail = false;
            u.Break = cp == '\n';
            u.Underline = underlined;
            if (pair)
            {
                units[i + 1] = u;
                units[i + 1].Trail = true;
                units[i + 1].CodePoint = 0;
                i++;
            }
        }
        Shape(text);
    }

    // Every unit comes from the read above with no advance; each run's units take theirs as soon as
    // it is shaped, while they are still in cache.
    private void Shape(string text)
    {
        if (_advances.Length < text.Length) _advances = new float[Math.Max(text.Length, _advances.Length * 2)];
        var advances = _advances.AsSpan(0, text.Length);
        if (_runText.Length < text.Length)
        {
            _runText = new char[Math.Max(text.Length, _runText.Length * 2)];
            _runMap = new int[_runText.Length];
            _runAdvances = new float[_runText.Length];
        }
        var units = _units.AsSpan(0, text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (units[i].Tag || units[i].Trail || units[i].Break) { i++; continue; }
            ref var first = ref units[i];
            var font = _fonts[first.Font];
            int j = i;
            bool tags = false;
            for (; j < text.Length; j++)
            {
                ref var u = ref units[j];
                if (u.Tag) { tags = true; continue; } // a tag inside a run of one style does not split the shaping
                if (u.Break) break;
                if (!u.Trail && (u.Font != first.Font || u.Size != first.Size || u.Style != first.Style)) break;
            }
            var run = advances.Slice(i, j - i);
            run.Clear();
            if (!tags)
            {
                // The run is the text itself: its advances land in place.
                font.Shape(text.AsSpan(i, j - i), first.Size, run);
            }
            else
            {
                int count = 0;
                for (int k = i; k < j; k++)
                {
                    if (units[k].Tag) continue;
                    _runText[count] = text[k];
                    _runMap[count++] = k;
                }
                var local = _runAdvances.AsSpan(0, count);
                local.Clear();
                font.Shape(_runText.AsSpan(0, count), first.Size, local);
                for (int k = 0; k < count; k++) advances[_runMap[k]] += local[k];
            }
            for (int k = i; k < j; k++)
            {
                ref var u = ref units[k];
                u.Advance = advances[k];
                if ((u.Style & FontStyle.Bold) != 0 && u.Advance > 0) u.Advance += GlyphAtlas.BoldExtra(u.Size);
            }
            i = j;
        }
    }

    private static bool IsBreakAnywhere(int cp) =>
        cp >= 0x2E80 && cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    // Inside a long word such as an address, a line may end after a path's "/" or a query's "?" and "&",
    // so a URL wraps between its parts rather than in the middle of one.
    private static bool IsBreakAfter(int cp) => cp is '/' or '?' or '&';

    // The tallest line height and ascent of a line so far, taken up to a unit's font and size.
    private void Grow(ref float height, ref float ascent, int fontIndex, int size)
    {
        var font = _fonts[fontIndex];
        height = Math.Max(height, font.LineHeight(size));
        ascent = Math.Max(ascent, font.Ascender * font.ScaleFor(size));
    }

    // Greedy lines: a line breaks after its last space, after "/", "?" or "&", or anywhere beside a CJK
    // character, or (for a word wider than the line) before the character that does not fit. Each line
    // is measured in the same walk (the sum of its advances, those of the spaces it ends with, the
    // tallest height and ascent of its fonts and sizes, units added in order so the sums come out as a
    // walk over the finished line gives them); what it measured at its last break opportunity is kept,
    // so a wrap there closes the line without walking it again.
    private void BreakLines(int length, float width)
    {
        _lineRanges.Clear();
        _lineWidths.Clear();
        _lineHeights.Clear();
        _lineAscents.Clear();
        int start = 0;
        float x = 0;
        int lastBreak = -1; // index after which the line may end
        // The line so far, and as it was up to and including lastBreak.
        float lineWidth = 0, trailing = 0, height = 0, ascent = 0;
        bool any = false;
        int lastFont = -1, lastSize = -1;
        float breakWidth = 0, breakTrailing = 0, breakHeight = 0, breakAscent = 0;
        bool breakAny = false;
        var units = _units.AsSpan(0, length);
        for (int i = 0; i < units.Length; i++)
        {
            ref var u = ref units[i];
            if (u.Tag || u.Trail) continue;
            if (u.Break)
            {
                CloseLine(start, i + 1, lineWidth, trailing, height, ascent, any);
                start = i + 1;
                x = 0;
                lastBreak = -1;
                (lineWidth, trailing, height, ascent, any, lastFont, lastSize) = (0, 0, 0, 0, false, -1, -1);
                continue;
            }
            bool space = u.CodePoint is ' ' or '\t' or 0x3000;
            if (!space && x + u.Advance > width && x > 0)
            {
                int end;
                if (lastBreak >= start) { end = lastBreak + 1; CloseLine(start, end, breakWidth, breakTrailing, breakHeight, breakAscent, breakAny); }
                else { end = i; CloseLine(start, end, lineWidth, trailing, height, ascent, any); }
                start = end;
                x = 0;
                (lineWidth, trailing, height, ascent, any, lastFont, lastSize) = (0, 0, 0, 0, false, -1, -1);
                for (int k = start; k < i; k++)
                {
                    ref var w = ref units[k];
                    if (w.Tag) continue;
                    x += w.Advance;
                    if (w.Trail || w.Break) continue;
                    any = true;
                    lineWidth += w.Advance;
                    trailing = w.CodePoint is ' ' or '\t' or 0x3000 ? trailing + w.Advance : 0;
                    if (w.Font != lastFont || w.Size != lastSize) { (lastFont, lastSize) = (w.Font, w.Size); Grow(ref height, ref ascent, w.Font, w.Size); }
                }
                lastBreak = -1;
            }
            x += u.Advance;
            any = true;
            lineWidth += u.Advance;
            trailing = space ? trailing + u.Advance : 0;
            // The same font and size measure the same.
            if (u.Font != lastFont || u.Size != lastSize) { (lastFont, lastSize) = (u.Font, u.Size); Grow(ref height, ref ascent, u.Font, u.Size); }
            // A break goes after the character's last unit, so a surrogate pair stays on one line.
            int last = i + 1 < units.Length && units[i + 1].Trail ? i + 1 : i;
            bool mayBreak = space || IsBreakAnywhere(u.CodePoint) || IsBreakAfter(u.CodePoint);
            if (!mayBreak && last + 1 < units.Length)
            {
                ref var next = ref units[last + 1];
                mayBreak = IsBreakAnywhere(next.Tag ? NextCodePoint(last + 1, length) : next.CodePoint);
            }
            if (mayBreak)
            {
                lastBreak = last;
                (breakWidth, breakTrailing, breakHeight, breakAscent, breakAny) = (lineWidth, trailing, height, ascent, any);
            }
        }
        if (start < length) CloseLine(start, length, lineWidth, trailing, height, ascent, any);
        else if (_lineRanges.Count == 0 || _units[length - 1].Break) CloseLine(start, length, 0, 0, 0, 0, false);
    }

    private int NextCodePoint(int from, int length)
    {
        for (int k = from; k < length; k++) if (!_units[k].Tag) return _units[k].CodePoint;
        return 0;
    }

    private float _lineSpacing = 1;
    private Font? _baseFont;
    private int _baseSize;

    private void CloseLine(int start, int end, float width, float trailing, float height, float ascent, bool any)
    {
        if (!any && _baseFont is { } f)
        {
            height = f.LineHeight(_baseSize);
            ascent = f.Ascender * f.ScaleFor(_baseSize);
        }
        _lineRanges.Add((start, end));
        _lineWidths.Add(width - trailing);
        _lineHeights.Add(height * _lineSpacing);
        _lineAscents.Add(ascent);
    }

    /// <summary>Screen pixels per layout unit that a request's glyphs are rasterised for.</summary>
    internal static float RasterScale(in TextGenerationSettings settings) =>
        settings.ScaleFactor > 0 && float.IsFinite(settings.ScaleFactor) ? settings.ScaleFactor : 1f;

    // The font sizes the last layout drew glyphs at (usually one), so a change of scale can tell
    // whether it moves any glyph to another raster size.
    private readonly List<int> _drawnSizes = new();

    /// <summary>The scale the last layout's glyphs were rasterised for.</summary>
    internal float DrawnScale { get; private set; } = 1f;

    /// <summary>True when the last layout's glyphs would be rasterised at other pixel sizes for another scale.</summary>
    internal bool RasterSizesDiffer(float from, float to)
    {
        foreach (int size in _drawnSizes)
            if (GlyphAtlas.RasterSize(size, from) != GlyphAtlas.RasterSize(size, to)) return true;
        return false;
    }

    /// <summary>
    /// Where the broken lines go in the box: its left and top, the lines kept (all of them unless the
    /// overflow truncates), their total height and the first line's top from the anchor's row; the
    /// visible character count follows the lines kept.
    /// </summary>
    private (float Left, float Top, int Keep, float Total, float Y) PlaceLines(TextGenerationSettings settings, int length)
    {
        var extents = settings.GenerationExtents;
        float left = -settings.Pivot.X * extents.X, bottom = -settings.Pivot.Y * extents.Y;
        float top = bottom + extents.Y;
        int keep = _lineRanges.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            float used = 0;
            keep = 0;
            // Lines are compared at their unscaled height when the spacing shrinks them, so a line never loses its glyphs' room.
            while (keep < _lineRanges.Count && used + _lineHeights[keep] <= extents.Y + 0.01f) used += _lineHeights[keep++];
        }
        float total = 0;
        for (int l = 0; l < keep; l++) total += _lineHeights[l];
        int row = (int)settings.TextAnchor / 3;
        float y = row switch { 0 => top, 1 => top - (extents.Y - total) / 2f, _ => bottom + total };
        CharacterCountVisible = keep < _lineRanges.Count ? _lineRanges[keep].Start : length;
        return (left, top, keep, total, y);
    }

    private void Emit(int length, TextGenerationSettings settings)
    {
        var atlas = GlyphAtlas.Shared;
        float rasterScale = DrawnScale = RasterScale(settings);
        _drawnSizes.Clear();
        int lastSize = -1;
        var extents = settings.GenerationExtents;
        var (left, top, keep, total, y) = PlaceLines(settings, length);
        int column = (int)settings.TextAnchor % 3;

        var underlines = _underlines;
        var linkAreas = _linkAreas;
        var linkSpans = _linkSpans;
        underlines.Clear();
        linkAreas.Clear();
        linkSpans.Clear();
        // Every unit belongs to one line, so each entry is written once below.
        CollectionsMarshal.SetCount(Characters, length);
        var characters = CollectionsMarshal.AsSpan(Characters);
        int lastColor = 0;
        var color = Color32.From(_palette[0]);
        int raster = 0, lastFont = 0;
        var drawFont = _fonts[0];
        _atlasStep = PowerOfTwo(atlas.Width) && PowerOfTwo(atlas.Height) ? new Vector2(1f / atlas.Width, 1f / atlas.Height) : Vector2.Zero;

        var units = _units;
        int placesFont = -1, placesSize = -1;
        var placesStyle = FontStyle.Normal;
        var places = NoPlaces;

        float minX = float.MaxValue, maxX = float.MinValue;
        for (int l = 0; l < _lineRanges.Count; l++)
        {
            var (start, end) = _lineRanges[l];
            float lineTop = y;
            float x = left + column switch { 0 => 0, 1 => (extents.X - _lineWidths[l]) / 2f, _ => extents.X - _lineWidths[l] };
            float baseline = lineTop - _lineAscents[l] - (_lineHeights[l] - _lineHeights[l] / _lineSpacing) / 2f;
            if (l < keep)
            {
                Lines.Add(new UILineInfo(start, lineTop, _lineHeights[l]));
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x + _lineWidths[l]);
            }
            if (l >= keep)
            {
                // A line dropped under truncation keeps its character entries, all at its start.
                for (int k = start; k < end; k++) characters[k] = new UICharInfo(new Vector2(x, lineTop), units[k].Tag ? 0 : units[k].Advance);
                y -= _lineHeights[l];
                continue;
            }
            if (_quads.Length < _quadCount + (end - start)) Array.Resize(ref _quads, Math.Max(_quadCount + (end - start), _quads.Length * 2));
            var quads = _quads;
            int quadCount = _quadCount;
            int underlineFrom = -1;
            float underlineX = 0;
            for (int k = start; k < end; k++)
            {
                ref var u = ref units[k];
                if (u.Tag) { characters[k] = new UICharInfo(new Vector2(x, lineTop), 0); continue; }
                characters[k] = new UICharInfo(new Vector2(x, lineTop), u.Advance);
                if (u.Color != lastColor) color = Color32.From(_palette[lastColor = u.Color]);
                if (u.Trail || u.Break || u.Advance == 0 && u.CodePoint is ' ')
                {
                    quads[quadCount++] = new Quad { X0 = x, X1 = x, X2 = x, X3 = x, Top = baseline, Bottom = baseline, Color = color };
                    x += u.Advance;
                    continue;
                }
                if (u.Size != lastSize)
                {
                    lastSize = u.Size;
                    if (!_drawnSizes.Contains(lastSize)) _drawnSizes.Add(lastSize);
                    raster = GlyphAtlas.RasterSize(lastSize, rasterScale);
                }
                // The glyph is rasterised at the pixel size it is drawn at; its quad is that raster's box
                // brought back to layout units, so each atlas texel lands on one screen pixel.
                if (u.Font != lastFont) drawFont = _fonts[lastFont = u.Font];
                if (u.Font != placesFont || u.Size != placesSize || u.Style != placesStyle)
                {
                    (placesFont, placesSize, placesStyle) = (u.Font, u.Size, u.Style);
                    places = PlacesFor(atlas, drawFont, u.Size, raster, u.Style);
                }
                ref Place place = ref _looked;
                if (u.CodePoint < Place.Known && places.Places[u.CodePoint].State != 0) place = ref places.Places[u.CodePoint];
                else
                {
                    _looked = Look(atlas, drawFont, u.CodePoint, u.Size, raster, u.Style);
                    // A request that emptied the atlas moved every place read before it (this one is placed anew).
                    if (places.Generation != atlas.Generation) places = PlacesFor(atlas, drawFont, u.Size, raster, u.Style);
                    if (u.CodePoint < Place.Known) places.Places[u.CodePoint] = _looked;
                }
                ref var q = ref quads[quadCount++];
                if (place.State == Place.Drawn)
                {
                    float shear = (u.Style & FontStyle.Italic) != 0 ? 0.2f : 0f;
                    float qx = x + place.Left, qTop = baseline + place.Top;
                    float qBottom = qTop - place.Height;
                    q.X0 = qx + shear * (qTop - baseline);
                    q.X1 = qx + place.Width + shear * (qTop - baseline);
                    q.X2 = qx + place.Width + shear * (qBottom - baseline);
                    q.X3 = qx + shear * (qBottom - baseline);
                    q.Top = qTop;
                    q.Bottom = qBottom;
                    (q.U0, q.U1, q.V0, q.V1) = (place.U0, place.U1, place.V0, place.V1);
                    q.Color = color;
                }
                else q = new Quad { X0 = x, X1 = x, X2 = x, X3 = x, Top = baseline, Bottom = baseline, Color = color };

                if (u.Underline && underlineFrom < 0) { underlineFrom = k; underlineX = x; }
                if (u.Link > 0)
                {
                    var box = new Rect(x, lineTop - _lineHeights[l], u.Advance, _lineHeights[l]);
                    if (!linkAreas.TryGetValue(u.Link, out var areas)) linkAreas[u.Link] = areas = new();
                    if (areas.Count > 0 && MathF.Abs(areas[^1].Y - box.Y) < 0.01f) areas[^1] = new Rect(areas[^1].X, box.Y, box.X + box.Width - areas[^1].X, box.Height);
                    else areas.Add(box);
                    linkSpans[u.Link] = linkSpans.TryGetValue(u.Link, out var span) ? (span.Start, k + 1) : (k, k + 1);
                }
                x += u.Advance;
                if (u.Underline && underlineFrom >= 0 && (k + 1 >= end || !NextUnderlined(k + 1, end)))
                {
                    underlines.Add((underlineX, x, baseline - Math.Max(1f, u.Size / 10f), Math.Max(1f, u.Size / 14f), color));
                    underlineFrom = -1;
                }
            }
            _quadCount = quadCount;
            y -= _lineHeights[l];
        }
        foreach (var (x0, x1, uy, thickness, lineColor) in underlines)
        {
            float w = GlyphAtlas.WhiteSize / 2f;
            AddQuad(x0, uy, x1 - x0, thickness, 0, uy, w, w, 0, 0, atlas, lineColor);
        }
        _vertsWritten = _quadCount == 0;
        foreach (var (link, areas) in linkAreas) Links.Add(new TextLink(_linkIds[link - 1], linkSpans[link].Start, linkSpans[link].End, areas));
        RectExtents = keep == 0 ? new Rect(left, top, 0, 0) : new Rect(minX, y, maxX - minX, total);
    }

    // Where the atlas put each ASCII glyph of one font, size and style, with its quad's box and atlas
    // coordinates worked out once: a layout reads most of its glyphs from these instead of asking the
    // atlas each time. They hold for one atlas and generation and are refilled when either changes;
    // they are kept from layout to layout, so a warm generator asks the atlas for few glyphs at all.
    private struct Place
    {
        public const int Known = 128; // code points below this have a slot
        public const byte Empty = 1, Drawn = 2;
        public byte State; // 0: not asked yet
        public float Left, Top, Width, Height, U0, U1, V0, V1;
    }

    private sealed class GlyphPlaces
    {
        public Font? Font;
        public int Size, Raster, Generation;
        public FontStyle Style;
        public GlyphAtlas? Atlas;
        public readonly Place[] Places = new Place[Place.Known];
    }

    private const int MaxPlaceTables = 32;
    private Place _looked; // a place just asked of the atlas, for a glyph without a slot
    private static readonly GlyphPlaces NoPlaces = new();
    private readonly List<GlyphPlaces> _placeTables = new();
    private int _nextPlaceTable;

    private GlyphPlaces PlacesFor(GlyphAtlas atlas, Font font, int size, int raster, FontStyle style)
    {
        GlyphPlaces? table = null;
        foreach (var t in _placeTables)
            if (ReferenceEquals(t.Font, font) && t.Size == size && t.Raster == raster && t.Style == style) { table = t; break; }
        if (table is null)
        {
            if (_placeTables.Count < MaxPlaceTables) _placeTables.Add(table = new GlyphPlaces());
            else table = _placeTables[_nextPlaceTable++ % MaxPlaceTables];
            (table.Font, table.Size, table.Raster, table.Style, table.Atlas) = (font, size, raster, style, null);
        }
        if (!ReferenceEquals(table.Atlas, atlas) || table.Generation != atlas.Generation)
        {
            Array.Clear(table.Places);
            table.Atlas = atlas;
            table.Generation = atlas.Generation;
        }
        return table;
    }

    // One glyph's place asked of the atlas, as a quad at a font size draws it.
    private Place Look(GlyphAtlas atlas, Font font, int codePoint, int size, int raster, FontStyle style)
    {
        if (!atlas.TryGet(font, codePoint, raster, style, out var g) || g.Width <= 0) return new Place { State = Place.Empty };
        float f = raster == size ? 1f : size / (float)raster;
        var p = new Place { State = Place.Drawn, Left = g.Left * f, Top = g.Top * f, Width = g.Width * f, Height = g.Height * f };
        if (_atlasStep.X != 0)
        {
            // A power-of-two side: multiplying by its reciprocal is exact, and cheaper than dividing.
            p.U0 = g.X * _atlasStep.X;
            p.U1 = (g.X + (float)g.Width) * _atlasStep.X;
            p.V0 = 1f - g.Y * _atlasStep.Y;
            p.V1 = 1f - (g.Y + (float)g.Height) * _atlasStep.Y;
        }
        else
        {
            p.U0 = g.X / (float)atlas.Width;
            p.U1 = (g.X + (float)g.Width) / atlas.Width;
            p.V0 = 1f - g.Y / (float)atlas.Height;
            p.V1 = 1f - (g.Y + (float)g.Height) / atlas.Height;
        }
        return p;
    }

    private bool NextUnderlined(int from, int end)
    {
        for (int k = from; k < end; k++)
        {
            if (_units[k].Tag) continue;
            return _units[k].Underline;
        }
        return false;
    }

    private Vector2 _atlasStep;

    private static bool PowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    private ref Quad NextQuad()
    {
        if (_quadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        return ref _quads[_quadCount++];
    }

    private void WriteVerts()
    {
        _vertsWritten = true;
        CollectionsMarshal.SetCount(_verts, _quadCount * 6);
        var verts = CollectionsMarshal.AsSpan(_verts);
        if (_plainGlyphs) { WritePlainVerts(verts); return; }
        var v = UIVertex.Simple;
        for (int i = 0; i < _quadCount; i++)
        {
            ref var q = ref _quads[i];
            var six = verts.Slice(i * 6, 6);
            v.Color = q.Color;
            v.Position = new Vector3(q.X0, q.Top, 0);
            v.Uv0 = new Vector4(q.U0, q.V0, 0, 0);
            six[0] = v;
            six[5] = v;
            v.Position = new Vector3(q.X1, q.Top, 0);
            v.Uv0 = new Vector4(q.U1, q.V0, 0, 0);
            six[1] = v;
            v.Position = new Vector3(q.X2, q.Bottom, 0);
            v.Uv0 = new Vector4(q.U1, q.V1, 0, 0);
            six[2] = v;
            six[3] = v;
            v.Position = new Vector3(q.X3, q.Bottom, 0);
            v.Uv0 = new Vector4(q.U0, q.V1, 0, 0);
            six[4] = v;
        }
    }

    // Corners 0 top left, 1 top right, 2 bottom right, 3 bottom left; triangles 0 1 2 and 2 3 0. The
    // atlas rectangle is its own size in texels (none for a solid quad, which samples one white texel).
    private void AddQuad(float x, float top, float width, float height, float shear, float baseline,
        float atlasX, float atlasY, float atlasWidth, float atlasHeight, GlyphAtlas atlas, Color32 color)
    {
        float bottom = top - height;
        float u0, u1, v0, v1;
        if (_atlasStep.X != 0)
        {
            // A power-of-two side: multiplying by its reciprocal is exact, and cheaper than dividing.
            u0 = atlasX * _atlasStep.X;
            u1 = (atlasX + atlasWidth) * _atlasStep.X;
            v0 = 1f - atlasY * _atlasStep.Y;
            v1 = 1f - (atlasY + atlasHeight) * _atlasStep.Y;
        }
        else
        {
            u0 = atlasX / atlas.Width;
            u1 = (atlasX + atlasWidth) / atlas.Width;
            v0 = 1f - atlasY / atlas.Height;
            v1 = 1f - (atlasY + atlasHeight) / atlas.Height;
        }
        ref var q = ref NextQuad();
        q.X0 = x + shear * (top - baseline);
        q.X1 = x + width + shear * (top - baseline);
        q.X2 = x + width + shear * (bottom - baseline);
        q.X3 = x + shear * (bottom - baseline);
        q.Top = top;
        q.Bottom = bottom;
        (q.U0, q.U1, q.V0, q.V1) = (u0, u1, v0, v1);
        q.Color = color;
    }
}
