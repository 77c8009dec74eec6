using System.Numerics;

namespace Engine;

/// <summary>
/// An immediate-mode GUI for debug overlays: code asks for boxes, labels, buttons and toggles every frame
/// it wants them shown (from update or late update), and the window's presenter draws that frame's list
/// over the scene, in call order. Nothing is retained between frames but the few things an immediate GUI
/// must remember: which window is being dragged, where the pointer went down, and how tall each scroll
/// view's content was. Screen pixels, origin at the top-left corner. Main thread only.
/// <para>
/// Controls come in two forms: at a rectangle (<see cref="Button(Rect, string)"/>), or placed by the
/// layout (<see cref="LayoutButton"/>) inside a <see cref="Window"/> or a <see cref="BeginArea"/>: groups
/// stack their controls top to bottom (<see cref="BeginVertical"/>) or left to right
/// (<see cref="BeginHorizontal"/>), a scroll view clips its content to a height and scrolls with the
/// wheel. A control without a width fills its vertical group; in a row it takes its text's width, a
/// label the rest of the row. <see cref="Color"/> tints the text of the controls that follow and
/// <see cref="FontSize"/> sets their text size.
/// </para>
/// <para>
/// A button or toggle acts when the primary button is released over it after going down over it; one
/// control takes each press (the first asked for that frame), so controls laid over each other never
/// both act. Releases outside a scroll view's visible part reach nothing inside it.
/// </para>
/// </summary>
public static class ImmediateGui
{
    /// <summary>What an element is, for the presenter's drawing.</summary>
    public enum ElementKind
    {
        /// <summary>A dark filled rectangle with a border, its text inside.</summary>
        Box,

        /// <summary>Text alone.</summary>
        Label,

        /// <summary>A lighter filled rectangle with its text centred.</summary>
        Button,

        /// <summary>A check square (filled when on) and its text beside it.</summary>
        Toggle,

        /// <summary>A window's frame and its title at the top.</summary>
        Window,
    }

    /// <summary>
    /// One thing to draw this frame: a filled box with a border when <see cref="Filled"/>, then its text;
    /// <see cref="Clip"/>, when set, is the part of the screen it may draw into.
    /// </summary>
    public readonly record struct Element(Rect Area, string Text, int FontSize, Color TextColor, bool Filled,
        ElementKind Kind = ElementKind.Box, Rect? Clip = null, bool On = false);

    /// <summary>Text size of controls when nothing else is set.</summary>
    public const int DefaultFontSize = 18;

    /// <summary>Space between laid-out controls and inside groups, in pixels.</summary>
    public const float Spacing = 4f;

    /// <summary>Height of a window's title bar.</summary>
    public const float TitleHeight = 22f;

    /// <summary>Pixels one wheel step scrolls.</summary>
    public const float WheelStep = 40f;

    private static readonly Color DefaultText = Color.White;
    private static readonly List<Element> Elements = new();
    private static readonly Stack<Group> Groups = new();
    private static readonly Stack<Group> FreeGroups = new();
    private static readonly Dictionary<int, float> ContentHeights = new();
    // The one layout the controls' captions are measured with (main thread): warm, it allocates nothing.
    private static readonly TextGenerator Measurer = new();
    private static int _frame = -1;
    private static int _pointerFrame = -1;
    private static Vector2 _pointer;
    private static Vector2? _pressAt;
    private static bool _released;
    private static bool _pressTaken;
    private static int _dragWindow = -1;
    private static Vector2 _dragOffset;
    private static int _currentWindow = -1;
    private static Rect _currentWindowRect;
    private static int _scrollViews;
    private static Font? _font;
    private static bool _fontLooked;

    /// <summary>Tint of the text of the controls asked for after it is set; white at first.</summary>
    public static Color Color { get; set; } = DefaultText;

    /// <summary>Text size of the controls asked for after it is set.</summary>
    public static int FontSize { get; set; } = DefaultFontSize;

    /// <summary>A box (a dark filled rectangle with a border) with its text drawn inside, for this frame.</summary>
    public static void Box(Rect area, string text, int fontSize = 18) => Add(new Element(area, text ?? "", fontSize, DefaultText, true));

    /// <summary>Text without a box, for this frame.</summary>
    public static void Label(Rect area, string text, Color color, int fontSize = 18) =>
        Add(new Element(area, text ?? "", fontSize, color, false, ElementKind.Label));

    /// <summary>A button at <paramref name="area"/>; true in the frame it is clicked.</summary>
    public static bool Button(Rect area, string text)
    {
        Add(new Element(area, text ?? "", FontSize, Color, true, ElementKind.Button, CurrentClip));
        return Clicked(area);
    }

    /// <summary>A button at <paramref name="area"/> with its own font size; true in the frame it is clicked.</summary>
    public static bool Button(Rect area, string text, int fontSize)
    {
        Add(new Element(area, text ?? "", fontSize, Color, true, ElementKind.Button, CurrentClip));
        return Clicked(area);
    }

    /// <summary>
    /// A horizontal slider at <paramref name="area"/>: a track with a thumb at <paramref name="value"/>
    /// between <paramref name="left"/> and <paramref name="right"/>; while the left button, pressed on the
    /// track, is held, the value follows the pointer. Returns the value, kept between the two ends.
    /// </summary>
    public static float HorizontalSlider(Rect area, float value, float left, float right)
    {
        Poll();
        float low = Math.Min(left, right), high = Math.Max(left, right);
        value = float.IsFinite(value) ? Math.Clamp(value, low, high) : low;
        if (Input.GetMouseButton(0) && _pressAt is { } at && Inside(area, at) && area.Width > 0 && _dragWindow < 0)
        {
            float along = Math.Clamp((_pointer.X - area.X) / area.Width, 0f, 1f);
            value = left + (right - left) * along;
        }
        Add(new Element(new Rect(area.X, area.Y + area.Height * 0.4f, area.Width, area.Height * 0.2f), "", FontSize, DefaultText, true, ElementKind.Box, CurrentClip));
        float share = right == left ? 0f : (value - left) / (right - left);
        float thumb = Math.Min(area.Height, 20f);
        Add(new Element(new Rect(area.X + (area.Width - thumb) * share, area.Y, thumb, area.Height), "", FontSize, DefaultText, true, ElementKind.Box, CurrentClip));
        return value;
    }

    /// <summary>A toggle at <paramref name="area"/> showing <paramref name="value"/>; returns the value after this frame's click.</summary>
    public static bool Toggle(Rect area, bool value, string text)
    {
        if (Clicked(area)) value = !value;
        Add(new Element(area, text ?? "", FontSize, Color, false, ElementKind.Toggle, CurrentClip, value));
        return value;
    }

    /// <summary>
    /// A window titled <paramref name="title"/> at <paramref name="area"/>: its frame, then
    /// <paramref name="content"/> (called with <paramref name="id"/>) laid out inside it and clipped to it.
    /// Returns the window's rectangle, moved while the user drags it (see <see cref="DragWindow"/>).
    /// </summary>
    public static Rect Window(int id, Rect area, Action<int> content, string title)
    {
        ArgumentNullException.ThrowIfNull(content);
        Poll();
        if (_dragWindow == id)
        {
            if (Input.GetMouseButton(0)) area = new Rect(_pointer.X - _dragOffset.X, _pointer.Y - _dragOffset.Y, area.Width, area.Height);
            else _dragWindow = -1;
        }
        Add(new Element(area, title ?? "", FontSize, DefaultText, true, ElementKind.Window, CurrentClip));
        int outerWindow = _currentWindow;
        var outerRect = _currentWindowRect;
        _currentWindow = id;
        _currentWindowRect = area;
        var inner = new Rect(area.X + Spacing, area.Y + TitleHeight, Math.Max(0, area.Width - 2 * Spacing), Math.Max(0, area.Height - TitleHeight - Spacing));
        Groups.Push(Rent(inner, horizontal: false, Intersect(CurrentClip, area)));
        try { content(id); }
        finally
        {
            // Groups the content left open end with its window.
            while (Groups.Count > 0 && !Groups.Peek().IsArea) PopGroup();
            if (Groups.Count > 0) PopGroup();
            _currentWindow = outerWindow;
            _currentWindowRect = outerRect;
        }
        return area;
    }

    /// <summary>
    /// Inside a window: a press in <paramref name="area"/> (window coordinates, from its top-left corner)
    /// starts dragging the window; it follows the pointer until the button is released.
    /// </summary>
    public static void DragWindow(Rect area)
    {
        Poll();
        if (_currentWindow < 0 || _pressTaken || _pressAt is not { } at || !Input.GetMouseButtonDown(0)) return;
        var screen = new Rect(_currentWindowRect.X + area.X, _currentWindowRect.Y + area.Y, area.Width, area.Height);
        if (!Inside(Intersect(screen, _currentWindowRect), at)) return;
        _pressTaken = true;
        _dragWindow = _currentWindow;
        _dragOffset = at - new Vector2(_currentWindowRect.X, _currentWindowRect.Y);
    }

    /// <summary>Starts laying out controls top to bottom inside <paramref name="area"/>; end with <see cref="EndArea"/>.</summary>
    public static void BeginArea(Rect area)
    {
        Poll();
        Groups.Push(Rent(area, horizontal: false, Intersect(CurrentClip, area)));
    }

    public static void EndArea()
    {
        while (Groups.Count > 0 && !Groups.Peek().IsArea) PopGroup();
        if (Groups.Count > 0) PopGroup();
    }

    /// <summary>A group whose controls stack top to bottom; <paramref name="boxed"/> draws a box behind it.</summary>
    public static void BeginVertical(bool boxed = false) => BeginGroup(horizontal: false, boxed);

    public static void EndVertical() => EndGroup();

    /// <summary>A row: its controls go left to right.</summary>
    public static void BeginHorizontal(bool boxed = false) => BeginGroup(horizontal: true, boxed);

    public static void EndHorizontal() => EndGroup();

    /// <summary>
    /// A scroll view of <paramref name="height"/> pixels: what is laid out until <see cref="EndScrollView"/>
    /// is moved up by the returned position's y and clipped to the view. The wheel over it scrolls it,
    /// within its content's height.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, float height, bool boxed = false)
    {
        Poll();
        int key = _currentWindow * 1000 + _scrollViews++;
        var view = Allocate(0, height);
        if (boxed) Add(new Element(view, "", FontSize, DefaultText, true, ElementKind.Box, CurrentClip));
        var clip = Intersect(CurrentClip, view);
        if (Inside(clip, _pointer) && Input.MouseScrollDelta.Y != 0) scrollPosition.Y -= Input.MouseScrollDelta.Y * WheelStep;
        float content = ContentHeights.TryGetValue(key, out float known) ? known : 0;
        scrollPosition.Y = Math.Clamp(scrollPosition.Y, 0, Math.Max(0, content - view.Height + Spacing));
        scrollPosition.X = Math.Max(0, scrollPosition.X);
        var inner = new Rect(view.X + Spacing - scrollPosition.X, view.Y + Spacing - scrollPosition.Y, Math.Max(0, view.Width - 2 * Spacing), float.MaxValue);
        var scroll = Rent(inner, horizontal: false, clip);
        scroll.ScrollKey = key;
        Groups.Push(scroll);
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        if (Groups.Count == 0 || Groups.Peek().ScrollKey is not { } key) return;
        ContentHeights[key] = Groups.Peek().Cursor;
        PopGroup();
    }

    /// <summary>Empty space of <paramref name="pixels"/> along the group.</summary>
    public static void Space(float pixels) => Allocate(Groups.Count > 0 && Groups.Peek().Horizontal ? pixels : 0, Groups.Count > 0 && Groups.Peek().Horizontal ? 0 : pixels, advanceOnly: true);

    /// <summary>A laid-out label; its height fits its lines unless given.</summary>
    public static void LayoutLabel(string text, float height = 0)
    {
        text ??= "";
        var area = Allocate(-1, height > 0 ? height : LinesHeight(text));
        if (Visible(area)) Add(new Element(area, text, FontSize, Color, false, ElementKind.Label, CurrentClip));
    }

    /// <summary>A laid-out box with its text.</summary>
    public static void LayoutBox(string text, float height = 0)
    {
        text ??= "";
        var area = Allocate(0, height > 0 ? height : LinesHeight(text) + 2 * Spacing);
        if (Visible(area)) Add(new Element(area, text, FontSize, DefaultText, true, ElementKind.Box, CurrentClip));
    }

    /// <summary>A laid-out button; true in the frame it is clicked.</summary>
    public static bool LayoutButton(string text, float width = 0, float height = 0)
    {
        text ??= "";
        var area = Allocate(width, height > 0 ? height : FontSize + 12, natural: TakesNaturalWidth(width) ? MeasureWidth(text, FontSize) + 16 : 0);
        if (Visible(area)) Add(new Element(area, text, FontSize, Color, true, ElementKind.Button, CurrentClip));
        return Clicked(area);
    }

    /// <summary>A laid-out toggle; returns the value after this frame's click.</summary>
    public static bool LayoutToggle(bool value, string text, float width = 0, float height = 0)
    {
        text ??= "";
        float h = height > 0 ? height : FontSize + 12;
        var area = Allocate(width, h, natural: TakesNaturalWidth(width) ? MeasureWidth(text, FontSize) + h + 12 : 0);
        if (Clicked(area)) value = !value;
        if (Visible(area)) Add(new Element(area, text, FontSize, Color, false, ElementKind.Toggle, CurrentClip, value));
        return value;
    }

    /// <summary>
    /// The height left below the next control's place down to the bottom of the innermost window or
    /// area (or the screen), so that a control given it ends at that bottom; 0 when the controls
    /// already reach it.
    /// </summary>
    public static float RemainingHeight
    {
        get
        {
            Poll();
            if (Groups.Count == 0) return Device.ScreenHeight;
            var inner = Groups.Peek();
            float next = inner.Area.Y + (inner.Horizontal ? 0 : inner.Cursor);
            // Groups inside a window have no height of their own: the window's or area's bottom bounds them.
            foreach (var g in Groups)
                if (g.Area.Height < float.MaxValue / 2) return Math.Max(0, g.Area.Y + g.Area.Height - next);
            return Math.Max(0, Device.ScreenHeight - next);
        }
    }

    /// <summary>The pointer in GUI coordinates (from the top-left corner).</summary>
    public static Vector2 PointerPosition
    {
        get
        {
            Poll();
            return _pointer;
        }
    }

    /// <summary>What was asked for in the current frame, in call order; empty once the frame has passed.</summary>
    public static IReadOnlyList<Element> CurrentElements
    {
        get
        {
            if (_frame != Time.FrameCount) Elements.Clear();
            return Elements;
        }
    }

    /// <summary>
    /// Width of <paramref name="text"/>'s longest line at <paramref name="fontSize"/>, by the default font
    /// when one is packaged, else by an estimate (half the size for Latin letters, the whole size for
    /// wide characters).
    /// </summary>
    public static float MeasureWidth(string text, int fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        float widest = 0;
        // Line by line without splitting: a one-line text (every control's caption) is measured as it
        // stands, so a frame of measured controls allocates nothing.
        for (int start = 0; start <= text.Length;)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int stop = end > start && text[end - 1] == '\r' ? end - 1 : end;
            float w;
            if (MeasuringFont() is { } font)
            {
                string line = start == 0 && stop == text.Length ? text : text[start..stop];
                w = Measurer.GetPreferredWidth(line, TextGenerationSettings.For(font, fontSize, new Vector2(0, 0)));
            }
            else
            {
                w = 0;
                foreach (char c in text.AsSpan(start, stop - start)) w += c < 0x2E80 ? fontSize * 0.55f : fontSize;
            }
            widest = Math.Max(widest, w);
            start = end + 1;
        }
        return widest;
    }

    // A control takes its natural width only in a row and without a width of its own (see Allocate), so
    // its text is measured only then.
    private static bool TakesNaturalWidth(float width) => width <= 0 && Groups.Count > 0 && Groups.Peek().Horizontal;

    // Looked up once: without a packaged font every lookup would log again, so the estimate stands in
    // until the next reset.
    private static Font? MeasuringFont()
    {
        if (!_fontLooked)
        {
            _fontLooked = true;
            _font = Font.Default;
        }
        return _font is { IsDestroyed: false } ? _font : null;
    }

    /// <summary>Test hook: nothing to draw, no drag, no press, default tint and size.</summary>
    public static void Reset()
    {
        Elements.Clear();
        ClearGroups();
        ContentHeights.Clear();
        _frame = _pointerFrame = -1;
        _pressAt = null;
        _released = _pressTaken = false;
        _dragWindow = _currentWindow = -1;
        _scrollViews = 0;
        _font = null;
        _fontLooked = false;
        Color = DefaultText;
        FontSize = DefaultFontSize;
    }

    private static Rect? CurrentClip => Groups.Count > 0 ? Groups.Peek().Clip : null;

    private static float LinesHeight(string text) => (text.AsSpan().Count('\n') + 1) * (FontSize + 4) + 4;

    private static bool Visible(Rect area) => CurrentClip is not { } clip || Overlaps(clip, area);

    // Reads the pointer once a frame: where it went down, whether it came up, and who took the press.
    private static void Poll()
    {
        if (_pointerFrame == Time.FrameCount) return;
        _pointerFrame = Time.FrameCount;
        _pointer = new Vector2(Input.MousePosition.X, Device.ScreenHeight - Input.MousePosition.Y);
        _pressTaken = false;
        _scrollViews = 0;
        if (Input.GetMouseButtonDown(0)) _pressAt = _pointer;
        _released = Input.GetMouseButtonUp(0);
        if (!Input.GetMouseButton(0) && !_released) _pressAt = null;
        // Groups a caller left open last frame are not this frame's.
        ClearGroups();
    }

    private static bool Clicked(Rect area)
    {
        Poll();
        if (!_released || _pressTaken || _pressAt is not { } at || _dragWindow >= 0) return false;
        var hit = CurrentClip is { } clip ? Intersect(clip, area) : area;
        if (!Inside(hit, at) || !Inside(hit, _pointer)) return false;
        _pressTaken = true;
        return true;
    }

    private static void BeginGroup(bool horizontal, bool boxed)
    {
        Poll();
        var parent = Groups.Count > 0 ? Groups.Peek() : null;
        var start = parent is null ? new Rect(0, 0, Device.ScreenWidth, Device.ScreenHeight) : parent.NextOrigin();
        int boxIndex = -1;
        if (boxed)
        {
            boxIndex = CurrentElements.Count;
            Add(new Element(new Rect(start.X, start.Y, start.Width, 0), "", FontSize, DefaultText, true, ElementKind.Box, CurrentClip));
        }
        float pad = boxed ? Spacing : 0;
        var group = Rent(new Rect(start.X + pad, start.Y + pad, Math.Max(0, start.Width - 2 * pad), float.MaxValue), horizontal, CurrentClip);
        group.BoxIndex = boxIndex;
        group.Padding = pad;
        group.Nested = parent is not null;
        Groups.Push(group);
    }

    private static void EndGroup()
    {
        if (Groups.Count == 0 || Groups.Peek().IsArea || Groups.Peek().ScrollKey is not null) return;
        var group = Groups.Pop();
        FreeGroups.Push(group);
        float width = group.Horizontal ? group.Cursor : group.Area.Width;
        float height = (group.Horizontal ? group.RowHeight : group.Cursor) + 2 * group.Padding;
        if (group.BoxIndex >= 0 && group.BoxIndex < Elements.Count)
        {
            var box = Elements[group.BoxIndex];
            Elements[group.BoxIndex] = box with { Area = new Rect(box.Area.X, box.Area.Y, box.Area.Width, height) };
        }
        if (group.Nested) Allocate(group.Horizontal ? width + 2 * group.Padding : 0, height, advanceOnly: true);
    }

    // The next control's rectangle in the innermost group: without a width it fills a vertical group's
    // width, and in a row takes its natural width (a label, which has none, the rest of the row).
    private static Rect Allocate(float width, float height, bool advanceOnly = false, float natural = 0)
    {
        Poll();
        if (Groups.Count == 0) Groups.Push(Rent(new Rect(0, 0, Device.ScreenWidth, Device.ScreenHeight), horizontal: false, null));
        var g = Groups.Peek();
        Rect area;
        if (g.Horizontal)
        {
            float w = width > 0 ? width : natural > 0 ? natural : Math.Max(0, g.Area.Width - g.Cursor);
            area = new Rect(g.Area.X + g.Cursor, g.Area.Y, w, height);
            g.Cursor += w + (advanceOnly && width == 0 ? 0 : Spacing);
            g.RowHeight = Math.Max(g.RowHeight, height);
        }
        else
        {
            float w = width > 0 ? Math.Min(width, g.Area.Width) : g.Area.Width;
            area = new Rect(g.Area.X, g.Area.Y + g.Cursor, w, height);
            g.Cursor += height + (advanceOnly && height == 0 ? 0 : Spacing);
        }
        return area;
    }

    private static Rect Intersect(Rect? clip, Rect area)
    {
        if (clip is not { } c) return area;
        float x0 = Math.Max(c.X, area.X), y0 = Math.Max(c.Y, area.Y);
        float x1 = Math.Min(c.X + c.Width, area.X + area.Width), y1 = Math.Min(c.Y + c.Height, area.Y + area.Height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static bool Inside(Rect r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    private static bool Overlaps(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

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

    // Groups are reused from frame to frame: a list of a thousand rows opens a thousand of them.
    private static Group Rent(Rect area, bool horizontal, Rect? clip)
    {
        var g = FreeGroups.Count > 0 ? FreeGroups.Pop() : new Group();
        g.Area = area;
        g.Horizontal = horizontal;
        g.Clip = clip;
        g.Cursor = g.RowHeight = g.Padding = 0;
        g.BoxIndex = -1;
        g.Nested = false;
        g.ScrollKey = null;
        return g;
    }

    private static void PopGroup() => FreeGroups.Push(Groups.Pop());

    private static void ClearGroups()
    {
        while (Groups.Count > 0) PopGroup();
    }

    private sealed class Group
    {
        public Rect Area;
        public bool Horizontal;
        public Rect? Clip;
        public float Cursor;
        public float RowHeight;
        public int BoxIndex = -1;
        public float Padding;
        public bool Nested;
        public int? ScrollKey;

        // A window's or an area's own group: ended only by its window or EndArea.
        public bool IsArea => !Nested && ScrollKey is null;

        public Rect NextOrigin() => Horizontal
            ? new Rect(Area.X + Cursor, Area.Y, Math.Max(0, Area.Width - Cursor), 0)
            : new Rect(Area.X, Area.Y + Cursor, Area.Width, 0);
    }
}
