using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// The primary pointer as the map camera rigs read it: how far a press on the map moved since the
/// previous frame, and whether a release ended a tap. Positions are <see cref="Input.MousePosition"/>'s,
/// counted from the bottom left of the window (the window's input flips raylib's top-down rows once,
/// in App.Presenter.RaylibInput), so no rig converts anything itself.
/// <para>A press that begins over the UI belongs to the UI: it neither drags the map nor taps it. A
/// release taps only when its press never moved the view.</para>
/// </summary>
internal struct RigPointer
{
    /// <summary>The lowest float: there is no previous pointer position.</summary>
    public const float NoPosition = float.MinValue;

    public float lastMouseX, lastMouseY;
    private bool _mapPress, _dragged;

    public RigPointer()
    {
        lastMouseX = lastMouseY = NoPosition;
    }

    /// <summary>
    /// Reads this frame's pointer. <paramref name="move"/> is the movement in pixels while a press on
    /// the map is held (zero on its first frame); <paramref name="tap"/> is true in the frame a press on
    /// the map that did not drag is released, at <paramref name="at"/>.
    /// </summary>
    public void Read(out Vector2 move, out bool tap, out Vector2 at)
    {
        move = Vector2.Zero;
        tap = false;
        at = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            _mapPress = EventSystem.Current?.IsPointerOverGameObject() != true;
            _dragged = false;
        }
        if (Input.GetMouseButton(0) && _mapPress)
        {
            if (lastMouseX != NoPosition && lastMouseY != NoPosition)
                move = new Vector2(at.X - lastMouseX, at.Y - lastMouseY);
            lastMouseX = at.X;
            lastMouseY = at.Y;
            if (move != Vector2.Zero) _dragged = true;
            return;
        }
        lastMouseX = lastMouseY = NoPosition;
        if (Input.GetMouseButtonUp(0)) tap = _mapPress && !_dragged;
        if (!Input.GetMouseButton(0)) _mapPress = false;
    }
}
