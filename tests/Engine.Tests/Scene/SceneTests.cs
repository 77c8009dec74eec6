/*
 * Covers the object hierarchy and scene loading: which roots survive a load, how objects are
 * found, sibling order, and what reparenting does to pose and active state. Make builds the small
 * trees, and BuildLevels installs a loader that the load tests need before they call Scene.Load. A
 * load takes effect only when a frame is stepped, so those tests call Runtime.Step before looking
 * at the result. Lifecycle calls are read from Recorder's shared Journal, and reported errors
 * through LoggedOf.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class SceneTests : EngineTestBase
{
    private static List<string> Journal => Recorder.Journal;

    /// <summary>
    /// The journal belongs to the Recorder type and outlives a test. xUnit creates a new instance
    /// of the class for each test, so clearing here keeps entries of an earlier test out of the
    /// next one.
    /// </summary>
    public SceneTests() => Journal.Clear();

    private static SceneObject Make(string name, SceneObject? parent = null, bool active = true)
    {
        var obj = new SceneObject(name, active);
        // The local pose is kept, so a new child sits at its parent's origin whatever the parent's
        // own pose is.
        if (parent is not null) obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj;
    }

    private static void BuildLevels()
    {
        // Returning false tells the scene system that the level could not be built. Any other name
        // yields a single root, so loading "one" creates "one-root".
        Scene.Loader = name =>
        {
            if (name == "missing") return false;
            Make(name + "-root");
            return true;
        };
    }

    [Fact]
    public void Loading_a_scene_replaces_the_roots_that_are_not_kept_at_the_end_of_the_frame()
    {
        BuildLevels();
        var loaded = new List<string>();
        Scene.Loaded += loaded.Add;
        var plain = Make("plain");
        var kept = Make("kept");
        var keptChild = Make("kept-child", kept);
        kept.KeepAcrossLoads();

        Scene.Load("one");
        Assert.True(plain); // nothing happens before the frame ends
        Runtime.Step(0.01f);

        // The variable still holds its reference, so this passes only because the engine's
        // comparison treats a destroyed object as null. Assert.Null would look at the bare
        // reference and fail.
        Assert.True(plain == null);
        Assert.True(kept);
        Assert.True(keptChild);
        // Only the parent was asked to stay, yet the child reports the flag as well.
        Assert.True(keptChild.KeptAcrossLoads);
        Assert.Equal("one", Scene.ActiveSceneName);
        Assert.NotNull(Scene.Find("one-root"));

        Scene.Load("two");
        Runtime.Step(0.01f);

        Assert.True(kept);
        // The root built by the first load was not marked as kept, so the second load removes it
        // just as the first removed "plain".
        Assert.Null(Scene.Find("one-root"));
        Assert.NotNull(Scene.Find("two-root"));
        // The survivor comes ahead of the newly built root, so loading adds its roots after the
        // kept ones.
        Assert.Equal(new[] { "kept", "two-root" }, Scene.RootObjects.Select(r => r.Name));
        Assert.Equal(new[] { "one", "two" }, loaded);
    }

    [Fact]
    public void Keeping_a_child_keeps_its_whole_root()
    {
        BuildLevels();
        var root = Make("root");
        var child = Make("child", root);
        // The request is made on the child, but a child can't outlive its root, so the mark has to
        // show up on the root.
        child.KeepAcrossLoads();

        Scene.Load("one");
        Runtime.Step(0.01f);

        Assert.True(root);
        Assert.True(root.KeptAcrossLoads);
    }

    [Fact]
    public void A_scene_that_can_not_be_built_is_reported_and_the_old_roots_are_still_gone()
    {
        BuildLevels();
        var plain = Make("plain");
        Scene.Load("missing");
        Runtime.Step(0.01f);

        // The old roots go even though the loader returned false: a failed load does not bring the
        // previous scene back.
        Assert.True(plain == null);
        Assert.Contains(LoggedOf(LogType.Error), m => m.Contains("'missing'"));
    }

    [Fact]
    public void A_kept_root_stays_kept_and_in_place_when_it_is_detached_again()
    {
        BuildLevels();
        var kept = Make("kept");
        Make("other");
        kept.KeepAcrossLoads();

        // The object has no parent already, so the hierarchy does not change. The kept mark must
        // survive the call, or the load below would remove the object.
        kept.Transform.SetParent(null);
        Scene.Load("one");
        Runtime.Step(0.01f);

        Assert.True(kept);
        Assert.Equal(0, kept.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Builds root with child/grand and off/under below it, then the inactive root "inactive", then
    /// second/child. "under" is active itself but has an inactive parent, which separates an
    /// object's own flag from its state in the hierarchy.
    /// </summary>
    private static void BuildFindTree()
    {
        var root = Make("root");
        var child = Make("child", root);
        Make("grand", child);
        var off = Make("off", root, active: false);
        Make("under", off);
        Make("inactive", active: false);
        var second = Make("second");
        Make("child", second); // the same name elsewhere: the first in hierarchy order wins
    }

    /// <summary>
    /// A bare name is searched at any depth, while a query with slashes is followed from a root,
    /// with or without a leading slash. The rows for "off", "under" and "inactive" expect null
    /// because the object or one of its ancestors is inactive.
    /// </summary>
    [Theory]
    [InlineData("root", "root")]
    [InlineData("child", "root/child")]
    [InlineData("grand", "root/child/grand")]
    [InlineData("root/child", "root/child")]
    [InlineData("root/child/grand", "root/child/grand")]
    [InlineData("/root/child", "root/child")]
    [InlineData("second/child", "second/child")]
    [InlineData("off", null)]
    [InlineData("under", null)]
    [InlineData("root/off", null)]
    [InlineData("root/off/under", null)]
    [InlineData("inactive", null)]
    [InlineData("missing", null)]
    [InlineData("root/missing", null)]
    public void Find_looks_up_active_objects_by_name_or_path(string query, string? expectedPath)
    {
        BuildFindTree();
        var found = Scene.Find(query);
        // Comparing whole paths tells the two objects named "child" apart: the query "child" must
        // give root/child and not second/child.
        Assert.Equal(expectedPath, found is null ? null : PathOf(found));
    }

    private static string PathOf(SceneObject obj)
    {
        var parts = new List<string>();
        // Climbs to the root and puts each name in front, so "grand" grows to "child/grand" and
        // then "root/child/grand".
        for (Transform? t = obj.Transform; t is not null; t = t.Parent) parts.Insert(0, t.SceneObject.Name);
        return string.Join('/', parts);
    }

    [Fact]
    public void FindAll_covers_active_objects_kept_ones_included()
    {
        var a = Make("a");
        a.AddComponent<Recorder>();
        var kept = Make("kept");
        kept.AddComponent<Recorder>();
        kept.KeepAcrossLoads();
        Make("off", active: false).AddComponent<Recorder>();
        // The child is active itself and only its parent is off, so this checks that the search
        // goes by the state in the hierarchy.
        var offChild = Make("off-child", Make("off-parent", active: false));
        offChild.AddComponent<Recorder>();

        var names = Scene.FindAll<Recorder>().Select(r => r.Name).ToList();

        Assert.Equal(new[] { "a", "kept" }, names);
    }

    /// <summary>
    /// Paths here start at the transform's own children. "under" alone is not found because it lies
    /// one level deeper, below "off", and the empty step in "child//grand" is skipped.
    /// </summary>
    [Theory]
    [InlineData("off", true)]
    [InlineData("off/under", true)]
    [InlineData("child/grand", true)]
    [InlineData("child//grand", true)]
    [InlineData("under", false)]
    [InlineData("child/missing", false)]
    public void Transform_Find_searches_below_inactive_objects_too(string path, bool found)
    {
        BuildFindTree();
        var root = Scene.RootObjects[0].Transform;
        Assert.Equal(found, root.Find(path) is not null);
    }

    [Fact]
    public void Sibling_order_can_be_changed_among_children()
    {
        var p = Make("p");
        var a = Make("a", p);
        var b = Make("b", p);
        var c = Make("c", p);
        string Order() => string.Concat(p.Transform.Children.Select(t => t.SceneObject.Name));

        c.Transform.SetAsFirstSibling();
        Assert.Equal("cab", Order());
        c.Transform.SetAsLastSibling();
        Assert.Equal("abc", Order());
        // The index is the place after the move: "abc" with a at index 1 reads "bac".
        a.Transform.SetSiblingIndex(1);
        Assert.Equal("bac", Order());
        // An index past the end puts the object last, and the negative one below puts it first, so
        // out-of-range values are clamped and not rejected.
        b.Transform.SetSiblingIndex(99);
        Assert.Equal("acb", Order());
        b.Transform.SetSiblingIndex(-5);
        Assert.Equal("bac", Order());
        Assert.Equal(2, c.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Sibling_order_can_be_changed_among_roots()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        string Order() => string.Concat(Scene.RootObjects.Select(r => r.Name));

        c.Transform.SetAsFirstSibling();
        Assert.Equal("cab", Order());
        c.Transform.SetAsLastSibling();
        Assert.Equal("abc", Order());
        a.Transform.SetSiblingIndex(1);
        Assert.Equal("bac", Order());
        Assert.Equal(0, b.Transform.GetSiblingIndex());
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_when_asked_and_the_local_pose_otherwise()
    {
        var parent = Make("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotation3.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var world = new Vector3(1, 2, 3);
        var rotation = Rotation3.FromEuler(10, 20, 30);

        var staying = Make("staying");
        staying.Transform.Position = world;
        staying.Transform.Rotation = rotation;
        // The parent is moved, turned by 90 degrees and scaled by 2, so keeping the world pose
        // forces the local values to change. A world scale of 1 under a parent scale of 2 needs a
        // local scale of 0.5.
        staying.Transform.SetParent(parent.Transform, worldPositionStays: true);

        AssertClose(world, staying.Transform.Position);
        AssertSameRotation(rotation, staying.Transform.Rotation);
        AssertClose(Vector3.One, staying.Transform.LossyScale);
        AssertClose(new Vector3(0.5f, 0.5f, 0.5f), staying.Transform.LocalScale);

        var local = Make("local");
        // There is no parent yet, so this also sets the local position to (1, 2, 3). Keeping the
        // local pose then carries the object to wherever the parent maps that point.
        local.Transform.Position = world;
        local.Transform.SetParent(parent.Transform, worldPositionStays: false);

        AssertClose(world, local.Transform.LocalPosition);
        AssertClose(parent.Transform.TransformPoint(world), local.Transform.Position);
        Assert.Same(parent.Transform, local.Transform.Parent);
        Assert.DoesNotContain(local, Scene.RootObjects);

        // Detaching with the world pose kept leaves the object where the parent had put it and
        // returns it to the list of roots.
        local.Transform.SetParent(null, worldPositionStays: true);
        AssertClose(parent.Transform.TransformPoint(world), local.Transform.Position);
        Assert.Contains(local, Scene.RootObjects);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_back_enables()
    {
        var active = Make("active");
        var inactive = Make("inactive", active: false);
        var obj = Make("obj", active);
        obj.AddComponent<Recorder>();
        // Drops whatever adding the component recorded, so that only the two moves below show in
        // the journal.
        Journal.Clear();

        obj.Transform.SetParent(inactive.Transform);
        Assert.False(obj.ActiveInHierarchy);
        obj.Transform.SetParent(active.Transform);

        Assert.Equal(new[] { "obj.OnDisable", "obj.OnEnable" }, Journal);
    }

    [Fact]
    public void An_object_can_not_become_a_child_of_its_own_descendant()
    {
        var a = Make("a");
        var b = Make("b", a);
        var c = Make("c", b);

        // This would close the loop a, b, c, a, and a walk up the parents would never end. The
        // call must leave the hierarchy as it was and log one error.
        a.Transform.SetParent(c.Transform);

        Assert.Null(a.Transform.Parent);
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.Single(LoggedOf(LogType.Error));
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    internal static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // A quaternion and its negation describe the same rotation, so the sign of the dot product
        // is dropped: q against -q gives -1, which counts as 1. Both are normalised first because
        // their lengths would otherwise scale the result.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot >= 1 - tolerance, $"expected {expected}, got {actual}");
    }
}
