/*
 * Calls the batch setters of LuaCallUtils, which walk a list of transforms with a vector and a
 * selector for each, and checks the transforms afterwards. The selector decides which components
 * come from the vector; the others keep their current value. One theory runs five setters through
 * the same table of selectors, and the other tests cover directions, skipped entries and lists of
 * unequal length.
 */
using System.Numerics;
using Engine;
using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>The batch transform setters: the component selector, skipped entries, short lists.</summary>
public class LuaCallUtilsTests : GameTestBase
{
    /// <summary>
    /// Compares by the length of the difference, since values that pass through rotations or a
    /// parent come back with rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Length() < tolerance, $"expected {expected}, got {actual}");

    private delegate void Setter(List<Transform?> transforms, List<Vector3> vectors, List<int> types);

    /// <summary>
    /// Pairs each setter with a writer and a reader of the same property, so one test body serves
    /// all five. The key is a string because theory data is easier to list by name than by
    /// delegate.
    /// </summary>
    private static readonly Dictionary<string, (Setter Set, Action<Transform, Vector3> Prepare, Func<Transform, Vector3> Read)> Operations = new()
    {
        ["SetTransPos"] = (LuaCallUtils.SetTransPos, (t, v) => t.Position = v, t => t.Position),
        ["SetTransLocalPos"] = (LuaCallUtils.SetTransLocalPos, (t, v) => t.LocalPosition = v, t => t.LocalPosition),
        ["SetTransLocalScale"] = (LuaCallUtils.SetTransLocalScale, (t, v) => t.LocalScale = v, t => t.LocalScale),
        ["SetTransEuler"] = (LuaCallUtils.SetTransEuler, (t, v) => t.EulerAngles = v, t => t.EulerAngles),
        ["SetTransLocalEuler"] = (LuaCallUtils.SetTransLocalEuler, (t, v) => t.LocalEulerAngles = v, t => t.LocalEulerAngles),
    };

    public static TheoryData<string, int, Vector3> SelectorCases()
    {
        var data = new TheoryData<string, int, Vector3>();
        // Starting from (1, 2, 3) with the vector (7, 8, 9): 0 takes all components, 1 takes x, 2
        // takes y, 3 takes z, and 4 takes x and z. The values 5 and -1 select nothing and leave
        // the transform as it was.
        var table = new (int Type, Vector3 Expected)[]
        {
            (0, new(7, 8, 9)), (1, new(7, 2, 3)), (2, new(1, 8, 3)), (3, new(1, 2, 9)), (4, new(7, 2, 9)), (5, new(1, 2, 3)), (-1, new(1, 2, 3)),
        };
        foreach (var name in Operations.Keys)
            foreach (var (type, expected) in table) data.Add(name, type, expected);
        return data;
    }

    /// <summary>A child of a moved, turned parent, so world and local values differ.</summary>
    private static Transform Child(string name)
    {
        // With the parent 100 units away and turned by 30 degrees, a setter that mixed up local
        // and world values would miss the expected result.
        var parent = new SceneObject(name + "Parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 30, 0);
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go.Transform;
    }

    [Theory]
    [MemberData(nameof(SelectorCases))]
    public void The_selector_takes_its_components_from_the_vector_and_keeps_the_rest(string operation, int type, Vector3 expected)
    {
        var (set, prepare, read) = Operations[operation];
        var t = Child("Unit");
        // Euler angles of 1, 2, 3 and 7, 8, 9 degrees read back as given.
        prepare(t, new Vector3(1, 2, 3));
        set([t], [new Vector3(7, 8, 9)], [type]);
        Near(expected, read(t));
    }

    [Fact]
    public void Forward_and_look_at_start_from_the_current_forward_and_position()
    {
        var a = new SceneObject("A").Transform;
        a.Position = new Vector3(1, 2, 3);
        var b = new SceneObject("B").Transform;
        b.Position = new Vector3(1, 2, 3);

        // look at (7, own y, own z): straight along +x
        LuaCallUtils.SetTransLookAt([a, b], [new Vector3(7, 8, 9), new Vector3(1, 2, 9)], [1, 0]);
        Near(Vector3.UnitX, a.Forward);
        Near(Vector3.UnitZ, b.Forward);

        // forward (0, 0, 1) with selector 1 and x = -1: (-1, 0, 1)
        var c = new SceneObject("C").Transform;
        LuaCallUtils.SetTransForward([c], [new Vector3(-1, 5, 5)], [1]);
        Near(Vector3.Normalize(new Vector3(-1, 0, 1)), c.Forward);
        // The current forward is already normalised to about (-0.71, 0, 0.71), so selector 2
        // replaces y in that vector and not in the (-1, 0, 1) set before.
        LuaCallUtils.SetTransForward([c], [new Vector3(0, 1, 0)], [2]); // (-0.7, 1, 0.7)
        Near(Vector3.Normalize(new Vector3(-MathF.Sqrt(0.5f), 1, MathF.Sqrt(0.5f))), c.Forward);
    }

    [Fact]
    public void Missing_and_destroyed_entries_are_skipped_and_the_rest_still_change()
    {
        var first = new SceneObject("First").Transform;
        var gone = new SceneObject("Gone").Transform;
        var last = new SceneObject("Last").Transform;
        EngineObject.DestroyImmediate(gone.SceneObject);

        // A skipped entry still uses up its place in the lists: last gets the fourth vector, (4,
        // 4, 4), not the second.
        LuaCallUtils.SetTransPos([first, gone, null, last], [new(1, 1, 1), new(2, 2, 2), new(3, 3, 3), new(4, 4, 4)], [0, 0, 0, 0]);
        Assert.Equal(new Vector3(1, 1, 1), first.Position);
        Assert.Equal(new Vector3(4, 4, 4), last.Position);

        // Empty lists change nothing, while a null transform list throws.
        LuaCallUtils.SetTransLocalScale([], [], []);
        Assert.Throws<ArgumentNullException>(() => LuaCallUtils.SetTransPos(null!, [], []));
    }

    [Fact]
    public void A_short_list_raises_at_its_end_and_the_entries_before_stay_changed()
    {
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var c = new SceneObject("C").Transform;

        // The third vector is missing, so the call fails at c, after a and b have moved. There is
        // no rollback.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            LuaCallUtils.SetTransPos([a, b, c], [new(1, 1, 1), new(2, 2, 2)], [0, 0, 0]));
        Assert.Equal((new Vector3(1, 1, 1), new Vector3(2, 2, 2), Vector3.Zero), (a.Position, b.Position, c.Position));

        // Here the selectors run out. a takes z alone and becomes (1, 1, 5); b has no selector and
        // keeps (2, 2, 2), although its vector exists.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            LuaCallUtils.SetTransLocalPos([a, b], [new(5, 5, 5), new(6, 6, 6)], [3]));
        Assert.Equal((new Vector3(1, 1, 5), new Vector3(2, 2, 2)), (a.LocalPosition, b.LocalPosition));
    }
}
