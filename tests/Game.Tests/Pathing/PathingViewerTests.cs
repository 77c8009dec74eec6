/*
 * Checks the path-finder's debug viewer against colours, positions and lifetimes worked out by
 * hand. Most cases build a small field, attach a viewer to a scene object through the helper
 * below, and then either read the cubes straight from CellCubes or step frames and count debug
 * lines. Time matters in the path cases: logged and drawn paths age with the frame time that the
 * tests feed in, so the number and length of the steps decide what is still there. The last case
 * drives the same viewer from a Lua script.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;
using Game.Tests.Host.Lua;
using LogType = Engine.LogType;

namespace Game.Tests.Pathing;

/// <summary>The path-finder's debug viewer: palette, cell colours, logged and drawn paths.</summary>
public class PathingViewerTests : LuaTestBase
{
    /// <summary>
    /// Row strings run from the top down, so the last string is y = 0. The holder is moved before
    /// the viewer is made on it; without a position it stays where a new scene object starts.
    /// </summary>
    private static (XPathing Pathing, XPathingViewer Viewer) Viewer(string[] rows, Vector3? at = null)
    {
        var pathing = TestGrid.Build(rows);
        var holder = new SceneObject("Viewer");
        if (at is { } p) holder.Transform.Position = p;
        var viewer = pathing.DebugCreatePathingViewer(holder.Transform, 0.5f)!;
        Assert.Same(pathing, viewer.pathingIns);
        Assert.Equal(0.5f, viewer.centerHeight);
        return (pathing, viewer);
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 0, 0, 0.8f)]
    [InlineData(2, 0, 0.8f, 0)]
    [InlineData(5, 0.8f, 0, 0.8f)]
    [InlineData(7, 0.8f, 0.8f, 0.8f)]
    public void The_palette_takes_red_green_and_blue_from_the_bits_of_the_entry(int entry, float r, float g, float b)
    {
        // Bit 2 gives red, bit 1 green and bit 0 blue, at 0.8 for a set bit: 5 is binary 101, so
        // red and blue are lit and green stays 0.
        Assert.Equal(new Color(r, g, b, 1), XPathingViewer.PaletteEntry(entry));
    }

    [Fact]
    public void Cells_are_coloured_by_building_unit_reservation_or_free_and_walls_are_left_out()
    {
        // The wall is at (1, 0), in the bottom row. Cubes come row by row from y = 0, so the list
        // goes from (0, 0) straight to (2, 0) and the indexes below follow that order.
        var (pathing, viewer) = Viewer(["...", ".#."]);
        // Slot 0 decides over slot 1: the cell also holds unit 3, yet its cube is expected black.
        pathing.GetPoint(new IntVector2(0, 0))!.SetUnitInfo(9, 0);
        pathing.GetPoint(new IntVector2(0, 0))!.SetUnitInfo(3, 1);
        pathing.GetPoint(new IntVector2(2, 0))!.SetUnitInfo(10, 3);
        // Ids beyond the eight palette entries wrap round: 13 in slot 1 is drawn with entry 5, and
        // 10 in slot 3 with entry 2.
        pathing.GetPoint(new IntVector2(0, 1))!.SetUnitInfo(13, 1);
        pathing.GetPoint(new IntVector2(1, 1))!.SetUnitInfo(4, 2);
        pathing.GetPoint(new IntVector2(1, 1))!.SetUnitInfo(10, 3);

        var cubes = viewer.CellCubes();
        Assert.Equal([new IntVector2(0, 0), new IntVector2(2, 0), new IntVector2(0, 1), new IntVector2(1, 1), new IntVector2(2, 1)],
            cubes.Select(c => c.Cell));
        Assert.NotNull(XPathingViewer.gridColors);
        var palette = XPathingViewer.gridColors!;
        Assert.Equal(Color.Black, cubes[0].Color);
        Assert.Equal(new Color(0.2f, 1f, 0.2f, 2f), cubes[1].Color); // entry 2, brightened
        Assert.Equal(palette[5], cubes[2].Color);
        Assert.Equal(new Color(1f, 0.2f, 0.2f, 2f), cubes[3].Color); // slot 2 before slot 3: entry 4
        Assert.Equal(Color.White, cubes[4].Color);
        Assert.Equal(new Vector3(0.7f, 1, 0.7f), cubes[0].Size);
        // A free cell shrinks to a 0.1 cube, while a marked one fills 0.7 of the cell's width.
        Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), cubes[4].Size);
        Assert.Equal(new Vector3(2.5f, 0.5f, 1.5f), cubes[4].Center); // the cell's centre raised by centerHeight
    }

    [Fact]
    public void Drawing_a_lazy_fields_cells_resolves_none_so_watching_changes_no_answer()
    {
        int calls = 0;
        // The function counts its calls and returns 0, so a resolved cell would show up twice: in
        // the count, and as a cost of 0 instead of 1 in the path below.
        var data = new XPathingData(new IntVector2(3, 2), 1, null, false, false, (_, _) => { calls++; return 0; }) { lazyGroundInfo = true };
        var pathing = new XPathing(data);
        var viewer = pathing.DebugCreatePathingViewer(new SceneObject("Viewer").Transform, 0)!;

        Assert.Equal(6, viewer.CellCubes().Count);
        // Checked before the agent is placed, so that the count covers the drawing alone.
        Assert.Equal(0, calls);
        var agent = pathing.AddUnitOnPos(1, new IntRect(0, 0, 1, 1), false, 1)!;
        Assert.Equal([1f, 1, 1], pathing.GetPath(agent, new IntVector2(2, 0)).gridPathLength);
    }

    [Fact]
    public void A_height_function_raises_each_cube_through_the_viewers_transform()
    {
        var (pathing, viewer) = Viewer(["..", ".."], at: new Vector3(10, 0, 0));
        pathing.transformScale = new Vector3(2, 1, 2);
        viewer.getHeight = (x, z) => x + z;
        var cubes = viewer.CellCubes();
        // With a scale of 2 the centre of cell (0, 0) lies at x = 1, z = 1. The height function
        // gets these values, before the holder's offset, and gives 2; the transform then adds 10
        // to x. Had it been given the moved position, the height would be 12.
        Assert.Equal(new Vector3(11, 2, 1), cubes[0].Center);
        Assert.Equal(new Vector3(0.2f, 0.1f, 0.2f), cubes[0].Size);

        viewer.getHeight = (_, _) => throw new InvalidOperationException("broken");
        cubes = viewer.CellCubes();
        // A height function that throws leaves the cube at centerHeight, 0.5, and the exception is
        // logged once although the field has four cells.
        Assert.Equal(0.5f, cubes[0].Center.Y);
        Assert.Single(Logged, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void A_logged_path_is_kept_for_five_seconds_of_frame_time()
    {
        var (pathing, viewer) = Viewer(["....."]);
        var agent = TestGrid.Unit(pathing, 1, 0, 0);
        var result = agent.GetPath(new IntVector2(4, 0));
        // A frame runs before deleLogPathing is called, here and in the script case; the call
        // relies on the delegate being set by then.
        Frames(1);
        Assert.True(viewer.bind);
        pathing.deleLogPathing!(result);
        var job = Assert.Single(viewer.pathList);
        Assert.Equal(result.gridPath!.Select(c => pathing.Grid2LogicPosition(c)), job.path);
        Assert.Equal(5f, job.duration);

        // 19 steps of 0.25 make 4.75 seconds and the twentieth makes exactly 5, at which the entry
        // goes. A quarter is exact in binary, so rounding cannot shift the boundary.
        Frames(19, 0.25f);
        Assert.Single(viewer.pathList);
        Frames(1, 0.25f);
        Assert.Empty(viewer.pathList);
        Assert.Equal(0, DebugLines.Count); // logged paths are kept, not drawn
    }

    [Fact]
    public void A_found_path_is_drawn_as_timed_white_lines_and_an_empty_one_draws_nothing()
    {
        var (pathing, viewer) = Viewer([".....", "....."], at: new Vector3(0, 3, 0));
        var agent = TestGrid.Unit(pathing, 1, 0, 0);
        var before = pathing.GetPath(agent, new IntVector2(4, 0));
        // A copy of the cells, so that the comparison at the end does not depend on the result
        // object handed to the viewer.
        var cells = before.gridPath!.ToList();

        viewer.DebugDrawPathResult(new XPathingResult(true), 2, 1);
        Assert.Equal(0, DebugLines.Count);
        // The lines last 3 seconds and are drawn for a footprint of 2. After PlanLines and 60
        // steps about 2.02 seconds have passed and they remain; 40 more steps bring it to about
        // 3.35.
        viewer.DebugDrawPathResult(before, 3, 2);
        Assert.Equal(cells.Count - 1, DebugLines.Count);
        var plan = PlanLines();
        Assert.All(plan, l => Assert.Equal(Color.White, l.Color));
        Assert.Equal(new Vector3(1, 3, 1) , plan[0].Start); // the 2 x 2 footprint's centre, through the viewer
        Frames(60, 1f / 30);
        Assert.Equal(cells.Count - 1, DebugLines.Count);
        Frames(40, 1f / 30);
        Assert.Equal(0, DebugLines.Count);
        Assert.Equal(cells, pathing.GetPath(agent, new IntVector2(4, 0)).gridPath); // the search's answer is the same
    }

    /// <summary>
    /// Steps one frame so that a fresh plan exists, then copies its lines. That frame also ages
    /// timed lines by 1/60 second.
    /// </summary>
    private static List<DebugLine> PlanLines()
    {
        Runtime.Step(1f / 60);
        return RenderPlanner.Last.DebugLines.ToList();
    }

    [Fact]
    public void Cubes_are_drawn_over_the_scene_only_behind_the_debug_switch()
    {
        var (_, viewer) = Viewer(["..", ".."]);
        Frames(2);
        Assert.Empty(RenderPlanner.Last.DebugLines);

        // The first viewer was made before the switch was set and adds nothing afterwards: 4 cells
        // with 12 edges make 48 lines, where two drawing viewers would give 96.
        Settings.Current.Set(XPathingViewer.ShowCellsKey, "true");
        var (_, shown) = Viewer(["..", ".."]);
        Frames(2);
        var lines = RenderPlanner.Last.DebugLines;
        Assert.Equal(4 * 12, lines.Count);
        Assert.All(lines, l => Assert.False(l.DepthTest));
        Frames(1);
        Assert.Equal(4 * 12, RenderPlanner.Last.DebugLines.Count); // redrawn every frame, not piling up
        GC.KeepAlive(viewer);
        GC.KeepAlive(shown);
    }

    [Fact]
    public void Scripts_make_a_viewer_and_draw_a_path()
    {
        Host();
        // viewer and logIt are globals on purpose: the second chunk and the C# checks reach them
        // by name, which they could not do with locals.
        Env.DoString("""
            local Basic = CS.BrennGameBasic
            local data = Basic.XPathingData(Basic.IntVector2(4, 1), 1, nil, false, false, function(x, y) return 1 end)
            local pathing = Basic.XPathing(data)
            local holder = CS.Engine.SceneObject('PathView')
            viewer = pathing:DebugCreatePathingViewer(holder.Transform, 0)
            viewer.getHeight = function(x, z) return 2 end
            viewer.viewOffset = CS.System.Numerics.Vector3(0, 1, 0)
            local agent = pathing:AddUnitOnPos(1, Basic.IntRect(0, 0, 1, 1), false, 2)
            local result = agent:GetPath(Basic.IntVector2(3, 0))
            viewer:DebugDrawPathResult(result, 1, 1)
            function logIt() pathing.deleLogPathing(result) end
            """, "chunk");
        // Four cells in a row give three segments.
        Assert.Equal(3, DebugLines.Count);
        Frames(1);
        Env.DoString("""
            logIt()
            jobs = viewer.pathList.Count
            duration = viewer.pathList[0].duration
            points = viewer.pathList[0].path.Count
            """, "chunk");
        Assert.Equal(1L, Convert.ToInt64(Global("jobs")));
        Assert.Equal(5.0, Convert.ToDouble(Global("duration")));
        Assert.Equal(4L, Convert.ToInt64(Global("points")));
        var viewer = (XPathingViewer)Global("viewer")!;
        Assert.Equal(2f, viewer.getHeight!(0, 0));
        Assert.Equal(new Vector3(0, 1, 0), viewer.viewOffset);
    }
}
