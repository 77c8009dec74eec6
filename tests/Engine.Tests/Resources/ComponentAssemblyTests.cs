using System.Reflection;
using System.Text.Json;

namespace Engine.Tests.ResourceTests;

/// <summary>
/// Where the loaded assemblies can not hand out their metadata or references (a natively compiled
/// program), component names come from copies of the assemblies' metadata in a folder, and only the
/// runtime's own assemblies are passed over. Either way a name must find what it finds in a built program.
/// </summary>
public sealed class ComponentAssemblyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("component-metadata").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<Type, bool> Assemblies => new()
    {
        { typeof(object), true },                        // the core library
        { typeof(Enumerable), true },
        { typeof(JsonDocument), true },
        { typeof(System.Net.Sockets.Socket), true },
        { typeof(System.Collections.Immutable.ImmutableArray), true },
        { typeof(Component), false },                    // the engine
        { typeof(ComponentAssemblyTests), false },       // an assembly of components that refers to the engine
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Only_the_runtimes_own_assemblies_are_passed_over(Type inAssembly, bool runtime) =>
        Assert.Equal(runtime, ComponentTypes.IsRuntimeAssembly(inAssembly.Assembly));

    [Fact]
    public void Names_read_from_copies_of_the_metadata_find_what_the_loaded_metadata_finds()
    {
        var fromFiles = new ComponentTypes.NameTable();
        foreach (var assembly in new[] { typeof(Component).Assembly, typeof(ComponentAssemblyTests).Assembly })
        {
            File.Copy(assembly.Location, Path.Combine(_folder, assembly.GetName().Name + ".dll"));
            Assert.True(fromFiles.AddFromMetadataFile(assembly, _folder));
        }
        var loaded = ComponentTypes.NameTable.Build();

        string[] names =
        [
            "TemplateProbe", "TemplateSolo", "TemplateTwin", "Engine.Tests.ResourceTests.TwinHolderA+TemplateTwin",
            "Engine.Tests.ResourceTests.TwinHolderB.TemplateTwin", "Transform", "Camera", "Engine.Camera",
            "ComponentAssemblyTests", "NoSuchComponent",
        ];
        foreach (string name in names)
        {
            var expected = ComponentTypes.Find(loaded, name);
            Assert.Equal(expected, ComponentTypes.Find(fromFiles, name));
        }
        Assert.Equal(typeof(TwinHolderA.TemplateTwin), ComponentTypes.Find(fromFiles, "Engine.Tests.ResourceTests.TwinHolderA+TemplateTwin").Item1);
    }

    [Fact]
    public void A_copy_from_another_build_or_no_copy_is_not_used()
    {
        var assembly = typeof(ComponentAssemblyTests).Assembly;
        var table = new ComponentTypes.NameTable();
        Assert.False(table.AddFromMetadataFile(assembly, _folder));

        // Another assembly's metadata under this one's name, as a stale copy would be.
        File.Copy(typeof(Component).Assembly.Location, Path.Combine(_folder, assembly.GetName().Name + ".dll"));
        Assert.False(table.AddFromMetadataFile(assembly, _folder));

        File.WriteAllText(Path.Combine(_folder, assembly.GetName().Name + ".dll"), "not an assembly");
        Assert.False(table.AddFromMetadataFile(assembly, _folder));
        Assert.Equal((null, "there is no component class of that name"), ComponentTypes.Find(table, "TemplateProbe"));
    }
}
