/*
 * Gives the engine a snapshot of pointer, wheel, buttons, held keys and typed text on each Poll. A
 * Script, when set, supplies the input instead, and only the screen size still comes from the
 * window. Otherwise Poll feeds the pointer first, then the keys found through the table from
 * BuildKeys together with the queued characters.
 */
using System.Numerics;
using System.Text;
using Engine;
using Raylib_cs;

namespace App.Presenter;

/// <summary>
/// Polls the window's mouse and keyboard into <see cref="Engine.Input"/> and keeps the device's screen
/// size current. raylib counts the pointer from the top; the engine counts it from the bottom.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// A key without a pair here is never reported as held, though its typed character still
    /// arrives.
    /// </summary>
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private readonly List<KeyCode> _held = new();
    private readonly StringBuilder _typed = new();

    /// <summary>Replaces the window's pointer and keyboard when set (<c>--input FILE</c>).</summary>
    public ScriptedInput? Script { get; init; }

    public void Poll()
    {
        // Set ahead of the script branch so scripted runs get the size too, and ahead of the
        // pointer flip, which reads ScreenHeight.
        Device.ScreenWidth = Raylib.GetScreenWidth();
        Device.ScreenHeight = Raylib.GetScreenHeight();
        if (Script is not null) { Script.Poll(); return; }
        // One bit per button: left and middle together give 1 + 4 = 5.
        int buttons = 0;
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) buttons |= 1;
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) buttons |= 2;
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) buttons |= 4;
        var top = Raylib.GetMousePosition();
        // With a height of 600, a pointer 10 from the top is fed as 590.
        Engine.Input.Feed(new Vector2(top.X, Device.ScreenHeight - top.Y), Raylib.GetMouseWheelMoveV(), buttons);

        // The same list is refilled and passed each time, so its contents last only until the next
        // Poll.
        _held.Clear();
        foreach (var (key, raylib) in Keys)
            if (Raylib.IsKeyDown(raylib)) _held.Add(key);
        _typed.Clear();
        // Several characters may be queued since the last Poll; zero means the queue is empty.
        // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, so those are skipped
        // without ending the loop.
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        Engine.Input.FeedKeys(_held, _typed.ToString());
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        // Relies on both enums numbering their letters consecutively: i = 2 pairs C with C. The
        // digit and function key loops need the same.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
