using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

// Most texts a game draws are plain: no tag, no surrogate pair, every character in the text's own
// font. Every unit of such a text has the same font, size, style and colour, no link and no
// underline, so the layout needs no per-unit record: it reads the text and its advances directly,
// shapes each stretch between line breaks in one call, and places its glyphs from one glyph-place
// table. The steps and their arithmetic are those of the general passes, in the same order, so a
// plain text comes out bit for bit as they would lay it out.
public sealed partial class TextGenerator
{
    // True after a plain layout: the units hold an earlier text, and no unit of this one is a tag.
    private bool _unitsPlain;

    // Whether each ASCII code point met in the check draws in the text's font (0: not asked yet, 1: yes, 2: no).
    private readonly byte[] _asciiOwn = new byte[128];

    private static readonly SearchValues<char> Printable = SearchValues.Create(Enumerable.Range(' ', '~' - ' ' + 1).Select(c => (char)c).ToArray());

    private bool IsPlain(string text, bool richText, Font font)
    {
        if (richText)
            for (int at = text.IndexOf('<'); at >= 0; at = text.IndexOf('<', at + 1))
                if (RichTextTag.TryRead(text, at, out _)) return false;
        var span = text.AsSpan();
        // A font that draws every printable ASCII character needs only the others asked about.
        bool printable = font.DrawsPrintableAscii;
        _asciiOwn.AsSpan().Clear();
        int i = printable ? span.IndexOfAnyExcept(Printable) : 0;
        while (i >= 0 && i < span.Length)
        {
            char c = span[i];
            if (c < 128)
            {
                if (c != '\n')
                {
                    byte known = _asciiOwn[c];
                    if (known == 0) _asciiOwn[c] = known = ReferenceEquals(font.FontFor(c), font) ? (byte)1 : (byte)2;
                    if (known == 2) return false;
                }
            }
            else if (char.IsSurrogate(c) || !ReferenceEquals(font.FontFor(c), font)) return false;
            i++;
            if (printable && i < span.Length)
            {
                int next = span[i..].IndexOfAnyExcept(Printable);
                i = next < 0 ? -1 : i + next;
            }
        }
        return true;
    }

    private void LayOutPlain(string text, TextGenerationSettings settings, int size)
    {
        var font = settings.Font!;
        _lastValid = false;
        _unitsPlain = true;
        _lineSpacing = settings.LineSpacing == 0 ? 1 : settings.LineSpacing;
        _baseFont = font;
        _baseSize = size;
        var style = settings.FontStyle & FontStyle.BoldAndItalic;
        ShapePlain(text, font, size, style);
        BreakPlainLines(text, settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.GenerationExtents.X : float.PositiveInfinity, font, size);
        EmitPlain(text, settings, font, size, style);
    }

    private void ShapePlain(string text, Font font, int size, FontStyle style)
    {
        if (_advances.Length < text.Length) _advances = new float[Math.Max(text.Length, _advances.Length * 2)];
        var advances = _advances.AsSpan(0, text.Length);
        advances.Clear();
        for (int i = 0; i < text.Length;)
        {
            int end = text.IndexOf('\n', i);
            if (end < 0) end = text.Length;
            if (end > i) font.Shape(text.AsSpan(i, end - i), size, advances[i..end]);
            i = end + 1;
        }
        if ((style & FontStyle.Bold) == 0) return;
        int extra = GlyphAtlas.BoldExtra(size);
        foreach (ref float a in advances)
            if (a > 0) a += extra;
    }

    // The greedy lines of the general pass, for units that are the text's characters themselves: one
    // font and size measure every line alike, and the pen is the line's width so far.
    private void BreakPlainLines(string text, float width, Font font, int size)
    {
        _lineRanges.Clear();
        _lineWidths.Clear();
        _lineHeights.Clear();
        _lineAscents.Clear();
        float height = Math.Max(0f, font.LineHeight(size)), ascent = Math.Max(0f, font.Ascender * font.ScaleFor(size));
        var advances = _advances.AsSpan(0, text.Length);
        int length = text.Length;
        int start = 0, lastBreak = -1;
        float x = 0, trailing = 0, breakWidth = 0, breakTrailing = 0;
        bool any = false;
        for (int i = 0; i < length; i++)
        {
            char c = text[i];
            float a = advances[i];
            if (c == '\n')
            {
                CloseLine(start, i + 1, x, trailing, height, ascent, any);
                start = i + 1;
                (x, trailing, any, lastBreak) = (0, 0, false, -1);
                continue;
            }
            bool space = c is ' ' or '\t' or '\u3000';
            if (!space && x + a > width && x > 0)
            {
                int end;
                if (lastBreak >= start) { end = lastBreak + 1; CloseLine(start, end, breakWidth, breakTrailing, height, ascent, true); }
                else { end = i; CloseLine(start, end, x, trailing, height, ascent, any); }
                start = end;
                (x, trailing, any) = (0, 0, false);
                for (int k = start; k < i; k++)
                {
                    float w = advances[k];
                    x += w;
                    any = true;
                    trailing = text[k] is ' ' or '\t' or '\u3000' ? trailing + w : 0;
                }
                lastBreak = -1;
            }
            x += a;
            any = true;
            trailing = space ? trailing + a : 0;
            // Only characters from U+2E80 on may break anywhere: the test for them is kept out of the commonest case.
            bool mayBreak = space || IsBreakAfter(c) || c >= 0x2E80 && IsBreakAnywhere(c) || i + 1 < length && text[i + 1] >= 0x2E80 && IsBreakAnywhere(text[i + 1]);
            if (mayBreak) (lastBreak, breakWidth, breakTrailing) = (i, x, trailing);
        }
        if (start < length) CloseLine(start, length, x, trailing, height, ascent, any);
        else if (_lineRanges.Count == 0 || text[length - 1] == '\n') CloseLine(start, length, 0, 0, 0, 0, false);
    }

    // Where a line's glyphs are being placed: the pen on the line, and what every quad of the text shares.
    private struct Pen
    {
        public float X, LineTop, Baseline, Shear;
        public Color32 Color;
    }

    // Enters units from k on until the line's end or a glyph without a place in the table (one that
    // is drawn and not ASCII, or not asked for yet), and gives the index it stopped at.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int PlaceKnown(ReadOnlySpan<char> text, ReadOnlySpan<float> advances, Span<UICharInfo> characters, Span<Quad> quads,
        Place[] places, int k, int end, ref Pen pen)
    {
        float x = pen.X, lineTop = pen.LineTop;
        for (; k < end; k++)
        {
            char c = text[k];
            float a = advances[k];
            characters[k] = new UICharInfo(new Vector2(x, lineTop), a);
            if (c == '\n' || a == 0 && c == ' ')
                quads[k] = new Quad { X0 = x, X1 = x, X2 = x, X3 = x, Top = pen.Baseline, Bottom = pen.Baseline, Color = pen.Color };
            else
            {
                if (c >= Place.Known || places[c].State == 0) break;
                pen.X = x;
                PlaceGlyph(ref quads[k], in places[c], ref pen);
            }
            x += a;
        }
        pen.X = x;
        return k;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void PlaceGlyph(ref Quad q, in Place place, ref Pen pen)
    {
        float x = pen.X, baseline = pen.Baseline, shear = pen.Shear;
        if (place.State == Place.Drawn)
        {
            float qx = x + place.Left, qTop = baseline + place.Top;
            float qBottom = qTop - place.Height;
            q.X0 = qx + shear * (qTop - baseline);
            q.X1 = qx + place.Width + shear * (qTop - baseline);
            q.X2 = qx + place.Width + shear * (qBottom - baseline);
            q.X3 = qx + shear * (qBottom - baseline);
            q.Top = qTop;
            q.Bottom = qBottom;
            (q.U0, q.U1, q.V0, q.V1) = (place.U0, place.U1, place.V0, place.V1);
            q.Color = pen.Color;
        }
        else q = new Quad { X0 = x, X1 = x, X2 = x, X3 = x, Top = baseline, Bottom = baseline, Color = pen.Color };
    }

    private void EmitPlain(string text, TextGenerationSettings settings, Font font, int size, FontStyle style)
    {
        var atlas = GlyphAtlas.Shared;
        float rasterScale = DrawnScale = RasterScale(settings);
        _drawnSizes.Clear();
        int length = text.Length;
        var extents = settings.GenerationExtents;
        float left = -settings.Pivot.X * extents.X, bottom = -settings.Pivot.Y * extents.Y;
        float top = bottom + extents.Y;
        int keep = _lineRanges.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            float used = 0;
            keep = 0;
            while (keep < _lineRanges.Count && used + _lineHeights[keep] <= extents.Y + 0.01f) used += _lineHeights[keep++];
        }
        float total = 0;
        for (int l = 0; l < keep; l++) total += _lineHeights[l];
        int row = (int)settings.TextAnchor / 3, column = (int)settings.TextAnchor % 3;
        float y = row switch { 0 => top, 1 => top - (extents.Y - total) / 2f, _ => bottom + total };
        CharacterCountVisible = keep < _lineRanges.Count ? _lineRanges[keep].Start : length;

        CollectionsMarshal.SetCount(Characters, length);
        var characters = CollectionsMarshal.AsSpan(Characters);
        var advances = _advances.AsSpan(0, length);
        var color = Color32.From(settings.Color);
        _atlasStep = PowerOfTwo(atlas.Width) && PowerOfTwo(atlas.Height) ? new Vector2(1f / atlas.Width, 1f / atlas.Height) : Vector2.Zero;
        float shear = (style & FontStyle.Italic) != 0 ? 0.2f : 0f;
        int raster = 0;
        GlyphPlaces? places = null; // asked for at the first glyph drawn, as the general pass does

        float minX = float.MaxValue, maxX = float.MinValue;
        // Every line before a dropped one is kept, so the quad of a unit shown has the unit's index.
        if (_quads.Length < length) Array.Resize(ref _quads, Math.Max(length, _quads.Length * 2));
        var quads = _quads.AsSpan(0, length);
        var source = text.AsSpan();
        int quadCount = 0;
        for (int l = 0; l < _lineRanges.Count; l++)
        {
            var (start, end) = _lineRanges[l];
            float lineTop = y, lineHeight = _lineHeights[l], lineWidth = _lineWidths[l];
            float x = left + column switch { 0 => 0, 1 => (extents.X - lineWidth) / 2f, _ => extents.X - lineWidth };
            float baseline = lineTop - _lineAscents[l] - (lineHeight - lineHeight / _lineSpacing) / 2f;
            if (l >= keep)
            {
                for (int k = start; k < end; k++) characters[k] = new UICharInfo(new Vector2(x, lineTop), advances[k]);
                y -= lineHeight;
                continue;
            }
            Lines.Add(new UILineInfo(start, lineTop, lineHeight));
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x + lineWidth);
            var pen = new Pen { X = x, LineTop = lineTop, Baseline = baseline, Shear = shear, Color = color };
            for (int k = start; ; k++)
            {
                // The table's glyphs in one tight walk; it stops at a glyph it has no place for.
                k = PlaceKnown(source, advances, characters, quads, (places ?? NoPlaces).Places, k, end, ref pen);
                if (k == end) break;
                if (places is null)
                {
                    _drawnSizes.Add(size);
                    raster = GlyphAtlas.RasterSize(size, rasterScale);
                    places = PlacesFor(atlas, font, size, raster, style);
                }
                char c = source[k];
                ref Place place = ref _looked;
                if (c < Place.Known && places.Places[c].State != 0) place = ref places.Places[c];
                else
                {
                    _looked = Look(atlas, font, c, size, raster, style);
                    // A request that emptied the atlas moved every place read before it (this one is placed anew).
                    if (places.Generation != atlas.Generation) places = PlacesFor(atlas, font, size, raster, style);
                    if (c < Place.Known) places.Places[c] = _looked;
                }
                PlaceGlyph(ref quads[k], in place, ref pen);
                pen.X += advances[k];
            }
            quadCount = end;
            y -= lineHeight;
        }
        _quadCount = quadCount;
        _vertsWritten = _quadCount == 0;
        RectExtents = keep == 0 ? new Rect(left, top, 0, 0) : new Rect(minX, y, maxX - minX, total);
    }
}
