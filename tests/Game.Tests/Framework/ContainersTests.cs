/*
 * Checks that key/value containers survive storing, loading and copying, and that their lookups
 * stay right. Two different types named SerializableDictionary are covered, one in BrennGameBasic
 * and one in the global namespace, plus the XSerializableMap component and
 * MultiOneBiDirectionalDictionary. The two Behaviour classes are built from HolderTemplate and
 * record what they saw while loading and waking, so a test can read the order of events
 * afterwards. LoadCases feeds the same list pairs to both dictionary types, and tests that change
 * the two-way dictionary pass it to AssertInvariant, which compares its two sides.
 */
using BrennGameBasic;
using Engine;
using EngineLogType = Engine.LogType;
using GlobalDictionary = global::SerializableDictionary<string, int>;

namespace Game.Tests.Framework;

public sealed class DictionaryHolder : Behaviour
{
    public BrennGameBasic.SerializableDictionary<string, int> authored = new();
    public GlobalDictionary stored = new();
    /// <summary>
    /// Starting at -1 separates an Awake that did not run from one that ran and found an empty
    /// dictionary, which would record 0.
    /// </summary>
    public int authoredAtWake = -1, storedAtWake = -1;

    protected override void Awake() => (authoredAtWake, storedAtWake) = (authored.Count, stored.Count);
}

/// <summary>
/// Derives sum from parts on load, so adding to parts leaves sum stale until the next load. The
/// loads counter is incremented rather than set, and being a public field it is carried into a
/// copy.
/// </summary>
public sealed class SummingComponent : Behaviour, ISerializationCallbacks
{
    public List<int> parts = new();
    public int sum, loads, stores;

    public void OnBeforeStore() => stores++;
    public void OnAfterLoad() => (sum, loads) = (parts.Sum(), loads + 1);
}

public class ContainersTests : GameTestBase
{
    /// <summary>
    /// The lists are uneven on purpose. "authored" has two keys and one value, so only x=5 can be
    /// formed; "stored" has three keys and two values, giving a=1 and b=2. The two dictionary types
    /// also use different list names in the JSON, _keys/_values against keys/values.
    /// </summary>
    private const string HolderTemplate = """
        { "name": "Holder", "components": [
            { "type": "Game.Tests.Framework.DictionaryHolder",
              "authored": { "_keys": ["x", "y"], "_values": [5] },
              "stored": { "keys": ["a", "b", "c"], "values": [1, 2] } },
            { "type": "Game.Tests.Framework.SummingComponent", "parts": [1, 2, 3] } ] }
        """;

    [Fact]
    public void A_template_load_rebuilds_serialised_dictionaries_before_the_component_wakes()
    {
        var holder = Template.Parse("holder", HolderTemplate)!.Instantiate().GetComponent<DictionaryHolder>()!;

        Assert.Equal(new Dictionary<string, int> { ["x"] = 5 }, holder.authored);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, holder.stored);
        // Counts of 1 and 2 taken inside Awake show that both dictionaries were already rebuilt by
        // then; filling them after the wake would leave 0 here.
        Assert.Equal((1, 2), (holder.authoredAtWake, holder.storedAtWake));
        var summing = holder.SceneObject.GetComponent<SummingComponent>()!;
        // 1 + 2 + 3 = 6 after one load, and instantiating from a template stores nothing.
        Assert.Equal((6, 1, 0), (summing.sum, summing.loads, summing.stores));
        // A surplus key without a value is dropped silently, not reported.
        Assert.DoesNotContain(Logged, l => l.Type is EngineLogType.Warning or EngineLogType.Error);
    }

    [Fact]
    public void A_copy_stores_the_live_dictionary_and_loads_a_whole_one_of_its_own()
    {
        var original = Template.Parse("holder", HolderTemplate)!.Instantiate();
        var holder = original.GetComponent<DictionaryHolder>()!;
        // This entry exists just in the live dictionary, so it reaches the copy through
        // OnBeforeStore writing the entries into the stored lists first.
        holder.stored["z"] = 9;
        // The copy's sum becomes 1 + 2 + 3 + 4 = 10 because its own OnAfterLoad adds up the copied
        // parts.
        original.GetComponent<SummingComponent>()!.parts.Add(4);

        var copy = SceneObject.Instantiate(original);
        var copied = copy.GetComponent<DictionaryHolder>()!;

        Assert.NotSame(holder.stored, copied.stored);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["z"] = 9 }, copied.stored);
        Assert.Equal(new Dictionary<string, int> { ["x"] = 5 }, copied.authored);
        Assert.Equal(3, copied.storedAtWake);
        // Instantiating a copy runs the store callback on the original, once.
        Assert.Equal(1, original.GetComponent<SummingComponent>()!.stores);
        // The copy starts from the original's counter (a stored field) and loads once more.
        Assert.Equal((10, 2), (copy.GetComponent<SummingComponent>()!.sum, copy.GetComponent<SummingComponent>()!.loads));
    }

    [Fact]
    public void A_scene_file_rebuilds_the_dictionaries_of_its_objects()
    {
        var scene = SceneFile.Parse("Scenes/S", "{ \"roots\": [ " + HolderTemplate + " ] }")!;
        var holder = scene.Build()[0].GetComponent<DictionaryHolder>()!;
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, holder.stored);
    }

    [Fact]
    public void The_global_dictionary_writes_its_entries_before_storing()
    {
        var d = new GlobalDictionary { ["a"] = 1, ["b"] = 2 };
        // Called by hand because no engine store happens here; it has to refill both lists in
        // matching order.
        d.OnBeforeStore();
        Assert.Equal(new[] { "a", "b" }, d.StoredKeys);
        Assert.Equal(new[] { 1, 2 }, d.StoredValues);
    }

    /// <summary>
    /// Pairs are formed by index up to the shorter list. In the third case "a" comes back at index
    /// 2: its first value 1 stays, the 3 is dropped, and "c" still takes 4 from its own index.
    /// </summary>
    public static TheoryData<string[], int[], string[]> LoadCases => new()
    {
        { new[] { "a", "b", "c" }, new[] { 1, 2 }, new[] { "a=1", "b=2" } },
        { new[] { "a" }, new[] { 1, 2, 3 }, new[] { "a=1" } },
        { new[] { "a", "b", "a", "c" }, new[] { 1, 2, 3, 4 }, new[] { "a=1", "b=2", "c=4" } },
        { Array.Empty<string>(), Array.Empty<int>(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void The_global_dictionary_loads_every_pair_present_in_both_lists(string[] keys, int[] values, string[] entries)
    {
        // The old entry must vanish on load, even in the case with two empty lists, so loading has
        // to clear before it adds.
        var d = new GlobalDictionary { ["stale"] = 9 };
        d.StoredKeys = keys.ToList();
        d.StoredValues = values.ToList();
        d.OnAfterLoad();
        Assert.Equal(entries, d.Select(p => $"{p.Key}={p.Value}"));
        // A warning is expected exactly when a key repeats: the third case has 3 distinct keys out
        // of 4. Lists of unequal length give none.
        Assert.Equal(keys.Distinct().Count() != keys.Length, Logged.Any(l => l.Type == EngineLogType.Warning));
    }

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void The_framework_dictionary_loads_every_pair_present_in_both_lists(string[] keys, int[] values, string[] entries)
    {
        var d = new BrennGameBasic.SerializableDictionary<string, int> { _keys = keys.ToList(), _values = values.ToList() };
        d.OnAfterLoad();
        Assert.Equal(entries, d.Select(p => $"{p.Key}={p.Value}"));
    }

    /// <summary>
    /// Loading forms x=5 and leaves out y, which has no value. Adding z then changes the live keys
    /// to x and z while the lists keep x, y and 5, so entries added at run time are not stored by
    /// this type.
    /// </summary>
    [Fact]
    public void The_framework_dictionary_never_writes_its_lists_back()
    {
        var d = new BrennGameBasic.SerializableDictionary<string, int> { _keys = { "x", "y" }, _values = { 5 } };
        d.OnAfterLoad();
        d["z"] = 3;
        d.OnBeforeStore();
        Assert.Equal(new[] { "x", "y" }, d._keys);
        Assert.Equal(new[] { 5 }, d._values);
        Assert.Equal(new[] { "x", "z" }, d.Keys);
    }

    [Fact]
    public void The_serializable_map_builds_its_lookup_when_it_wakes()
    {
        // Created inactive so the lists can be filled before SetActive(true) wakes the component,
        // which is when searchMap is built from them.
        var host = new SceneObject("map", active: false);
        var map = host.AddComponent<XSerializableMap<string, int>>();
        map._keys.AddRange(new[] { "k", "k", "m" });
        map._values.AddRange(new[] { 1, 2 });
        host.SetActive(true);
        Assert.NotNull(map.searchMap);
        // The first "k" wins, giving 1 and not 2. "m" has no value and an unknown "z" also answers
        // 0, so ContainsKey is what tells a present key from a missing one.
        Assert.Equal((1, 0, 0), (map.At("k"), map.At("m"), map.At("z")));
        Assert.True(map.ContainsKey("m"));
        map.AddItem("z", 9);
        Assert.Equal(9, map.At("z"));
        Assert.Equal(new[] { "k", "k", "m", "z" }, map.GetAllKeys());
        // "m" is padded with 0 so that the 9 added for "z" lands at index 3, level with its key.
        Assert.Equal(new[] { 1, 2, 0, 9 }, map.GetAllValues());
        Assert.Equal(0, map.At("m"));
        map.Dispose();
        Frames(1);
        Assert.True(map.IsDestroyed);
    }

    /// <summary>
    /// Both directions are needed: the first loop finds a key missing from the reverse index, the
    /// second finds a stale one. It also rejects an empty key list and a key listed twice under one
    /// value.
    /// </summary>
    private static void AssertInvariant<T1, T2>(MultiOneBiDirectionalDictionary<T1, T2> d) where T1 : notnull where T2 : notnull
    {
        foreach (var (k, v) in d.container) Assert.Contains(k, d.reverseContainer[v]);
        foreach (var (v, keys) in d.reverseContainer)
        {
            Assert.NotEmpty(keys);
            Assert.Equal(keys.Count, keys.Distinct().Count());
            foreach (var k in keys) Assert.Equal(v, d.container[k]);
        }
    }

    [Fact]
    public void Keys_move_between_values_and_empty_values_leave_the_index()
    {
        var d = new MultiOneBiDirectionalDictionary<string, string>();
        d.Add("a", "X");
        d.Add("b", "X");
        Assert.Equal(new[] { "a", "b" }, d.reverseContainer["X"]);
        // Adding a mapped key again moves it, so "a" must leave X's list as well as enter Y's.
        d.Add("a", "Y");
        Assert.Equal(new[] { "b" }, d.reverseContainer["X"]);
        Assert.Equal(new[] { "a" }, d.reverseContainer["Y"]);
        d.Remove("b");
        Assert.False(d.reverseContainer.ContainsKey("X"));
        // With false as the last argument an existing mapping wins: "a" stays on Y and an error is
        // logged.
        d.Add("a", "Z", false);
        Assert.Equal("Y", d.container["a"]);
        Assert.Contains((EngineLogType.Error, "Item duplicated ,ignored"), Logged);
        d.Remove("nobody");
        AssertInvariant(d);
        d.Clear();
        Assert.Empty(d.container);
        Assert.Empty(d.reverseContainer);
    }

    [Fact]
    public void A_group_add_without_replacing_skips_mapped_keys_and_trims_the_given_list()
    {
        var d = new MultiOneBiDirectionalDictionary<string, string>();
        d.Add("a", "W");
        var keys = new List<string> { "a", "c" };
        // The group overload takes the value first and the keys second, the reverse of the single
        // Add. It edits the caller's list: "a" is already mapped to W and is removed, leaving "c".
        d.Add("X", keys, false);
        Assert.Single(Logged, l => l == (EngineLogType.Error, "Item duplicated ,ignored"));
        Assert.Equal(new[] { "c" }, keys);
        Assert.Equal(new[] { "c" }, d.reverseContainer["X"]);
        Assert.Equal("W", d.container["a"]);
        AssertInvariant(d);
    }

    /// <summary>
    /// Columns are the keys already on X, the group to add, whether to replace, and the expected
    /// key order. In the second case "a" moves behind "b" to follow the group's order; in the third
    /// it is not in the group and keeps its place in front.
    /// </summary>
    public static TheoryData<string[], string[], bool, string[]> GroupCases => new()
    {
        // existing a -> X; group add to X
        { new[] { "a" }, new[] { "a" }, true, new[] { "a" } },          // re-adding the value's only key keeps the list
        { new[] { "a" }, new[] { "b", "a" }, true, new[] { "b", "a" } },
        { new[] { "a" }, new[] { "c", "c" }, true, new[] { "a", "c" } }, // a key listed twice maps once
        { new[] { "a" }, new[] { "a" }, false, new[] { "a" } },
        { Array.Empty<string>(), new[] { "q" }, false, new[] { "q" } },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void A_group_add_keeps_the_reverse_index_exact(string[] existing, string[] group, bool replace, string[] keysOfX)
    {
        var d = new MultiOneBiDirectionalDictionary<string, string>();
        foreach (var k in existing) d.Add(k, "X");
        // Passes a fresh list because a group add may remove entries from the one it is given.
        d.Add("X", group.ToList(), replace);
        Assert.Equal(keysOfX, d.reverseContainer["X"]);
        AssertInvariant(d);
    }

    [Fact]
    public void A_group_add_that_maps_nothing_leaves_no_empty_list()
    {
        var d = new MultiOneBiDirectionalDictionary<string, string>();
        d.Add("a", "W");
        d.Add("X", new List<string> { "a" }, false);
        // "a" is skipped as already mapped, so no key is left for X and it must not appear with an
        // empty list.
        Assert.False(d.reverseContainer.ContainsKey("X"));
        AssertInvariant(d);
    }

    [Fact]
    public void A_source_dictionary_is_shared_and_indexed()
    {
        var source = new Dictionary<int, string> { [1] = "odd", [2] = "even", [3] = "odd" };
        var d = new MultiOneBiDirectionalDictionary<int, string>(source);
        // The source becomes the container itself, not a copy, so a change made directly to it
        // would bypass reverseContainer.
        Assert.Same(source, d.container);
        Assert.Equal(new[] { 1, 3 }, d.reverseContainer["odd"]);
        AssertInvariant(d);
    }
}
