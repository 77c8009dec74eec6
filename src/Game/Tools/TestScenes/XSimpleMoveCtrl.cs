using System.Numerics;
using Engine;

namespace TestScenes;

/// <summary>Moves a target along the world axes with six on-screen buttons (Q W E / A S D), or from an outside driver.</summary>
public class XSimpleMoveCtrl : Behaviour
{
    public SceneObject? target;
    public float move_speed = 10f;
    public bool SelfUpdate = true;
    /// <summary>The buttons' font size.</summary>
    public int btnStyle = 40;
    public bool moving_f, moving_b, moving_l, moving_r, moving_u, moving_d;

    protected override void Update()
    {
        if (SelfUpdate) RefreshUI(btnStyle);
        ApplyMoveSpeed(0);
    }

    /// <summary>Clears the six flags and draws the buttons at the lower left; a clicked button sets its flag.</summary>
    public void RefreshUI(int style)
    {
        moving_f = moving_b = moving_l = moving_r = moving_u = moving_d = false;
        float upper = Device.ScreenHeight - 200, lower = Device.ScreenHeight - 100;
        moving_u = ImmediateGui.Button(new Rect(0, upper, 100, 100), "Q", style);
        moving_f = ImmediateGui.Button(new Rect(100, upper, 100, 100), "W", style);
        moving_d = ImmediateGui.Button(new Rect(200, upper, 100, 100), "E", style);
        moving_l = ImmediateGui.Button(new Rect(0, lower, 100, 100), "A", style);
        moving_b = ImmediateGui.Button(new Rect(100, lower, 100, 100), "S", style);
        moving_r = ImmediateGui.Button(new Rect(200, lower, 100, 100), "D", style);
    }

    /// <summary>Moves the target by the set flags; a time of 0 means this frame's.</summary>
    public void ApplyMoveSpeed(float deltaTime)
    {
        if (target is null) return;
        float step = move_speed * (deltaTime == 0 ? Time.DeltaTime : deltaTime);
        var move = Vector3.Zero;
        if (moving_f) move.Z += step;
        else if (moving_b) move.Z -= step;
        if (moving_u) move.Y += step;
        else if (moving_d) move.Y -= step;
        if (moving_l) move.X -= step;
        else if (moving_r) move.X += step;
        if (move != Vector3.Zero) target.Transform.Position += move;
    }
}
