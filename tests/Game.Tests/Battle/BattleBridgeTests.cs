/*
 * Exercises BattleBridge as the link between the battle's path-finding, the world map and Lua.
 * Field tests build pathing arguments from a rectangle, then feed them to the path-finders and
 * compare where the map or function was asked. Other tests cover the single instance, the tick,
 * the wait for a map, seeded random numbers and running Lua text. Frames has to be called wherever
 * a result depends on the scene having advanced. Lua tests call Host first, and some then dispose
 * the interpreter on purpose to reach the branches without an environment.
 */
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
    /// <summary>
    /// Each bridge gets a scene object of its own, so destroying that object ends one bridge and
    /// leaves the others alone.
    /// </summary>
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
        // The engine object converts to false once it is destroyed, although the C# reference
        // itself is not null.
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
        // The count is 3 because the throwing handler stays subscribed after its failure: the
        // initial one, the throwing one and got.Add.
        Assert.Equal(3, bridge.BattleUpdateHandlerCount); // the do-nothing one from the start, and ours

        EngineObject.Destroy(bridge.SceneObject);
        Frames(1);
        Assert.Equal(0, bridge.BattleUpdateHandlerCount);
    }

    /// <summary>
    /// The quotient by the cell length 0.4 is cut to a whole number: 1 / 0.4 = 2.5 gives 2, and
    /// 0.39 / 0.4 gives 0. The float 0.4 lies slightly above 0.4, so in double precision 20 / 0.4f
    /// is about 49.9999993 and would be cut to 49. Single precision rounds it to 50 first.
    /// </summary>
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

    // A world map that answers passable everywhere and records where it is asked.
    private sealed class RecordingMap : IWorldTerrainMain
    {
        public readonly List<(float X, float Y)> Asked = new();

        public bool CanPass(float gridX, float gridY, float fromGridX, float fromGridY, float maxStepHeight, float minStepHeight, bool fromCopy)
        {
            Asked.Add((gridX, gridY));
            // Both bounds are exclusive, so the closed cell refuses its centre (2.5, 1.5) but
            // passes its corner (2, 1). The answer therefore shows which of the two points was
            // sampled.
            return !(gridX > 2 && gridX < 3 && gridY > 1 && gridY < 2); // cell (2, 1) of a field from (0, 0)
        }

        public float GetHeightFromPosition(float px, float py, int level, bool withScale, bool fromCopy) => 0;
        public float GetCurrentScaleY() => 1;
        public bool IsCollapsing() => false;
        public void SetVisible(bool visible) { }
        public void SetViewCenter(float x, float y) { }
        public void SetCameraHeight(float height, bool generateTerrain) { }
    }

    /// <summary>
    /// Rows are the outer loop, so cell (x, y) is at index y * w + x. The order matters because the
    /// tests compare whole sequences: Centres(5, 3) starts (0.5, 0.5), (1.5, 0.5) and ends with
    /// (4.5, 2.5).
    /// </summary>
    private static (float, float)[] Centres(int w, int h) =>
        Enumerable.Range(0, h).SelectMany(y => Enumerable.Range(0, w).Select(x => (x + 0.5f, y + 0.5f))).ToArray();

    [Fact]
    public void Ground_data_asks_the_map_once_at_each_cells_centre_in_cell_units_from_the_fields_origin()
    {
        var map = new RecordingMap();
        var bridge = NewBridge();
        bridge.SetWorldTerrainMain(map);

        // Neither the rectangle's position (10, 20) nor the cell length 0.4 moves the samples.
        var data = bridge.GetPathingArgs(new Rect(10, 20, 2, 1.2f), true);

        // 2 / 0.4 = 5 columns and 1.2 / 0.4 = 3 rows.
        Assert.Equal(new IntRect(0, 0, 5, 3), data.fieldRect);
        Assert.True(data.useLocalData);
        Assert.Equal(Centres(5, 3), map.Asked);
        Assert.Equal(0, data.groundInfo[new IntVector2(2, 1)].resistance);
        // Of the 15 cells, the closed one has resistance 0 and the other 14 have 1.
        Assert.Equal(14, data.groundInfo.Values.Count(g => g.resistance == 1));
        // The path-finder over it asks nothing more: its cells are the ground data.
        map.Asked.Clear();
        _ = new XPathing(data);
        Assert.Empty(map.Asked);
    }

    [Fact]
    public void The_set_ups_function_is_the_bridges_own_and_each_store_asks_it_where_it_samples_once()
    {
        var map = new RecordingMap();
        var bridge = NewBridge();
        bridge.SetWorldTerrainMain(map);
        var data = bridge.GetPathingArgs(new Rect(10, 20, 2, 1.2f), false);
        // Delegates are equal when target and method match, so this holds even if the bridge made
        // a separate delegate object; a reference comparison might not.
        Assert.Equal((DeleGetGridPassable)bridge.GetGridPassable, data.deleGetGridPassable);

        // The dense store: each cell's centre, row by row.
        var dense = new XPathing(data);
        // The list has not been cleared since the map was set, so this also shows that making the
        // arguments without local data asked nothing.
        Assert.Equal(Centres(5, 3), map.Asked);
        Assert.False(dense.GetPoint(new IntVector2(2, 1))!.groundPassable);

        // Lazy cells: the cell itself, on the first direct lookup only.
        map.Asked.Clear();
        data.lazyGroundInfo = true;
        var lazy = new XPathing(data);
        Assert.Empty(map.Asked);
        lazy.GetPoint(new IntVector2(3, 2));
        // The repeated lookup is deliberate: a cell that did not keep its answer would add a
        // second entry below.
        lazy.GetPoint(new IntVector2(3, 2));
        Assert.Equal([(3f, 2f)], map.Asked);

        // The on-demand store: the cell itself, once per search that looks it up.
        map.Asked.Clear();
        data.lazyGroundInfo = false;
        var onDemand = new XPathingNoGridInfo(data);
        var agent = onDemand.AddUnitOnPos(1, new IntRect(0, 0, 1, 1), false, 1)!;
        // Building the store asks nothing, and placing a unit of 1 × 1 cells asks only for the
        // cell it covers.
        Assert.Equal([(0f, 0f)], map.Asked);
        map.Asked.Clear();
        onDemand.GetPath(agent, new IntVector2(1, 0));
        // Equal counts mean that no point was asked twice in this search.
        Assert.Equal(map.Asked.Distinct().Count(), map.Asked.Count);
        Assert.All(map.Asked, p => Assert.True(p.X == MathF.Floor(p.X) && p.Y == MathF.Floor(p.Y), $"asked at {p}"));
    }

    [Fact]
    public void The_integer_rectangle_drops_its_position()
    {
        var map = new RecordingMap();
        var bridge = NewBridge();
        bridge.SetWorldTerrainMain(map);

        // This overload takes the same units as the other: 4 / 0.4 = 10 cells a side. The samples
        // are copied before the list is cleared, because the second call records into the same
        // list.
        var at5 = bridge.GetPathingArgs(new IntRect(5, 5, 4, 4), true);
        var at5Asked = map.Asked.ToArray();
        map.Asked.Clear();
        var at0 = bridge.GetPathingArgs(new Rect(0, 0, 4, 4), true);

        Assert.Equal(new IntRect(0, 0, 10, 10), at5.fieldRect);
        Assert.Equal(at0.fieldRect, at5.fieldRect);
        Assert.Equal(map.Asked, at5Asked);
        // Position and resistance are picked out so that the comparison is by value and does not
        // depend on how the ground data objects compare.
        Assert.Equal(at0.groundInfo.Values.Select(g => (g.pos, g.resistance)), at5.groundInfo.Values.Select(g => (g.pos, g.resistance)));
    }

    [Fact]
    public void The_general_set_up_hands_on_the_callers_function_itself_and_gives_ground_data_resistance_1()
    {
        var asked = new List<(float, float)>();
        // It closes every cell, so the resistance of 1 found below cannot have come from it.
        DeleGetGridPassable function = (x, y) => { asked.Add((x, y)); return 0; };
        var data = BattleBridge.GetPathingArgsGeneral(new Rect(10, 20, 2, 1), 0.5f, true, function, 3);

        // The cell length is the caller's here, not 0.4: 2 / 0.5 = 4 columns and 1 / 0.5 = 2 rows.
        Assert.Equal(new IntRect(0, 0, 4, 2), data.fieldRect);
        Assert.Equal(3, data.optimizeResThrehold);
        Assert.Same(function, data.deleGetGridPassable);
        Assert.All(data.groundInfo.Values, p => Assert.Equal(1, p.resistance));
        Assert.Empty(asked);

        // With local data switched off, the path-finder has to sample the function itself, at the
        // eight cell centres.
        data.useLocalData = false;
        _ = new XPathing(data);
        Assert.Equal(Centres(4, 2), asked);
    }

    [Fact]
    public void A_Lua_function_given_to_the_general_set_up_is_asked_at_the_cell_centres_the_dense_store_samples()
    {
        Host();
        // 1.5 / 0.5 by 1 / 0.5 gives 3 × 2 cells, hence six samples. The rectangle's position (7,
        // 9) must not show up in them.
        Env.DoString("""
            asked = {}
            local d = CS.BrennBattle.BattleBridge.GetPathingArgsGeneral(CS.Engine.Rect(7, 9, 1.5, 1), 0.5, false,
              function(x, y) asked[#asked + 1] = string.format('%.2f,%.2f', x, y) return 1 end, -1)
            CS.BrennGameBasic.XPathing(d)
            asked = table.concat(asked, ' ')
            """, "general");
        Assert.Equal("0.50,0.50 1.50,0.50 2.50,0.50 0.50,1.50 1.50,1.50 2.50,1.50", Env.GetGlobal("asked"));
    }

    [Fact]
    public void Passability_without_a_map_is_open_and_setting_a_map_twice_keeps_the_first()
    {
        var bridge = NewBridge();
        // No map exists in the scene yet, so both tests take the open answer. The fixtures must be
        // made after these two lines, since the bridge also looks in the scene for a map.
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
        // The target comes first and the cell stepped from second. Heights 0 to 0.3 rise by
        // exactly the limit and pass; 0.3 to 0.7 rises by 0.4 and is refused.
        Assert.True(bridge.GetGridPassableNew(x + 1.5f, y + 0.5f, x + 0.5f, y + 0.5f));
        Assert.False(bridge.GetGridPassableNew(x + 2.5f, y + 0.5f, x + 1.5f, y + 0.5f));
        Assert.Equal(1, BattleBridge.GetGridPassableDummy(0, 0));
    }

    [Fact]
    public void Waiting_for_the_map_logs_at_once_and_after_300_frames_without_one_and_logs_the_height_once_there_is_one()
    {
        var bridge = NewBridge();
        bridge.WaitMapDataReady(new Vector2(1, 2));
        // Single with an expected value counts only equal messages, so other errors in the log do
        // not matter.
        Assert.Single(Messages(LogType.Error), "terrain main not ready");
        Frames(299);
        Assert.Single(Messages(LogType.Error), "terrain main not ready");
        // This brings the wait to 301 frames, which leaves one frame of slack around the 300th.
        Frames(2);
        Assert.Equal(2, Messages(LogType.Error).Count(m => m == "terrain main not ready"));

        var map = Map();
        map.SetCell(map.OriginX + 1, map.OriginY + 2, height: 2.5f);
        bridge.WaitMapDataReady(new Vector2(map.OriginX + 1, map.OriginY + 2));
        Frames(2);
        // The character after 2.5 is a full-width comma, which must be kept as it is; only the
        // start of the message is compared.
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
        // These pinned draws catch a change of the generator's algorithm, which comparing two
        // equally seeded generators would miss.
        Assert.Equal([50, 80, 49, 64, 24], Draws(bridge.GetRandomCore(7), 5).ToArray());
        double f = bridge.GetRandomCore(1).NextDouble();
        Assert.InRange(f, 0, 0.9999999999);
        // An empty range gives its lower bound and does not throw.
        Assert.Equal(3, bridge.GetRandomCore(1).Next(3, 3));
    }

    private static IEnumerable<int> Draws(BattleRandom random, int n)
    {
        // The draws happen only as the sequence is enumerated, and enumerating it again would go
        // on from the generator's current state.
        for (int i = 0; i < n; i++) yield return random.Next(100);
    }

    [Fact]
    public void Run_any_code_returns_every_result_and_sets_the_debugger_table_only_when_given()
    {
        Host();
        var bridge = NewBridge();
        // Setting the global beforehand makes it visible that a null argument leaves the old table
        // alone.
        Assert.True(Env.DoString("BattleDebuggerTemp = 'kept'", "test"));

        var results = bridge.RunAnyCode("return 1, 'two'", null);
        Assert.Equal(new object?[] { 1L, "two" }, results);
        Assert.Equal("kept", Env.GetGlobal("BattleDebuggerTemp"));

        // The values are stored from index 0. Lua's length operator counts from 1, so two values
        // give a length of 1.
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
        // The bridge's exception has to cross back into Lua as an ordinary error, so that pcall
        // yields false and the message.
        Assert.True(Env.DoString("""
            okRun, errRun = pcall(bridge.RunAnyCode, bridge, "error('bad chunk')", nil)
            """, "test"));
        Assert.Equal(false, Env.GetGlobal("okRun"));
        Assert.Contains("bad chunk", (string)Env.GetGlobal("errRun")!);

        LuaModule.Instance!.Dispose(); // the host stays, its interpreter is gone
        bridge.ErrorBattleData = "kept";
        // A second environment makes the call, because the one the bridge relies on has just been
        // disposed.
        using var other = new LuaEnv();
        other.SetGlobal("bridge", bridge);
        Assert.True(other.DoString("okData, errData = pcall(bridge.GetErrorBattleData, bridge, {})", "test"));
        Assert.Equal(false, other.GetGlobal("okData"));
        Assert.Contains("GetErrorBattleData: there is no Lua environment", (string)other.GetGlobal("errData")!);
        // The failed call must leave the earlier data in place.
        Assert.Equal("kept", bridge.ErrorBattleData);
    }

    [Fact]
    public void Error_battle_data_follows_the_lua_global()
    {
        // The steps below build on one another: each starts from the data the previous one left,
        // so their order matters.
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

        // The data is null at this point, so it is filled first to make the clearing by a null
        // argument visible.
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

        // A plain object is enough, since the missing environment is reported for any argument
        // used here except null.
        Assert.Throws<InvalidOperationException>(() => bridge.GetErrorBattleData(new object()));

        Assert.Equal("kept", bridge.ErrorBattleData);
        Assert.Null(bridge.RunAnyCode("return 1", null));
        // A null argument needs no environment: it clears the data where the call above raised.
        bridge.GetErrorBattleData(null);
        Assert.Null(bridge.ErrorBattleData);
    }
}
