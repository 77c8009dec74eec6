/*
 * Checks how a building finds the model, white model and shadow quad of each level, and how it
 * turns, shows and cuts shadows for them. The sample building is loaded from the repository's
 * content, while small trees made by Level and Child cover gaps and missing parts. Adding the
 * component indexes the levels at once, so a tree must be complete before AddComponent. The
 * terrain tests also need WorldTerrainMain.instance, a static that Map fills and the fixture
 * clears. A second class drives the same component from Lua.
 */
using System.Diagnostics;
using System.Numerics;
using BrennGameBasic;
using Engine;
using FrameCore.Resource;
using Game.Tests.Presentation;
using LogType = Engine.LogType;

namespace Game.Tests.Presentation.Buildings;

/// <summary>The building's level models and baked shadows, on the sample building and on small hand-made ones.</summary>
public sealed class ShadowRendererUpdaterTests : GameTestBase
{
    /// <summary>
    /// The rescan has to follow the change of data path, so that the templates are looked up in the
    /// repository's content folder. The statics are cleared as well, since a map or quality left by
    /// another test would change what a building does.
    /// </summary>
    public ShadowRendererUpdaterTests()
    {
        Device.Platform = RuntimePlatform.LinuxPlayer;
        Device.DataPath = Path.Combine(PresentationContentTests.Repository(), "content");
        Engine.Resources.Rescan();
        WorldTerrainMain.instance = null;
        WorldTerrainMain.graphicsQuality = 0;
    }

    /// <summary>
    /// The map and the quality are static and outlive the test object, so they are put back before
    /// the base class cleans up.
    /// </summary>
    public override void Dispose()
    {
        WorldTerrainMain.graphicsQuality = 0;
        WorldTerrainMain.instance = null;
        base.Dispose();
    }

    private static ShadowRendererUpdater Barracks() =>
        Engine.Resources.Load<Template>("Templates/Buildings/Building_Barracks")!.Instantiate().GetComponent<ShadowRendererUpdater>()!;

    /// <summary>
    /// The outer list has one entry for each shadow map name, and each entry maps a level number to
    /// its renderer; this flattens both.
    /// </summary>
    private static IEnumerable<MeshRenderer> Quads(ShadowRendererUpdater b) => b.allShadowMapRendDict.SelectMany(m => m.Values);

    [Fact]
    public void The_sample_building_indexes_three_levels_shows_its_white_models_and_hides_its_shadow_quads()
    {
        var building = Barracks();
        Assert.True(building.isInit);
        // Levels are numbered from 1, so the dictionary keys are level numbers and not list
        // positions.
        Assert.Equal([1, 2, 3], building.modelRendDict.Keys);
        Assert.Equal([1, 2, 3], building.whiteModelDict.Keys);
        Assert.Equal([1, 2, 3], Assert.Single(building.allShadowMapRendDict).Keys);
        Assert.All(building.whiteModelDict.Values, w => Assert.True(w.ActiveSelf));
        Assert.All(Quads(building), q => Assert.False(q.SceneObject.ActiveSelf));
        Assert.Equal("Barracks_level2", building.modelRendDict[2].Transform.Parent!.SceneObject.Name);
        Assert.Equal(Shader.PropertyToID("_AO"), building.propertyID);

        // White models and shadow quads swap: true hides the first and shows the second, the
        // reverse of the state after loading.
        building.ChangeWhiteModelShadowState(true);
        Assert.All(building.whiteModelDict.Values, w => Assert.False(w.ActiveSelf));
        Assert.All(Quads(building), q => Assert.True(q.SceneObject.ActiveSelf));
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The sample has levels 1 to 3, so 0 is raised to 1 and 9 is lowered to 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(9, 3)]
    public void The_shadow_turn_acts_on_the_asked_level_clamped_to_the_building(int asked, int level)
    {
        var building = Barracks();
        building.ChangeBuildingShadowRot(-180, asked);
        // A property block on any other level would mean that the turn had leaked beyond the
        // chosen one, so each level is checked, for models and quads alike.
        foreach (var (n, model) in building.modelRendDict)
            Assert.Equal(n == level, model.HasPropertyBlock);
        foreach (var (n, quad) in building.allShadowMapRendDict[0])
            Assert.Equal(n == level, quad.HasPropertyBlock);
        // The angle reaches the shader unchanged: -180 is read back as -180 from the block, not as
        // 180.
        var block = new MaterialPropertyBlock();
        building.modelRendDict[level].GetPropertyBlock(block);
        Assert.Equal(-180f, block.GetFloat("_AO"));
    }

    /// <summary>
    /// Makes one level with the parts the component looks for by name. Each flag leaves a part out,
    /// so a test can see what happens to a level that lacks it.
    /// </summary>
    private static SceneObject Level(string name, Transform parent, bool model = true, bool white = true, bool quad = true)
    {
        var level = new SceneObject(name);
        level.Transform.SetParent(parent);
        if (model) Child(level, "Model").AddComponent<MeshRenderer>();
        // The white model starts inactive, which proves that the search also covers inactive
        // children and that the component switches the model on.
        if (white) Child(level, "Tower_lod", active: false);
        if (quad)
        {
            var q = Child(level, "ShadowMap");
            q.AddComponent<MeshRenderer>().Material = new Material("shadow");
            q.Transform.LocalScale = new Vector3(4, 6, 1);
        }
        return level;
    }

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var child = new SceneObject(name, active);
        child.Transform.SetParent(parent.Transform);
        return child;
    }

    [Fact]
    public void A_missing_level_object_or_part_leaves_that_level_out_with_a_logged_error()
    {
        var root = new SceneObject("Tower");
        Level("Tower_level1", root.Transform);
        // The number of children sets how many levels are looked for. Two children mean levels 1
        // and 2, so level 2 is reported missing and Tower_level3 is not reached, although it has a
        // shadow quad.
        Level("Tower_level3", root.Transform, model: false, white: false);  // no level 2; level 3 without model
        var building = root.AddComponent<ShadowRendererUpdater>();
        Assert.Equal([1], building.modelRendDict.Keys);
        Assert.Equal([1], building.whiteModelDict.Keys);
        Assert.Equal([1], building.allShadowMapRendDict[0].Keys);   // level 3 is beyond the two children
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("no object for level 2"));
        Assert.True(building.whiteModelDict[1].ActiveSelf);          // inactive white models are found and shown
    }

    [Fact]
    public void A_gap_in_the_levels_turns_the_nearest_lower_level()
    {
        var root = new SceneObject("Tower");
        Level("Tower_level1", root.Transform);
        Level("Tower_level3", root.Transform);
        Level("Tower_level4", root.Transform);   // three children: levels 1 to 3 are looked for, 2 is missing
        var building = root.AddComponent<ShadowRendererUpdater>();
        Assert.Equal([1, 3], building.modelRendDict.Keys);
        // Level 2 is inside the range but has no model, so the turn goes down to level 1 and not
        // up to level 3.
        building.ChangeBuildingShadowRot(30, 2);
        Assert.True(building.modelRendDict[1].HasPropertyBlock);
        Assert.False(building.modelRendDict[3].HasPropertyBlock);
    }

    [Theory]
    [InlineData("DebugModel_Town", -180f)]
    [InlineData("Building_Barracks", 0f)]
    public void Real_time_shadow_models_load_under_each_model_and_only_the_debug_model_turns(string prefab, float turn)
    {
        CachePool.CreateInstance();
        var pool = CachePool.Instance!;
        var watch = Stopwatch.StartNew();
        // Frames are stepped by hand until the pool has read its path configuration, which
        // InitShadowModel needs to find a prefab by name. The limit of 20 seconds keeps a load
        // that never finishes from hanging the run.
        while (!pool.pathConfigFinished && watch.Elapsed < TimeSpan.FromSeconds(20)) { Runtime.Step(1f / 60f); Thread.Sleep(1); }
        var building = Barracks();
        building.InitShadowModel(prefab);
        Assert.Equal(3, building.shadowModelList.Count);
        for (int i = 0; i < 3; i++)
        {
            var model = building.shadowModelList[i];
            Assert.Same(building.modelRendDict[i + 1].Transform, model.Transform.Parent);
            float y = model.Transform.LocalEulerAngles.Y;
            // The same turn can be read back in more than one form, so both are accepted. For
            // -180, a y of 180 passes by its absolute value; for 0, a y of 359.999 passes because
            // it is within 0.01 of 360.
            Assert.True(MathF.Abs(Math.Abs(y) - Math.Abs(turn)) < 0.01f || MathF.Abs(y - (turn + 360)) < 0.01f, $"y = {y}");
        }
        building.ChangeRealShadowState(false);
        Assert.All(building.shadowModelList, m => Assert.False(m.ActiveSelf));
        building.InitShadowModel("NoSuchShadow");   // logged by the facade; nothing recorded
        Assert.Equal(3, building.shadowModelList.Count);
        Assert.Contains(Logged, l => l.Message == "NoSuchShadow prefab inexistence");
    }

    /// <summary>
    /// Puts a bare map in the static instance without loading terrain, so cuts made over it are
    /// flat unless the test loads the ground itself.
    /// </summary>
    private static WorldTerrainMain Map()
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        WorldTerrainMain.instance = map;
        return map;
    }

    [Fact]
    public void The_terrain_cut_for_a_four_by_six_quad_over_a_two_by_two_footprint()
    {
        Map();
        var building = Barracks();
        building.InitNewShadowMap(10, 20, 2, 2, 0);
        var renderers = Assert.Single(building.allNewShadowMapRendDict);
        Assert.Equal([1, 2, 3], renderers.Keys);
        // A cut takes its size from the level's own quad: 4 by 6 at level 1 and 5 by 7 at level 2.
        Assert.Equal(new ShadowMeshData(4, 6), building.allNewShadowMapDataDict[0][1]);
        Assert.Equal(new ShadowMeshData(5, 7), building.allNewShadowMapDataDict[0][2]);   // the sample's shadows grow with the levels
        var cut = renderers[1];
        var quad = building.allShadowMapRendDict[0][1];
        Assert.Equal("NewShadowMap", cut.SceneObject.Name);
        Assert.Equal(new Vector3(10, 0.02f, 20), cut.Transform.Position);
        Assert.Same(quad.Transform.Parent, cut.Transform.Parent);
        Assert.Equal(LayerMask.NameToLayer("Water"), cut.SceneObject.Layer);
        Assert.Same(quad.Material, cut.Material);
        Assert.Equal(ShadowCastingMode.Off, cut.ShadowCastingMode);
        Assert.False(cut.ReceiveShadows);
        var mesh = building.allNewShadowMapFilterDict[0][1].SharedMesh!;
        // A cut of 4 by 6 cells has one more vertex than cells along each side, hence 5 times 7.
        // The last vertex is (4, 0, 6), counted from the cut's own corner and at height 0 as no
        // ground is loaded.
        Assert.Equal(5 * 7, mesh.VertexCount);
        Assert.Equal(new Vector3(4, 0, 6), mesh.Vertices[^1]);   // the corner (9, 18) is whole: cells line up

        // Calls are not merged: each appends another dictionary to the list, so calling again for
        // the same place doubles the cuts.
        building.InitNewShadowMap(10, 20, 2, 2, 0);             // a second call adds its own
        Assert.Equal(2, building.allNewShadowMapRendDict.Count);
    }

    [Fact]
    public void The_cut_follows_the_town_ground_at_the_corner_and_a_refresh_recuts_the_asked_level()
    {
        var map = Map();
        // Loading runs as a routine over many frames, so the test steps frames until worldLoaded
        // is set, for at most 30 seconds. The city is placed after that.
        map.StartRoutine(map.LoadTerrainDate());
        var watch = Stopwatch.StartNew();
        while (!map.worldLoaded && watch.Elapsed < TimeSpan.FromSeconds(30)) Runtime.Step(1f / 60f);
        Assert.True(map.worldLoaded);
        map.SetMainCityPosition(12, 92);
        // Gives cx = 240 and cz = 1450, the base for the positions below.
        float cx = 12 * 16 + 8 + 40, cz = 92 * 16 + 8 - 30;
        var building = Barracks();
        building.InitNewShadowMap(cx + 10, cz + 20, 2, 2, 0);
        // The quad is centred on the footprint, so half the difference in size is taken off the
        // position: 10 - (4 - 2) / 2 = 9 and 20 - (6 - 2) / 2 = 18.
        var expected = map.GetMeshBlockFromTerrain(cx + 9, cz + 18, 4, 6, 0, Vector3.Zero)!;
        var cut = building.allNewShadowMapFilterDict[0][1].SharedMesh!;
        Assert.Equal(expected.Vertices, cut.Vertices);
        // On level ground a cut from the wrong corner would have the same heights, so the
        // comparison above would prove little.
        Assert.True(expected.Vertices.Select(v => v.Y).Distinct().Count() > 1, "the test needs uneven ground");

        // The refresh puts a new mesh into the same filter, so the old meshes are noted first;
        // comparing filters would show no change.
        var before = building.allNewShadowMapFilterDict[0].ToDictionary(p => p.Key, p => p.Value.SharedMesh);
        building.RefreshNewShadowMap(cx + 12, cz + 20, 2, 2, 0, 2);
        var after = building.allNewShadowMapFilterDict[0];
        Assert.Same(before[1], after[1].SharedMesh);
        Assert.NotSame(before[2], after[2].SharedMesh);
        Assert.Same(before[3], after[3].SharedMesh);
        // Level 2 is 5 by 7, so the corner is 12 - (5 - 2) / 2 = 10.5 and 20 - (7 - 2) / 2 = 17.5.
        Assert.Equal(map.GetMeshBlockFromTerrain(cx + 10.5f, cz + 17.5f, 5, 7, 0, Vector3.Zero)!.Vertices, after[2].SharedMesh!.Vertices);
        Assert.Equal(new Vector3(cx + 10, 0.02f, cz + 20), after[2].Transform.Position); // not moved
    }

    [Fact]
    public void Without_a_running_map_no_terrain_is_cut_and_the_reason_is_logged()
    {
        // The constructor left the map instance null, so both calls log the reason and return
        // without adding a cut.
        var building = Barracks();
        building.InitNewShadowMap(10, 20, 2, 2, 0);
        building.RefreshNewShadowMap(10, 20, 2, 2, 0, 1);
        Assert.Empty(building.allNewShadowMapRendDict);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("world map is not running"));
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    public void The_quality_switch(int quality, bool modelShadows, bool cutShown)
    {
        Map();
        var building = Barracks();
        building.InitNewShadowMap(10, 20, 2, 2, 0);
        // OnChangeQualityGrade takes no argument and reads this static, so it must be set first.
        // Quality 1 shows the cut with model shadows off, and quality 2 the other way round, so a
        // building does not get both.
        WorldTerrainMain.graphicsQuality = quality;
        building.OnChangeQualityGrade();
        Assert.All(building.modelRendDict.Values, m =>
        {
            Assert.Equal(modelShadows ? ShadowCastingMode.On : ShadowCastingMode.Off, m.ShadowCastingMode);
            Assert.Equal(modelShadows, m.ReceiveShadows);
        });
        Assert.All(building.allNewShadowMapRendDict[0].Values, c => Assert.Equal(cutShown, c.SceneObject.ActiveSelf));
    }
}

/// <summary>The building's shadows as the scripts drive them, through the real Lua runtime.</summary>
public sealed class ShadowRendererUpdaterFromLuaTests : Game.Tests.Host.Lua.LuaTestBase
{
    [Fact]
    public void Scripts_show_the_shadow_quads_and_turn_a_level()
    {
        Host();
        var root = new SceneObject("Hut");
        for (int n = 1; n <= 2; n++)
        {
            var level = new SceneObject("Hut_level" + n);
            level.Transform.SetParent(root.Transform);
            var model = new SceneObject("Model");
            model.Transform.SetParent(level.Transform);
            model.AddComponent<MeshRenderer>();
            var quad = new SceneObject("ShadowMap");
            quad.Transform.SetParent(level.Transform);
            quad.AddComponent<MeshRenderer>();
        }
        // Both levels are in place before the component is added, because it indexes its children
        // at that moment.
        var building = root.AddComponent<ShadowRendererUpdater>();
        LuaCore.LuaEnvGlobals.SetGlobal(Env, "building", building);
        Env.DoString("""
            building:ChangeWhiteModelShadowState(true)
            building:ChangeBuildingShadowRot(45, 2)
            names = building.shadowMapNameList.Count
            """, "chunk");
        // A Lua integer comes back as a long, so the expected value must be 1L; an int would not
        // compare equal.
        Assert.Equal(1L, Global("names"));
        Assert.True(building.allShadowMapRendDict[0][1].SceneObject.ActiveSelf);
        Assert.True(building.modelRendDict[2].HasPropertyBlock);
    }
}
