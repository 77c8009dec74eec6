/*
 * Checks WorldTerrainMain, the map component that turns camera height into zoom, fog and town
 * level, answers passability and height queries, and loads and saves worlds and towns. Queries go
 * through a window of 180 × 180 cells whose first cell lies at city × 16 + 8 - 90 on each axis,
 * and positions outside it count as open ground of height 0. TownData supplies maps, town JSON and
 * world bytes. RenderSettings and Input are static, so tests set or reset what they depend on
 * there. Failed loads must leave the earlier data in place, and the Lua tests drive the same
 * methods through a LuaEnv.
 */
using BrennGameBasic;
using Engine;
using Game.Tests.World;
using LuaCore;

namespace Game.Tests.World.Town;

public sealed class WorldTerrainMainTests : GameTestBase
{
    [Fact]
    public void Releasing_S_turns_the_height_tester_on_and_off()
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        // One frame passes before any key is fed, so the component is already running when S goes
        // down.
        Frames(1);
        try
        {
            Input.FeedKeys([KeyCode.S], "");
            Frames(1);
            Assert.False(map.openHeightTester); // held, not yet released
            // FeedKeys takes the keys held now, so an empty list releases S.
            Input.FeedKeys([], "");
            Frames(1);
            Assert.True(map.openHeightTester);
            // Press and release arrive within one frame here, and the release must still be
            // noticed.
            Input.FeedKeys([KeyCode.S], "");
            Input.FeedKeys([], "");
            Frames(1);
            Assert.False(map.openHeightTester);
        }
        finally
        {
            // Input is static: a key left held by a failed assertion would carry over to the next
            // test.
            Input.Reset();
        }
    }

    /// <summary>
    /// Zoom is 12288 divided by the height cut to whole units: 12.5 counts as 12 and gives 1024, 13
    /// gives 945.2308. The level falls from 2 to 1 to 0 as the camera rises.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 1024f, 2)]
    [InlineData(13f, 945.2308f, 1)]
    [InlineData(20f, 614.4f, 0)]
    [InlineData(100f, 122.88f, 0)]
    public void The_camera_height_sets_zoom_fog_and_the_town_level(float height, float zoom, int lod)
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();

        map.SetCameraHeight(height);

        Assert.Equal(zoom, map.cameraZoom, 3);
        // Fog uses the height as given, not the whole number the zoom uses: 12.5 starts the fog at
        // 15 and ends it at 27.5.
        Assert.Equal(height * 1.2f, RenderSettings.FogStartDistance, 4);
        Assert.Equal(height * 2.2f, RenderSettings.FogEndDistance, 4);
        Assert.Equal(lod, WorldTerrainMain.LodFor(height));
        Assert.Equal(1, map.viewVersion);
        map.SetCameraHeight(height);
        // Setting the same height again is no change, so whoever watches viewVersion has nothing
        // to redo.
        Assert.Equal(1, map.viewVersion);
    }

    /// <summary>
    /// The divisor is held at 1 or more, so the zoom tops out at 12288 / 1. Cut to whole units, 0.5
    /// would otherwise divide by zero, and -3 would give a negative zoom.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.0001f)]
    [InlineData(-3f)]
    public void A_camera_below_one_unit_gives_the_closest_finite_zoom(float height)
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        map.SetCameraHeight(height);
        Assert.Equal(12288f, map.cameraZoom);
    }

    [Fact]
    public void While_hidden_the_camera_moves_the_zoom_but_not_the_fog()
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        map.SetVisible(false);
        Assert.False(RenderSettings.Fog);
        map.SetCameraHeight(100);
        Assert.Equal(122.88f, map.cameraZoom, 3);
        // The fog distance keeps its earlier value while the map is hidden, although the zoom has
        // already moved to 12288 / 100.
        Assert.Equal(0f, RenderSettings.FogStartDistance);
        // With its own fog shut, showing the map again must not switch the scene's fog back on.
        map.fogOpen = false;
        map.SetVisible(true);
        Assert.False(RenderSettings.Fog);
    }

    [Theory]
    // Shown in its fog: past the ground and past the far plane the view shows the fog's colour of the moment.
    [InlineData(true, true, true)]
    // Hidden, or with its fog shut: the scene's own sky and clear colour stay.
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void The_background_beyond_the_ground_takes_the_fog_s_colour_while_the_map_is_fogged(bool visible, bool fogOpen, bool follows)
    {
        var horizon = new Color(0.75f, 0.82f, 0.9f);
        var clear = new Color(0.66f, 0.74f, 0.8f);
        RenderSettings.HorizonColor = horizon;
        var camera = new SceneObject("Main Camera").AddComponent<Engine.Camera>();
        camera.ClearColor = clear;
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        map.mainCamera = camera;
        map.fogOpen = fogOpen;
        map.SetVisible(visible);
        // Sets the scene's fog flag to the state the row describes: on only for a visible map with
        // open fog.
        RenderSettings.Fog = fogOpen && visible;

        // The fog's colour moves with the time of day; the background follows it frame by frame.
        foreach (var fog in new[] { new Color(0.42f, 0.81f, 0.92f), new Color(0.1f, 0.12f, 0.25f) })
        {
            RenderSettings.FogColor = fog;
            Frames(1);
            Assert.Equal(follows ? fog : horizon, RenderSettings.HorizonColor);
            // The second colour shows that the background is updated each frame and not copied
            // once.
            Assert.Equal(follows ? fog : clear, camera.ClearColor);
        }
    }

    /// <summary>
    /// With blocks of 16 units, -8 / 16 is -0.5 and becomes 0, where rounding down would give -1;
    /// 40 / 16 is 2.5 and becomes 2.
    /// </summary>
    [Fact]
    public void The_view_centre_block_truncates_toward_zero_and_equal_values_change_nothing()
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        map.SetViewCenter(-8, 40);
        Assert.Equal((0, 2), (map.viewCenterBlockX, map.viewCenterBlockY));
        Assert.True(map.viewscopeChanged);
        map.SetViewCenter(-8, 40);
        Assert.Equal(1, map.viewVersion);
        // Nothing has set a time here, and both clocks read 12.
        Assert.Equal(12f, map.GetGameTime());
        Assert.Equal(12f, map.GetSimulateTime());
    }

    [Theory]
    [MemberData(nameof(TownPassabilityCases.Rows), MemberType = typeof(TownPassabilityCases))]
    public void The_map_answers_the_town_passability_rules(string row, int blocked, bool water, float height, float? fromHeight, bool outside, bool expected)
    {
        var map = TownData.Map(10, 12);
        // For city (10, 12) the window starts at (78, 110). SetCell subtracts this origin to turn
        // map units into grid indices.
        int originX = 10 * 16 + 8 - 90, originY = 12 * 16 + 8 - 90;
        void SetCell(int mx, int my, float h, int b, bool w)
        {
            // Writing through the local reaches the map because the grid holds cell objects; the
            // queries then read the changed values.
            var cell = map.sceneData!.grids[mx - originX, my - originY];
            (cell.terrainHeight, cell.blocked, cell.isWater) = (h, b, w);
        }

        // Offset (40, 50) lies well inside the window, so the left neighbour that serves as the
        // from-cell exists too.
        bool got = TownPassabilityCases.Run(map, SetCell, originX + 40, originY + 50, blocked, water, height, fromHeight, outside);

        Assert.True(expected == got, row);
    }

    [Fact]
    public void The_window_maps_world_positions_to_cells_around_the_main_city()
    {
        // City (10, 20) puts the first cell at (78, 238) and the last column at x = 257.
        var map = TownData.Map(10, 20);
        map.sceneData!.grids[0, 0].blocked = 2;
        map.sceneData.grids[179, 0].isWater = true;

        Assert.False(map.CanPass(78, 238));
        Assert.False(map.CanPass(78.9f, 238.9f));
        // 257.9 falls in column 179, the water cell; 258 would be column 180, just past the
        // window, and is passable.
        Assert.False(map.CanPass(257.9f, 238));
        Assert.True(map.CanPass(258, 238));
        // The position is rounded down before the lookup: 77.9 gives column -1, outside. Cutting
        // -0.1 toward zero would hit the blocked first cell instead.
        Assert.True(map.CanPass(77.9f, 238));
        // NaN belongs to no cell and is treated as outside.
        Assert.True(map.CanPass(float.NaN, 238));
    }

    [Fact]
    public void Heights_blend_the_four_cells_and_are_zero_outside_the_window()
    {
        // Heights x + 10y: a bilinear blend of a plane gives the plane back at every inner position.
        var map = TownData.Map(10, 20, (x, y) => x + 10 * y);
        const float ox = 78, oy = 238;

        Assert.Equal(5 + 10 * 7, map.GetHeightFromPosition(ox + 5, oy + 7));
        // 178.5 blends columns 178 and 179, the last pair there is: 178.5 + 30 = 208.5.
        Assert.Equal(178.5f + 10 * 3, map.GetHeightFromPosition(ox + 178.5f, oy + 3), 3);
        Assert.Equal(12.25f + 10 * 30.75f, map.GetHeightFromPosition(ox + 12.25f, oy + 30.75f), 3);
        // At 179 the blend would need column 180, so the position already counts as outside,
        // although that cell itself exists.
        Assert.Equal(0f, map.GetHeightFromPosition(ox + 179, oy + 3));
        Assert.Equal(0f, map.GetHeightFromPosition(ox - 0.1f, oy + 3));
        Assert.Equal(75f, map.GetVerticleHeightFromGridPosition((int)ox + 5, (int)oy + 7));

        map.SetMainCityPosition(0, 0);
        // The position has the same offset (5, 7) from the moved window's origin of -82 that gave
        // 75 before, yet the answer is now 0.
        Assert.Equal(0f, map.GetHeightFromPosition(8 - 90 + 5, 8 - 90 + 7));
    }

    [Fact]
    public void Before_the_town_loads_every_cell_is_open_flat_ground()
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        map.SetMainCityPosition(10, 20);
        // The from-cell is given too, so the step check must also cope without town data.
        Assert.True(map.CanPass(100, 250, 101, 250));
        Assert.Equal(0f, map.GetHeightFromPosition(100.5f, 250.5f));
        Assert.False(map.worldLoaded);
    }

    [Fact]
    public void A_short_or_malformed_town_is_refused_and_the_town_there_was_stays()
    {
        var map = TownData.Map(10, 20, (x, y) => 1);
        var town = map.sceneData;
        string whole = TownData.Json();

        // Half the text is broken JSON.
        Assert.False(map.LoadTerrainText(whole[..(whole.Length / 2)]));
        // Depends on TownData.Json containing exactly this array; otherwise Replace changes
        // nothing, the load succeeds and the assertion fails.
        Assert.False(map.LoadTerrainText(whole.Replace("[200,0,0,0,0,0,0,0]", "[300,0,0,0,0,0,0,0]")));
        Assert.False(map.LoadTerrainText("{}"));
        // The same object must still be there, so a load may swap in its data only once the whole
        // town has been accepted.
        Assert.Same(town, map.sceneData);

        // A complete second load replaces the first.
        Assert.True(map.LoadTerrainText(whole));
        Assert.NotSame(town, map.sceneData);
    }

    [Fact]
    public void Missing_cells_are_logged_and_stand_as_empty_cells()
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        // Leaves out cell (3, 4) alone. The load still succeeds, and the gap is filled with a cell
        // that knows its own coordinates.
        Assert.True(map.LoadTerrainText(TownData.Json(keep: (x, y) => !(x == 3 && y == 4))));
        Assert.Contains(Logged, l => l.Message == "no terrain data:3_4");
        Assert.Equal((3, 4, 0), (map.sceneData!.grids[3, 4].x, map.sceneData.grids[3, 4].y, map.sceneData.grids[3, 4].blocked));
    }

    [Fact]
    public void World_files_load_and_save_inside_the_game_folders_only()
    {
        Directory.CreateDirectory(Device.PersistentDataPath);
        File.WriteAllBytes(Path.Combine(Device.PersistentDataPath, "w.bytes"), TownData.World(3, 2));
        // Ten bytes are too short for a world. Such a file makes Load return false, while one that
        // is missing or outside the folders throws.
        File.WriteAllBytes(Path.Combine(Device.PersistentDataPath, "bad.bytes"), new byte[10]);
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();

        Assert.True(map.Load("w.bytes"));
        var world = map.GetWorldGenerator();
        Assert.Equal(3, map.GetWorldWidth());
        Assert.False(map.Load("bad.bytes"));
        Assert.Throws<IOException>(() => map.Load("missing.bytes"));
        Assert.Throws<IOException>(() => map.Load("../../outside.bytes"));
        Assert.Throws<IOException>(() => map.Load("/etc/passwd"));
        // None of the failed loads may replace the world that was loaded first.
        Assert.Same(world, map.GetWorldGenerator());

        // The folder "saved" does not exist yet, so Save has to create it.
        Assert.True(map.Save("saved/w2.bytes"));
        // The loaded world gained its zero map-height plane, which the save writes after the towers.
        var saved = File.ReadAllBytes(Path.Combine(Device.PersistentDataPath, "saved", "w2.bytes"));
        // The first 64 bytes must equal the loaded file; the 12 after them are the zero plane.
        Assert.Equal(TownData.World(3, 2), saved[..64]);
        Assert.Equal(new byte[12], saved[64..]);
        Assert.True(map.SaveServer("w.server.bytes"));
        // Reads back the server file just written, so the two server methods must agree on their
        // format.
        Assert.True(map.LoadServer("w.server.bytes"));
        Assert.Throws<IOException>(() => map.Save(Path.Combine(Path.GetTempPath(), "elsewhere.bytes")));
        Assert.Contains(Logged, l => l.Message == "Save world successed.");
    }

    [Fact]
    public void File_errors_of_load_and_save_reach_the_Lua_caller_as_errors_and_the_file_there_stays()
    {
        Directory.CreateDirectory(Device.PersistentDataPath);
        File.WriteAllBytes(Path.Combine(Device.PersistentDataPath, "w.bytes"), TownData.World(3, 2));
        // A folder where the file should go: the write can not replace it.
        Directory.CreateDirectory(Path.Combine(Device.PersistentDataPath, "taken.bytes"));
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        using var env = new LuaEnv();
        env.SetGlobal("map", map);

        // pcall turns each thrown error into a false result with its message, so one failure does
        // not end the chunk. The results are joined by newlines and split again below, which works
        // as long as no message contains a newline.
        env.DoString("""
            loaded = map:Load('w.bytes')
            results = {}
            for _, call in ipairs({
                function() return map:Load('missing.bytes') end,
                function() return map:LoadServer('missing.server.bytes') end,
                function() return map:Save('taken.bytes') end,
                function() return map:SaveServer('taken.bytes') end,
                function() return map:Load('../../outside.bytes') end,
            }) do
                local ok, err = pcall(call)
                results[#results + 1] = tostring(ok) .. "|" .. tostring(err)
            end
            joined = table.concat(results, "\n")
            """, "chunk");

        Assert.Equal(true, env.GetGlobal("loaded"));
        string[] results = ((string)env.GetGlobal("joined")!).Split('\n');
        Assert.Equal(5, results.Length);
        Assert.All(results, r => Assert.StartsWith("false|", r, StringComparison.Ordinal));
        // The messages have to name the file, so that a script's author can tell which call
        // failed.
        Assert.Contains("missing.bytes", results[0], StringComparison.Ordinal);
        Assert.Contains("missing.server.bytes", results[1], StringComparison.Ordinal);
        Assert.Contains("taken.bytes not saved", results[2], StringComparison.Ordinal);
        Assert.Contains("taken.bytes not saved", results[3], StringComparison.Ordinal);
        Assert.Contains("outside.bytes not read", results[4], StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(Device.PersistentDataPath, "taken.bytes")));
        // The world loaded at the start of the script survives the failed calls.
        Assert.Equal(3, map.GetWorldWidth());
    }

    [Fact]
    public void Lua_loads_a_world_and_a_town_and_asks_the_map()
    {
        Directory.CreateDirectory(Device.PersistentDataPath);
        File.WriteAllBytes(Path.Combine(Device.PersistentDataPath, "w.bytes"), TownData.World(3, 2));
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        using var env = new LuaEnv();
        env.SetGlobal("map", map);
        // One cell, (5, 7), is 3 high and the rest are 0. With the window at (78, 238) that is
        // position (83, 245).
        env.SetGlobal("town", TownData.Json((x, y) => x == 5 && y == 7 ? 3 : 0));

        // The town is loaded only if the world load returned true. CanPass steps from the flat
        // cell at 82 up to the raised one at 83.
        env.DoString("""
            ok = map:Load('w.bytes') and map:LoadTerrainText(town)
            map:SetMainCityPosition(10, 20)
            map:SetCameraHeight(100)
            width = map:GetWorldWidth()
            zoom = map.cameraZoom
            h = map:GetHeightFromPosition(83, 245)
            pass = map:CanPass(83, 245, 82, 245)
            """, "chunk");

        Assert.Equal(true, env.GetGlobal("ok"));
        // Lua integers arrive as long and its other numbers as double, hence the 3L and the casts.
        Assert.Equal(3L, env.GetGlobal("width"));
        Assert.Equal(122.88, (double)env.GetGlobal("zoom")!, 3);
        Assert.Equal(3.0, (double)env.GetGlobal("h")!, 5);
        // A rise of 3 is more than a unit can step, though the cell itself is neither blocked nor
        // water.
        Assert.Equal(false, env.GetGlobal("pass"));
    }
}
