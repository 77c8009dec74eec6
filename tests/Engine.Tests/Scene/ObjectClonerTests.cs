/*
 * Checks what SceneObject.Instantiate copies, shares and leaves behind. Build makes a small
 * hierarchy whose Stats components hold values, collections and references, and the tests clone
 * its root and compare the copy with the source. References between members of the hierarchy must
 * move to the clones, while those leading outside it stay as they are. Awake must run on a clone
 * only after its fields are filled, which Stats makes visible by storing the Health it saw there.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class ObjectClonerTests : EngineTestBase
{
    /// <summary>
    /// Holds one member for each case the cloner must treat: plain values, flat and nested
    /// collections, references to a component, an object and a transform, a property, and private
    /// fields with and without the Serialized mark.
    /// </summary>
    private sealed class Stats : Behaviour
    {
        public int Health;
        public string Title = "";
        public List<int> Scores = new();
        public int[] Slots = Array.Empty<int>();
        public List<List<string>> Nested = new();
        public Stats? Partner;
        public SceneObject? Target;
        public Transform? Anchor;
        public int Level { get; set; }
        [Serialized] private string _secretName = "";
        private int _notSaved;
        private int _awakeHealth = -1; // not saved state: only this instance's Awake sets it

        public string SecretName { get => _secretName; set => _secretName = value; }
        public int NotSaved { get => _notSaved; set => _notSaved = value; }

        public int AwakeHealth => _awakeHealth;

        protected override void Awake() => _awakeHealth = Health;
    }

    /// <summary>
    /// Returns an active root "unit" with an active child "weapon" and an inactive child "spare",
    /// plus an unrelated object that the child's Stats points to.
    /// </summary>
    private static (SceneObject Root, Stats RootStats, Stats ChildStats, SceneObject Outside) Build()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("unit") { Layer = 5, Tag = "Player" };
        root.Transform.Position = new Vector3(1, 2, 3);
        var child = new SceneObject("weapon");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var off = new SceneObject("spare", active: false);
        off.Transform.SetParent(root.Transform, worldPositionStays: false);

        // Awake runs inside this call, while Health is still 0, so the source remembers 0. A clone
        // that remembers 50 must therefore have run its own Awake after the copy.
        var rs = root.AddComponent<Stats>();
        var cs = child.AddComponent<Stats>();
        rs.Health = 50;
        rs.Title = "captain";
        rs.Scores = new List<int> { 1, 2, 3 };
        rs.Slots = new[] { 7, 8 };
        rs.Nested = new List<List<string>> { new() { "a" } };
        rs.Partner = cs;
        rs.Target = child;
        rs.Anchor = child.Transform;
        rs.Level = 4;
        rs.SecretName = "kept";
        rs.NotSaved = 99;
        // Closes a cycle between the two Stats, so the cloner must map references both down and up
        // the hierarchy.
        cs.Partner = rs;
        cs.Target = outside;
        cs.Enabled = false;
        return (root, rs, cs, outside);
    }

    [Fact]
    public void A_clone_copies_the_hierarchy_and_the_saved_fields()
    {
        var (root, rs, _, _) = Build();

        var clone = SceneObject.Instantiate(root);

        Assert.Equal("unit(Clone)", clone.Name);
        Assert.Equal((5, "Player"), (clone.Layer, clone.Tag));
        Assert.Equal(new[] { "weapon", "spare" }, clone.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.False(clone.Transform.Find("spare")!.SceneObject.ActiveSelf);
        // Root position (1, 2, 3) plus the child's local (0, 1, 0).
        SceneTests.AssertClose(new Vector3(1, 3, 3), clone.Transform.Find("weapon")!.Position);
        var copy = clone.GetComponent<Stats>()!;
        Assert.NotSame(rs, copy);
        Assert.Equal((50, "captain", 4, "kept"), (copy.Health, copy.Title, copy.Level, copy.SecretName));
        // The source holds 99; the unmarked private field keeps its default of 0 in the clone.
        Assert.Equal(0, copy.NotSaved);
        Assert.Contains(clone, Scene.RootObjects);
    }

    [Fact]
    public void Lists_and_arrays_are_copied_not_shared()
    {
        var (root, rs, _, _) = Build();
        var copy = SceneObject.Instantiate(root).GetComponent<Stats>()!;

        Assert.Equal(rs.Scores, copy.Scores);
        Assert.NotSame(rs.Scores, copy.Scores);
        Assert.Equal(rs.Slots, copy.Slots);
        Assert.NotSame(rs.Slots, copy.Slots);
        // The inner list must be new as well. A copy of the outer list alone would leave both
        // objects editing the same strings.
        Assert.NotSame(rs.Nested[0], copy.Nested[0]);
        // Changes the copy and then reads the source, so any shared storage would show.
        copy.Scores.Add(4);
        copy.Slots[0] = 0;
        Assert.Equal(new[] { 1, 2, 3 }, rs.Scores);
        Assert.Equal(7, rs.Slots[0]);
    }

    [Fact]
    public void References_inside_the_hierarchy_point_at_the_clones_and_outside_ones_are_kept()
    {
        var (root, _, cs, outside) = Build();
        var clone = SceneObject.Instantiate(root);
        var copy = clone.GetComponent<Stats>()!;
        var childCopy = clone.Transform.Find("weapon")!.SceneObject;
        var childStats = childCopy.GetComponent<Stats>()!;

        Assert.Same(childStats, copy.Partner);
        Assert.Same(childCopy, copy.Target);
        Assert.Same(childCopy.Transform, copy.Anchor);
        Assert.Same(copy, childStats.Partner);
        // The target is not part of the cloned tree, so the very same object is expected.
        Assert.Same(outside, childStats.Target);
        Assert.NotSame(cs, childStats);
    }

    [Fact]
    public void Disabled_behaviours_stay_disabled_and_Awake_sees_the_copied_fields()
    {
        var (root, _, _, _) = Build();
        var clone = SceneObject.Instantiate(root);
        var copy = clone.GetComponent<Stats>()!;
        var childStats = clone.Transform.Find("weapon")!.SceneObject.GetComponent<Stats>()!;

        // Awake saw the copied Health rather than the initial 0.
        Assert.Equal(50, copy.AwakeHealth);
        Assert.True(copy.Enabled);
        Assert.True(copy.IsActiveAndEnabled);
        Assert.False(childStats.Enabled);
        Assert.False(childStats.IsActiveAndEnabled);
    }

    [Fact]
    public void A_clone_of_an_inactive_object_is_inactive_and_has_not_woken()
    {
        var (root, _, _, _) = Build();
        // The source has already woken, yet its clone starts inactive and keeps the initial -1
        // until its own first activation.
        root.SetActive(false);
        var clone = SceneObject.Instantiate(root);

        Assert.False(clone.ActiveSelf);
        Assert.Equal(-1, clone.GetComponent<Stats>()!.AwakeHealth);
        clone.SetActive(true);
        Assert.Equal(50, clone.GetComponent<Stats>()!.AwakeHealth);
    }

    [Fact]
    public void A_clone_under_a_parent_keeps_the_local_pose_or_the_world_pose_as_asked()
    {
        var (root, _, _, _) = Build();
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(100, 0, 0);

        // By default the local position (1, 2, 3) is kept under the holder at x = 100, giving a
        // world position of (101, 2, 3). With worldPositionStays the world position remains (1, 2,
        // 3).
        var local = SceneObject.Instantiate(root, holder.Transform);
        var world = SceneObject.Instantiate(root, holder.Transform, worldPositionStays: true);

        Assert.Same(holder.Transform, local.Transform.Parent);
        SceneTests.AssertClose(new Vector3(101, 2, 3), local.Transform.Position);
        SceneTests.AssertClose(new Vector3(1, 2, 3), world.Transform.Position);
    }

    [Fact]
    public void Cloning_a_destroyed_object_is_a_programming_error()
    {
        var obj = new SceneObject("gone");
        EngineObject.DestroyImmediate(obj);
        // The C# reference is still valid here, so Instantiate has to check for destruction
        // itself, and it throws instead of logging.
        Assert.Throws<ArgumentException>(() => SceneObject.Instantiate(obj));
    }
}
