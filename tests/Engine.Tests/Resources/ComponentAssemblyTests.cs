using System.Text.Json;

namespace Engine.Tests.ResourceTests;

/// <summary>
/// Where assembly references can not be read (a natively compiled program), component classes are looked
/// for in every assembly but the runtime's own: the runtime's are told by their signing keys, and an
/// assembly of the game taken for one of them would make every component name unknown.
/// </summary>
public class ComponentAssemblyTests
{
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
}
