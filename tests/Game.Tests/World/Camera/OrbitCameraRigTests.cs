/*
 * Runs the orbit rigs in frames and compares their transforms with worked numbers. Rig<T> builds a
 * started rig at a chosen pose, and Pointer feeds one pointer state and runs one frame. A press, a
 * move and a release are therefore separate Pointer calls in that order, since drags and taps are
 * recognised from one frame to the next. Input is shared static state, so it is reset before a rig
 * is built and again on disposal.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;

namespace Game.Tests.World.Camera;

/// <summary>The orbit rigs of small scenes: drags, the scope circle, easing and the zoom with its pitch rule.</summary>
public sealed class OrbitCameraRigTests : GameTestBase
{
    public override void Dispose()
    {
        Input.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The pose is set before the component is added and the first frame runs, because the rig
    /// keeps its starting position as its target and its starting forward as the zoom direction.
    /// </summary>
    private static T Rig<T>(Vector3 at, float pitch = 50, float heading = 30) where T : OrbitCameraRig, new()
    {
        Input.Reset();
        var o = new SceneObject("rig");
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(pitch, heading, 0);
        var rig = o.AddComponent<T>()!;
        Frames(1);
        return rig;
    }

    private static void Pointer(Vector2 at, bool held, float wheel = 0)
    {
        Input.Feed(at, new Vector2(0, wheel), held ? 1 : 0);
        Frames(1);
    }

    /// <summary>
    /// The wheel moves the rig by wheel * 0.5 units along forward, and the new height then gives
    /// the pitch. From height 2.2 one notch sinks 0.766 * 0.5 = 0.383 to 1.817, so the pitch is 50
    /// - 0.183 * 18 = 46.71.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 2.6170f, 50f)]       // above 2 the pitch is 50
    [InlineData(2.2f, 1f, 1.8170f, 46.7056f)] // 50 + (2 - h) / -5 * 90
    [InlineData(1f, 2f, 0.2340f, 18.2112f)]
    [InlineData(0.5f, 4f, -1.0321f, 5f)]      // but at least 5
    [InlineData(1f, -2f, 1.7660f, 45.7888f)]  // out
    public void The_wheel_zooms_along_the_first_forward_and_the_pitch_follows_the_height(float height, float wheel, float expected, float pitch)
    {
        var rig = Rig<CameraControll>(new Vector3(4, height, -2));
        // Taken before the wheel turns, because the pitch rule tilts the rig afterwards. With
        // height 1 and wheel 2 the pitch falls to 18.21, and a further step along the new forward
        // would sink 0.156 instead of 0.383.
        var forward = rig.Transform.Forward;

        Pointer(new Vector2(600, 300), false, wheel);

        var p = rig.Transform.Position;
        Assert.Equal(expected, p.Y, 3);
        Assert.Equal(4 + forward.X * wheel * 0.5f, p.X, 4);
        Assert.Equal(pitch, rig.Transform.EulerAngles.X, 2);
        Assert.Equal(30f, rig.Transform.EulerAngles.Y, 2); // the heading stays

        // The next step still goes along the forward direction the rig started with.
        Pointer(new Vector2(600, 300), false, 1);
        Assert.Equal(expected + forward.Y * 0.5f, rig.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_scope_rig_zooms_by_three_tenths_and_taps_at_the_left_edge_zoom_a_step()
    {
        var scope = Rig<CameraControllScope>(new Vector3(0, 10, 0));
        float sin = MathF.Sin(50 * MathF.PI / 180);
        Pointer(new Vector2(600, 300), false, 1);
        // 0.15 is three tenths of the 0.5 that the plain rig moves per notch.
        Assert.Equal(10 - sin * 0.15f, scope.Transform.Position.Y, 4);

        var rig = Rig<CameraControll>(new Vector3(0, 10, 0));
        Pointer(new Vector2(100, 200), true);
        Pointer(new Vector2(100, 200), false); // lower half: out
        Assert.Equal(10 + sin * 0.5f, rig.Transform.Position.Y, 4);
        Pointer(new Vector2(100, 600), true);
        Pointer(new Vector2(100, 600), false); // upper half: in
        Assert.Equal(10f, rig.Transform.Position.Y, 4);
        Pointer(new Vector2(300, 600), true);
        Pointer(new Vector2(100, 600), true);
        Pointer(new Vector2(100, 600), false); // the end of a drag is no tap
        Assert.Equal(10f, rig.Transform.Position.Y, 4);
    }

    /// <summary>
    /// The circle's centre is (-15, 15). For (15, 55) the offset is (30, 40), 50 long; scaled by 40
    /// / 50 it becomes (24, 32), which gives (9, 47). The height passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(35f, 15f, 25f, 15f)]     // 50 units out along x: back to 40
    [InlineData(15f, 55f, 9f, 47f)]      // 50 units out along (3, 4)
    [InlineData(-15f, -25f, -15f, -25f)] // exactly 40: kept
    [InlineData(0f, 0f, 0f, 0f)]         // inside
    [InlineData(-15f, 15f, -15f, 15f)]   // the centre itself
    public void The_scope_keeps_the_target_within_40_units_of_its_centre(float x, float z, float ex, float ez)
    {
        var limited = CameraControllScope.InScope(new Vector3(x, 7, z));
        Assert.Equal(ex, limited.X, 4);
        Assert.Equal(7f, limited.Y);
        Assert.Equal(ez, limited.Z, 4);
    }

    [Fact]
    public void A_drag_moves_the_target_and_the_rig_at_once_and_the_scope_holds_it_at_its_edge()
    {
        var rig = Rig<CameraControllScope>(new Vector3(25, 10, 15), heading: 0);
        Pointer(new Vector2(300, 300), true);
        Pointer(new Vector2(200, 300), true); // 100 pixels left: 10 units to the rig's right, 50 from the centre
        Assert.Equal(new Vector3(25, 10, 15), rig.Transform.Position);
        // The drag goes on from the limited target: 25 - 10 = 15. Had the overshoot to 35 been
        // kept, coming back would end at 25.
        Pointer(new Vector2(300, 300), true); // and back: 10 units left
        Assert.Equal(15f, rig.Transform.Position.X, 4);

        var free = Rig<CameraControll>(new Vector3(25, 10, 15), heading: 0);
        Pointer(new Vector2(300, 300), true);
        Pointer(new Vector2(200, 300), true);
        Assert.Equal(35f, free.Transform.Position.X, 4);
    }

    [Fact]
    public void A_rig_moved_off_its_target_eases_back_by_a_tenth_a_frame_and_looks_at_its_centre()
    {
        var rig = Rig<CameraControll>(new Vector3(0, 10, 0));
        rig.Transform.Position = new Vector3(5, 10, 0);
        Frames(1);
        Assert.Equal(4.5f, rig.Transform.Position.X, 4);
        rig.Transform.Position = new Vector3(0.005f, 10, 0);
        Frames(1); // closer than the least step of 0.01: lands
        Assert.Equal(new Vector3(0, 10, 0), rig.Transform.Position);

        var centre = new SceneObject("centre");
        centre.Transform.Position = new Vector3(0, 0, 10);
        rig.center = centre.Transform;
        Frames(1);
        var toCentre = Vector3.Normalize(centre.Transform.Position - rig.Transform.Position);
        Assert.True(Vector3.Distance(toCentre, rig.Transform.Forward) < 1e-4f, $"forward {rig.Transform.Forward}");
    }
}
