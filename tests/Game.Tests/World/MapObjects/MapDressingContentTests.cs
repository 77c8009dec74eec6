using BrennGameBasic;
using Engine;
using TownGen;
using LogType = Engine.LogType;

namespace Game.Tests.World.MapObjects;

/// <summary>
/// The map dressing as it is checked in under content/: every template the registry's table names
/// loads and builds into something drawn, and the files are what the generator writes.
/// </summary>
public sealed class MapDressingContentTests : GameTestBase
{
    private static readonly string Content = Path.Combine(Repository(), "content");

    public MapDressingContentTests()
    {
        Device.Platform = RuntimePlatform.LinuxPlayer;
        Device.DataPath = Content;
        Engine.Resources.Rescan();
        MapResourceManager.DestoryStatic();
    }

    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above the test's folder.");
    }

    public static TheoryData<string> TablePaths => new(DressingContent.TablePaths().Keys);

    [Theory]
    [MemberData(nameof(TablePaths))]
    public void Every_template_the_table_names_loads_and_builds_something_drawn(string path)
    {
        var config = DressingContent.TablePaths()[path];
        var instance = MapResourceManager.GetMapObjectInstance(config);

        Assert.NotNull(instance);
        // Sound clips are laid out by the content build, not in content/resources: their absence is no fault here.
        var faults = Logged.Where(l => l.Type is LogType.Error or LogType.Exception
            || (l.Type is LogType.Warning && !l.Message.Contains("Audio/", StringComparison.Ordinal))).Select(l => l.Message).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        var meshes = instance!.GetComponentsInChildren<MeshFilter>(true);
        Assert.All(meshes, m => Assert.True(m.SharedMesh is { Vertices.Length: > 0 }, $"{path}: {m.SceneObject.Name} has no mesh"));
        Assert.All(meshes, m => Assert.NotNull(m.SceneObject.GetComponent<MeshRenderer>()?.Material));
        // The ambient sounds are places only; everything else shows a model or an effect.
        if (!path.EndsWith("Sound", StringComparison.Ordinal))
            Assert.True(meshes.Count + instance.GetComponentsInChildren<ParticleSystem>(true).Count > 0, $"{path} draws nothing");
        if (config.type == MapObjectType.Tree) Assert.NotNull(instance.GetComponent<TreeController>());
    }

    [Fact]
    public void The_generator_writes_the_dressing_that_is_checked_in()
    {
        var files = DressingContent.Files();
        // Every path of the table is either generated or made by hand, and none is both.
        var paths = DressingContent.TablePaths().Keys.ToList();
        Assert.All(paths, p => Assert.True(files.ContainsKey($"resources/{p}.template.json") ^ DressingContent.HandMade.Contains(p), p));
        foreach (var (relative, bytes) in files)
        {
            string path = Path.Combine(Content, relative);
            Assert.True(File.Exists(path), $"{relative} is not checked in; run tools/TownGen");
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"{relative} differs from what the generator writes; run tools/TownGen");
        }
        // Numbered variants share their models: far fewer models than templates.
        Assert.True(files.Keys.Count(k => k.EndsWith(".mesh.json", StringComparison.Ordinal)) * 4 < files.Count);
    }
}
