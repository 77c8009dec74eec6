using System.Numerics;
using BrennBattle;
using BrennGameBasic;
using Engine;
using Game.Tests.Host.Lua;
using Game.Tests.World;
using LuaCore;
using LogType = Engine.LogType;
using Rect = Engine.Rect;

namespace Game.Tests.Battle;

public sealed class BattleBridgeTests : LuaTestBase
{
    private static BattleBridge NewBridge(string name = "bridge") => new SceneObject(name).AddComponent<BattleBridge>();

    private static TownCellFixture Map()
    {
        var map = new SceneObject("map").AddComponent<TownCellFixture>();
        map.CityX = 1;
        map.CityY = 1;
        return map;
    }

    [Fact]
    public void A_second_bridge_in_the_scene_removes_itself_and_a_later_one_takes_over_once_the_first_is_gone()
    {
        var first = NewBridge("first");
        Frames(1);
        var second = NewBridge("second");
        Frames(2);

        Assert.Same(first, BattleBridge.instance);
        Assert.False(second);
        Assert.Contains("Instance already exist in Scene", Messages(LogType.Error));

        EngineObject.Destroy(first.SceneObject);
        Frames(1);
        var third = NewBridge("third");
        Frames(1);
        Assert.Same(third, BattleBridge.instance);
    }

    [Fact]
    public void The_tick_reaches_every_handler_with_the_frame_time_even_past_a_failing_one_and_ends_with_the_bridge()
    {
        var bridge = NewBridge();
        Frames(1);
        var got = new List<float>();
        bridge.OnBattleUpdate += _ => throw new InvalidOperationException("boom");
        bridge.OnBattleUpdate += got.Add;

        Frames(2, 1f / 30f);
        Assert.Equal([1f / 30f, 1f / 30f], got);
        Assert.Equal(3, bridge.BattleUpdateHandlerCount); // the do-nothing one from the start, and ours

        EngineObject.Destroy(bridge.SceneObject);
        Frames(1);
        Assert.Equal(0, bridge.BattleUpdateHandlerCount);
    }

    [Theory]
    [InlineData(20f, 8f, 50, 20)]
    [InlineData(0.4f, 0.4f, 1, 1)]
    [InlineData(1f, 0.39f, 2, 0)]
    public void Field_sizes_are_divided_in_single_precision(float w, float h, int cellsX, int cellsY)
    {
        var data = NewBridge().GetPathingArgs(new Rect(3, 4, w, h), false);
        Assert.Equal(new IntRect(0, 0, cellsX, cellsY), data.fieldRect);
        Assert.True(data.optimizePath);
    }

    [Fact]
    public void A_field_over_the_map_samples_each_cell_at_its_centre_in_map_units()
    {
        var map = Map();
        var rect = new Rect(map.OriginX + 10, map.OriginY + 20, 4, 2.4f);
        // Walls, water and a blocked cell inside the rectangle.
        map.SetCell(map.OriginX + 11, map.OriginY + 20, blocked: 2);
        map.SetCell(map.OriginX + 13, map.OriginY + 21, water: true);
        map.SetCell(map.OriginX + 10, map.OriginY + 22, blocked: 9);
        var bridge = NewBridge();
        bridge.SetWorldTerrainMain(map);

        var data = bridge.GetPathingArgs(rect, true);

        Assert.Equal(new IntRect(0, 0, 10, 6), data.fieldRect);
        Assert.True(data.useLocalData);
        int blockedCells = 0;
        for (int y = 0; y < 6; y++)
        for (int x = 0; x < 10; x++)
        {
            float mx = rect.X + (x + 0.5f) * 0.4f, my = rect.Y + (y + 0.5f) * 0.4f;
            float expected = map.CanPass(mx, my, -3.4028235e38f, -3.4028235e38f, 1, -2, false) ? 1 : 0;
            Assert.Equal(expected, data.groundInfo[new IntVector2(x, y)].resistance);
            Assert.Equal(expected, data.deleGetGridPassable!(x, y));
            if (expected == 0) blockedCells++;
        }
        Assert.True(blockedCells > 0);
    }

    [Fact]
    public void The_integer_rectangle_keeps_its_position_and_so_samples_its_own_cells()
    {
        var map = Map();
        map.SetCell(map.OriginX + 5, map.OriginY + 5, blocked: 2);
        var bridge = NewBridge();
        bridge.SetWorldTerrainMain(map);

        var at5 = bridge.GetPathingArgs(new IntRect(map.OriginX + 5, map.OriginY + 5, 4, 4), true);
        var at0 = bridge.GetPathingArgs(new IntRect(map.OriginX, map.OriginY, 4, 4), true);

        Assert.Equal(at0.fieldRect, at5.fieldRect);
        Assert.Equal(0, at5.groundInfo[new IntVector2(0, 0)].resistance);
        Assert.Equal(1, at0.groundInfo[new IntVector2(0, 0)].resistance);
    }

    [Fact]
    public void The_general_set_up_asks_the_callers_function_at_cell_centres_and_gives_ground_data_resistance_1()
    {
        var asked = new List<(float, float)>();
        var data = BattleBridge.GetPathingArgsGeneral(new Rect(10, 20, 2, 1), 0.5f, true, (x, y) => { asked.Add((x, y)); return 0; }, 3);

        Assert.Equal(new IntRect(0, 0, 4, 2), data.fieldRect);
        Assert.Equal(3, data.optimizeResThrehold);
        Assert.All(data.groundInfo.Values, p => Assert.Equal(1, p.resistance));
        Assert.Empty(asked);
        Assert.Equal(0, data.deleGetGridPassable!(3, 1));
        Assert.Equal([(11.75f, 20.75f)], asked);
    }

    [Fact]
    public void Passability_without_a_map_is_open_and_setting_a_map_twice_keeps_the_first()
    {
        var bridge = NewBridge();
        Assert.Equal(1, bridge.GetGridPassable(5, 5));
        Assert.True(bridge.GetGridPassableNew(5, 5, 4, 4));

        var first = Map();
        var second = new SceneObject("map2").AddComponent<TownCellFixture>();
        bridge.SetWorldTerrainMain(first);
        bridge.SetWorldTerrainMain(second);
        Assert.Same(first, bridge.GetWorldTerrainMain());
    }

    [Fact]
    public void The_map_is_found_in_the_scene_when_none_is_set_and_a_step_of_0_3_is_the_most_the_new_test_allows()
    {
        var map = Map();
        int x = map.OriginX + 3, y = map.OriginY + 3;
        map.SetCell(x, y, height: 0);
        map.SetCell(x + 1, y, height: 0.3f);
        map.SetCell(x + 2, y, height: 0.7f);
        var bridge = NewBridge();

        Assert.Same(map, bridge.GetWorldTerrainMain());
        Assert.True(bridge.GetGridPassableNew(x + 1.5f, y + 0.5f, x + 0.5f, y + 0.5f));
        Assert.False(bridge.GetGridPassableNew(x + 2.5f, y + 0.5f, x + 1.5f, y + 0.5f));
        Assert.Equal(1, BattleBridge.GetGridPassableDummy(0, 0));
    }

    [Fact]
    public void Waiting_for_the_map_logs_at_once_and_after_300_frames_without_one_and_logs_the_height_once_there_is_one()
    {
        var bridge = NewBridge();
        bridge.WaitMapDataReady(new Vector2(1, 2));
        Assert.Single(Messages(LogType.Error), "terrain main not ready");
        Frames(299);
        Assert.Single(Messages(LogType.Error), "terrain main not ready");
        Frames(2);
        Assert.Equal(2, Messages(LogType.Error).Count(m => m == "terrain main not ready"));

        var map = Map();
        map.SetCell(map.OriginX + 1, map.OriginY + 2, height: 2.5f);
        bridge.WaitMapDataReady(new Vector2(map.OriginX + 1, map.OriginY + 2));
        Frames(2);
        Assert.Contains(Messages(LogType.Log), m => m.StartsWith("<color=#ffff00>2.5，", StringComparison.Ordinal));
    }

    [Fact]
    public void A_seed_draws_the_same_numbers_every_time()
    {
        var bridge = NewBridge();
        var a = bridge.GetRandomCore(20261227);
        var b = bridge.GetRandomCore(20261227);
        int[] first = Enumerable.Range(0, 5).Select(_ => a.Next(100)).ToArray();

        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => b.Next(100)).ToArray());
        Assert.Equal([50, 80, 49, 64, 24], Draws(bridge.GetRandomCore(7), 5).ToArray());
        double f = bridge.GetRandomCore(1).NextDouble();
        Assert.InRange(f, 0, 0.9999999999);
        Assert.Equal(3, bridge.GetRandomCore(1).Next(3, 3));
    }

    private static IEnumerable<int> Draws(BattleRandom random, int n)
    {
        for (int i = 0; i < n; i++) yield return random.Next(100);
    }

    [Fact]
    public void Run_any_code_returns_every_result_and_sets_the_debugger_table_only_when_given()
    {
        Host();
        var bridge = NewBridge();
        Assert.True(Env.DoString("BattleDebuggerTemp = 'kept'", "test"));

        var results = bridge.RunAnyCode("return 1, 'two'", null);
        Assert.Equal(new object?[] { 1L, "two" }, results);
        Assert.Equal("kept", Env.GetGlobal("BattleDebuggerTemp"));

        var indexed = bridge.RunAnyCode("return BattleDebuggerTemp[0], BattleDebuggerTemp[1], #BattleDebuggerTemp", ["a", 2L]);
        Assert.Equal(new object?[] { "a", 2L, 1L }, indexed);

        Assert.Contains("bad chunk", Assert.Throws<LuaScriptException>(() => bridge.RunAnyCode("error('bad chunk')", null)).Message);
    }

    [Fact]
    public void Errors_of_run_any_code_and_of_error_data_without_an_environment_reach_the_Lua_caller()
    {
        Host();
        var bridge = NewBridge();
        Env.SetGlobal("bridge", bridge);
        Assert.True(Env.DoString("""
            okRun, errRun = pcall(bridge.RunAnyCode, bridge, "error('bad chunk')", nil)
            """, "test"));
        Assert.Equal(false, Env.GetGlobal("okRun"));
        Assert.Contains("bad chunk", (string)Env.GetGlobal("errRun")!);

        LuaModule.Instance!.Dispose(); // the host stays, its interpreter is gone
        bridge.ErrorBattleData = "kept";
        using var other = new LuaEnv();
        other.SetGlobal("bridge", bridge);
        Assert.True(other.DoString("okData, errData = pcall(bridge.GetErrorBattleData, bridge, {})", "test"));
        Assert.Equal(false, other.GetGlobal("okData"));
        Assert.Contains("GetErrorBattleData: there is no Lua environment", (string)other.GetGlobal("errData")!);
        Assert.Equal("kept", bridge.ErrorBattleData);
    }

    [Fact]
    public void Error_battle_data_follows_the_lua_global()
    {
        Host();
        var bridge = NewBridge();
        var table = Env.DoStringResults("return {}", "t")![0];

        Env.DoString("TempBattleData = 'battle 1'", "t");
        bridge.GetErrorBattleData(table);
        Assert.Equal("battle 1", bridge.ErrorBattleData);

        Env.DoString("TempBattleData = ''", "t");
        bridge.GetErrorBattleData(table);
        Assert.Equal("battle 1", bridge.ErrorBattleData);

        Env.DoString("TempBattleData = nil", "t");
        bridge.GetErrorBattleData(table);
        Assert.Null(bridge.ErrorBattleData);

        bridge.ErrorBattleData = "x";
        bridge.GetErrorBattleData(null);
        Assert.Null(bridge.ErrorBattleData);
    }

    [Fact]
    public void Without_a_lua_environment_run_any_code_gives_nothing_and_error_data_with_a_table_raises()
    {
        Host().Dispose(); // the host stays, its interpreter is gone
        var bridge = NewBridge();
        bridge.ErrorBattleData = "kept";

        Assert.Throws<InvalidOperationException>(() => bridge.GetErrorBattleData(new object()));

        Assert.Equal("kept", bridge.ErrorBattleData);
        Assert.Null(bridge.RunAnyCode("return 1", null));
        bridge.GetErrorBattleData(null);
        Assert.Null(bridge.ErrorBattleData);
    }
}
