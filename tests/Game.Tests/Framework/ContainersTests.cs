using BrennGameBasic;
using Engine;
using EngineLogType = Engine.LogType;
using GlobalDictionary = global::SerializableDictionary<string, int>;

namespace Game.Tests.Framework;

public class ContainersTests : GameTestBase
{
    [Fact]
    public void The_global_dictionary_writes_its_entries_before_storing()
    {
        var d = new GlobalDictionary { ["a"] = 1, ["b"] = 2 };
        d.OnBeforeStore();
        Assert.Equal(new[] { "a", "b" }, d.StoredKeys);
        Assert.Equal(new[] { 1, 2 }, d.StoredValues);
    }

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
        var d = new GlobalDictionary { ["stale"] = 9 };
        d.StoredKeys = keys.ToList();
        d.StoredValues = values.ToList();
        d.OnAfterLoad();
        Assert.Equal(entries, d.Select(p => $"{p.Key}={p.Value}"));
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
        var host = new SceneObject("map", active: false);
        var map = host.AddComponent<XSerializableMap<string, int>>();
        map._keys.AddRange(new[] { "k", "k", "m" });
        map._values.AddRange(new[] { 1, 2 });
        host.SetActive(true);
        Assert.NotNull(map.searchMap);
        Assert.Equal((1, 0, 0), (map.At("k"), map.At("m"), map.At("z")));
        Assert.True(map.ContainsKey("m"));
        map.AddItem("z", 9);
        Assert.Equal(9, map.At("z"));
        Assert.Equal(new[] { "k", "k", "m", "z" }, map.GetAllKeys());
        Assert.Equal(new[] { 1, 2, 0, 9 }, map.GetAllValues());
        Assert.Equal(0, map.At("m"));
        map.Dispose();
        Frames(1);
        Assert.True(map.IsDestroyed);
    }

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
        d.Add("a", "Y");
        Assert.Equal(new[] { "b" }, d.reverseContainer["X"]);
        Assert.Equal(new[] { "a" }, d.reverseContainer["Y"]);
        d.Remove("b");
        Assert.False(d.reverseContainer.ContainsKey("X"));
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
        d.Add("X", keys, false);
        Assert.Single(Logged, l => l == (EngineLogType.Error, "Item duplicated ,ignored"));
        Assert.Equal(new[] { "c" }, keys);
        Assert.Equal(new[] { "c" }, d.reverseContainer["X"]);
        Assert.Equal("W", d.container["a"]);
        AssertInvariant(d);
    }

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
        Assert.False(d.reverseContainer.ContainsKey("X"));
        AssertInvariant(d);
    }

    [Fact]
    public void A_source_dictionary_is_shared_and_indexed()
    {
        var source = new Dictionary<int, string> { [1] = "odd", [2] = "even", [3] = "odd" };
        var d = new MultiOneBiDirectionalDictionary<int, string>(source);
        Assert.Same(source, d.container);
        Assert.Equal(new[] { 1, 3 }, d.reverseContainer["odd"]);
        AssertInvariant(d);
    }
}
