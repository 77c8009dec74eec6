/*
 * Checks the layer that turns script-side numbers into path-finder calls. PathingExtension builds
 * a field and rounds or scales coordinates before they reach an agent, WorldMapHelper wraps a
 * map's passability as the set-up of an XPathing, and XPathingJob holds a request with its result
 * and stop flag. Expected values are whole cells, so a change in rounding or in the origin shows
 * up as a shifted cell.
 */
using BrennGameBasic;
using Engine;
using Game.Tests.World;
using LogType = Engine.LogType;

namespace Game.Tests.Pathing;

/// <summary>The Lua-facing helpers: rounding to cells, character units, the map helper's set-up, the job record.</summary>
public sealed class PathAdapterTests : HostTestBase
{
    /// <summary>
    /// The passability function does nothing but throw, so no ground value can come from it; the
    /// paths found on this field depend on the cells being open without it.
    /// </summary>
    private static XPathing FreeField(int w = 12, int h = 12) => PathingExtension.CreateXPathingNew(w, h, 3, 4, (_, _, _, _) => throw new InvalidOperationException("never asked"), false);

    [Fact]
    public void Script_coordinates_round_halves_to_the_even_cell()
    {
        var path = FreeField();
        var agent = path.AddUnitOnPos(1, new IntRect(0, 0, 1, 1), false, 1)!;

        // Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4, where rounding up would
        // give (3, 4). The rounded cell is also left in the static tempV2.
        var result = agent.GetPathByGrid(2.5f, 3.5f);

        Assert.True(result.hasPath);
        Assert.Equal(new IntVector2(2, 4), result.waypointPath![^1]);
        Assert.Equal(new IntVector2(2, 4), PathingExtension.tempV2);
        // By the same rule -0.5 becomes 0, which keeps the agent inside the field, and 1.5 becomes
        // 2.
        Assert.True(agent.UpdateAgentPos(-0.5f, 1.5f));
        Assert.Equal(new IntVector2(0, 2), agent.position);
        Assert.True(agent.CanPassable(4.5f, 4.5f));
    }

    [Fact]
    public void A_character_unit_covers_two_cells_a_script_unit()
    {
        var path = FreeField();

        var unit = path.AddCharacterUnit(7, 3.0f, 4.0f, 1, 2)!;

        // Doubling turns the position (3, 4) into (6, 8) and the size 1 × 2 into 2 × 4. The
        // position is the middle of the unit, so half the size comes off it: 6 - 1 = 5 and 8 - 2 =
        // 6.
        Assert.Equal(new IntRect(5, 6, 2, 4), unit.occu);
        Assert.False(unit.isBuilding);
        Assert.Equal(2, unit.layer);
    }

    [Fact]
    public void The_free_field_paths_around_nothing()
    {
        var path = FreeField(20, 5);
        var agent = path.AddUnitOnPos(1, new IntRect(0, 2, 1, 1), false, 1)!;

        var result = agent.GetPath(new IntVector2(19, 2));

        Assert.True(result.hasPath && result.reachEnd);
        Assert.True(path.basicData.optimizePath);
    }

    [Fact]
    public void Debug_draw_makes_one_object_and_the_log_helpers_write_errors()
    {
        PathingExtension.DebugDraw(null, null, 1, 2);
        PathingExtension.DebugDraw(null, null, 1, 2);
        // Single fails on a second match, so the second DebugDraw must not create another object.
        Assert.Single(Scene.FindAll<Transform>(), t => t.SceneObject.Name == "PathDebug");
        Assert.Equal(new System.Numerics.Vector3(0, 5, 0), PathingExtension.tempDebugTrans!.Position);

        PathingExtension.Log(1, null, "a");
        PathingExtension.PrintMats([new Material("Materials/m1")]);
        // Log writes each argument followed by a comma and a space, null as empty text, which is
        // why the line ends in a separator. PrintMats names the material without its folder.
        Assert.Equal(["1, , a, ", "1", "m1"], Messages(LogType.Error));
    }

    [Fact]
    public void The_map_helper_hands_on_its_own_passability_which_takes_the_coordinates_without_the_rectangles_origin()
    {
        var map = new SceneObject("map").AddComponent<TownCellFixture>();
        var rect = new IntRect(map.OriginX + 30, map.OriginY + 40, 6, 5);
        // The cells a field from the map's own (0, 0) samples, at their centres, and one the rectangle covers.
        map.SetCell(map.OriginX + 2, map.OriginY + 3, blocked: 2);
        map.SetCell(map.OriginX + 4, map.OriginY + 1, water: true);
        map.SetCell(rect.X + 1, rect.Y + 1, blocked: 2);

        var helper = new WorldMapHelper(map, rect);

        Assert.Equal(new IntRect(0, 0, 6, 5), helper.arg.fieldRect);
        Assert.Equal(new System.Numerics.Vector2(rect.X, rect.Y), helper.zeroOffset);
        Assert.Equal((DeleGetGridPassable)helper.GetGridPassable, helper.arg.deleGetGridPassable);
        var origin = new System.Numerics.Vector3(map.OriginX, 0, map.OriginY);
        // The origin passed here is the map's own and not helper.zeroOffset, so field cell (0, 0)
        // is compared with the map at OriginX + 0.5, OriginY + 0.5, far from where the rectangle
        // starts.
        var field = new XPathing(helper.arg, origin);
        for (int y = 0; y < 5; y++)
        for (int x = 0; x < 6; x++)
            Assert.Equal(map.CanPass(map.OriginX + x + 0.5f, map.OriginY + y + 0.5f, -3.4028235e38f, -3.4028235e38f, 1, -2, false),
                field.GetPoint(new IntVector2(x, y))!.groundPassable);
        Assert.False(field.GetPoint(new IntVector2(2, 3))!.groundPassable);
        Assert.False(field.GetPoint(new IntVector2(4, 1))!.groundPassable);
        Assert.True(field.GetPoint(new IntVector2(1, 1))!.groundPassable); // the rectangle's own cell is not asked
        // With no map to ask, the helper answers 1, which counts as passable ground.
        Assert.Equal(1, new WorldMapHelper(null, rect).GetGridPassable(0, 0));
    }

    [Fact]
    public void A_job_records_the_request_and_can_be_given_up()
    {
        var path = FreeField();
        var a = path.AddUnitOnPos(1, new IntRect(0, 0, 1, 1), false, 1)!;
        var b = path.AddUnitOnPos(2, new IntRect(5, 6, 2, 3), false, 1)!;

        var toUnit = new XPathingJob(a, b, null);
        var toCell = new XPathingJob(a, new IntVector2(3, 3), _ => { });
        toCell.Abort();

        // A job aimed at a unit takes that unit's corner (5, 6) as its end and its 2 × 3 size as
        // the target size; one aimed at a bare cell has size zero.
        Assert.Equal((new IntVector2(5, 6), new IntVector2(2, 3)), (toUnit.end, toUnit.targetSize));
        Assert.Equal(IntVector2.Zero, toCell.targetSize);
        Assert.True(toCell.stopped);
        Assert.False(toUnit.stopped);
        // Building a job starts no search that fills it in: the result is still null here.
        Assert.Null(toUnit.result);
    }
}
