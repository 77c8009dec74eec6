using BrennBattle;
using BrennGameBasic;
using Engine;
using Game.Tests.Host.Lua;

namespace Game.Tests.Battle;

/// <summary>
/// The map's and the battle bridge's instance across the engine's scene loads, as the sample's run
/// goes (map, battle, map, battle): each names the live object of the scene loaded once it has had its
/// first frame; the one of a scene left behind is gone (nil in Lua), never a destroyed object whose
/// members still answer.
/// </summary>
public sealed class SceneInstanceTests : LuaTestBase
{
    private readonly List<EngineObject> _built = new();

    public SceneInstanceTests()
    {
        Host();
        Scene.Loader = name =>
        {
            var root = new SceneObject(name);
            _built.Add(name == "WorldMap" ? root.AddComponent<WorldTerrainMain>() : root.AddComponent<BattleBridge>());
            return true;
        };
        // What a scene's first script sees: Lua asks right after the scene is built, before any of its
        // components has had a frame, so neither static names anything yet (the scene left behind took
        // its own with it).
        Scene.Loaded += _ => Assert.True(Env.DoString("""
            local map, bridge = CS.BrennGameBasic.WorldTerrainMain.instance, CS.BrennBattle.BattleBridge.instance
            seen[#seen + 1] = (map == nil and "-" or map.SceneObject.Name) .. "/" .. (bridge == nil and "-" or bridge.SceneObject.Name)
            """, "scene script"), string.Join("\n", Messages(Engine.LogType.Error)));
        Assert.True(Env.DoString("seen = {}", "chunk"));
    }

    [Fact]
    public void Each_visit_of_the_map_and_the_battle_finds_its_own_live_instances_and_none_left_behind()
    {
        string[] visits = ["WorldMap", "Battle", "WorldMap", "Battle"];
        for (int i = 0; i < visits.Length; i++)
        {
            Scene.Load(visits[i]);
            Frames(3);
            var live = _built[^1];
            Assert.True(live);
            bool onMap = visits[i] == "WorldMap";
            Assert.Same(onMap ? live : null, WorldTerrainMain.instance);
            Assert.Same(onMap ? null : live, BattleBridge.instance);
            // The objects of the scenes before are destroyed; neither static still holds one.
            Assert.All(_built.Take(_built.Count - 1), old => Assert.False(old));
        }
        Assert.True(Env.DoString("result = table.concat(seen, ' ')", "chunk"));
        Assert.Equal("-/- -/- -/- -/-", Global("result"));
        Assert.DoesNotContain("Instance already exist in Scene", Messages(Engine.LogType.Error));
    }

    [Fact]
    public void A_second_bridge_in_the_same_scene_does_not_take_the_instance_from_the_live_one()
    {
        Scene.Load("Battle");
        Frames(2);
        var first = (BattleBridge)_built[^1];
        var second = new SceneObject("second").AddComponent<BattleBridge>();
        Assert.Same(first, BattleBridge.instance);
        Frames(2);
        Assert.False(second);
        Assert.Same(first, BattleBridge.instance);
        Assert.Contains("Instance already exist in Scene", Messages(Engine.LogType.Error));
    }
}
