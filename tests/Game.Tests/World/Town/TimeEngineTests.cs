/*
 * Drives the day clock through the map component's forwarding methods, with the map's link to the
 * clock set from Lua. The steps share one clock and build on each other: a plain setting, the end
 * of the day, a pause, a forced setting and a resume.
 */
using BrennGameBasic;
using Engine;
using LuaCore;

namespace Game.Tests.World.Town;

public sealed class TimeEngineTests : GameTestBase
{
    [Fact]
    public void The_map_forwards_the_time_and_a_paused_clock_takes_it_only_when_told()
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        var clock = new SceneObject("time").AddComponent<TimeEngine>();
        using var env = new LuaEnv();
        env.SetGlobal("map", map);
        env.SetGlobal("clock", clock);
        env.DoString("map.timeEngine = clock map:SetGameTime(6)", "chunk");

        Assert.Equal((12f, 12f), (clock.time, clock.currentTime));
        Assert.Equal(12f, map.GetGameTime());
        // 12 lies 10 hours into the 18 that map onto simulated 8 to 20, so the result is about
        // 14.667.
        Assert.Equal(8 + 10 / 18f * 12, map.GetSimulateTime(), 4);
        Assert.Equal(10 / 22f, clock.process, 4);

        map.SetGameTime(12);
        Assert.Equal(96f, map.GetSimulateTime());
        Assert.Equal(1f, clock.process);

        map.PauseTime();
        // Ignored while paused, so the clock still reads 24 until the forced call.
        map.SetGameTime(3);
        Assert.Equal(24f, clock.time);
        map.SetGameTime(3, true);
        Assert.Equal(6f, clock.time);
        map.ResumeTime();
        Assert.False(clock.TimeStopped);
        map.SetGameTime(0.5f);
        Assert.Equal(4f, map.GetSimulateTime());
        Assert.Equal(0.5f, clock.process, 4);
    }
}
