namespace Engine;

/// <summary>
/// The least of an immediate-mode GUI, for debug overlays: code calls <see cref="Box"/> or
/// <see cref="Label"/> every frame it wants them shown (from update or late update), and the window's
/// presenter draws that frame's list over the scene, in call order. Nothing is retained: a box not
/// asked for again is gone the next frame. Screen pixels, origin at the top-left corner. Main thread only.
/// </summary>
public static class ImmediateGui
{
    /// <summary>One thing to draw this frame: a filled box with a border when <see cref="Filled"/>, then its text.</summary>
    public readonly record struct Element(Rect Area, string Text, int FontSize, Color TextColor, bool Filled);

    private static readonly Color DefaultText = Color.White;
    private static readonly List<Element> Elements = new();
    private static int _frame = -1;

    /// <summary>A box (a dark filled rectangle with a border) with its text drawn inside, for this frame.</summary>
    public static void Box(Rect area, string text, int fontSize = 18) => Add(new Element(area, text ?? "", fontSize, DefaultText, true));

    /// <summary>Text without a box, for this frame.</summary>
    public static void Label(Rect area, string text, Color color, int fontSize = 18) => Add(new Element(area, text ?? "", fontSize, color, false));

    /// <summary>What was asked for in the current frame, in call order; empty once the frame has passed.</summary>
    public static IReadOnlyList<Element> CurrentElements
    {
        get
        {
            if (_frame != Time.FrameCount) Elements.Clear();
            return Elements;
        }
    }

    /// <summary>Test hook: nothing to draw.</summary>
    public static void Reset()
    {
        Elements.Clear();
        _frame = -1;
    }

    // The list is dropped when the first element of a new frame arrives, so no per-frame hook is needed.
    private static void Add(Element element)
    {
        if (_frame != Time.FrameCount)
        {
            Elements.Clear();
            _frame = Time.FrameCount;
        }
        Elements.Add(element);
    }
}
