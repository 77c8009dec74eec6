/*
 * Runs the world camera rig frame by frame and compares its transform, its two cameras and the
 * global render settings with worked values. Rig builds a started rig aimed at the ground origin
 * and stores its cameras in fields, so later checks read the cameras of the rig built last. Tests
 * drive it by direct calls or by Pointer, which feeds one input state and runs one frame; Settle
 * waits out a zoom step before the final height is read. Much of the arithmetic rests on the zoom,
 * the greatest height divided by the current one: 12288 / 100 = 122.88.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;

namespace Game.Tests.World.Camera;

/// <summary>The world map's camera rig: zoom steps, view ranges, the ground offset, drags, placement and its guards.</summary>
public sealed class WorldCameraControllTests : GameTestBase
{
    private const float Max = 12288;
    private Engine.Camera _camera = null!, _water = null!;

    public override void Dispose()
    {
        Input.Reset();
        base.Dispose();
    }

    private static float Rad(float degrees) => degrees * MathF.PI / 180;

    /// <summary>A rig at <paramref name="height"/> looking at the ground origin, its cameras as children; started.</summary>
    private WorldCameraControll Rig(float height, float pitch = 50, float heading = 0, float max = Max)
    {
        Input.Reset();
        var o = new SceneObject("rig");
        o.Transform.EulerAngles = new Vector3(pitch, heading, 0);
        // Distance back along the ground that puts the origin in the middle of the view: at height
        // 100 and pitch 50 it is 100 / 1.1918 = 83.9. At pitch 0 or 180 the view never meets the
        // ground and the tangent is almost zero, so the rig is placed at x = z = 0 instead.
        float d = MathF.Abs(MathF.Sin(Rad(pitch))) < 1e-3f ? 0 : height / MathF.Tan(Rad(pitch));
        o.Transform.Position = new Vector3(-d * MathF.Sin(Rad(heading)), height, -d * MathF.Cos(Rad(heading)));
        _camera = Child(o, "Main Camera");
        _water = Child(o, "Water Camera");
        var rig = o.AddComponent<WorldCameraControll>();
        rig.maxCameraHeight = max;
        rig.mainCamera = _camera;
        rig.mainWaterCamera = _water;
        Frames(1);
        return rig;
    }

    private static Engine.Camera Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<Engine.Camera>();
    }

    private static void Pointer(Vector2 at, bool held, float wheel = 0)
    {
        Input.Feed(at, new Vector2(0, wheel), held ? 1 : 0);
        Frames(1);
    }

    // Steps until the rig stops (a zoom step from 12288 takes a handful of frames at 60 a second).
    private static void Settle(WorldCameraControll rig)
    {
        // The cap of 600 frames turns a zoom that never ends into a failed assertion instead of a
        // hang. For a rig already at rest no frame runs here.
        for (int i = 0; i < 600 && rig.IsZooming(); i++) Frames(1);
        Assert.False(rig.IsZooming());
    }

    /// <summary>
    /// The lowest height is 12288 / 2048 = 6. Rows whose expected height equals the start are
    /// refused steps, and the test uses that equality to decide whether IsZooming should be true.
    /// </summary>
    [Theory]
    [InlineData(12288f, 1, 6144f)]   // in: half the height
    [InlineData(12288f, -1, 12288f)] // out refused at the greatest height
    [InlineData(6f, 1, 6f)]          // in refused at 12288 / 2048
    [InlineData(6144f, 0, 12288f)]   // 0 counts as out
    [InlineData(100f, -7, 200f)]     // only the sign counts
    [InlineData(100f, 5, 50f)]
    public void A_zoom_step_halves_or_doubles_the_height_along_the_view_axis(float height, int delta, float expected)
    {
        var rig = Rig(height);
        var centre = rig.GetLookAtCenter();

        rig.ChangeLevel(delta);
        Assert.Equal(expected != height, rig.IsZooming());
        Settle(rig);

        Assert.Equal(expected, rig.Transform.Position.Y, expected / 1e5f);
        // GetLookAtCenter gives the ground point as a Vector2 whose Y is the world z. It must not
        // shift, because the rig moves along its view axis.
        Assert.Equal(centre.X, rig.GetLookAtCenter().X, 2);
        Assert.Equal(centre.Y, rig.GetLookAtCenter().Y, expected / 1e5f);
    }

    [Fact]
    public void Twelve_heights_are_reachable_from_the_greatest()
    {
        var rig = Rig(Max);
        var heights = new List<float> { rig.Transform.Position.Y };
        // Eleven halvings lead from 12288 to 6, which with the start makes twelve heights; the
        // last two of the thirteen steps are refused and add nothing to the list.
        for (int i = 0; i < 13; i++)
        {
            rig.ChangeLevel(1);
            Settle(rig);
            float h = rig.Transform.Position.Y;
            if (MathF.Abs(h - heights[^1]) > 1e-3f) heights.Add(h);
        }
        Assert.Equal(Enumerable.Range(0, 12).Select(k => Max / (1 << k)), heights, new Near(1e-3f));
    }

    /// <summary>
    /// The ranges are 1600, 26000, 15360 and 22528 divided by the zoom. Height 100 has zoom 122.88,
    /// so the near plane is 13.02 and the fog starts at 125. At height 40 the far plane would be
    /// 26000 / 307.2 = 84.6 and is raised to 100.
    /// </summary>
    [Theory]
    [InlineData(100f, 13.0208f, 211.5885f, 125f, 183.3333f)]
    [InlineData(40f, 5.2083f, 100f, 50f, 73.3333f)]   // the far plane is held at 100
    [InlineData(12288f, 1600f, 26000f, 15360f, 22528f)]
    public void The_height_sets_both_cameras_clip_planes_and_the_fog_on_the_first_frame_and_after_MoveTo(
        float height, float near, float far, float fogStart, float fogEnd)
    {
        void Check()
        {
            Assert.Equal(near, _camera.NearClip, 3);
            Assert.Equal(far, _camera.FarClip, 2);
            Assert.Equal((_camera.NearClip, _camera.FarClip), (_water.NearClip, _water.FarClip));
            Assert.Equal(fogStart, RenderSettings.FogStartDistance, 2);
            Assert.Equal(fogEnd, RenderSettings.FogEndDistance, 2);
        }

        Rig(height);
        Check(); // the rig has not moved: its first frame set them

        // Starting at 777 gives other ranges first, so MoveTo has to replace them itself; no frame
        // runs before the check.
        var rig = Rig(777);
        rig.MoveTo(30, 40, height);
        Check();
        Assert.Equal(MathF.Min(height * 2, 30), QualitySettings.ShadowDistance);
    }

    [Fact]
    public void The_ranges_follow_the_height_while_a_zoom_step_moves()
    {
        var rig = Rig(100);
        rig.ChangeLevel(1);
        Frames(1);
        float h = rig.Transform.Position.Y;
        Assert.InRange(h, 50.001f, 99.999f);
        Assert.Equal(1600 / (Max / h), _camera.NearClip, 3);
        Assert.Equal(15360 / (Max / h), RenderSettings.FogStartDistance, 3);
        Settle(rig);
        Assert.Equal(62.5f, RenderSettings.FogStartDistance, 2);
    }

    /// <summary>
    /// The shadow distance is capped at 30: the third row gives (10 + 5 - 5) * 2 = 20, while the
    /// first would give 614.4.
    /// </summary>
    [Theory]
    [InlineData(307.2f, 5f, 5f, 30f)]   // zoom 40: the camera rises by the ground height
    [InlineData(614.4f, 5f, 0f, 30f)]   // zoom 20: too far to rise
    [InlineData(10f, 5f, 5f, 20f)]      // shadow distance = (height + offset - ground) * 2
    [InlineData(10f, -3f, 0f, 20f)]     // ground below 0 counts as 0
    [InlineData(100f, 0f, 0f, 30f)]
    public void The_ground_height_raises_the_camera_close_up_and_sets_the_shadow_distance(float height, float ground, float offset, float shadow)
    {
        Rig(height).RefreshCameraOffsetHeight(ground, true);

        // World up, seen from a rig pitched by 50 degrees, is (0, cos 50, -sin 50), so a vertical
        // rise has both a local Y and a local Z part. Moving along local Y alone would also push
        // the camera forward.
        var local = _camera.Transform.LocalPosition;
        Assert.Equal(0f, local.X);
        Assert.Equal(MathF.Cos(Rad(50)) * offset, local.Y, 4);
        Assert.Equal(-MathF.Sin(Rad(50)) * offset, local.Z, 4);
        Assert.Equal(offset, _camera.Transform.Position.Y - _camera.Transform.Parent!.Position.Y, 4); // straight up
        Assert.Equal(shadow, QualitySettings.ShadowDistance, 4);
    }

    [Fact]
    public void The_offset_eases_by_a_tenth_or_a_fortieth_while_following_and_snaps_at_the_end()
    {
        // Turns the local Y back into the vertical rise by dividing out cos 50. It reads the
        // field, so after a new Rig call it measures the new camera.
        float Offset() => _camera.Transform.LocalPosition.Y / MathF.Cos(Rad(50));

        var rig = Rig(100);
        rig.RefreshCameraOffsetHeight(5, false);
        // With false the call just sets the goal; the camera moves from the next frame on.
        Assert.Equal(0f, Offset());
        Frames(1);
        Assert.Equal(0.5f, Offset(), 4);
        Frames(1);
        Assert.Equal(0.95f, Offset(), 4);
        Frames(56); // the gap is 5 * 0.9^58 = 0.0109 > 0.01
        Assert.InRange(5 - Offset(), 0.0105f, 0.0113f);
        Frames(1);  // one more tenth
        Assert.InRange(5 - Offset(), 0.0095f, 0.0101f);
        Frames(1);  // then the snap
        Assert.Equal(5f, Offset(), 4);
        Assert.Equal(0f, _camera.Transform.Position.Y - rig.Transform.Position.Y - 5, 5);

        rig = Rig(100);
        rig.followTarget = new SceneObject("unit").Transform;
        rig.RefreshCameraOffsetHeight(5, false);
        Frames(1);
        Assert.Equal(0.125f, Offset(), 4);

        // A divisor of 1 or less would overshoot and swing away: the offset snaps instead.
        rig = Rig(100);
        rig.changeYSpeed = 0;
        rig.RefreshCameraOffsetHeight(5, false);
        Frames(1);
        Assert.Equal(5f, Offset(), 4);
    }

    /// <summary>
    /// A pixel is worth height * 0.003 units, so 100 pixels at height 50 are 15. The vertical row
    /// gives 15 * cos 50 = 9.6418.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 0f, -15f, 0f, 0f)]           // 100 pixels right: 15 units to the rig's left
    [InlineData(90f, 100f, 0f, 0f, 0f, 15f)]           // heading 90: its left is +z
    [InlineData(0f, 0f, 100f, 0f, 0f, -9.6418f)]       // up the screen: back along the ground, by cos(pitch)
    public void A_drag_at_height_50_moves_the_rig_at_once(float heading, float dx, float dy, float ex, float ey, float ez)
    {
        var rig = Rig(50, heading: heading);
        var start = rig.Transform.Position;
        Pointer(new Vector2(300, 300), true);
        Assert.Equal(start, rig.Transform.Position); // the first frame of a press has no previous position
        // Set between the press and the move, so that the drag itself has to drop the follow
        // target.
        rig.followTarget = new SceneObject("unit").Transform;
        Pointer(new Vector2(300 + dx, 300 + dy), true);

        var moved = rig.Transform.Position - start;
        Assert.Equal(ex, moved.X, 3);
        Assert.Equal(ey, moved.Y, 3);
        Assert.Equal(ez, moved.Z, 3);
        Assert.False(rig.IsZooming());
        Assert.Null(rig.followTarget);
        Pointer(new Vector2(300 + dx, 300 + dy), false);
        Frames(1);
        Assert.Equal(moved, rig.Transform.Position - start);
    }

    [Fact]
    public void MoveTo_keeps_the_height_looks_at_the_point_at_once_and_does_not_zoom()
    {
        var rig = Rig(80, pitch: 40, heading: 30);
        rig.MoveTo(120, -45);

        // No frame has run since MoveTo, so these values show that it takes effect within the
        // call.
        Assert.Equal(80f, rig.Transform.Position.Y, 4);
        Assert.Equal(120f, rig.GetLookAtCenter().X, 3);
        Assert.Equal(-45f, rig.GetLookAtCenter().Y, 3);
        Assert.True(rig.IsLookAtCenterChanged());
        Assert.False(rig.IsZooming());

        rig.MoveTo(0, 0, 20);
        Assert.Equal(20f, rig.Transform.Position.Y, 4);
        Frames(2);
        Assert.False(rig.IsLookAtCenterChanged()); // a still frame clears it
        Assert.Equal(0f, rig.GetLookAtCenter().Length(), 3);
    }

    [Fact]
    public void A_followed_object_is_recentred_every_frame_and_a_pan_moves_at_its_speed()
    {
        var rig = Rig(100);
        var unit = new SceneObject("unit");
        // The height of 3 must not enter the centring: aiming at it would put the ground point 3 /
        // tan 50 = 2.5 units further along z, outside the tolerance.
        unit.Transform.Position = new Vector3(40, 3, -20);
        rig.followTarget = unit.Transform;
        Frames(1);
        Assert.Equal(40f, rig.GetLookAtCenter().X, 3);
        Assert.Equal(-20f, rig.GetLookAtCenter().Y, 3);
        unit.Transform.Position = new Vector3(41, 3, -20);
        Frames(1);
        Assert.Equal(41f, rig.GetLookAtCenter().X, 3);

        rig = Rig(100);
        var start = rig.Transform.Position;
        // 60 units a second for 30 frames of 1/60 second is 30 units, along +x at heading 0.
        rig.MoveCamera(new Vector2(60, 0));
        Frames(30, 1f / 60);
        rig.MoveCamera(Vector2.Zero);
        Settle(rig);
        Assert.Equal(start.X + 30, rig.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(0.5f, 50f)]    // a trackpad's half notch still zooms in
    [InlineData(-0.25f, 200f)] // and out
    [InlineData(0f, 100f)]     // nothing turned, nothing happens
    [InlineData(3f, 50f)]      // one step per frame, whatever the size
    public void The_wheel_zooms_in_the_direction_it_was_turned_when_the_rig_rests(float wheel, float expected)
    {
        var rig = Rig(100);
        Pointer(new Vector2(300, 300), false, wheel);
        Settle(rig);
        Assert.Equal(expected, rig.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(1200f, 100f, false, 200f)] // right edge, lower half: out
    [InlineData(1200f, 500f, false, 50f)]  // right edge, upper half: in
    [InlineData(1200f, 360f, false, 50f)]  // half the height is the upper half
    [InlineData(1100f, 100f, false, 100f)] // not at the edge
    [InlineData(1200f, 100f, true, 100f)]  // a release that ended a drag is no tap
    public void A_tap_at_the_right_edge_is_a_zoom_step(float x, float y, bool drag, float expected)
    {
        var rig = Rig(100);
        var at = new Vector2(x, y);
        // The drag starts 40 pixels to the left and ends at the same point as the tap, so just the
        // movement sets them apart. It shifts the rig sideways and leaves its height at 100.
        Pointer(drag ? at - new Vector2(40, 0) : at, true);
        Pointer(at, true);
        Pointer(at, false);
        Settle(rig);
        Assert.Equal(expected, rig.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_press_that_begins_over_the_UI_neither_drags_nor_taps_the_map()
    {
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<PointerInputModule>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var panel = new SceneObject("panel");
        panel.Transform.SetParent(canvas.Transform, false);
        panel.AddComponent<Image>().RectTransform.Size = new Vector2(200, 200);
        // The screen is 1280 by 720 with the canvas origin in its middle: 640 + 540 = 1180 and 360
        // - 260 = 100. The panel covers x from 1080 to 1280 and y from 0 to 200.
        panel.Transform.LocalPosition = new Vector3(540, -260, 0); // around screen (1180, 100)
        var rig = Rig(100);
        var start = rig.Transform.Position;

        Pointer(new Vector2(1180, 100), true);
        Pointer(new Vector2(1100, 100), true);
        // This point is outside the panel, yet the press stays with the UI because it began there.
        Pointer(new Vector2(1000, 120), true);
        Assert.Equal(start, rig.Transform.Position);
        Pointer(new Vector2(1000, 120), false);
        Pointer(new Vector2(1180, 100), true); // a press and release over the panel at the edge
        Pointer(new Vector2(1180, 100), false);
        Settle(rig);
        Assert.Equal(start, rig.Transform.Position);

        Pointer(new Vector2(600, 500), true); // beside the panel the map drags again
        Pointer(new Vector2(700, 500), true);
        // At height 100 a drag of 100 pixels is 30 units, twice that at height 50.
        Assert.Equal(start.X - 30, rig.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(0f, 100f, 50f)]     // no greatest height
    [InlineData(Max, 0f, 50f)]      // on the ground
    [InlineData(Max, -20f, 50f)]    // below it
    [InlineData(Max, 100f, 0f)]     // looking along the ground
    [InlineData(Max, 100f, 180f)]
    [InlineData(0f, 0f, 0f)]
    public void Degenerate_settings_leave_everything_finite(float max, float height, float pitch)
    {
        var rig = Rig(height, pitch: pitch, max: max);
        // Both zoom directions, a move, the ground offset, a drag and the wheel are run with
        // settings where the zoom or the look-at distance would divide by zero or nearly so.
        rig.ChangeLevel(1);
        Frames(3);
        rig.ChangeLevel(-1);
        Frames(3);
        rig.MoveTo(10, 20);
        rig.RefreshCameraOffsetHeight(3, true);
        Pointer(new Vector2(300, 300), true, 1);
        Pointer(new Vector2(400, 250), true, -1);
        Pointer(new Vector2(400, 250), false);
        Frames(5);

        Assert.True(float.IsFinite(rig.Transform.Position.X) && float.IsFinite(rig.Transform.Position.Y) && float.IsFinite(rig.Transform.Position.Z),
            $"position {rig.Transform.Position}");
        Assert.True(float.IsFinite(rig.GetLookAtCenter().X) && float.IsFinite(rig.GetLookAtCenter().Y));
        foreach (float v in new[] { _camera.NearClip, _camera.FarClip, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance,
                     QualitySettings.ShadowDistance, _camera.Transform.LocalPosition.Y })
            Assert.True(float.IsFinite(v), $"{v}");
        Assert.True(_camera.NearClip > 0);
        // Start heights of zero or below are exempt. From height 100, a ChangeLevel(1) that was
        // carried out would have halved the height to 50.
        Assert.True(rig.Transform.Position.Y >= height - 1e-3f || height <= 0, "a refused step moved nothing");
        if (max <= 0 || pitch is 0f or 180f)
            Assert.Contains(Logged, l => l.Type == Engine.LogType.Warning && l.Message.StartsWith("WorldCameraControll on 'rig'"));
    }

    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        /// <summary>
        /// The tolerance grows with the value: 1e-3 allows about 12.3 at 12288 and 0.006 at 6.
        /// </summary>
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance * MathF.Max(1, MathF.Abs(a));
        /// <summary>
        /// Values that count as equal need equal hash codes, which cannot be derived from numbers
        /// compared with a tolerance, so the hash is constant.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
