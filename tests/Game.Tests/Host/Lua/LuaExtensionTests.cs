/*
 * Checks LuaExtension from two sides: called directly from C#, and for many helpers again through
 * CS.LuaCore.LuaExtension in a real interpreter, where out parameters, arrays and errors have to
 * cross the boundary. The tests build their own scene objects, call the helpers and compare with
 * Near or by exact equality. On the Lua side Host() comes first, SetGlobal hands objects in,
 * DoString runs a chunk that leaves its results in globals, and Global reads them back. The ground
 * height outlives a test, so Dispose puts it back to 0.
 */
using System.Numerics;
using Engine;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Lua;

/// <summary>The Lua extension library on real scene objects, and reached from real Lua.</summary>
public class LuaExtensionTests : LuaTestBase
{
    /// <summary>
    /// The comparison is strict and a NaN fails it, because a NaN difference is not less than any
    /// tolerance.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the distance between the two points, so errors on several axes add up instead of
    /// being judged axis by axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Length() < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Lua numbers may arrive boxed as integers or as floating point; converting to double lets one
    /// assertion serve both.
    /// </summary>
    private static double Number(object? value) => Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Picks errors and exceptions out of the captured log in the order they were written, so a
    /// test can compare whole messages or require that there are none.
    /// </summary>
    private List<string> Errors() => Logged.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();

    public override void Dispose()
    {
        // The plane's height is static state changed by the ground plane test. Without this reset
        // a later test expecting the plane at 0 would get points at height 5.
        LuaExtension.ChangePhysicalGroundHeight(0);
        base.Dispose();
    }

    [Fact]
    public void The_batch_setters_are_not_offered_to_the_games_scripts()
    {
        Host();
        // Reaching for the unexposed class has to raise an error, which pcall turns into false.
        // The second chunk is the control: it looks up an exposed method the same way, so the
        // first result cannot come from a broken CS path.
        Env.DoString("ok, got = pcall(function() return CS.LuaCore.LuaCallUtils.SetTransPos end)", "chunk");
        Assert.Equal(false, Global("ok"));
        Env.DoString("ok = pcall(function() return CS.LuaCore.LuaExtension.SetPos end)", "chunk");
        Assert.Equal(true, Global("ok"));
    }

    // ---- transform access ----

    /// <summary>A child of a moved parent: local (1, 2, 3), Euler (10, 20, 30), scale (4, 5, 6); world = local + (10, 20, 30).</summary>
    private static Transform Subject()
    {
        // The parent is only moved, not turned or scaled, so the child's world angles equal its
        // local ones and its world position is (11, 22, 33). The false passed to SetParent keeps
        // local values as they are instead of preserving the world placement.
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 20, 30);
        var go = new SceneObject("Subject");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        go.Transform.LocalScale = new Vector3(4, 5, 6);
        return go.Transform;
    }

    /// <summary>
    /// One row per setter: the call, the property to read back and the full vector expected. World
    /// rows start from (11, 22, 33) and local ones from (1, 2, 3), so SetPosX to 7 gives (7, 22,
    /// 33) while SetLocalPosX gives (7, 2, 3). A key must contain Pos, Euler or Scale, as the test
    /// derives from it which values have to stay unchanged.
    /// </summary>
    private static readonly Dictionary<string, (Action<Transform> Set, Func<Transform, Vector3> Read, Vector3 Expected)> Setters = new()
    {
        ["SetPosX"] = (t => LuaExtension.SetPosX(t, 7), t => t.Position, new(7, 22, 33)),
        ["SetPosY"] = (t => LuaExtension.SetPosY(t, 7), t => t.Position, new(11, 7, 33)),
        ["SetPosZ"] = (t => LuaExtension.SetPosZ(t, 7), t => t.Position, new(11, 22, 7)),
        ["SetPosXnZ"] = (t => LuaExtension.SetPosXnZ(t, 7, 9), t => t.Position, new(7, 22, 9)),
        ["SetPos"] = (t => LuaExtension.SetPos(t, 7, 8, 9), t => t.Position, new(7, 8, 9)),
        ["SetLocalPosX"] = (t => LuaExtension.SetLocalPosX(t, 7), t => t.LocalPosition, new(7, 2, 3)),
        ["SetLocalPosY"] = (t => LuaExtension.SetLocalPosY(t, 7), t => t.LocalPosition, new(1, 7, 3)),
        ["SetLocalPosZ"] = (t => LuaExtension.SetLocalPosZ(t, 7), t => t.LocalPosition, new(1, 2, 7)),
        ["SetLocalPos"] = (t => LuaExtension.SetLocalPos(t, 7, 8, 9), t => t.LocalPosition, new(7, 8, 9)),
        ["SetLocalScale"] = (t => LuaExtension.SetLocalScale(t, 7, 8, 9), t => t.LocalScale, new(7, 8, 9)),
        ["SetLocalScaleY"] = (t => LuaExtension.SetLocalScaleY(t, 7), t => t.LocalScale, new(4, 7, 6)),
        ["SetLocalScaleXnZ"] = (t => LuaExtension.SetLocalScaleXnZ(t, 7, 9), t => t.LocalScale, new(7, 5, 9)),
        ["SetEulerX"] = (t => LuaExtension.SetEulerX(t, 40), t => t.EulerAngles, new(40, 20, 30)),
        ["SetEulerY"] = (t => LuaExtension.SetEulerY(t, 40), t => t.EulerAngles, new(10, 40, 30)),
        ["SetEulerZ"] = (t => LuaExtension.SetEulerZ(t, 40), t => t.EulerAngles, new(10, 20, 40)),
        ["SetLocalEuler"] = (t => LuaExtension.SetLocalEuler(t, 40, 50, 60), t => t.LocalEulerAngles, new(40, 50, 60)),
        ["SetLocalEulerX"] = (t => LuaExtension.SetLocalEulerX(t, 40), t => t.LocalEulerAngles, new(40, 20, 30)),
        ["SetLocalEulerY"] = (t => LuaExtension.SetLocalEulerY(t, 40), t => t.LocalEulerAngles, new(10, 40, 30)),
        ["SetLocalEulerZ"] = (t => LuaExtension.SetLocalEulerZ(t, 40), t => t.LocalEulerAngles, new(10, 20, 40)),
    };

    /// <summary>
    /// Only the names go to the theory; the delegates are looked up again inside the test. A new
    /// row in Setters thus becomes a new case by itself.
    /// </summary>
    public static TheoryData<string> SetterNames => new(Setters.Keys);

    [Theory]
    [MemberData(nameof(SetterNames))]
    public void Each_setter_replaces_what_it_names_and_keeps_everything_else(string name)
    {
        var t = Subject();
        // Taken before the setter runs. For SetLocalEulerX, whose name contains Euler, the
        // position and scale are then compared with this copy, and the angles are covered by the
        // expected vector.
        var before = (t.LocalPosition, t.LocalEulerAngles, t.LocalScale);
        var (set, read, expected) = Setters[name];
        set(t);
        Near(expected, read(t));
        // the two kinds of value the setter does not touch stay as they were
        if (!name.Contains("Pos")) Near(before.LocalPosition, t.LocalPosition);
        if (!name.Contains("Euler")) Near(before.LocalEulerAngles, t.LocalEulerAngles);
        if (!name.Contains("Scale")) Near(before.LocalScale, t.LocalScale);
    }

    [Fact]
    public void Getters_give_the_numbers_of_the_world_and_local_values_and_reach_Lua_as_several_results()
    {
        var t = Subject();
        // Exact equality holds here because the positions are sums of small whole numbers. The
        // angles below get a tolerance, since they are read back from a rotation.
        Assert.Equal((11f, 22f, 33f), (LuaExtension.GetPosX(t), LuaExtension.GetPosY(t), LuaExtension.GetPosZ(t)));
        Assert.Equal((1f, 2f, 3f), (LuaExtension.GetLocalPosX(t), LuaExtension.GetLocalPosY(t), LuaExtension.GetLocalPosZ(t)));
        Near(10, LuaExtension.GetEulerX(t), 1e-3f);
        Near(20, LuaExtension.GetEulerY(t), 1e-3f);
        Near(20, LuaExtension.GetLocalEulerY(t), 1e-3f);
        LuaExtension.GetPosXnZ(t, out float x, out float z);
        Assert.Equal((11f, 33f), (x, z));

        Host();
        Env.SetGlobal("t", t);
        // A C# method with out parameters gives Lua one result per parameter, so GetPos fills px,
        // py and pz in a single assignment. SetPosY runs after the reads, so the values captured
        // earlier are those of the untouched subject.
        Env.DoString("""
            local E = CS.LuaCore.LuaExtension
            px, py, pz = E.GetPos(t)
            lx, ly, lz = E.GetLocalPos(t)
            ex, ey, ez = E.GetLocalEuler(t)
            E.SetPosY(t, -1)
            moved = E.GetPosY(t)
            """, "chunk");
        Assert.Equal([11.0, 22.0, 33.0], new[] { Global("px"), Global("py"), Global("pz") }.Select(Number));
        Assert.Equal([1.0, 2.0, 3.0], new[] { Global("lx"), Global("ly"), Global("lz") }.Select(Number));
        Near(30, (float)Number(Global("ez")), 1e-3f);
        // The world height is what was set: with the parent at 20 the child's local y has to
        // become -21 for this to read -1.
        Assert.Equal(-1.0, Number(Global("moved")), 4);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Copies_resets_and_offsets()
    {
        // The subject sits under a parent at (10, 20, 30) while other has none, so a copy that
        // mixed up world and local positions would land in the wrong place.
        var t = Subject();
        var other = new SceneObject("Other").Transform;
        other.Position = new Vector3(-1, -2, -3);
        other.EulerAngles = new Vector3(0, 90, 0);
        other.LocalScale = new Vector3(2, 2, 2);

        LuaExtension.CopyPosEluerScale(t, other);
        Near(other.Position, t.Position);
        Near(other.EulerAngles, t.EulerAngles);
        Near(other.LocalScale, t.LocalScale);
        // The source is a second subject whose local position is (1, 2, 3) but whose world
        // position is (11, 22, 33); the next assertion tells the two apart.
        LuaExtension.CopyLocalPos(t, Subject());
        Near(new Vector3(1, 2, 3), t.LocalPosition);
        LuaExtension.SetLocalPosAndEuler(t, new Vector3(5, 6, 7), new Vector3(0, 45, 0));
        Near(new Vector3(5, 6, 7), t.LocalPosition);
        Near(new Vector3(0, 45, 0), t.LocalEulerAngles);
        // Local (5, 6, 7) plus the parent's (10, 20, 30) plus the offset (1, 1, 1). The offset is
        // added along the world axes: turned by the 45 degree yaw it would no longer be (1, 1, 1).
        Near(new Vector3(16, 27, 38), LuaExtension.GetTransPosOffset(t, 1, 1, 1));

        LuaExtension.ResetLocalTransform(t);
        // Exact comparison is possible as the reset leaves the plain zero, identity and one
        // values.
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (t.LocalPosition, t.LocalRotation, t.LocalScale));
        // A quarter turn about y takes forward (+z) to +x and therefore +x to -z.
        Near(new Vector3(0, 0, -1), LuaExtension.MultVector3(Rotation3.FromEuler(0, 90, 0), Vector3.UnitX));
        Assert.Throws<ArgumentNullException>(() => LuaExtension.GetPosX(null!));
    }

    // ---- directions ----

    [Fact]
    public void Directions_on_the_horizontal_plane()
    {
        var t = new SceneObject("Walker").Transform;
        // The direction need not have unit length: (3, 0, 4) has length 5 and ends up as (0.6, 0,
        // 0.8).
        LuaExtension.SetForward(t, 3, 0, 4);
        Near(new Vector3(0.6f, 0, 0.8f), t.Forward);
        LuaExtension.GetForwardXnZWithNormalized(t, out float nx, out float nz);
        Assert.Equal((0.6f, 0.8f), (MathF.Round(nx, 4), MathF.Round(nz, 4)));

        LuaExtension.SetForward(t, 0, 0, 0); // no direction: stays
        Near(new Vector3(0.6f, 0, 0.8f), t.Forward);

        // Looking straight up leaves no horizontal part to normalise. The answer below has to be
        // (0, 0), not the NaN that dividing by a zero length would give.
        LuaExtension.SetForward(t, 0, 1, 0);
        Near(Vector3.UnitY, t.Forward);
        LuaExtension.GetForwardXnZWithNormalized(t, out nx, out nz);
        Assert.Equal((0f, 0f), (nx, nz));

        // The walker stands at height 5 and the target is given by x and z alone. Expecting
        // exactly +z shows that the look stays level: aiming at a point of another height would
        // tilt the forward vector.
        t.Position = new Vector3(1, 5, 1);
        LuaExtension.LookAtXnZ(t, 1, 10);
        Near(Vector3.UnitZ, t.Forward);
        LuaExtension.SetForwardXnZ(t, -2, 0);
        Near(-Vector3.UnitX, t.Forward);
        LuaExtension.GetForwardXnZ(t, out float fx, out float fz);
        Near(-1, fx);
        Near(0, fz);
        // The point is 2 ahead in the walker's own space. Facing -x from (1, 1), that is (1 - 2,
        // 1) = (-1, 1) in the world.
        LuaExtension.TransformPointToXnZ(t, 0, 2, out float px, out float pz);
        Near(-1, px);
        Near(1, pz);
    }

    /// <summary>
    /// The target lies 5 away in the first three cases: a delta of 10 stops on it, 1 covers a fifth
    /// of the way to (0.6, 0.8), and -1 backs off by the same amount. In the last three, start and
    /// target coincide, so there is no direction and the point stays put even for a negative delta.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 4, 10, 3, 4)]
    [InlineData(0, 0, 3, 4, 1, 0.6, 0.8)]
    [InlineData(0, 0, 3, 4, -1, -0.6, -0.8)]
    [InlineData(2, 2, 2, 2, 1, 2, 2)]
    [InlineData(2, 2, 2, 2, -5, 2, 2)]
    [InlineData(2, 2, 2, 2, 0, 2, 2)]
    public void MoveTowardsV2_steps_by_delta_and_never_past_the_target(float fx, float fz, float tx, float tz, float delta, float ex, float ez)
    {
        LuaExtension.MoveTowardsV2(fx, fz, tx, tz, delta, out float x, out float z);
        Near(ex, x);
        Near(ez, z);
    }

    [Fact]
    public void RotateForwardXnZ_turns_the_horizontal_forward_by_at_most_delta()
    {
        var t = new SceneObject("Turret").Transform;
        t.EulerAngles = new Vector3(0, 90, 0); // facing +x
        // The step is in radians: 30 degrees from +x towards +z gives (cos 30, sin 30), about
        // (0.866, 0.5). The out values must also agree with the transform, which the call has
        // turned.
        LuaExtension.RotateForwardXnZ(t, 0, 1, MathF.PI / 6, out float rx, out float rz);
        Near(MathF.Cos(MathF.PI / 6), rx);
        Near(MathF.Sin(MathF.PI / 6), rz);
        Near(new Vector3(rx, 0, rz), t.Forward);

        // 60 degrees, about 1.05 radians, remain. A step of 10 would go round more than once if it
        // were not cut off at the target direction.
        LuaExtension.RotateForwardXnZ(t, 0, 1, 10, out rx, out rz);
        Near(0, rx);
        Near(1, rz);
        Near(Vector3.UnitZ, t.Forward);
    }

    // ---- UI rectangles ----

    [Fact]
    public void WorldRect_scales_the_size_delta_by_the_lossy_scale_and_places_it_by_the_pivot()
    {
        // The scales multiply down the chain: 2 * 0.5 = 1 across and 3 * 2 = 6 upwards. Unequal
        // axes make a swapped or forgotten factor show in the result.
        var root = new SceneObject("Root");
        root.Transform.LocalScale = new Vector3(2, 3, 1);
        var middle = new SceneObject("Middle");
        middle.Transform.SetParent(root.Transform, false);
        middle.Transform.LocalScale = new Vector3(0.5f, 2, 1);
        var go = new SceneObject("Panel");
        go.Transform.SetParent(middle.Transform, false);
        var rt = go.AddComponent<UIRect>();
        rt.SizeDelta = new Vector2(100, 40);
        rt.Pivot = new Vector2(0.25f, 1);
        go.Transform.Position = new Vector3(10, 20, 0);

        var r = LuaExtension.WorldRect(rt);
        // lossy scale (1, 6): w = 100, h = 240
        Near(10 - 100 * 0.25f, r.X);
        // A pivot of 1 in y is the top edge, so the rectangle hangs below the object's position:
        // 20 - 240 = -220 is its lower edge. Across, a quarter of the width lies left of 10,
        // giving -15.
        Near(20 - 240, r.Y);
        Near(100, r.Width);
        Near(240, r.Height);

        Host();
        Env.SetGlobal("rt", rt);
        // The rectangle comes to Lua as an object whose fields can be read by name; w and h are
        // globals so that the test can fetch them after the chunk ends.
        Env.DoString("local r = CS.LuaCore.LuaExtension.WorldRect(rt); w, h = r.Width, r.Height", "chunk");
        Near(100, (float)Number(Global("w")));
        Near(240, (float)Number(Global("h")));
    }

    [Fact]
    public void Rectangle_helpers_reset_and_set_what_they_name()
    {
        var go = new SceneObject("Panel");
        var rt = go.AddComponent<UIRect>();
        rt.SizeDelta = new Vector2(30, 40);
        // The depth of 7 is there to tell the helpers apart: SetAnchoredPos must keep it and
        // ResetAnchoredAndScale must clear it.
        rt.AnchoredPosition3D = new Vector3(5, 6, 7);
        go.Transform.LocalScale = new Vector3(2, 2, 2);

        LuaExtension.SetSizeDeltaX(rt, 11);
        LuaExtension.SetSizeDeltaY(rt, 12);
        Assert.Equal((11f, 12f), (LuaExtension.GetSizeDeltaX(rt), LuaExtension.GetSizeDeltaY(rt)));
        LuaExtension.SetAnchoredPos(rt, 1, 2);
        Assert.Equal(new Vector3(1, 2, 7), rt.AnchoredPosition3D);
        LuaExtension.ResetAnchoredAndScale(rt);
        // The size of 11 by 12 set above survives this reset, which covers only position and
        // scale.
        Assert.Equal((Vector3.Zero, Vector3.One, new Vector2(11, 12)), (rt.AnchoredPosition3D, go.Transform.LocalScale, rt.SizeDelta));
        // Moves the panel off zero again, so the next reset has a position as well as a size to
        // clear.
        LuaExtension.SetAnchoredPos(rt, 1, 2);
        LuaExtension.ResetAnchoredAndSize(go.Transform);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rt.AnchoredPosition, rt.SizeDelta));
        // The helper takes any Transform but needs a UIRect on its object. Assert.Throws wants
        // exactly ArgumentException; a derived type such as ArgumentNullException would fail.
        Assert.Throws<ArgumentException>(() => LuaExtension.ResetAnchoredAndSize(new SceneObject("Plain").Transform));
    }

    // ---- the ground plane and physics rays ----

    /// <summary>A camera at (0, 10, -10) looking at the origin, down 45 degrees.</summary>
    private static Camera Overview()
    {
        var go = new SceneObject("Camera");
        go.Transform.Position = new Vector3(0, 10, -10);
        go.Transform.EulerAngles = new Vector3(45, 0, 0);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Pixel position of the middle of a 1280 by 720 screen. The expected points depend on that
    /// size, because the pixel queries must agree with the viewport ones at (0.5, 0.5).
    /// </summary>
    private static readonly Vector3 Centre = new(640, 360, 0);

    [Fact]
    public void The_ground_plane_answers_under_the_screen_centre_before_and_after_it_moves()
    {
        var cam = Overview();
        Assert.True(LuaExtension.GetGroundPosByScreenPoint(cam, Centre, out float x, out float z));
        Near(0, x, 1e-3f);
        Near(0, z, 1e-3f);
        Assert.True(LuaExtension.GetGroundPointByViewportPos(cam, 0.5f, 0.5f, out x, out z));
        Near(0, z, 1e-3f);

        // From height 10 the ray now drops only 5 and, at 45 degrees, moves forward by the same
        // amount: z = -10 + 5 = -5. The three query forms below have to agree on that point.
        LuaExtension.ChangePhysicalGroundHeight(5);
        Assert.True(LuaExtension.GetGroundPointByScreenPoint(cam, Centre, out var point));
        Near(new Vector3(0, 5, -5), point);
        Assert.True(LuaExtension.GetGroundPointByScreenPos(cam, 640, 360, out point));
        Near(new Vector3(0, 5, -5), point);
        Assert.True(LuaExtension.GetGroundPointByViewportPos(cam, 0.5f, 0.5f, out x, out z));
        Near(-5, z, 1e-3f);

        // a point further up the screen lies further away on the plane
        Assert.True(LuaExtension.GetGroundDeltaByScreenPoint(cam, Centre, Centre + new Vector3(0, 100, 0), out var delta));
        // Both ends lie on the same plane, so the height difference is zero, and both screen
        // points share a column, so x does not change either.
        Assert.True(delta.Z > 0 && MathF.Abs(delta.X) < 1e-3f && MathF.Abs(delta.Y) < 1e-4f, delta.ToString());
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_camera_looking_up_gives_false_zeros_and_one_error_line_per_query()
    {
        var cam = Overview();
        // From above the plane a ray tilted upwards never meets it, so the queries below have no
        // answer to give.
        cam.Transform.EulerAngles = new Vector3(-30, 0, 0);

        Assert.False(LuaExtension.GetGroundPosByScreenPoint(cam, new Vector3(640.123f, 360, 0), out float x, out float z));
        Assert.Equal((0f, 0f), (x, z));
        // The message rounds to two decimals, 640.123 becoming 640.12, and leaves out the screen
        // point's z.
        Assert.Equal(["Not RayCast in ground, screenPoint: (640.12, 360.00)"], Errors());

        // Cleared between queries so that each count of error lines belongs to a single call.
        Logged.Clear();
        Assert.False(LuaExtension.GetGroundPointByViewportPos(cam, 0.5f, 0.5f, out x, out z));
        Assert.Equal((0f, 0f), (x, z));
        // Only the start and end of the line are compared, which leaves the ray direction's digits
        // out of the test.
        var line = Assert.Single(Errors());
        Assert.StartsWith("Not RayCast in ground, viewport:(0.50, 0.50, 0.00), dir:(", line);
        Assert.EndsWith(", planeDis:0", line);

        Logged.Clear();
        Assert.False(LuaExtension.GetGroundDeltaByScreenPoint(cam, Centre, Centre, out var delta));
        Assert.Equal(Vector3.Zero, delta);
        Assert.Single(Errors()); // the first failed query stops it
    }

    [Fact]
    public void GetRaycastPosY_probes_one_collider_from_high_above()
    {
        var terrain = new SceneObject("Terrain");
        // The box is 2 high around y = 2, so its top is at 3. It covers x and z from 3 to 7, which
        // holds the first probe at (5.5, 4) but not the one at (50, 50).
        terrain.Transform.Position = new Vector3(5, 2, 5);
        var ground = terrain.AddComponent<BoxCollider>();
        ground.size = new Vector3(4, 2, 4);
        // The roof hangs over the whole terrain with its top at 20.5. A ray cast against the
        // entire scene from above would stop there; the answer of 3 shows that only the given
        // collider is tested.
        var roof = new SceneObject("Roof");
        roof.Transform.Position = new Vector3(5, 20, 5);
        roof.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);

        Assert.True(LuaExtension.GetRaycastPosY(ground, 5.5f, 4, out float y));
        Near(3, y);
        Assert.False(LuaExtension.GetRaycastPosY(ground, 50, 50, out y));
        Assert.Equal(0, y);
    }

    /// <summary>
    /// Makes a cube with a collider centred on the position. With the default layer 0 it is seen by
    /// masks that include that layer, such as -1.
    /// </summary>
    private static SceneObject Box(string name, Vector3 position, int layer = 0, float size = 1)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().size = new Vector3(size);
        return go;
    }

    private static void NameLayers()
    {
        // The names are stored before Reload, as the reload is what makes LayerMask take them up.
        // Test code may then use "Terrain" for layer 8 and "Unit" for 9.
        Settings.Current.Set("physics.layers", "8=Terrain,9=Unit");
        LayerMask.Reload();
    }

    [Fact]
    public void Layer_raycasts_take_their_layer_and_answer_misses_with_zeros()
    {
        NameLayers();
        try
        {
            var cam = Overview();
            // The unit sits on the centre ray halfway to the ground box, so a cast that ignored
            // layers would stop at the unit.
            var unit = Box("Unit", new Vector3(0, 5, -5), layer: 9);
            Box("Ground", Vector3.Zero, layer: 8);

            Assert.True(LuaExtension.GetWorldPosByScreenPoint(cam, Centre, out float x, out float z));
            Near(0, x, 1e-3f);
            Assert.True(z < 0 && z > -1, z.ToString()); // the ground box's near face, not the unit in front of it
            Assert.True(LuaExtension.GetWorldPosByLayerName(cam, Centre, "Unit", out x, out float y, out z, out var hit));
            Assert.Same(unit.Transform, hit);
            // Along the centre ray y equals -z, so it enters the unit's cube at its upper front
            // edge, near height 5.5.
            Assert.True(y > 5);
            // A null name gives the ground box behind the unit, so it stands for the terrain layer
            // and not for all layers.
            Assert.True(LuaExtension.GetWorldPosByLayerName(cam, Centre, null, out _, out _, out _, out hit));
            Assert.Equal("Ground", hit.Name);
            // This point near the screen corner misses the unit. A miss gives zeros for the
            // position and the camera's own transform as the hit, so callers have to go by the
            // returned bool.
            Assert.False(LuaExtension.GetWorldPosByLayerName(cam, new Vector3(5, 5, 0), "Unit", out x, out y, out z, out hit));
            Assert.Equal((0f, 0f, 0f), (x, y, z));
            Assert.Same(cam.Transform, hit);
            // The casts leave debug lines behind; the test asks only that there are some.
            Assert.True(DebugLines.Count > 0);

            var (origin, dir) = cam.ScreenPointToRay(new Vector2(640, 360));
            Assert.True(LuaExtension.CheckScreenPointRaycastLayer(new Ray(origin, dir), "Unit"));
            // The ground box is on this ray too, yet the answer is false: the check concerns the
            // layer of the first object hit, not whether the layer occurs somewhere along the ray.
            Assert.False(LuaExtension.CheckScreenPointRaycastLayer(new Ray(origin, dir), "Terrain"));
            Assert.True(LuaExtension.PhysicsRaycast(new Ray(origin, dir), out var info));
            Assert.Same(unit.Transform, info.Transform);
        }
        finally { LayerMask.Reload(); }
    }

    [Fact]
    public void RaycastObjInScreen_casts_from_the_centre_for_two_NaN_coordinates_and_through_a_single_one()
    {
        var cam = Overview();
        var target = Box("Target", Vector3.Zero);
        // Lies well off the centre ray, so a hit on it would mean the ray went the wrong way.
        Box("Aside", new Vector3(30, 0, 0));

        // NaN in both x and y stands for the screen centre, and the mask -1 has all its bits set,
        // so no layer is excluded.
        Assert.True(LuaExtension.RaycastObjInScreen(cam, new Vector3(float.NaN, float.NaN, 0), -1, out var hit));
        Assert.Same(target.Transform, hit);
        Assert.True(LuaExtension.RaycastObjInScreen(cam, Centre, -1, out hit));
        Assert.Same(target.Transform, hit);
        // A single NaN is not replaced: the ray has no usable direction and the call reports a
        // miss with a null hit, without logging an error.
        Assert.False(LuaExtension.RaycastObjInScreen(cam, new Vector3(float.NaN, 360, 0), -1, out hit));
        Assert.Null(hit);
        // The boxes are on layer 0, so a mask holding just layer 7 finds nothing on the same ray
        // that hit before.
        Assert.False(LuaExtension.RaycastObjInScreen(cam, Centre, 1 << 7, out hit));
        Assert.Empty(Errors());
    }

    [Fact]
    public void SphereCastObjInScreen_gives_every_object_touched_or_only_the_camera()
    {
        var cam = Overview();
        Assert.False(LuaExtension.SphereCastObjInScreen(cam, Centre, 0.5f, -1, out var none));
        // A miss does not give an empty list but one entry, the camera's own transform, so the
        // list's length cannot tell a hit from a miss.
        Assert.Same(cam.Transform, Assert.Single(none));

        // Far is created before Near, while the result is expected with Near first: the order
        // follows distance from the camera, not creation. Near's cube begins at x = 0.3, which a
        // thin centre ray would miss and a sphere of radius 0.5 reaches.
        var far = Box("Far", Vector3.Zero);
        var near = Box("Near", new Vector3(0.8f, 5, -5));
        Assert.True(LuaExtension.SphereCastObjInScreen(cam, Centre, 0.5f, -1, out var touched));
        Assert.Equal([near.Transform, far.Transform], touched);

        Host();
        Env.SetGlobal("cam", cam);
        // Lua gets the bool first and the out array second. The array keeps its C# indexing, so
        // its first entry is list[0], and its size is read from Length.
        Env.DoString("""
            local found, list = CS.LuaCore.LuaExtension.SphereCastObjInScreen(cam, CS.System.Numerics.Vector3(640, 360, 0), 0.5, -1)
            hit, first, count = found, list[0].Name, list.Length
            """, "chunk");
        Assert.Equal((true, "Near", 2L), ((bool)Global("hit")!, (string)Global("first")!, Convert.ToInt64(Global("count"))));
    }

    // ---- objects, components, animators ----

    [Fact]
    public void GetChildrenContainName_walks_parent_before_children_depth_first()
    {
        var root = new SceneObject("Root_x");
        // Parents are set without keeping the world placement and children are added in call
        // order, which is the order the expected strings rely on.
        SceneObject Child(string name, SceneObject parent, bool active = true)
        {
            var go = new SceneObject(name);
            go.Transform.SetParent(parent.Transform, false);
            go.SetActive(active);
            return go;
        }
        var a = Child("A_x", root);
        var hidden = Child("Hidden_x", a, active: false);
        Child("Under_hidden_x", hidden);
        var b = Child("B", root);
        Child("x_C", b);
        Child("X_upper", root);
        Child("D_x", root);

        static string Names(List<Transform> list) => string.Join(" ", list.Select(t => t.Name));
        // Hidden_x is inactive, so its whole branch is left out, including Under_hidden_x. B does
        // not match but is still walked, which is how x_C is found, and X_upper fails because the
        // match is case sensitive.
        Assert.Equal("Root_x A_x x_C D_x", Names(LuaExtension.GetChildrenContainName(root.Transform, "x", false)));
        Assert.Equal("Root_x A_x Hidden_x Under_hidden_x x_C D_x", Names(LuaExtension.GetChildrenContainName(root.Transform, "x", true)));
        Assert.Equal("Root_x A_x B x_C X_upper D_x", Names(LuaExtension.GetChildrenContainName(root.Transform, "", false)));
        Assert.Equal("Hidden_x Under_hidden_x", Names(LuaExtension.GetChildrenContainName(hidden.Transform, "", true)));
        // The starting object obeys the same rule as its descendants: being inactive itself, it
        // ends the walk at once when inactive objects are not wanted.
        Assert.Empty(LuaExtension.GetChildrenContainName(hidden.Transform, "", false));
    }

    [Fact]
    public void IsNull_and_GetOrAddComponent_from_Lua()
    {
        var go = new SceneObject("Holder");
        var gone = new SceneObject("Gone");
        // Destroyed at once, since no frame runs before the checks. The C# reference remains
        // non-null, and IsNull must nevertheless treat the object as gone.
        EngineObject.DestroyImmediate(gone);
        Assert.True(LuaExtension.IsNull(null));
        Assert.True(LuaExtension.IsNull(gone));
        Assert.False(LuaExtension.IsNull(go));
        Assert.False(LuaExtension.IsNull("text"));

        Host();
        Env.SetGlobal("go", go);
        Env.SetGlobal("gone", gone);
        // The class table CS.Engine.UIRect serves as the type argument. The second call has to
        // return the component the first one added, which the count on the C# side confirms.
        Env.DoString("""
            local E = CS.LuaCore.LuaExtension
            first = E.GetOrAddComponent(go, CS.Engine.UIRect)
            second = E.GetOrAddComponent(go, CS.Engine.UIRect)
            same = first == second
            nilIsNull, goneIsNull, goIsNull = E.IsNull(nil), E.IsNull(gone), E.IsNull(go)
            """, "chunk");
        Assert.Single(go.GetComponents<UIRect>());
        Assert.Equal(true, Global("same"));
        Assert.Equal((true, true, false), ((bool)Global("nilIsNull")!, (bool)Global("goneIsNull")!, (bool)Global("goIsNull")!));
    }

    [Fact]
    public void Animator_floats_and_legacy_states_by_name()
    {
        var go = new SceneObject("Unit");
        var controller = new AnimatorController("Unit");
        // The parameter is declared on the controller before the animator uses it, so the name
        // Speed has a float to refer to.
        controller.Parameters.Add(new("Speed", AnimatorControllerParameterType.Float));
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        var player = go.AddComponent<Engine.Animation>();
        player.PlayAutomatically = false;
        var idle = new AnimationClip("Idle", [new AnimationCurve("", AnimatedProperty.PositionY, [new(0, 0), new(1, 1)])]);
        // The last key is at time 2, and that is where the walkLength of 2 read from Lua comes
        // from.
        var walk = new AnimationClip("Walk", [new AnimationCurve("", AnimatedProperty.PositionY, [new(0, 0), new(2, 1)])]);
        player.AddClip(idle, "Idle");
        player.AddClip(walk, "Walk");

        LuaExtension.SetFloatByLua(animator, "Speed", 2.5f);
        Assert.Equal(2.5f, LuaExtension.GetFloatByLua(animator, "Speed"));
        Assert.Equal(2.5f, animator.GetFloat("Speed"));
        Assert.Equal("Walk", LuaExtension.GetAnimationState(player, "Walk")!.Name);
        // A null name gives Idle, the clip added first, whereas an unknown name gives null.
        Assert.Equal("Idle", LuaExtension.GetAnimationState(player, null)!.Name);
        Assert.Null(LuaExtension.GetAnimationState(player, "Run"));
        Assert.Null(LuaExtension.GetAnimationState(null, "Walk"));

        Host();
        Env.SetGlobal("ani", animator);
        Env.SetGlobal("player", player);
        // The two helpers treat a missing object differently: GetAnimationState answers nil for a
        // nil player, while GetFloatByLua raises an error for a nil animator, which pcall catches.
        Env.DoString("""
            local E = CS.LuaCore.LuaExtension
            E.SetFloatByLua(ani, "Speed", 4)
            speed = E.GetFloatByLua(ani, "Speed")
            local s = E.GetAnimationState(player, "Walk")
            walkLength = s.Length
            missing = E.GetAnimationState(nil, "Walk") == nil
            ok, err = pcall(E.GetFloatByLua, nil, "Speed")
            """, "chunk");
        Assert.Equal(4.0, Number(Global("speed")));
        Assert.Equal(2.0, Number(Global("walkLength")));
        Assert.Equal(true, Global("missing"));
        Assert.Equal(false, Global("ok"));
    }

    [Fact]
    public void Destinations_and_playable_speeds()
    {
        var agent = new SceneObject("Agent").AddComponent<NavigationAgent>();
        var playable = new Playable();
        Host();
        Env.SetGlobal("agent", agent);
        Env.SetGlobal("playable", playable);
        // Lua's plain numbers become a vector for the agent and a double for the playable; the
        // results are checked on the C# objects afterwards.
        Env.DoString("""
            local E = CS.LuaCore.LuaExtension
            E.SetDestinationPos(agent, 1, 2, 3)
            E.SetPlayableSpeed(playable, 0.5)
            """, "chunk");
        Assert.Equal(new Vector3(1, 2, 3), agent.Destination);
        Assert.Equal(0.5, playable.Speed);
    }

    /// <summary>A Java object of the test's own: answers by method name and keeps the arguments it got.</summary>
    private sealed class Calculator() : JavaObject("com.example.Calculator")
    {
        public readonly List<object?[]> Args = new();

        protected override object? OnCall(string method, object?[] args)
        {
            // Recorded before the switch, so a call's position in Args matches its order even if
            // an earlier one threw.
            Args.Add(args);
            return method switch
            {
                "sum" => args.Sum(a => Convert.ToDouble(a, System.Globalization.CultureInfo.InvariantCulture)),
                "label" => "n=" + args.Length,
                "twin" => new Calculator(),
                "broken" => throw new InvalidOperationException("no"),
                _ => base.OnCall(method, args),
            };
        }
    }

    [Fact]
    public void Java_calls_take_a_Lua_array_of_arguments_and_give_the_typed_result()
    {
        var calculator = new Calculator();
        Host();
        Env.SetGlobal("calc", calculator);
        // Each call passes its arguments as one Lua table, which reaches OnCall as an array. The
        // long case adds 1 to 2147483648, already one beyond the largest int, so a result squeezed
        // through 32 bits would be wrong.
        Env.DoString("""
            local E = CS.LuaCore.LuaExtension
            i = E.CallInt(calc, "sum", {1, 2, 3})
            l = E.CallLong(calc, "sum", {2147483648, 1})
            f = E.CallFloat(calc, "sum", {0.5, 0.25})
            d = E.CallDouble(calc, "sum", {})
            s = E.CallString(calc, "label", {"a", "b"})
            o = E.CallAJO(calc, "twin", nil)
            ok = pcall(E.CallInt, nil, "sum", {})
            """, "chunk");
        Assert.Equal(6.0, Number(Global("i")));
        Assert.Equal(2147483649.0, Number(Global("l")));
        Assert.Equal(0.75, Number(Global("f")));
        Assert.Equal(0.0, Number(Global("d")));
        Assert.Equal("n=2", Global("s"));
        Assert.IsType<Calculator>(Global("o"));
        Assert.Equal(false, Global("ok"));
        // Counting from 0 in call order, index 4 is the label call and 5 the twin call, whose nil
        // argument table arrived as an empty array.
        Assert.Equal(["a", "b"], calculator.Args[4]);
        Assert.Empty(calculator.Args[5]);
    }

    [Fact]
    public void Java_call_failures_reach_the_Lua_caller_as_errors_with_the_class_and_method()
    {
        Host();
        Env.SetGlobal("calc", new Calculator());
        // try joins pcall's two results into one string, so a single pattern can check both that
        // the call failed and what it said. The three calls cover an unknown method, a method that
        // throws and a result of the wrong type.
        Env.DoString("""
            local E = CS.LuaCore.LuaExtension
            local function try(f, ...)
                local ok, err = pcall(f, ...)
                return tostring(ok) .. "|" .. tostring(err)
            end
            missing = try(E.CallInt, calc, "nothere", {})
            broken = try(E.CallString, calc, "broken", {})
            wrongType = try(E.CallInt, calc, "label", {})
            """, "chunk");
        // The .* leaves room for whatever text precedes the message, such as a position in the
        // chunk.
        Assert.Matches("^false\\|.*Java method com.example.Calculator.nothere not found", (string)Global("missing")!);
        Assert.Matches("^false\\|.*Java com.example.Calculator.broken failed: no", (string)Global("broken")!);
        Assert.Matches("^false\\|.*Java com.example.Calculator.label answered String, not Int32", (string)Global("wrongType")!);
    }

    // ---- images and gradients ----

    [Fact]
    public void The_four_gradient_keys_whatever_the_count_and_one_set_in_place()
    {
        // The argument does not set the number of keys: 10, 0 and 2 all give the same four times.
        // Alpha rises from 0 to 1 by 0.3, holds until 0.7 and falls back to 0 at 1.
        var alpha = LuaExtension.CreateGradientAlphaKeys(10);
        Assert.Equal([(0f, 0f), (1f, 0.3f), (1f, 0.7f), (0f, 1f)], alpha.Select(k => (k.Alpha, k.Time)));
        Assert.Equal(4, LuaExtension.CreateGradientAlphaKeys(0).Length);
        var colour = LuaExtension.CreateGradientColorKeys(2);
        Assert.Equal([0f, 0.3f, 0.7f, 1f], colour.Select(k => k.Time));
        Assert.Equal([0f, 1f, 1f, 0f], colour.Select(k => k.Color.A));
        Assert.All(colour, k => Assert.Equal((1f, 1f, 1f), (k.Color.R, k.Color.G, k.Color.B)));

        LuaExtension.SetGradientAlphaKeys(alpha, 2, 0.25f);
        Assert.Equal(0.25f, alpha[2].Alpha);
        // Four keys mean indices 0 to 3, so 4 is the first one outside.
        Assert.Throws<IndexOutOfRangeException>(() => LuaExtension.SetGradientAlphaKeys(alpha, 4, 1));

        Host();
        // The array stays a C# object while Lua holds it, so the change at index 1 is visible in
        // keys below, and counting starts at 0. Index 9 is out of range and must come back as a
        // Lua error.
        Env.DoString("""
            local E = CS.LuaCore.LuaExtension
            keys = E.CreateGradientAlphaKeys(3)
            E.SetGradientAlphaKeys(keys, 1, 0.5)
            ok, err = pcall(E.SetGradientAlphaKeys, keys, 9, 1)
            err = tostring(err)
            """, "chunk");
        var keys = (GradientAlphaKey[])Global("keys")!;
        Assert.Equal(0.5f, keys[1].Alpha);
        Assert.Equal(false, Global("ok"));
    }

    [Fact]
    public void RefreshColor_rebuilds_the_image_with_the_same_sprite_and_the_new_colour()
    {
        var image = new SceneObject("Icon").AddComponent<Image>();
        var sprite = new Sprite("Icon", new Texture("IconTex", 2, 2), new Rect(0, 0, 2, 2));
        // Assigned before the callback is registered, so this first sprite change is not counted.
        image.Sprite = sprite;
        int rebuilds = 0;
        image.RegisterDirtyMaterialCallback(() => rebuilds++); // a sprite change dirties the material as well as the vertices
        LuaExtension.RefreshColor(image, new Color(1, 0, 0, 0.5f));
        Assert.Same(sprite, image.Sprite);
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.Color);
        // Two notifications fit the sprite being taken off and put back, although the image ends
        // up with the very same sprite.
        Assert.Equal(2, rebuilds);
    }
}
