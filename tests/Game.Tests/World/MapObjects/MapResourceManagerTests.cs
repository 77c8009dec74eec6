/*
 * Checks the static manager that holds the table of map-object configurations, picks from it by
 * weight, and hands out and takes back instances. The table tests read its fields by reflection
 * and compare selected rows. The pool tests register templates in memory, get and return
 * instances, and judge the result by identity, by whether objects are still alive and by the
 * logged counts. The manager's state is static, so these tests rely on the base class emptying the
 * pool before and after each one. The last test drives the records from Lua.
 */
using System.Reflection;
using BrennGameBasic;
using Engine;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.World.MapObjects;

public sealed class MapResourceManagerTests : MapObjectTestBase
{
    /// <summary>
    /// Matches the exact field type, so asking for a single configuration leaves out the lists and
    /// the reverse. Private fields and properties are not seen.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields<T>() =>
        typeof(MapResourceManager).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(T));

    /// <summary>
    /// Guards the table's size, so a row that is dropped, added or repeated fails here even when no
    /// sample below covers it.
    /// </summary>
    [Fact]
    public void The_table_holds_63_configurations_and_41_lists_of_273_entries()
    {
        var named = Fields<MapObjectConfig>().ToList();
        var lists = Fields<List<MapObjectConfig>>().Where(f => f.Name != nameof(MapResourceManager.shadowMaterials)).ToList();

        Assert.Equal(63, named.Count);
        Assert.Equal(41, lists.Count);
        Assert.Equal(273, lists.Sum(f => ((List<MapObjectConfig>)f.GetValue(null)!).Count));
        var all = named.Select(f => (MapObjectConfig)f.GetValue(null)!)
            .Concat(lists.SelectMany(f => (List<MapObjectConfig>)f.GetValue(null)!)).ToList();
        // 63 + 273 = 336, so no configuration appears twice, either within a list or as both a
        // named field and a list entry.
        Assert.Equal(336, all.Distinct().Count());
        Assert.All(all, c => Assert.True(c.defaultScale > 0, c.prefabName)); // rows pass their scale, never the constructor's 0
    }

    /// <summary>
    /// Sample rows whose values follow the parameter order of the test below. Whole-number weights
    /// and scales are written as ints and widen to float when the test is invoked.
    /// </summary>
    public static IEnumerable<object?[]> Entries => new object?[][]
    {
        // field, index (-1: a named configuration), type, template, w, h, showLevel, weight, billboard, shadow, scale, ext, rd
        [ "scareCrow", -1, MapObjectType.FarmProps, "Props/ScareCrow", 1, 1, 2, 1, false, null, 0.8f, 0, false ],
        [ "Bigtree", -1, MapObjectType.VillageProps, "MapObjects/shu2", 2, 2, 2, 1, true, null, 1, 0, true ],
        [ "Ruin2", -1, MapObjectType.VillageProps, "MapObjects/yiji_2", 12, 12, 2, 1, false, null, 0.8f, 0, true ],
        [ "snowArrowTower", -1, MapObjectType.MapResource, "MapObjects/Arrow Tower_snow", 2, 2, 2, 1, false, null, 1, 0, false ],
        [ "rainFX", -1, MapObjectType.Fx, "FX/FX_Rain", 1, 1, 1, 1, false, null, 1, 0, false ],
        [ "brokenShip", -1, MapObjectType.VillageProps, "MapObjects/duanchuan", 1, 1, 2, 1, false, null, 0.003f, 0, true ],
        [ "lakeSound", -1, MapObjectType.Fx1, "FX/LakeSound", 1, 1, 1, 1, false, null, 1, 0, false ],
        [ "tribePropertys1", 2, MapObjectType.TribeProps, "MapObjects/stele_ruin3", 1, 1, 2, 3, false, null, 1, 0, false ],
        [ "tribePropertys1", 14, MapObjectType.TribeProps, "MapObjects/shixiang", 1, 1, 2, 1, false, null, 0.2f, 0, false ],
        [ "tribePropertys3", 6, MapObjectType.TribeProps, "Props/MagicRuins3/Prefab_pillar02_semiArch_damaged01", 1, 1, 2, 1, false, null, 0.5f, 0, false ],
        [ "tribePropertys", 4, MapObjectType.TribeProps, "Props/Bones_05", 1, 1, 2, 1, false, null, 1, 0, false ],
        [ "seashoreTrees", 6, MapObjectType.Tree, "Trees/banana_palm_02", 1, 1, 2, 1, false, "Materials/shadowTree", 1.25f, 0, false ],
        [ "groundTrees", 3, MapObjectType.Tree, "Trees/SM_Tree_Birch_01_Pink", 1, 1, 2, 2, false, "Materials/shadowTree", 0.5f, 0, false ],
        [ "groundTrees", 6, MapObjectType.Tree, "Trees/SM_Tree_M1_01", 2, 2, 2, 1, false, "Materials/shadowTree_willow", 0.5f, 1, false ],
        [ "snowTrees", 1, MapObjectType.Tree, "Trees/SM_Tree_Pine_snow", 1, 1, 2, 20, false, "Materials/shadowTree_pine", 0.75f, 0, false ],
        [ "plants", 1, MapObjectType.Plant, "Plants/fern_01", 1, 1, 0, 2, false, null, 0.57f, 0, false ],
        [ "plants", 9, MapObjectType.Plant, "Plants/thicket_2", 1, 1, 0, 2, false, null, 0.7f, 0, false ],
        [ "tussocks", 6, MapObjectType.Plant, "Plants/Tussock_Circle1", 1, 1, 1, 4, true, null, 0.65f, 0, false ],
        [ "mapTower", 2, MapObjectType.TowerResource, "Prefabs/MapCity/Map_Tower2_Base", 1, 1, 6, 1, false, null, 3, 0, false ],
        [ "mapForests1", 1, MapObjectType.MapResource, "Trees/forest2", 1, 1, 7, 2, false, null, 100, 0, false ],
        [ "snowIcicles", 6, MapObjectType.MapResource, "MapObjects/Props_Ice_8", 1, 1, 2, 2, false, null, 1, 0, false ],
        [ "snowProps", 17, MapObjectType.TribeProps, "MapObjects/Barrel_snow", 2, 2, 2, 1, false, null, 1, 0, false ],
        [ "snowProps", 22, MapObjectType.TribeProps, "MapObjects/MarketNeedTravellerSeat_snow", 2, 2, 2, 1, false, null, 0.3f, 0, false ],
        [ "snowWalls", 4, MapObjectType.Wall, "MapObjects/Rock_S_24", 2, 1, 2, 3, false, null, 0.3f, 0, false ],
        [ "rocks", 6, MapObjectType.Rock, "Rocks/Rock1_1", 2, 2, 1, 2, false, null, 0.3f, 0, false ],
        [ "rocks", 18, MapObjectType.Rock, "Rocks/Rock0", 1, 1, 0, 25, false, null, 0.5f, 0, false ],
        [ "rocks", 20, MapObjectType.Plant, "Rocks/Trunk", 1, 1, 0, 1, false, null, 0.25f, 0, false ],
        [ "castleStairs", 4, MapObjectType.CastleBase, "Castle/Stair_2", 1, 1, 2, 1, false, null, 1, 0, false ],
        [ "Blueflower", 1, MapObjectType.VillageProps, "Plants/Tussock_Circle_flower_Blue 4", 1, 1, 1, 8, true, null, 0.5f, 0, false ],
        [ "flies", 4, MapObjectType.Fx, "FX/Firefly1", 1, 1, 0, 2, false, null, 2, 0, false ],
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Table_entries_carry_their_rows_values(string field, int index, MapObjectType type, string prefab, int w, int h, int show,
        float weight, bool billboard, string? shadow, float scale, int ext, bool rd)
    {
        // Looks the field up by its name as text, so renaming a field in the manager breaks these
        // rows at run time, not at compile time.
        object value = typeof(MapResourceManager).GetField(field)!.GetValue(null)!;
        var c = index < 0 ? (MapObjectConfig)value : ((List<MapObjectConfig>)value)[index];

        // Compared as one tuple, so a failure shows the whole row and not just the first wrong
        // value.
        Assert.Equal((type, prefab, w, h, show, weight, billboard, shadow, scale, ext, rd),
            (c.type, c.prefabName, c.width, c.height, c.showLevel, c.randomWeight, c.billBoard, c.shadowMaterial, c.defaultScale, c.ext, c.returnDestory));
    }

    /// <summary>
    /// The weights add up to 10, 17, 22, 24 and 25. A draw equal to a sum still belongs to that
    /// entry: 24 picks index 3, and 24.001 picks index 4. A draw of 0 picks the first.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(10f, 0)]
    [InlineData(10.001f, 1)]
    [InlineData(17f, 1)]
    [InlineData(22.5f, 3)]
    [InlineData(24f, 3)]
    [InlineData(24.001f, 4)]
    [InlineData(25f, 4)]
    public void A_pick_takes_the_first_entry_whose_cumulative_weight_reaches_the_draw(float r, int expected)
    {
        var birches = MapResourceManager.groundTrees.Take(5).ToList(); // weights 10, 7, 5, 2, 1

        Assert.Same(birches[expected], MapResourceManager.PickAt(birches, r));
    }

    /// <summary>
    /// The random sequence is shared, so the number of draws matters as much as the result: one
    /// draw more or less would shift everything picked later from the same seed.
    /// </summary>
    [Fact]
    public void Each_pick_draws_once_and_an_empty_list_not_at_all()
    {
        var one = new List<MapObjectConfig> { MapResourceManager.Well };
        SharedRandom.InitState(7);
        // Steps the generator once by hand to learn the state that exactly one draw leaves behind,
        // then rewinds to compare.
        var start = SharedRandom.State;
        SharedRandom.NextUInt();
        var afterOne = SharedRandom.State;

        SharedRandom.State = start;
        Assert.Null(MapResourceManager.getRandomConfig(new List<MapObjectConfig>()));
        Assert.Equal(start, SharedRandom.State);
        // A list with one entry still uses up a draw, although its result is certain.
        Assert.Same(MapResourceManager.Well, MapResourceManager.getRandomConfig(one));
        Assert.Equal(afterOne, SharedRandom.State);

        // The same draw against the whole list: r = 25 · the draw's [0, 1] value.
        SharedRandom.State = start;
        // 25 is the total weight of the five birches. Drawing it here and rewinding shows that the
        // random pick is the fixed pick applied to that one draw.
        float r = SharedRandom.Range(0f, 25f);
        SharedRandom.State = start;
        var birches = MapResourceManager.groundTrees.Take(5).ToList();
        Assert.Same(MapResourceManager.PickAt(birches, r), MapResourceManager.getRandomConfig(birches));
    }

    /// <summary>
    /// Changing the list's length is what makes the cached sums be rebuilt. Code that edits weights
    /// in place, without adding or removing a row, keeps picking by the old ones.
    /// </summary>
    [Fact]
    public void The_weights_follow_a_list_whose_length_changed()
    {
        var list = new List<MapObjectConfig> { MapResourceManager.Well, MapResourceManager.Lantern };
        Assert.Same(MapResourceManager.Lantern, MapResourceManager.PickAt(list, 2));
        list[0].randomWeight = 1; // a weight change alone is not seen: the weights are cached by list
        var added = new MapObjectConfig(MapObjectType.Rock, "Rocks/added", 1, 1, 2, 5, defaultScale: 1);
        list.Add(added);

        // The new row carries weight 5 and sits last, so a draw of 7 reaches it only once the
        // longer list has been summed again.
        Assert.Same(added, MapResourceManager.PickAt(list, 7));
        list.RemoveAt(2);
        Assert.Same(MapResourceManager.Lantern, MapResourceManager.PickAt(list, 7)); // past the end: the last entry
    }

    /// <summary>
    /// An instance's name is MO_ plus its template path and serves as its pool key. Returning takes
    /// only the object, so renaming an instance would cut it off from its pool.
    /// </summary>
    [Fact]
    public void A_returned_instance_waits_inactive_under_CachePool_and_comes_back()
    {
        AddTemplate("Rocks/pooled", """{ "name": "Rock" }""");
        var config = new MapObjectConfig(MapObjectType.Rock, "Rocks/pooled", 1, 1, 2, defaultScale: 1);

        var first = MapResourceManager.GetMapObjectInstance(config)!;
        Assert.Equal("MO_Rocks/pooled", first.Name);
        MapResourceManager.ReturnMapObjectInstance(first);

        Assert.False(first.ActiveSelf);
        Assert.Equal("CachePool", first.Transform.Parent!.SceneObject.Name);
        // The waiting instance is handed out again before a new one is built; with the pool empty
        // again, the next request has to create a second object.
        Assert.Same(first, MapResourceManager.GetMapObjectInstance(config));
        var second = MapResourceManager.GetMapObjectInstance(config)!;
        Assert.NotSame(first, second);
        MapResourceManager.ReturnMapObjectInstance(new SceneObject("MO_Rocks/unknown")); // unknown keys are left alone
        // Counts instances that exist, here the two in use. The cache log further down counts only
        // those waiting in the pool, which is one after the second is returned.
        MapResourceManager.LogGameObjectCount(true);
        MapResourceManager.ReturnMapObjectInstance(second);
        MapResourceManager.LogCache();

        Assert.Contains((LogType.Log, "MO_Rocks/pooled:2"), Logged);
        Assert.Contains((LogType.Log, "TotalMapObject:2"), Logged);
        Assert.Contains((LogType.Log, "MO_Rocks/pooled:1"), Logged);
    }

    /// <summary>
    /// The pool may still refer to objects that the scene has destroyed, so a request must test
    /// whether an entry is alive before handing it out.
    /// </summary>
    [Fact]
    public void Instances_destroyed_while_pooled_are_never_handed_out()
    {
        AddTemplate("Rocks/pooled", """{ "name": "Rock" }""");
        var config = new MapObjectConfig(MapObjectType.Rock, "Rocks/pooled", 1, 1, 2, defaultScale: 1);
        var first = MapResourceManager.GetMapObjectInstance(config)!;
        MapResourceManager.ReturnMapObjectInstance(first);

        // A scene load or a restart takes the pool's object and everything under it.
        EngineObject.DestroyImmediate(Scene.Find("CachePool"));
        var fresh = MapResourceManager.GetMapObjectInstance(config);

        // An engine object converts to false once destroyed, so this asserts a living instance and
        // not merely a reference that isn't null.
        Assert.True(fresh);
        Assert.NotSame(first, fresh);
        MapResourceManager.ReturnMapObjectInstance(fresh);
        Assert.True(fresh!.Transform.Parent!.SceneObject); // a new "CachePool"
        // The total of 1 is the fresh instance, counted although it lies in the pool; the
        // destroyed one no longer counts.
        MapResourceManager.LogGameObjectCount(false);
        Assert.Contains((LogType.Log, "TotalMapObject:1"), Logged);
    }

    /// <summary>
    /// Instances of this configuration are destroyed on return instead of pooled. Its template is
    /// unloaded only when the last living instance comes back; forgetting the key at the first
    /// return would leave the second one impossible to return.
    /// </summary>
    [Fact]
    public void Returning_a_destroying_key_leaves_its_other_live_instances_returnable()
    {
        AddTemplate("MapObjects/tent", """{ "name": "Tent" }""");
        var tent = MapResourceManager.tent1;
        var a = MapResourceManager.GetMapObjectInstance(tent)!;
        var b = MapResourceManager.GetMapObjectInstance(tent)!;

        MapResourceManager.ReturnMapObjectInstance(a);
        Assert.False(a);
        Assert.True(b);
        Assert.DoesNotContain(Logged, l => l.Message.StartsWith("UnloadAsset:"));
        MapResourceManager.ReturnMapObjectInstance(b);
        Assert.False(b);
        Assert.Contains((LogType.Log, "UnloadAsset:MapObjects/tent"), Logged);

        // With details on, a key with no instances left gets no line of its own, only the total of
        // 0.
        MapResourceManager.LogGameObjectCount(true);
        Assert.Equal("TotalMapObject:0", Logged[^1].Message);
        Assert.DoesNotContain(Logged, l => l.Message.StartsWith("MO_"));
    }

    /// <summary>
    /// Two destroying returns and a cache reset all happen before the next frame, and together they
    /// cause a single sweep. Each template is still unloaded separately, hence the two messages.
    /// </summary>
    [Fact]
    public void Unused_assets_are_swept_at_most_once_a_frame()
    {
        AddTemplate("MapObjects/tent", """{ "name": "Tent" }""");
        AddTemplate("MapObjects/Horse", """{ "name": "Horse" }""");
        // Lets a frame pass before taking the baseline, so that only sweeps caused by the calls
        // below are counted.
        Frames(1);
        int before = Assets.Sweeps;
        MapResourceManager.ReturnMapObjectInstance(MapResourceManager.GetMapObjectInstance(MapResourceManager.tent1));
        MapResourceManager.ReturnMapObjectInstance(MapResourceManager.GetMapObjectInstance(MapResourceManager.Horse));
        MapResourceManager.ResetCache();

        Frames(3);
        Assert.Equal(before + 1, Assets.Sweeps);
        Assert.Equal(2, Logged.Count(l => l.Message.StartsWith("UnloadAsset:")));
    }

    /// <summary>
    /// The failure isn't remembered: each request looks again and logs again. The failed requests
    /// must not raise the instance count either, or the total would be wrong from then on.
    /// </summary>
    [Fact]
    public void A_missing_template_is_logged_at_each_request_and_gives_none()
    {
        var config = new MapObjectConfig(MapObjectType.Rock, "Rocks/absent", 1, 1, 2);

        Assert.Null(MapResourceManager.GetMapObjectInstance(config));
        Assert.Null(MapResourceManager.GetMapObjectInstance(config));

        Assert.Equal(2, Logged.Count(l => l == (LogType.Error, "Missing prefab: Rocks/absent")));
        MapResourceManager.LogGameObjectCount(false);
        Assert.Equal("TotalMapObject:0", Logged[^1].Message);
    }

    /// <summary>
    /// The copy is kept apart from the loaded material, so changes made to it don't reach the
    /// source asset. Sharing it between configurations with the same shadow path keeps the list at
    /// one material.
    /// </summary>
    [Fact]
    public void Objects_of_one_shadow_share_one_material_copy()
    {
        var source = new Material("Materials/shadowTree");
        Assets.Items[("Materials/shadowTree", typeof(Material))] = source;

        var first = MapResourceManager.getShadowMaterial(MapResourceManager.groundTrees[0])!;
        var again = MapResourceManager.getShadowMaterial(MapResourceManager.seashoreTrees[0]);

        Assert.NotSame(source, first);
        Assert.Same(first, again);
        Assert.Equal([first], MapResourceManager.shadowMaterials);
        // Two ways to get none: a configuration that names no shadow, and one whose material can't
        // be loaded, which also logs an error.
        Assert.Null(MapResourceManager.getShadowMaterial(MapResourceManager.Well));
        Assert.Null(MapResourceManager.getShadowMaterial(MapResourceManager.highlandTrees[0]));
        Assert.Contains((LogType.Error, "Missing material: Materials/shadowTree_pine"), Logged);
    }

    /// <summary>
    /// Separates the two ways of emptying. A reset destroys the waiting instance but leaves the one
    /// in use alive and returnable; the static teardown also takes the pool's own object, and with
    /// it everything parented there.
    /// </summary>
    [Fact]
    public void ResetCache_and_DestoryStatic_empty_the_pool()
    {
        AddTemplate("Rocks/pooled", """{ "name": "Rock" }""");
        var config = new MapObjectConfig(MapObjectType.Rock, "Rocks/pooled", 1, 1, 2, defaultScale: 1);
        var a = MapResourceManager.GetMapObjectInstance(config)!;
        var b = MapResourceManager.GetMapObjectInstance(config)!;
        MapResourceManager.ReturnMapObjectInstance(a);

        MapResourceManager.ResetCache();
        Assert.False(a);
        // Returned after the reset, so the instance is in the pool when the teardown runs and must
        // go with it.
        MapResourceManager.ReturnMapObjectInstance(b);
        var pool = Scene.Find("CachePool");
        MapResourceManager.DestoryStatic();

        Assert.False(b);
        Assert.False(pool);
        MapResourceManager.LogGameObjectCount(false);
        Assert.Equal("TotalMapObject:0", Logged[^1].Message);
    }

    /// <summary>
    /// Runs the path scripts use: Lua constructs both records, links them to an instance made here,
    /// and calls the record's methods, which act on the tree.
    /// </summary>
    [Fact]
    public void Lua_makes_both_records_and_a_record_shows_hides_and_cuts_its_tree()
    {
        AddTree("Trees/Birch");
        var map = StartedMap();
        var config = new MapObjectConfig(MapObjectType.Tree, "Trees/Birch", 1, 1, 2, defaultScale: 1);
        var tree = MapResourceManager.GetMapObjectInstance(config)!;
        Frames(1);
        using var env = new LuaEnv();
        env.SetGlobal("tree", tree);
        env.DoString("""
            local B = CS.BrennGameBasic
            config = B.MapObjectConfig(B.MapObjectType.Tree, 'Trees/Birch', 1, 1, 2)
            object = B.MapObject(nil)
            object.config = config
            object.gameObject = tree
            """, "chunk");
        var record = (MapObject)env.GetGlobal("object")!;
        var made = (MapObjectConfig)env.GetGlobal("config")!;
        // The link is needed in both directions: the record reaches the tree through its instance,
        // and the tree needs its record before it can be cut.
        tree.GetComponent<TreeController>()!.mapObject = record;

        // Lua left out the optional arguments, so these are the constructor's defaults. The scale
        // of 0 is one of them, which is why table rows must pass their own.
        Assert.Equal((1f, false, 0f, 0, false), (made.randomWeight, made.billBoard, made.defaultScale, made.ext, made.returnDestory));
        Assert.Equal(-1, record.height);
        // Setting hide alone isn't relied on; RefreshState is what applies it to the instance. The
        // record without an instance must answer false and not fail.
        env.DoString("""
            object.hide = true
            object:RefreshState()
            hidden = not object.gameObject.ActiveSelf
            object.hide = false
            object:RefreshState()
            object:DoAnimation('cut')
            playing = object:IsPlayingAnimation()
            bare = CS.BrennGameBasic.MapObject(nil):IsPlayingAnimation()
            """, "chunk");

        Assert.Equal(true, env.GetGlobal("hidden"));
        Assert.True(tree.ActiveSelf);
        Assert.Equal(true, env.GetGlobal("playing"));
        Assert.Equal(false, env.GetGlobal("bare"));
        // State 1 is a cut in progress, so the call from Lua reached the tree's controller.
        Assert.Equal(1, tree.GetComponent<TreeController>()!.state);
        GC.KeepAlive(map);
    }
}
