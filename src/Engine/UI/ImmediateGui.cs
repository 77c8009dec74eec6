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

    /// <summary>
    /// A button for this frame: drawn as a box, true in the frame the left button is released over it
    /// after being pressed over it (a press that starts elsewhere clicks nothing).
    /// </summary>
    public static bool Button(Rect area, string text, int fontSize = 18)
    {
        TrackPress();
        Box(area, text, fontSize);
        return Input.GetMouseButtonUp(0) && Contains(area, PointerOnScreen()) && Contains(area, _pressedAt);
    }

    /// <summary>
    /// A horizontal slider for this frame: a track with a thumb at <paramref name="value"/> between
    /// <paramref name="left"/> and <paramref name="right"/>; while the left button, pressed on the track,
    /// is held, the value follows the pointer. Returns the value, kept between the two ends.
    /// </summary>
    public static float HorizontalSlider(Rect area, float value, float left, float right)
    {
        TrackPress();
        float low = Math.Min(left, right), high = Math.Max(left, right);
        value = float.IsFinite(value) ? Math.Clamp(value, low, high) : low;
        if (Input.GetMouseButton(0) && Contains(area, _pressedAt) && area.Width > 0)
        {
            float along = Math.Clamp((PointerOnScreen().X - area.X) / area.Width, 0f, 1f);
            value = left + (right - left) * along;
        }
        Box(new Rect(area.X, area.Y + area.Height * 0.4f, area.Width, area.Height * 0.2f), "");
        float at = right == left ? 0f : (value - left) / (right - left);
        float thumb = Math.Min(area.Height, 20f);
        Box(new Rect(area.X + (area.Width - thumb) * at, area.Y, thumb, area.Height), "");
        return value;
    }

    /// <summary>The pointer in this GUI's pixels: origin at the top-left (the input counts from the bottom).</summary>
    public static System.Numerics.Vector2 PointerOnScreen() =>
        new(Input.MousePosition.X, Device.ScreenHeight - Input.MousePosition.Y);

    private static System.Numerics.Vector2 _pressedAt = new(float.NaN, float.NaN);
    private static int _pressFrame = -1;

    // Where the left button went down, taken once a frame so every control of the frame agrees.
    private static void TrackPress()
    {
        if (_pressFrame == Time.FrameCount) return;
        _pressFrame = Time.FrameCount;
        if (Input.GetMouseButtonDown(0)) _pressedAt = PointerOnScreen();
    }

    private static bool Contains(Rect area, System.Numerics.Vector2 p) =>
        p.X >= area.X && p.X < area.XMax && p.Y >= area.Y && p.Y < area.YMax;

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
        _pressedAt = new(float.NaN, float.NaN);
        _pressFrame = -1;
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
