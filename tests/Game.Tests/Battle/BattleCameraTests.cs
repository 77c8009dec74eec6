/*
 * Drives the battle camera through fed pointer input and checks where it ends up. Rig builds a
 * camera with known limits, Drag plays a press, a move and a release over several frames, and
 * GroundAt finds the ground point to follow. Input takes effect only when a frame is stepped, so
 * each Feed is followed by Frames before anything is read.
 */
using System.Numerics;
using BrennBattle;
using Engine;

namespace Game.Tests.Battle;

/// <summary>The battle camera over a field of 20 × 10 units around the origin, looking down at 55°.</summary>
public sealed class BattleCameraTests : GameTestBase
{
    private static (Camera Camera, BattleCamera Rig) Rig()
    {
        var go = new SceneObject("Main Camera");
        go.Transform.EulerAngles = new Vector3(55, 0, 0);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 50;
        var rig = go.AddComponent<BattleCamera>();
        rig.minDistance = 4;
        rig.maxDistance = 18;
        rig.SetBounds(-10, -5, 10, 5);
        rig.LookAt(0, 0, 0, 10);
        // One frame lets the rig place the camera before a test reads its transform.
        Frames(1);
        return (camera, rig);
    }

    // The point of the ground (y = 0) seen at a screen position.
    private static Vector3 GroundAt(Camera camera, Vector2 screen)
    {
        var (origin, direction) = camera.ScreenPointToRay(screen);
        // Solves origin.Y + t * direction.Y = 0 for t. Straight ahead from distance 10 at 55°, the
        // height is about 8.19 and a unit direction falls 0.819, so t is 10. The ray must not run
        // level with the ground, or this divides by zero.
        return origin + direction * (-origin.Y / direction.Y);
    }

    private static void Drag(Vector2 from, Vector2 to, int frames)
    {
        // The press gets a frame of its own, so the drag starts from a known point before the
        // pointer moves.
        Input.Feed(from, Vector2.Zero, 1);
        Frames(1);
        for (int i = 1; i <= frames; i++)
        {
            // The cast avoids integer division, which would hold the pointer at the start until
            // the last step.
            Input.Feed(Vector2.Lerp(from, to, i / (float)frames), Vector2.Zero, 1);
            Frames(1);
        }
        Input.Feed(to, Vector2.Zero, 0);
        Frames(1);
    }

    [Theory]
    [InlineData(120, 0)]
    [InlineData(-90, 0)]
    [InlineData(0, 80)]
    [InlineData(0, -60)]
    [InlineData(70, 50)]
    public void A_drag_keeps_the_ground_under_the_pointer(float dx, float dy)
    {
        var (camera, rig) = Rig();
        var from = new Vector2(640, 360);
        var to = from + new Vector2(dx, dy);
        var grabbed = GroundAt(camera, from);

        Drag(from, to, 6);

        var seen = camera.WorldToScreenPoint(grabbed);
        float miss = Vector2.Distance(new Vector2(seen.X, seen.Y), to);
        // The allowed miss is 15% of the drag: 18 pixels for a move of 120.
        Assert.True(miss < 0.15f * new Vector2(dx, dy).Length(), $"The grabbed ground is seen at ({seen.X:0}, {seen.Y:0}), the pointer at {to}.");
        Assert.Equal(10f, rig.distance, 4);
        Assert.Equal(rig.focus - camera.Transform.Forward * 10, camera.Transform.Position);
    }

    [Fact]
    public void A_drag_stops_at_the_field_s_edge_and_a_release_ends_it()
    {
        var (camera, rig) = Rig();

        Drag(new Vector2(1200, 700), new Vector2(0, 0), 10);
        // Dragging left and down moves the focus towards positive x and z, where the bounds stop
        // it at their upper corner.
        Assert.Equal(new Vector3(10, 0, 5), rig.focus);

        // Moving the pointer without a press pans nothing.
        Input.Feed(new Vector2(600, 300), Vector2.Zero, 0);
        Frames(2);
        Assert.Equal(new Vector3(10, 0, 5), rig.focus);
        Assert.Equal(rig.focus - camera.Transform.Forward * 10, camera.Transform.Position);
    }

    /// <summary>
    /// From distance 10, one notch in gives 10 * 0.85 = 8.5 and one out gives 10 / 0.85 = 11.7647.
    /// Twenty notches overshoot and stop at 4 or 18.
    /// </summary>
    [Theory]
    [InlineData(1, 8.5f)]
    [InlineData(-1, 11.7647f)]
    [InlineData(20, 4f)]
    [InlineData(-20, 18f)]
    public void The_wheel_zooms_along_the_view_within_its_limits(float notches, float distance)
    {
        var (camera, rig) = Rig();
        var forward = camera.Transform.Forward;

        Input.Feed(new Vector2(640, 360), new Vector2(0, notches), 0);
        Frames(1);
        // The wheel is set back to zero so that the second frame does not zoom again.
        Input.Feed(new Vector2(640, 360), Vector2.Zero, 0);
        Frames(1);

        Assert.Equal(distance, rig.distance, 3);
        Assert.Equal(Vector3.Zero, rig.focus);
        Assert.True(Vector3.Distance(rig.focus - forward * rig.distance, camera.Transform.Position) < 1e-4f);
        // The view direction is kept: only the distance changes.
        Assert.Equal(forward, camera.Transform.Forward);
    }
}
