/*
 * Loads a town and a world through the map's request routines, from a temporary folder that each
 * test instance creates and deletes. The routines advance only as frames are stepped, so the test
 * starts one, steps until its effect shows, and then asserts. The steps build on each other: the
 * failed request at the end is judged against the town and world loaded before it.
 */
using System.Diagnostics;
using BrennGameBasic;
using Engine;

namespace Game.Tests.World.Town;

/// <summary>The map's loading routines over real file:// requests of the packaged folder.</summary>
public sealed class TownLoadTests : GameTestBase
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "town-load-" + Guid.NewGuid().ToString("N"));

    public TownLoadTests()
    {
        // Platform and data path are set before the folder is asked for, so that it resolves for
        // this test's own directory.
        Device.Platform = RuntimePlatform.LinuxPlayer;
        Device.DataPath = _data;
        Directory.CreateDirectory(Device.StreamingAssetsFolder);
    }

    public override void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>
    /// The limit is 20 seconds of real time, and running out of it does not throw, so callers must
    /// assert the result themselves.
    /// </summary>
    private static void FramesUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(20)) Runtime.Step(1f / 60f);
    }

    [Fact]
    public void The_town_and_a_world_load_through_requests_and_a_failed_request_keeps_them()
    {
        File.WriteAllText(Path.Combine(Device.StreamingAssetsFolder, "TerrainData.json"), TownData.Json((x, y) => 2));
        File.WriteAllBytes(Path.Combine(Device.StreamingAssetsFolder, "world.bytes"), TownData.World(3, 2));
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();

        map.StartRoutine(map.LoadTerrainDate());
        FramesUntil(() => map.worldLoaded);
        Assert.True(map.worldLoaded);
        map.SetMainCityPosition(10, 20);
        Assert.Equal(2f, map.GetHeightFromPosition(100.5f, 250.5f));

        map.StartLoadWorldData("file://" + Path.Combine(Device.StreamingAssetsFolder, "world.bytes"));
        FramesUntil(() => map.GetWorldGenerator() is not null);
        Assert.Equal(3, map.GetWorldWidth());
        var world = map.GetWorldGenerator();

        string missing = "file://" + Path.Combine(Device.StreamingAssetsFolder, "none.bytes");
        map.StartLoadWorldData(missing);
        // A failed load leaves the generator as it was, so polling that would show nothing; the
        // wait looks for the log line with the requested address instead.
        FramesUntil(() => Logged.Any(l => l.Message.StartsWith("READ: " + missing)));
        Assert.False(map.worldLoaded);
        Assert.Same(world, map.GetWorldGenerator());
        Assert.Equal(2f, map.GetHeightFromPosition(100.5f, 250.5f));
    }
}
