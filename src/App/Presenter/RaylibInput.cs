using Engine;
using Raylib_cs;

namespace App.Presenter;

/// <summary>Polls the window's mouse into <see cref="Engine.Input"/> and keeps the device's screen size current.</summary>
internal sealed class RaylibInput : IInputSource
{
    public void Poll()
    {
        int buttons = 0;
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) buttons |= 1;
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) buttons |= 2;
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) buttons |= 4;
        Engine.Input.Feed(Raylib.GetMousePosition(), Raylib.GetMouseWheelMoveV(), buttons);
        Device.ScreenWidth = Raylib.GetScreenWidth();
        Device.ScreenHeight = Raylib.GetScreenHeight();
    }
}
