using System.Numerics;

namespace Engine;

/// <summary>
/// The pointer as the game reads it this frame: position, wheel and buttons (0 left, 1 right,
/// 2 middle), with presses and releases that hold for exactly the frame they happened in.
/// The window's input source feeds it at the start of each frame; headless runs leave it idle.
/// </summary>
public static class Input
{
    private const int ButtonCount = 3;
    private static int _held, _pressed, _released;

    /// <summary>Pointer position in pixels from the top-left corner of the window.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame (y is the usual vertical wheel).</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>True while the button is held.</summary>
    public static bool GetMouseButton(int button) => IsSet(_held, button);

    /// <summary>True in the frame the button went down.</summary>
    public static bool GetMouseButtonDown(int button) => IsSet(_pressed, button);

    /// <summary>True in the frame the button went up.</summary>
    public static bool GetMouseButtonUp(int button) => IsSet(_released, button);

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

    /// <summary>Test hook: no buttons held, pointer at the origin.</summary>
    public static void Reset()
    {
        _held = _pressed = _released = 0;
        MousePosition = MouseScrollDelta = Vector2.Zero;
    }

    private static bool IsSet(int mask, int button) => button is >= 0 and < ButtonCount && (mask & (1 << button)) != 0;
}
