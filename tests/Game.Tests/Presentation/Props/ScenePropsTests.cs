/*
 * Checks scene behaviours by building small objects in code, stepping time with the inherited
 * Frames helper and comparing the resulting transforms, viewports, meshes or counters. Step
 * lengths are mostly powers of two, so elapsed time adds up without rounding and positions can
 * often be compared exactly. The shake switch, the shake time, the input state and the wall clock
 * are static, so the constructor and Dispose put them back around the tests. Rotations go through
 * AssertSameRotation, and simulated taps go through Touch, which feeds one pointer state and runs
 * one step.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Presentation.Props;

using Input = Engine.Input;

/// <summary>The scene props stepped on the fake clock: clock hands, curve flights, oscillators, shakes, keepers, painting and taps.</summary>
public sealed class ScenePropsTests : GameTestBase
{
    /// <summary>
    /// Freezes time at one instant. Reporting UTC as the local zone makes the local hour equal the
    /// hour given, so the expected hand angles do not depend on the time zone of the machine
    /// running the tests.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    /// <summary>
    /// The shake fields and the input state are static and outlive a test. Without this reset, a
    /// shake left running or a button left held would leak into the next scene.
    /// </summary>
    public ScenePropsTests()
    {
        ScreenShake.isshakeCamera = false;
        ScreenShake.shakeTime = 1.5f;
        Input.Reset();
    }

    /// <summary>
    /// Undoes the static state before the base class tears down its own. The wall clock is reset
    /// only here, so a fixed provider set by a test stays in force until that test ends.
    /// </summary>
    public override void Dispose()
    {
        WallClock.Reset();
        ScreenShake.isshakeCamera = false;
        Input.Reset();
        base.Dispose();
    }

    /// <summary>
    /// A quaternion and its negation describe the same rotation, hence the absolute value. For unit
    /// quaternions the threshold 0.99999 lets the two differ by about half a degree (2 *
    /// acos(0.99999) is roughly 0.51°).
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_clock_shows_half_past_two_from_the_moment_it_is_made()
    {
        WallClock.Provider = new FixedClock(new DateTimeOffset(2026, 5, 1, 14, 30, 40, TimeSpan.Zero));
        var hours = new SceneObject("Hours").Transform;
        var minutes = new SceneObject("Minutes").Transform;
        var o = new SceneObject("Clock");
        // The object is inactive while the component is added, so the hands are assigned before
        // the clock first runs. Activating it must then set the hands at once, because no frame is
        // stepped before the first assertions.
        o.SetActive(false);
        var clock = o.AddComponent<Clock>();
        clock.hoursTransform = hours;
        clock.minutesTransform = minutes;
        o.SetActive(true);

        // 14:30 is 2.5 hours past twelve, and 2.5 * 30° = 75°. Counted from midnight it is 14.5 *
        // 30° = 435°, one full turn more, so the next line passes for the same hand.
        AssertSameRotation(Rotation3.FromEuler(new Vector3(0, 0, -75)), hours.LocalRotation);
        AssertSameRotation(Rotation3.FromEuler(new Vector3(0, 0, -435)), hours.LocalRotation);
        // 30 minutes * 6° = 180°. The 40 seconds must not move this hand: they would add 4°, well
        // outside the tolerance.
        AssertSameRotation(Rotation3.FromEuler(new Vector3(0, 0, -180)), minutes.LocalRotation);
        // Replacing the provider shows that the time is read again on a later frame: 3 * 30° =
        // 90°.
        WallClock.Provider = new FixedClock(new DateTimeOffset(2026, 5, 1, 3, 0, 0, TimeSpan.Zero));
        Frames(1);
        AssertSameRotation(Rotation3.FromEuler(new Vector3(0, 0, -90)), hours.LocalRotation);
    }

    [Fact]
    public void A_curve_is_at_its_middle_parameter_after_half_the_time_and_runs_its_actions_once_on_arrival()
    {
        var o = new SceneObject("Arrow");
        var move = o.AddComponent<CurveMove>();
        int arrived = 0;
        Action count = () => arrived++;
        // The same delegate is added twice and then a null. The count of 1 on arrival shows that
        // the duplicate is dropped and the null is passed over.
        move.AddEvent(count);
        move.AddEvent(count);
        move.AddEvent(null);
        Vector3 from = Vector3.Zero, middle = new(5, 10, 0), end = new(10, 0, 0);
        move.SetPathPoints(from, middle, end, 2);

        // Four steps of 0.25 s are 1 s of a 2 s flight, so the parameter is 0.5. The quadratic
        // curve gives 0.25 * from + 0.5 * middle + 0.25 * end = (5, 5, 0).
        Frames(4, 0.25f);
        Assert.Equal(new Vector3(5, 5, 0), o.Transform.LocalPosition);
        Assert.Equal(CurveMove.GetCurvePoint(from, middle, end, 0.5f), o.Transform.LocalPosition);
        Assert.Equal(0, arrived);
        Frames(4, 0.25f);
        Assert.Equal(end, o.Transform.LocalPosition);
        Assert.Equal(1, arrived);
        Assert.False(move.moveStat);
        // Stepping on after arrival proves that the actions are not run again.
        Frames(4, 0.25f);
        Assert.Equal(1, arrived);
        // A parameter above 1 is held at the end point instead of running on past it.
        Assert.Equal(end, CurveMove.GetCurvePoint(from, middle, end, 7));
    }

    /// <summary>
    /// With a length of 2 the offset climbs to 2 in two seconds and falls back in two more, a
    /// period of 4 s. The rows sample the way out, the peak, the way back and the return.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1)]
    [InlineData(2.0f, 2)]
    [InlineData(3.0f, 1)]
    [InlineData(4.0f, 0)]
    public void The_ping_pong_mover_is_two_from_its_start_at_two_seconds_and_back_at_four(float seconds, float expected)
    {
        var o = new SceneObject("Bob");
        o.Transform.Position = new Vector3(3, 7, 1);
        var move = o.AddComponent<Rulemovement>();
        move.x_length = 2;
        move.y_length = 0;
        // A zero-length frame updates the mover once without advancing the clock, so the later
        // frames alone add up to the wanted time.
        Frames(1, 0);
        // 0.125 has an exact binary form, so the division is whole (3 / 0.125 = 24) and the cast
        // drops nothing.
        int frames = (int)(seconds / 0.125f);
        Frames(frames, 0.125f);
        Assert.Equal(seconds, Time.TimeSinceStart, 4);
        Assert.Equal(3 + expected, o.Transform.Position.X, 3);
        Assert.Equal(new Vector2(7, 1), new Vector2(o.Transform.Position.Y, o.Transform.Position.Z));
    }

    [Fact]
    public void Two_shakes_count_the_shared_time_down_together_and_put_the_viewports_back()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var a = new SceneObject("ShakeA").AddComponent<ScreenShake>();
        var b = new SceneObject("ShakeB").AddComponent<ScreenShake>();
        a.cam = [camera];
        // Both shakes move the same camera, and the null entry has to be passed over.
        b.cam = [camera, null];
        Frames(1);
        ScreenShake.isshakeCamera = true;

        float elapsed = 0, largest = 0;
        bool jittered = false;
        // The cap of 3 s ends the loop even if the switch is never cleared, so a failure shows up
        // as a failed range check and not as a hang.
        while (ScreenShake.isshakeCamera && elapsed < 3)
        {
            Frames(1, 0.01f);
            elapsed += 0.01f;
            var v = camera.Viewport;
            largest = Math.Max(largest, Math.Max(Math.Abs(v.X), Math.Abs(v.Y)));
            jittered |= v != Rect.Unit;
        }
        // Both components subtract from the one static time, so 1.5 s lasts about 0.75 s. The
        // margin of 0.02 allows for two steps of 0.01.
        Assert.InRange(elapsed, 0.73f, 0.77f);
        Assert.True(jittered);
        Assert.InRange(largest, 0.0001f, 0.005f);
        Assert.Equal(Rect.Unit, camera.Viewport);
        // The shared time is refilled when the shake ends, ready for the next one.
        Assert.Equal(1.5f, ScreenShake.shakeTime);
    }

    [Fact]
    public void Keepers_hold_the_world_rotation_and_rotators_turn_about_their_axes()
    {
        var parent = new SceneObject("Parent");
        // The turned parent makes the check meaningful: a child that merely followed it would face
        // 90° away from identity.
        parent.Transform.Rotation = Rotation3.FromEuler(new Vector3(0, 90, 0));
        var keep = new SceneObject("Keep");
        keep.Transform.SetParent(parent.Transform, false);
        keep.AddComponent<XKeepIdendity>();
        var look = new SceneObject("Look");
        look.Transform.SetParent(parent.Transform, false);
        var keepRotation = look.AddComponent<XKeepRotation>();
        var target = new SceneObject("Target");
        // The target lies straight along +Z from the looking object, so facing it means the
        // identity rotation in world space.
        target.Transform.Position = new Vector3(0, 0, 10);
        keepRotation.lookAt = target.Transform;
        var spin = new SceneObject("Spin");
        var rotate = spin.AddComponent<RotateObject>();
        rotate.Speed = 90;
        var wheel = new SceneObject("Wheel");
        // The wheel starts turned so that local and world axes differ. The expected product has
        // the 45° turn on the right, which means about the wheel's own Z axis.
        wheel.Transform.Rotation = Rotation3.FromEuler(new Vector3(0, 90, 0));
        wheel.AddComponent<AutoRotary>().vector = new Vector3(0, 0, 45);

        Frames(4, 0.25f);
        AssertSameRotation(Quaternion.Identity, keep.Transform.Rotation);
        AssertSameRotation(Quaternion.Identity, look.Transform.Rotation);
        AssertSameRotation(Rotation3.FromEuler(new Vector3(0, 90, 0)), spin.Transform.Rotation);
        AssertSameRotation(Rotation3.FromEuler(new Vector3(0, 90, 0)) * Rotation3.FromEuler(new Vector3(0, 0, 45)), wheel.Transform.Rotation);
        // With no target the keeper still undoes a rotation set from outside on the next frame.
        keepRotation.lookAt = null;
        look.Transform.Rotation = Rotation3.FromEuler(new Vector3(10, 0, 0));
        Frames(1);
        AssertSameRotation(Quaternion.Identity, look.Transform.Rotation);
    }

    [Fact]
    public void A_line_follows_its_two_bones()
    {
        var o = new SceneObject("Rope");
        var line = o.AddComponent<LineRenderer>();
        var rope = o.AddComponent<LineWithBone>();
        rope.Bone1 = new SceneObject("A").Transform;
        rope.Bone2 = new SceneObject("B").Transform;
        rope.Bone2.Position = new Vector3(1, 2, 3);
        Frames(1);
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(1));
        // Moving a bone after the line was set shows that the ends are read again on a later
        // frame. Bone1 feeds point 0 and Bone2 feeds point 1.
        rope.Bone1.Position = new Vector3(-4, 0, 0);
        Frames(1);
        Assert.Equal(new Vector3(-4, 0, 0), line.GetPosition(0));
    }

    /// <summary>
    /// Three vertices and no colours, so a colour array fits only if it has exactly three entries.
    /// </summary>
    private static Mesh Triangle() => new("Tri") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };

    [Fact]
    public void Painted_colours_go_to_a_stream_and_an_array_of_the_wrong_length_clears_its_colours()
    {
        var o = new SceneObject("Painted");
        var mesh = Triangle();
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = o.AddComponent<MeshRenderer>();
        var saved = new MeshVertexColor { _colors = [Color.White, new Color(1, 0, 0), new Color(0, 1, 0)] };
        var painting = o.AddComponent<PaintingData>();
        painting.savedColors = saved;
        Frames(1);

        var stream = Assert.IsType<Mesh>(renderer.AdditionalVertexStreams);
        // The colours go into a separate mesh handed to the renderer. The shared mesh stays
        // uncoloured, so other users of it would not be painted.
        Assert.NotSame(mesh, stream);
        Assert.Equal(saved._colors, stream.Colors);
        Assert.Empty(mesh.Colors);

        // One colour for three vertices does not fit. The array is still stored, in the saved
        // asset too, but the stream's colours are emptied and the same stream object is kept.
        painting.colors = [Color.White];
        Assert.False(painting.enforcedColorChannels);
        Assert.Empty(stream.Colors);
        Assert.Same(painting.colors, saved._colors);
        Assert.Same(stream, renderer.AdditionalVertexStreams);

        painting.colors = [Color.White, Color.White, Color.White];
        painting.colors = [new Color(0, 0, 1), Color.White, Color.White];
        Assert.True(painting.enforcedColorChannels);
        Assert.Equal(new Color(0, 0, 1), stream.Colors[0]);

        // Without a mesh or a renderer there is nothing to paint, and Apply returns null.
        Assert.Null(new SceneObject("Bare").AddComponent<PaintingData>().Apply(false));
    }

    [Fact]
    public void A_copy_of_a_painted_object_paints_a_stream_of_its_own_and_a_destroyed_one_lets_its_stream_go()
    {
        var o = new SceneObject("Painted");
        o.AddComponent<MeshFilter>().SharedMesh = Triangle();
        o.AddComponent<MeshRenderer>();
        var painting = o.AddComponent<PaintingData>();
        painting._colors = [Color.White, Color.White, Color.White];
        Frames(1);
        // The original already owns a stream when it is copied, which is when a copied reference
        // could leave both objects painting one mesh.
        var copy = SceneObject.Instantiate(o);
        Frames(1);
        var mine = painting.meshStream!;
        var theirs = copy.GetComponent<PaintingData>()!.meshStream!;
        Assert.NotSame(mine, theirs);
        copy.GetComponent<PaintingData>()!.colors = [new Color(1, 0, 0), Color.White, Color.White];
        Assert.Equal(Color.White, mine.Colors[0]);

        SceneObject.Destroy(copy);
        // The destroyed copy is cleaned up during this frame, and only its own stream may go with
        // it.
        Frames(1);
        Assert.True(theirs.IsDestroyed);
        Assert.False(mine.IsDestroyed);
    }

    /// <summary>
    /// Unlike the mesh renderer case, the colours are written into the shared mesh itself, so
    /// anything else using that mesh would see them.
    /// </summary>
    [Fact]
    public void A_skinned_mesh_takes_the_painted_colours_into_its_shared_mesh()
    {
        var o = new SceneObject("Skin");
        var mesh = Triangle();
        o.AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
        var painting = o.AddComponent<PaintingData>();
        painting._colors = [Color.White, Color.White, new Color(0, 0, 0)];
        var stream = painting.Apply(true)!;
        Assert.Equal(painting._colors, mesh.Colors);
        Assert.Equal(3, stream.VertexCount);
    }

    [Fact]
    public void A_tap_that_ends_on_its_own_collider_runs_the_action()
    {
        new SceneObject(TouchManager.ObjectName).AddComponent<TouchManager>();
        var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<TouchLayer>();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0, 0, 5);
        box.AddComponent<BoxCollider>();
        var tap = box.AddComponent<CustomTapGesture>();
        Assert.Same(tap.click, box.GetComponent<ReleaseGesture>());
        int tapped = 0;
        // No camera is passed, yet eveCamera must be set afterwards. The only camera in the scene
        // is the one tagged MainCamera.
        tap.SetCameraAndEvent(() => tapped++, null);
        Assert.NotNull(tap.eveCamera);
        Frames(1);

        var centre = new Vector2(640, 360);
        Touch(centre, true);
        Touch(centre, false);
        Assert.Equal(1, tapped);
        // Began on the box, ended beside it: the release is raised, but the ray misses.
        Touch(centre, true);
        Touch(centre + new Vector2(400, 0), false);
        Assert.Equal(1, tapped);
    }

    /// <summary>
    /// Press and release need a step each: feeding both before one step would leave only the last
    /// state to be seen.
    /// </summary>
    private static void Touch(Vector2 at, bool held)
    {
        Input.Feed(at, Vector2.Zero, held ? 1 : 0);
        Runtime.Step(1f / 60);
    }

    /// <summary>
    /// A record made from a point keeps that very object, while one made from a number keeps the
    /// number and has no point.
    /// </summary>
    [Fact]
    public void A_touch_point_record_keeps_what_it_was_made_with()
    {
        var t = new SceneObject("T").Transform;
        var point = new TouchPoint(3, new Vector2(1, 2));
        Assert.Same(point, new TouchpointInfo(t, point).TouchPoint);
        var numbered = new TouchpointInfo(t, 7);
        Assert.Equal(7, numbered.num);
        Assert.Same(t, numbered.Transform);
        Assert.Null(numbered.TouchPoint);
    }
}
