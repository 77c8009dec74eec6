using System.Numerics;

namespace Engine;

/// <summary>
/// The pointer and keyboard as the game reads them this frame: position, wheel and buttons (0 left,
/// 1 right, 2 middle), keys by <see cref="KeyCode"/>, and the text typed this frame, with presses and
/// releases that hold for exactly the frame they happened in. The window's input source (or a
/// scripted one) feeds it at the start of each frame; headless runs leave it idle.
/// </summary>
public static class Input
{
    private const int ButtonCount = 3;
    private static int _held, _pressed, _released;
    private static readonly HashSet<KeyCode> KeysHeld = new(), KeysPressed = new(), KeysReleased = new();

    /// <summary>Pointer position in pixels from the bottom-left corner of the window, as cameras and rects count.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame (y is the usual vertical wheel).</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>The characters typed this frame, in order.</summary>
    public static string InputString { get; private set; } = "";

    /// <summary>True while any key or button is held.</summary>
    public static bool AnyKey => KeysHeld.Count > 0 || _held != 0;

    /// <summary>True while the button is held.</summary>
    public static bool GetMouseButton(int button) => IsSet(_held, button);

    /// <summary>True in the frame the button went down.</summary>
    public static bool GetMouseButtonDown(int button) => IsSet(_pressed, button);

    /// <summary>True in the frame the button went up.</summary>
    public static bool GetMouseButtonUp(int button) => IsSet(_released, button);

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => KeysHeld.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => KeysPressed.Contains(key);

    /// <summary>True in the frame the key went up.</summary>
    public static bool GetKeyUp(KeyCode key) => KeysReleased.Contains(key);

    /// <summary>
    /// Records this frame's pointer state; <paramref name="buttonsHeld"/> has bit n set while button n
    /// is held. Presses and releases are the changes since the previous call. Called by the input source.
    /// </summary>
    public static void Feed(Vector2 mousePosition, Vector2 scrollDelta, int buttonsHeld)
    {
        buttonsHeld &= (1 << ButtonCount) - 1;
        _pressed = buttonsHeld & ~_held;
        _released = _held & ~buttonsHeld;
        _held = buttonsHeld;
        MousePosition = mousePosition;
        MouseScrollDelta = scrollDelta;
    }

    /// <summary>
    /// Records this frame's keyboard: the keys held now (presses and releases are the changes since
    /// the previous call) and the text typed. Called by the input source.
    /// </summary>
    public static void FeedKeys(IEnumerable<KeyCode> keysHeld, string typed)
    {
        ArgumentNullException.ThrowIfNull(keysHeld);
        var now = new HashSet<KeyCode>(keysHeld);
        KeysPressed.Clear();
        KeysReleased.Clear();
        foreach (var k in now) if (!KeysHeld.Contains(k)) KeysPressed.Add(k);
        foreach (var k in KeysHeld) if (!now.Contains(k)) KeysReleased.Add(k);
        KeysHeld.Clear();
        KeysHeld.UnionWith(now);
        InputString = typed ?? "";
    }

    /// <summary>Test hook: no buttons or keys held, pointer at the origin.</summary>
    public static void Reset()
    {
        _held = _pressed = _released = 0;
        MousePosition = MouseScrollDelta = Vector2.Zero;
        KeysHeld.Clear();
        KeysPressed.Clear();
        KeysReleased.Clear();
        InputString = "";
    }

    private static bool IsSet(int mask, int button) => button is >= 0 and < ButtonCount && (mask & (1 << button)) != 0;
}

/// <summary>The keys the game reads (names as the scripts use them).</summary>
public enum KeyCode
{
    None,
    Backspace, Tab, Return, Escape, Space, Delete,
    UpArrow, DownArrow, LeftArrow, RightArrow, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}
