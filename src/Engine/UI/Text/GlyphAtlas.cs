namespace Engine;

/// <summary>Bold and italic, as rich-text tags and text components ask for them.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

/// <summary>
/// The one texture every text draws its glyphs from. The engine decides where each glyph goes
/// (rows of glyphs, packed left to right, one pixel apart) and the presenter fills those rectangles
/// with the glyphs its rasteriser draws, from <see cref="Entries"/> onwards of the last one it drew.
/// When a glyph no longer fits, the atlas starts empty again (<see cref="Generation"/> rises) and
/// <see cref="Rebuilt"/> tells every text to lay itself out anew. Rectangles count pixels from the
/// top-left corner; the first <see cref="WhiteSize"/> square is solid white, for underlines.
/// Main thread only.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>One glyph's place: the font, code point, size and style drawn there, its rectangle, and the box's offset from the pen (left, top; y up).</summary>
    public readonly record struct Entry(Font Font, int CodePoint, int Size, FontStyle Style, int X, int Y, int Width, int Height, int Left, int Top);

    public const int WhiteSize = 4;
    private const int Padding = 1;
    private readonly Dictionary<(Font, int, int, FontStyle), int> _index = new();
    private readonly List<Entry> _entries = new();
    private int _shelfX, _shelfY, _shelfHeight;

    // The glyphs asked for last, by a hash of code point, size and style: a layout asks for the same
    // few glyphs over and over, and this slot compare is a fraction of the dictionary's look-up.
    private struct Recent
    {
        public Font? Font;
        public int CodePoint, Size, Index;
        public FontStyle Style;
    }

    private readonly Recent[] _recent = new Recent[1024];

    public GlyphAtlas(int width = 1024, int height = 1024)
    {
        if (width < 16 || height < 16) throw new ArgumentOutOfRangeException(nameof(width), "An atlas is at least 16 pixels a side.");
        Width = width;
        Height = height;
        Clear();
    }

    /// <summary>The atlas every text uses (its size from the setting <c>ui.glyphAtlasSize</c>).</summary>
    public static GlyphAtlas Shared { get; private set; } = new();

    public int Width { get; }
    public int Height { get; }

    /// <summary>Rises every time the atlas starts empty again.</summary>
    public int Generation { get; private set; }

    /// <summary>Raised after the atlas started empty again: texts that drew from it must lay out again.</summary>
    public event Action? Rebuilt;

    /// <summary>Every glyph placed since the last rebuild, in the order placed.</summary>
    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>
    /// The place of a glyph, packing it on first request; false when it does not fit even in an
    /// empty atlas. A request that no longer fits empties the atlas first (see <see cref="Rebuilt"/>).
    /// </summary>
    public bool TryGet(Font font, int codePoint, int size, FontStyle style, out Entry entry)
    {
        ref var recent = ref _recent[(codePoint * 31 + size * 131 + (int)style) & (_recent.Length - 1)];
        if (ReferenceEquals(recent.Font, font) && recent.CodePoint == codePoint && recent.Size == size && recent.Style == style)
        {
            entry = _entries[recent.Index];
            return true;
        }
        var key = (font, codePoint, size, style);
        if (_index.TryGetValue(key, out int i))
        {
            recent = new Recent { Font = font, CodePoint = codePoint, Size = size, Style = style, Index = i };
            entry = _entries[i];
            return true;
        }
        var (left, top, width, height) = font.GlyphBox(codePoint, size);
        if ((style & FontStyle.Bold) != 0 && width > 0) width += BoldExtra(size);
        if (!TryPlace(width, height, out int x, out int y))
        {
            if (width + Padding > Width || height + Padding > Height - WhiteSize - Padding) { entry = default; return false; }
            Clear();
            Generation++;
            Rebuilt?.Invoke();
            if (!TryPlace(width, height, out x, out y)) { entry = default; return false; }
        }
        entry = new Entry(font, codePoint, size, style, x, y, width, height, left, top);
        recent = new Recent { Font = font, CodePoint = codePoint, Size = size, Style = style, Index = _entries.Count };
        _index[key] = _entries.Count;
        _entries.Add(entry);
        return true;
    }

    /// <summary>
    /// The pixel size a glyph of a font size is rasterised at when drawn at a scale (screen pixels per
    /// layout unit): the nearest whole size, at least 1. The atlas keeps one raster per whole size.
    /// </summary>
    public static int RasterSize(int size, float scale)
    {
        if (!(scale > 0) || !float.IsFinite(scale)) return Math.Max(1, size);
        float pixels = size * scale;
        return pixels >= MaxRasterSize ? MaxRasterSize : Math.Max(1, (int)MathF.Round(pixels, MidpointRounding.AwayFromZero));
    }

    // No glyph is asked for taller than an atlas could hold.
    private const int MaxRasterSize = 4096;

    /// <summary>How many pixels a bold glyph is widened by (the presenter thickens strokes by as much).</summary>
    public static int BoldExtra(int size) => Math.Max(1, size / 16);

    private bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width == 0 || height == 0) return true;
        if (_shelfX + width + Padding > Width)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + height + Padding > Height || width + Padding > Width) return false;
        x = _shelfX;
        y = _shelfY;
        _shelfX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return true;
    }

    private void Clear()
    {
        _index.Clear();
        Array.Clear(_recent);
        _entries.Clear();
        // The white square takes the top-left corner; glyph rows start below it.
        _shelfX = 0;
        _shelfY = WhiteSize + Padding;
        _shelfHeight = 0;
    }

    /// <summary>Replaces the shared atlas (start-up sizes it from the settings; tests make small ones).</summary>
    public static void Configure(int size) => Shared = new GlyphAtlas(Math.Clamp(size, 64, 8192), Math.Clamp(size, 64, 8192));

    internal static void Reset() => Shared = new GlyphAtlas();
}
