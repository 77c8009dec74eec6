/*
 * Checks the static helpers of BrennBasicUtil, from vector maths and text parsing to spawning,
 * lookup, UI positions and lists, against expected values worked out by hand or by the engine. The
 * rotation tests use their own quaternion product, so an error in the library's maths cannot hide
 * in the expected value. Bad input is mostly answered with null, false or a zero vector, sometimes
 * with a log entry, and the tests fix which of these applies. Destroyed objects stay until the
 * frame ends, so such tests step a frame before they count.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;
using EngineLogType = Engine.LogType;

namespace Game.Tests.Framework;

public class BrennBasicUtilTests : GameTestBase
{
    /// <summary>
    /// Value lets a test see that a spawned copy carries the template's data.
    /// </summary>
    private sealed class Marker : Behaviour { public int Value; }

    /// <summary>
    /// Being abstract it can never be instantiated, which makes it the case of a proper component
    /// type that still cannot be added.
    /// </summary>
    private abstract class AbstractPart : Behaviour;

    // ---- quaternion maths written out by hand, independent of the library's products ----

    private static (float W, float X, float Y, float Z) Mul((float W, float X, float Y, float Z) a, (float W, float X, float Y, float Z) b) => (
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z,
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W);

    /// <summary>
    /// Dividing by 360 gives half the angle in radians, as a quaternion needs: 90 degrees become pi
    /// / 4. The axis must have unit length.
    /// </summary>
    private static (float W, float X, float Y, float Z) About(Vector3 axis, float degrees)
    {
        float h = degrees * MathF.PI / 360f;
        return (MathF.Cos(h), axis.X * MathF.Sin(h), axis.Y * MathF.Sin(h), axis.Z * MathF.Sin(h));
    }

    /// <summary>v rotated by Euler degrees: q = Y * X * Z, v' = q v q*.</summary>
    private static Vector3 RotateByHand(Vector3 v, Vector3 euler)
    {
        // Read from right to left, the turn about z acts first, then x, then y. Another order
        // changes the result once two of the angles are not zero.
        var q = Mul(Mul(About(Vector3.UnitY, euler.Y), About(Vector3.UnitX, euler.X)), About(Vector3.UnitZ, euler.Z));
        // The vector goes in as a quaternion with W = 0. The conjugate serves as the inverse
        // because q has unit length.
        var r = Mul(Mul(q, (0, v.X, v.Y, v.Z)), (q.W, -q.X, -q.Y, -q.Z));
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>
    /// Compares by distance, since the hand-written and the library maths round differently.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Length() < tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3, Vector3, Vector3> TransformCases => new()
    {
        { new(1, 0, 0), Vector3.Zero, new(0, 90, 0), new(2, 1, 1) },
        { new(1, 2, 3), new(5, -1, 2), new(30, 45, 60), Vector3.One },
        { new(-2, 0.5f, 4), new(0, 3, 0), new(90, 0, 0), new(1, 3, 0.5f) },
        { new(0, 1, 0), new(1, 1, 1), new(0, 0, 90), new(1, 1, 1) },
        { new(3, -1, 2), Vector3.Zero, new(-20, 200, 370), new(-1, 2, 4) },
        { new(1, 1, 1), new(2, 2, 2), Vector3.Zero, new(2, 2, 2) },
    };

    [Theory]
    [MemberData(nameof(TransformCases))]
    public void TransformVector_rotates_then_scales_then_moves(Vector3 v, Vector3 position, Vector3 euler, Vector3 scale)
    {
        // Scale multiplies the components after the turn, so it acts along the outer axes and not
        // along the vector's own.
        var expected = RotateByHand(v, euler) * scale + position;
        var actual = BrennBasicUtil.TransformVector(v, position, euler, scale);
        Near(expected, actual);
        // Going back divides by the scale, so the cases avoid a scale with a zero component.
        Near(v, BrennBasicUtil.InverseTransformVector(actual, position, euler, scale));
    }

    [Fact]
    public void A_quarter_turn_about_y_sends_x_to_minus_z_before_scaling()
    {
        var r = BrennBasicUtil.TransformVector(new Vector3(1, 0, 0), Vector3.Zero, new Vector3(0, 90, 0), new Vector3(2, 1, 1));
        // Scaling first would have given (0, 0, -2). After the turn x is 0, so the factor 2 on x
        // has nothing to act on.
        Near(new Vector3(0, 0, -1), r);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(-3, 2, -1)]
    [InlineData(0, 0, -1)]
    public void RotateVector_turns_forward_onto_the_axis_and_keeps_up_upright(float x, float y, float z)
    {
        var axis = new Vector3(x, y, z);
        // The axis gives a direction alone: its length is normalized away, and a forward vector of
        // length 1 stays at length 1.
        Near(Vector3.Normalize(axis), BrennBasicUtil.RotateVector(Vector3.UnitZ, axis));
        var right = BrennBasicUtil.RotateVector(Vector3.UnitX, axis);
        Assert.Equal(0, right.Y, 4); // no roll: right stays horizontal
        Assert.Equal(0, Vector3.Dot(right, axis), 4);
    }

    [Fact]
    public void RotateVector_about_a_zero_axis_leaves_the_vector()
    {
        // A zero axis has no direction to turn to, so the input must come back unchanged, without
        // NaN.
        Near(new Vector3(1, 2, 3), BrennBasicUtil.RotateVector(new Vector3(1, 2, 3), Vector3.Zero));
    }

    [Theory]
    [InlineData(0, 0, 1, null, 1, 0, 0)]
    [InlineData(0, 0, 1, -1f, -1, 0, 0)]
    [InlineData(2, 0, 1, null, -0.5f, 0, 1)]
    [InlineData(2, 0, 1, 1f, 0.5f, 0, -1)]
    public void GetVerticalDir_is_horizontal_and_at_right_angles(float dx, float dy, float dz, float? forwardX, float ex, float ey, float ez)
    {
        // The result is not normalized: (2, 0, 1) gives (-0.5, 0, 1), and 2 * -0.5 + 1 * 1 = 0
        // shows the right angle. A forward vector picks the side, so with +x the same input gives
        // (0.5, 0, -1).
        Vector3? forward = forwardX is { } f ? new Vector3(f, 0, 0) : null;
        var v = BrennBasicUtil.GetVerticalDir(new Vector3(dx, dy, dz), forward);
        Near(new Vector3(ex, ey, ez), v);
    }

    /// <summary>
    /// The cases fit atan2(y, x) - 90 + start in degrees: up is 0, and (3, 3) gives 45 - 90 = -45.
    /// A zero direction counts as angle 0, so a start of 10 ends at -80.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0)]
    [InlineData(0, -1, 0, -180)]
    [InlineData(1, 0, 0, -90)]
    [InlineData(-1, 0, 0, 90)]
    [InlineData(0, 0, 10, -80)]
    [InlineData(3, 3, 0, -45)]
    public void Turn2D_turns_about_z(float x, float y, float start, float zDegrees)
    {
        var obj = new SceneObject("arrow");
        BrennBasicUtil.Turn2D(obj.Transform, new Vector2(x, y), start);
        var expected = Rotation3.FromEuler(0, 0, zDegrees);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared; without it -180 against 180 degrees could fail.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, obj.Transform.LocalRotation)) > 0.99999f);
    }

    // ---- parsing ----

    [Theory]
    [InlineData("a,,b", new[] { "a", "", "b" })]
    [InlineData("alone", new[] { "alone" })]
    [InlineData("\"q,r\"", new[] { "\"q", "r\"" })]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void SplitCSV_splits_at_every_comma(string? line, string[]? pieces) => Assert.Equal(pieces, BrennBasicUtil.SplitCSV(line));

    /// <summary>
    /// Fewer than three numbers, or one that does not parse, give null as a whole. A fourth number
    /// is ignored, and spaces and exponents are accepted, so "3e1" is 30.
    /// </summary>
    [Theory]
    [InlineData("1,2", null)]
    [InlineData("1,2,x", null)]
    [InlineData("1,2,3,4", new[] { 1f, 2f, 3f })]
    [InlineData(" 1.5, -2 ,3e1", new[] { 1.5f, -2f, 30f })]
    [InlineData("", null)]
    public void GenV3ByString_reads_the_first_three_numbers(string text, float[]? xyz)
    {
        var v = BrennBasicUtil.GenV3ByString(text);
        Assert.Equal(xyz is null ? null : new Vector3(xyz[0], xyz[1], xyz[2]), v);
    }

    [Fact]
    public void Vector_conversions_and_double_arrays()
    {
        Assert.Null(BrennBasicUtil.GenV3ByDoubleArray(new[] { 1.0, 2.0 }));
        Assert.Null(BrennBasicUtil.GenV3ByDoubleArray(null));
        Assert.Equal(new Vector3(1, 2, 3), BrennBasicUtil.GenV3ByDoubleArray(new[] { 1.0, 2.0, 3.0, 4.0 }));
        // The ground plane is x and z: the 2D y becomes z, and the extra argument is the height.
        // The way back drops the height.
        Assert.Equal(new Vector3(1, 7, 2), BrennBasicUtil.V22V3(new Vector2(1, 2), 7));
        Assert.Equal(new Vector2(1, 3), BrennBasicUtil.V32V2(new Vector3(1, 2, 3)));
    }

    // ---- spawning and lookup ----

    [Fact]
    public void SpawnObject_places_the_copy_in_the_parents_space_unless_told_world_space()
    {
        var prefab = new SceneObject("unit");
        prefab.AddComponent<Marker>().Value = 4;
        var parent = new SceneObject("parent");
        // The parent is moved, scaled and turned, so a helper that ignored any of the three would
        // place the copy wrongly.
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);

        var local = BrennBasicUtil.SpawnObject(prefab, parent.Transform, new Vector3(1, 0, 0))!;
        Near(parent.Transform.TransformPoint(new Vector3(1, 0, 0)), local.Transform.Position);
        Assert.Same(parent.Transform, local.Transform.Parent);

        var rot = Rotation3.FromEuler(0, 45, 0);
        var world = BrennBasicUtil.SpawnObject(prefab, parent.Transform, new Vector3(1, 0, 0), rot, worldSpace: true)!;
        Near(new Vector3(1, 0, 0), world.Transform.Position);
        // The flag decides how the position is read. The rotation is compared with the local one,
        // although the parent itself is turned by 90 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, world.Transform.LocalRotation)) > 0.99999f);
        Assert.Equal(4, world.GetComponent<Marker>()!.Value);
    }

    [Fact]
    public void SpawnObject_of_no_template_logs_and_gives_nothing()
    {
        Assert.Null(BrennBasicUtil.SpawnObject((SceneObject?)null));
        Assert.Null(BrennBasicUtil.SpawnObject((Template?)null));
        // A missing prefab is reported at the plain log level, once per call, and the exact
        // comparison rules out further entries.
        Assert.Equal(new[] { (EngineLogType.Log, "Prefab is null"), (EngineLogType.Log, "Prefab is null") }, Logged);
    }

    [Fact]
    public void SpawnObjectWithComponent_destroys_a_copy_without_the_component()
    {
        var prefab = new SceneObject("plain");
        Assert.Null(BrennBasicUtil.SpawnObjectWithComponent<Marker>(prefab));
        // The rejected copy is gone after the frame step; counting earlier could still find it.
        Frames(1);
        // The match is by prefix, so a copy whose name merely extends the prefab's would be
        // counted too. The prefab itself is the one left.
        Assert.Single(Scene.RootObjects, o => o.Name.StartsWith("plain"));
        prefab.AddComponent<Marker>();
        Assert.NotNull(BrennBasicUtil.SpawnObjectWithComponent<Marker>(prefab));
    }

    [Fact]
    public void GetOrAddComponent_finds_or_adds_and_refuses_non_components()
    {
        var obj = new SceneObject("o");
        var added = BrennBasicUtil.GetOrAddComponent<Marker>(obj)!;
        // A component is accepted in place of its object, and the existing Marker is returned
        // instead of a second one.
        Assert.Same(added, BrennBasicUtil.GetOrAddComponent<Marker>(added));
        Assert.Same(added, BrennBasicUtil.GetOrAddComponent(obj, typeof(Marker)));
        Assert.Null(BrennBasicUtil.GetOrAddComponent<Marker>((SceneObject?)null));
        // A type that is no component is refused with null and a logged error, not with an
        // exception.
        Assert.Null(BrennBasicUtil.GetOrAddComponent(obj, typeof(string)));
        Assert.Contains((EngineLogType.Error, "The type String you want to add must be inherit from Stage Type : Component"), Logged);
        Assert.Null(BrennBasicUtil.GetOrAddComponent(obj, typeof(AbstractPart)));
        Assert.Null(BrennBasicUtil.GetOrAddComponent(null, typeof(Marker)));
    }

    [Fact]
    public void Lookups_by_name_walk_active_objects_depth_first_and_paths_read_from_the_top()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        var c = new SceneObject("C");
        c.Transform.SetParent(b.Transform);
        // Shares its name with the active C but is inactive and alone carries a Marker, so it
        // would show up if the lookup visited inactive objects.
        var hidden = new SceneObject("C");
        hidden.AddComponent<Marker>();
        hidden.Transform.SetParent(a.Transform);
        hidden.SetActive(false);

        Assert.Same(c.Transform, BrennBasicUtil.FindChildTrans(a.Transform, "C"));
        // The search starts with the given transform itself, not with its children.
        Assert.Same(a.Transform, BrennBasicUtil.FindChildTrans(a.Transform, "A"));
        // The active C has no Marker and the one that has it is inactive, so nothing is found.
        Assert.Null(BrennBasicUtil.GetComponentWithName<Marker>(a.Transform, "C"));
        Assert.Equal("A/B/C", BrennBasicUtil.GetPathString(c.Transform));
        Assert.Equal("A/B/C/tail", BrennBasicUtil.GetPathString(c.Transform, "tail"));
        Assert.Equal("", BrennBasicUtil.GetPathString(null));

        BrennBasicUtil.DestroyAllChildren(a.Transform);
        // Destruction waits for the end of the frame: both direct children, the inactive one
        // included, are still counted until then.
        Assert.Equal(2, a.Transform.ChildCount);
        Frames(1);
        Assert.Equal(0, a.Transform.ChildCount);
    }

    // ---- UI ----

    private sealed class StraightCamera(Vector3 position) : IScreenProjector
    {
        // Looks along +z from its position; one world unit is one pixel.
        public Vector3 WorldToScreenPoint(Vector3 p) => new(p.X - position.X, p.Y - position.Y, p.Z - position.Z);
        /// <summary>
        /// Undoes WorldToScreenPoint for x and y by adding the position back, then shoots straight
        /// along +z.
        /// </summary>
        public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 s) => (new Vector3(s.X, s.Y, 0) + position, Vector3.UnitZ);
    }

    [Fact]
    public void GetItemPosOnUI_gives_the_local_point_of_the_rectangle()
    {
        var canvas = new SceneObject("canvas");
        var rect = canvas.AddComponent<UIRect>();
        canvas.Transform.Position = new Vector3(100, 50, 0);
        canvas.Transform.LocalScale = new Vector3(2, 2, 1);
        // The offset from the canvas is divided by its scale: (120 - 100) / 2 = 10 and (40 - 50) /
        // 2 = -5.
        Assert.Equal(new Vector2(10, -5), BrennBasicUtil.GetItemPosOnUI(new Vector2(120, 40), rect));

        var cam = new StraightCamera(new Vector3(0, 0, -10));
        // This camera leaves x and y as they are, so the world point lands on the same pixel and
        // gives the same local point.
        Assert.Equal(new Vector2(10, -5), BrennBasicUtil.GetItemPosOnUI(new Vector3(120, 40, 30), cam, rect));
        Assert.Equal(Vector2.Zero, BrennBasicUtil.GetItemPosOnUI(new Vector3(1, 1, 1), null, rect));

        canvas.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // edge-on to the ray
        // A ray parallel to the rectangle's plane never meets it, and the answer is zero, the same
        // as for a missing camera.
        Assert.Equal(Vector2.Zero, BrennBasicUtil.GetItemPosOnUI(new Vector2(120, 40), rect));
    }

    [Fact]
    public void An_anchored_position_counts_from_the_parents_anchor_point()
    {
        var parent = new SceneObject("panel").AddComponent<UIRect>();
        parent.Size = new Vector2(200, 100);
        var child = new SceneObject("button").AddComponent<UIRect>();
        child.Transform.SetParent(parent.Transform, false);
        child.Anchor = new Vector2(1, 1);
        child.AnchoredPosition = new Vector2(-10, -5);
        // Anchor (1, 1) is the parent's upper corner, half its size from the middle: 100 - 10 = 90
        // and 50 - 5 = 45.
        Assert.Equal(new Vector3(90, 45, 0), child.Transform.LocalPosition);
        Assert.Equal(new Vector2(-10, -5), child.AnchoredPosition);
    }

    [Fact]
    public void DropDownAddOptions_appends_the_texts()
    {
        var drop = new SceneObject("d").AddComponent<DropDown>();
        // An option present beforehand shows that the helper adds to the list and does not replace
        // it.
        drop.AddOptions(new[] { "low" });
        BrennBasicUtil.DropDownAddOptions(drop, new List<string> { "mid", "high" });
        Assert.Equal(new[] { "low", "mid", "high" }, drop.Options.Select(o => o.Text));
    }

    [Fact]
    public void SetAnimatorOverride_sets_the_base_of_an_override_controller_only()
    {
        var over = new AnimatorOverrideController();
        var source = new AnimatorController("soldier");
        Assert.True(BrennBasicUtil.SetAnimatorOverride(over, source));
        Assert.Same(source, over.BaseController);
        // An override controller is not accepted as a base: the call still answers true, but the
        // base set before is cleared to null.
        Assert.True(BrennBasicUtil.SetAnimatorOverride(over, new AnimatorOverrideController()));
        Assert.Null(over.BaseController);
        Assert.False(BrennBasicUtil.SetAnimatorOverride(source, source));
        EngineObject.DestroyImmediate(over);
        // A destroyed target is refused like one of the wrong type, although the variable still
        // refers to it.
        Assert.False(BrennBasicUtil.SetAnimatorOverride(over, source));
        Assert.Equal(2, Logged.Count(l => l.Type == EngineLogType.Error));
    }

    [Fact]
    public void SetAnimatorOverride_in_the_editor_answers_true_at_once()
    {
        Device.Platform = RuntimePlatform.LinuxEditor;
        var over = new AnimatorOverrideController();
        Assert.True(BrennBasicUtil.SetAnimatorOverride(over, new AnimatorController()));
        // True does not mean that the base was set: in the editor the controller is left
        // untouched.
        Assert.Null(over.BaseController);
    }

    // ---- lists ----

    [Fact]
    public void TryAddUniqueItemToList_refuses_absent_and_duplicate_items()
    {
        var list = new List<string> { "a" };
        Assert.False(BrennBasicUtil.TryAddUniqueItemToList(list, "a"));
        Assert.False(BrennBasicUtil.TryAddUniqueItemToList(list, null!));
        Assert.False(BrennBasicUtil.TryAddUniqueItemToList(null, "b"));
        Assert.True(BrennBasicUtil.TryAddUniqueItemToList(list, "b"));
        Assert.Equal(new[] { "a", "b" }, list);
        // Just the duplicate leaves a warning; a null item and a null list are refused silently.
        Assert.Equal(new[] { (EngineLogType.Warning, "item duplicated a") }, Logged);
    }

    [Fact]
    public void RemoveListItem_removes_every_match()
    {
        var list = Enumerable.Range(0, 10).ToList();
        // Takes out 0, 3, 6 and 9, and the rest keep their order.
        BrennBasicUtil.RemoveListItem(list, n => n % 3 == 0);
        Assert.Equal(new[] { 1, 2, 4, 5, 7, 8 }, list);
    }

    [Fact]
    public void Shuffle_permutes_and_leaves_short_lists_alone()
    {
        var one = new List<int> { 7 };
        BrennBasicUtil.Shuffle(one);
        Assert.Equal(new[] { 7 }, one);
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var list = new List<int> { 1, 2, 3 };
            BrennBasicUtil.Shuffle(list);
            // Sorting the result shows that no item was lost or doubled.
            Assert.Equal(new[] { 1, 2, 3 }, list.Order());
            seen.Add(string.Join(",", list));
        }
        // Three items have 3! = 6 orders. With an even shuffle the chance that 200 rounds miss one
        // is about 6 * (5/6)^200, far below one in a billion, so the test is stable in practice.
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void GetCurrentTimeStamp_counts_local_milliseconds_since_1970()
    {
        // Built on local time, not UTC, to match the helper; the two readings around the call
        // bound the stamp without a fixed tolerance.
        long before = (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalMilliseconds;
        long stamp = BrennBasicUtil.GetCurrentTimeStamp();
        long after = (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalMilliseconds;
        Assert.InRange(stamp, before, after);
    }
}
