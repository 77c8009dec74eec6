using System.Numerics;

namespace Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Lines wider than the rectangle: wrapped, or left to run past its edge.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>Lines below the rectangle: dropped whole, or left to run past its edge.</summary>
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>What a text is laid out with (see docs/ui.md for the generator's contract).</summary>
public struct TextGenerationSettings
{
    public Font? Font;
    public int FontSize;
    public FontStyle FontStyle;
    public Color Color;
    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing;
    public bool RichText;
    public TextAnchor TextAnchor;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;
    /// <summary>The rectangle's width and height.</summary>
    public Vector2 GenerationExtents;
    /// <summary>Where the local origin lies in the rectangle (0..1).</summary>
    public Vector2 Pivot;
    /// <summary>
    /// Screen pixels per layout unit where the text is drawn (0 counts as 1): glyphs are rasterised at
    /// the font size times this, so a scaled canvas draws them pixel for pixel. Only the glyphs' quads
    /// and their atlas places follow it; lines, widths, characters and preferred sizes do not.
    /// </summary>
    public float ScaleFactor;

    public static TextGenerationSettings For(Font font, int size, Vector2 extents) => new()
    {
        Font = font,
        FontSize = size,
        Color = Color.White,
        LineSpacing = 1,
        RichText = true,
        GenerationExtents = extents,
        Pivot = new Vector2(0.5f, 0.5f),
        ResizeTextMinSize = 10,
        ResizeTextMaxSize = 40,
    };
}

/// <summary>Where a character's pen stood (its left on the line's top, in local space) and how far it advanced.</summary>
public readonly record struct UICharInfo(Vector2 CursorPos, float CharWidth);

/// <summary>A line: its first character index, the y of its top in local space, and its height.</summary>
public readonly record struct UILineInfo(int StartCharIdx, float TopY, float Height);

/// <summary>A link of the text: its id, the character indices it covers (end exclusive) and the boxes its glyphs fill, one per line.</summary>
public sealed record TextLink(string Id, int Start, int End, IReadOnlyList<Rect> Areas);
