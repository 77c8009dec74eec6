/*
 * Drives the ripple component frame by frame with Runtime.Step and checks the 256-cell arrays it
 * keeps and passes to its material, as well as its counters and its end. Tests build an object
 * through Ripple, aim it with SetTargetGrid, then step time. Two waves advance from there: one
 * lights rings by distance from the target, the other raises the opacity of lit cells. The last
 * class drives the same component from Lua, where the callback is a script function.
 */
using Engine;
using LuaCore;

namespace Game.Tests.Presentation.Effects;

/// <summary>The occupation ripple: its length, its rings, its pace and its end.</summary>
public class OccupationRippleTests : GameTestBase
{
    private static OccupyEffect_Torvin Ripple(out Material shared)
    {
        var go = new SceneObject("Occupy");
        go.AddComponent<MeshFilter>();
        shared = new Material("ripple");
        go.AddComponent<MeshRenderer>().Material = shared;
        return go.AddComponent<OccupyEffect_Torvin>();
    }

    /// <summary>
    /// Cells form a 16 by 16 grid stored row by row, so row 4, column 9 is index 4 * 16 + 9 = 73.
    /// The result is in ascending order, which lets tests compare it with a plain list.
    /// </summary>
    private static int[] LitCells(float[] cells) => Enumerable.Range(0, 256).Where(i => cells[i] > 0).ToArray();

    /// <summary>
    /// The expected length is 35 less the smaller coordinate: (3, 12) and (12, 3) both give 35 - 3
    /// = 32, and (-2, 5) gives 35 + 2 = 37.
    /// </summary>
    [Theory]
    [InlineData(7, 7, 28)]
    [InlineData(0, 0, 35)]
    [InlineData(15, 15, 35)]
    [InlineData(3, 12, 32)]
    [InlineData(12, 3, 32)]
    [InlineData(-2, 5, 37)]  // outside the patch the formula still gives a length
    public void SetTargetGrid_derives_the_last_ring_from_the_nearer_edge(int x, int y, int finish)
    {
        var ripple = Ripple(out _);
        ripple.SetTargetGrid(x, y);
        Assert.Equal(finish, ripple.finishCount);
        Assert.Equal(Math.Min(x, y), ripple.c);
        Assert.True(ripple.loaded);
    }

    [Fact]
    public void The_first_ring_lights_the_target_and_the_second_its_eight_neighbours()
    {
        var ripple = Ripple(out var shared);
        Frames(1);
        ripple.SetTargetGrid(4, 9);
        Runtime.Step(0.06f);
        var material = ripple.GetComponent<MeshRenderer>()!.Material!;
        // The arrays must land on the renderer's own material; written to the shared one, they
        // would show on other objects using it.
        Assert.NotSame(shared, material);
        Assert.Equal([4 * 16 + 9], LitCells(material.GetFloatArray("_Points")));
        Assert.Empty(shared.GetFloatArray("_Points"));
        Runtime.Step(0.06f);
        // Diagonal neighbours lie 1.41 cells away and still belong to ring 1, so the lit area is a
        // full 3 by 3 block.
        var expected = new List<int>();
        for (int r = 3; r <= 5; r++) for (int c = 8; c <= 10; c++) expected.Add(r * 16 + c);
        Assert.Equal(expected, LitCells(material.GetFloatArray("_Points")));
        var alpha = material.GetFloatArray("_alphaPoints");
        // Opacity grows by 0.1 a step: the target has had two steps, its neighbour only one.
        Assert.Equal(0.2f, alpha[4 * 16 + 9], 5);
        Assert.Equal(0.1f, alpha[3 * 16 + 8], 5);
    }

    [Fact]
    public void A_target_on_the_far_edge_scans_one_row_past_the_patch()
    {
        var ripple = Ripple(out _);
        Frames(1);
        ripple.SetTargetGrid(16, 16);   // outside: only distances change
        for (int i = 0; i < 3; i++) Runtime.Step(0.06f);
        var lit = LitCells(ripple.arrayColor);
        Assert.Contains(15 * 16 + 15, lit);      // distance 1.41 → ring 1
        Assert.DoesNotContain(13 * 16 + 13, lit); // distance 4.2: not yet
    }

    [Fact]
    public void A_long_frame_performs_one_step_of_each_wave()
    {
        var ripple = Ripple(out _);
        Frames(1);
        ripple.SetTargetGrid(7, 7);
        // 0.2 s would cover three steps of 0.06 s, but one frame takes only one and carries over
        // the remaining 0.14 s.
        Runtime.Step(0.2f);
        Assert.Equal(1, ripple.turn);
        Assert.Equal(1, ripple.turnAlpha);
        Assert.Equal(0.14f, ripple.time, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ripple_ends_on_its_last_opacity_step_and_its_object_goes_five_seconds_later(bool withCallback)
    {
        var ripple = Ripple(out _);
        int finished = 0;
        if (withCallback) ripple.SetFinishCallBack(() => finished++);
        Frames(1);
        ripple.SetTargetGrid(7, 7);
        for (int i = 0; i < 28; i++) Runtime.Step(0.06f);
        Assert.True(ripple.loaded);
        Runtime.Step(0.06f);                   // the 29th opacity step finds turnAlpha = 28
        Assert.False(ripple.loaded);
        Assert.Equal(withCallback ? 1 : 0, finished);
        Assert.Equal(28, ripple.turn);
        Frames(19, 0.25f);                     // 4.75 s
        Assert.True(ripple.SceneObject);
        Frames(2, 0.25f);
        Assert.False(ripple);
        Assert.Equal(withCallback ? 1 : 0, finished);
    }

    [Fact]
    public void At_sixty_frames_a_second_the_ripple_from_the_middle_lasts_about_one_and_three_quarter_seconds()
    {
        var ripple = Ripple(out _);
        Frames(1);
        ripple.SetTargetGrid(7, 7);
        int frames = 0;
        // 29 opacity steps of 0.06 s make 1.74 s. The frame limit keeps a ripple that never ends
        // from hanging the run.
        while (ripple.loaded && frames < 1000) { Runtime.Step(1f / 60f); frames++; }
        Assert.InRange(frames / 60f, 1.7f, 1.8f);
        var alpha = ripple.arrayAlpha;
        Assert.All(alpha, v => Assert.InRange(v, 0.5f, 1.11f)); // every cell brightened, none past 1.1
    }

    [Fact]
    public void The_prototype_runs_from_the_start_and_never_finishes()
    {
        var go = new SceneObject("Proto");
        go.AddComponent<MeshRenderer>().Material = new Material("proto");
        var proto = go.AddComponent<Torvin>();
        proto.a = proto.b = 7;
        // 60 steps go well past both limits, so the counters must have stopped there, with the
        // object still alive.
        for (int i = 0; i < 60; i++) Runtime.Step(0.06f);
        Assert.Equal(20, proto.turn);       // 27 − 7
        Assert.Equal(27, proto.turnalpha);
        Assert.True(go);
        Assert.NotEmpty(LitCells(go.GetComponent<MeshRenderer>()!.Material!.GetFloatArray("_alphaPoints")));
    }
}

/// <summary>The ripple as the code that places it drives it, from real Lua.</summary>
public class OccupationRippleFromLuaTests : Game.Tests.Host.Lua.LuaTestBase
{
    [Fact]
    public void Scripts_aim_the_ripple_and_hear_its_end()
    {
        Host();
        var go = new SceneObject("Occupy");
        go.AddComponent<MeshRenderer>().Material = new Material("ripple");
        var ripple = go.AddComponent<OccupyEffect_Torvin>();
        Env.SetGlobal("ripple", ripple);
        Env.DoString("""
            ended = 0
            ripple:SetFinishCallBack(function() ended = ended + 1 end)
            ripple:SetTargetGrid(3, 12)
            last = ripple.finishCount
            """, "chunk");
        Assert.Equal(32L, Global("last"));
        // A length of 32 ends on the 33rd step, so 40 frames leave a few in which a second
        // callback would be counted.
        for (int i = 0; i < 40; i++) Runtime.Step(0.065f);
        Assert.Equal(1L, Global("ended"));
    }
}
