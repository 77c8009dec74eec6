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

    // Below this, a character that is neither a space, a break opportunity nor a line break moves the pen only.
    private const char OrdinaryBelow = (char)128;

    private static bool IsOrdinaryAscii(char c) => c is not (' ' or '\t' or '\n' or '/' or '?' or '&');

    private static bool IsOrdinaryOther(char c) => c < 0x2E80;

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
        var chars = text.AsSpan();
        for (int i = 0; i < length; i++)
        {
            // Most characters are none of a space, a break opportunity or a line break, and are
            // not followed by a character that breaks anywhere: they only move the pen, in a
            // walk of their own, until one that does more or one that does not fit.
            int from = i;
            while (i < length)
            {
                char o = chars[i];
                if (o < OrdinaryBelow ? !IsOrdinaryAscii(o) : !IsOrdinaryOther(o)) break;
                if (i + 1 < length && chars[i + 1] >= 0x2E80) break;
                float w = advances[i];
                if (x + w > width && x > 0) break;
                x += w;
                i++;
            }
            if (i > from) (trailing, any) = (0, true);
            if (i == length) break;
            char c = chars[i];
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

    // One unit of a plain layout as placed: the pen's x on the line, the line's baseline and the place
    // of its glyph among the layout's places (-1: an empty quad at the pen). Its quad's corners are
    // worked out from these when the vertices are first read, with the arithmetic a quad is placed
    // with; a record is a quarter of a quad, and a layout writes one for every character.
    private struct GlyphAt
    {
        public float X, Baseline;
        public int Place;
    }

    private GlyphAt[] _glyphs = [];
    // The places a plain layout's glyphs read, each as it was when first read, and the index there of
    // each ASCII code point read so far (-1: not yet).
    private Place[] _layoutPlaces = new Place[32];
    private int _layoutPlaceCount;
    private readonly int[] _asciiPlace = new int[Place.Known];
    // Whether the last layout was plain (its vertices come from _glyphs), and what all its quads share.
    private bool _plainGlyphs;
    private Color32 _plainColor;
    private float _plainShear;

    private int AddLayoutPlace(in Place place)
    {
        if (_layoutPlaceCount == _layoutPlaces.Length) Array.Resize(ref _layoutPlaces, _layoutPlaces.Length * 2);
        _layoutPlaces[_layoutPlaceCount] = place;
        return _layoutPlaceCount++;
    }

    // Enters units from k on until the line's end or a glyph whose place this layout has not read yet
    // (one that is not ASCII, or not met so far), and gives the index it stopped at.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int PlaceKnown(ReadOnlySpan<char> text, ReadOnlySpan<float> advances, Span<UICharInfo> characters, Span<GlyphAt> glyphs,
        ReadOnlySpan<int> asciiPlace, int k, int end, ref float penX, float lineTop, float baseline)
    {
        float x = penX;
        for (; k < end; k++)
        {
            char c = text[k];
            float a = advances[k];
            characters[k] = new UICharInfo(new Vector2(x, lineTop), a);
            int place = -1;
            if (c != '\n' && (a != 0 || c != ' '))
            {
                if (c >= Place.Known) break;
                place = asciiPlace[c];
                if (place < 0) break;
            }
            glyphs[k] = new GlyphAt { X = x, Baseline = baseline, Place = place };
            x += a;
        }
        penX = x;
        return k;
    }

    // The six vertices of a plain layout's glyphs, their corners placed as the general pass places a quad.
    private void WritePlainVerts(Span<UIVertex> verts)
    {
        var v = UIVertex.Simple;
        v.Color = _plainColor;
        float shear = _plainShear;
        var places = _layoutPlaces;
        for (int i = 0; i < _quadCount; i++)
        {
            ref var g = ref _glyphs[i];
            var six = verts.Slice(i * 6, 6);
            float x = g.X, baseline = g.Baseline;
            if (g.Place >= 0 && places[g.Place].State == Place.Drawn)
            {
                ref var place = ref places[g.Place];
                float qx = x + place.Left, qTop = baseline + place.Top;
                float qBottom = qTop - place.Height;
                v.Position = new Vector3(qx + shear * (qTop - baseline), qTop, 0);
                v.Uv0 = new Vector4(place.U0, place.V0, 0, 0);
                six[0] = v;
                six[5] = v;
                v.Position = new Vector3(qx + place.Width + shear * (qTop - baseline), qTop, 0);
                v.Uv0 = new Vector4(place.U1, place.V0, 0, 0);
                six[1] = v;
                v.Position = new Vector3(qx + place.Width + shear * (qBottom - baseline), qBottom, 0);
                v.Uv0 = new Vector4(place.U1, place.V1, 0, 0);
                six[2] = v;
                six[3] = v;
                v.Position = new Vector3(qx + shear * (qBottom - baseline), qBottom, 0);
                v.Uv0 = new Vector4(place.U0, place.V1, 0, 0);
                six[4] = v;
            }
            else
            {
                v.Position = new Vector3(x, baseline, 0);
                v.Uv0 = Vector4.Zero;
                six.Fill(v);
            }
        }
    }

    private void EmitPlain(string text, TextGenerationSettings settings, Font font, int size, FontStyle style)
    {
        var atlas = GlyphAtlas.Shared;
        float rasterScale = DrawnScale = RasterScale(settings);
        _drawnSizes.Clear();
        int length = text.Length;
        var extents = settings.GenerationExtents;
        var (left, top, keep, total, y) = PlaceLines(settings, length);
        int column = (int)settings.TextAnchor % 3;

        CollectionsMarshal.SetCount(Characters, length);
        var characters = CollectionsMarshal.AsSpan(Characters);
        var advances = _advances.AsSpan(0, length);
        var color = Color32.From(settings.Color);
        _atlasStep = PowerOfTwo(atlas.Width) && PowerOfTwo(atlas.Height) ? new Vector2(1f / atlas.Width, 1f / atlas.Height) : Vector2.Zero;
        float shear = (style & FontStyle.Italic) != 0 ? 0.2f : 0f;
        int raster = 0;
        GlyphPlaces? places = null; // asked for at the first glyph drawn, as the general pass does

        float minX = float.MaxValue, maxX = float.MinValue;
        // Every line before a dropped one is kept, so the record of a unit shown has the unit's index.
        if (_glyphs.Length < length) _glyphs = new GlyphAt[Math.Max(length, _glyphs.Length * 2)];
        var glyphs = _glyphs.AsSpan(0, length);
        var source = text.AsSpan();
        _layoutPlaceCount = 0;
        _asciiPlace.AsSpan().Fill(-1);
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
            for (int k = start; ; k++)
            {
                // The glyphs already read in one tight walk; it stops at one this layout has not read yet.
                k = PlaceKnown(source, advances, characters, glyphs, _asciiPlace, k, end, ref x, lineTop, baseline);
                if (k == end) break;
                if (places is null)
                {
                    _drawnSizes.Add(size);
                    raster = GlyphAtlas.RasterSize(size, rasterScale);
                    places = PlacesFor(atlas, font, size, raster, style);
                }
                char c = source[k];
                Place place;
                if (c < Place.Known && places.Places[c].State != 0) place = places.Places[c];
                else
                {
                    place = Look(atlas, font, c, size, raster, style);
                    if (places.Generation != atlas.Generation)
                    {
                        // A request that emptied the atlas moved every place read before it (this one is placed anew).
                        places = PlacesFor(atlas, font, size, raster, style);
                        _asciiPlace.AsSpan().Fill(-1);
                    }
                    if (c < Place.Known) places.Places[c] = place;
                }
                int at = AddLayoutPlace(place);
                if (c < Place.Known) _asciiPlace[c] = at;
                glyphs[k] = new GlyphAt { X = x, Baseline = baseline, Place = at };
                x += advances[k];
            }
            quadCount = end;
            y -= lineHeight;
        }
        _plainGlyphs = true;
        _plainColor = color;
        _plainShear = shear;
        _quadCount = quadCount;
        _vertsWritten = _quadCount == 0;
        RectExtents = keep == 0 ? new Rect(left, top, 0, 0) : new Rect(minX, y, maxX - minX, total);
    }
}
