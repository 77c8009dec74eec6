/*
 * Checks the plain Singleton<T> holder: creation, reading before creation, a repeated creation and
 * release. PlainRegistry counts its constructor runs, and the error messages show which calls the
 * holder objected to.
 */
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests.Framework;

public sealed class PlainRegistry
{
    /// <summary>
    /// Static, so it outlives a test; the test class sets it back to 0 in its constructor.
    /// </summary>
    public static int Made;
    public PlainRegistry() => Made++;
}

public class SingletonTests : HostTestBase
{
    public SingletonTests() => PlainRegistry.Made = 0;

    [Fact]
    public void Reading_before_creation_logs_an_error_then_yields_a_new_instance()
    {
        var instance = Singleton<PlainRegistry>.Instance;

        Assert.NotNull(instance);
        Assert.Equal(new[] { "instance is null ! T:Game.Tests.Framework.PlainRegistry" }, Messages(LogType.Error));
        // The second read finds the instance made by the first and logs no further error.
        Assert.Same(instance, Singleton<PlainRegistry>.Instance);
        Assert.Equal(1, PlainRegistry.Made);
    }

    [Fact]
    public void Second_creation_logs_an_error_and_keeps_the_instance()
    {
        Singleton<PlainRegistry>.CreateInstance();
        var first = Singleton<PlainRegistry>.Instance;

        Singleton<PlainRegistry>.CreateInstance();

        Assert.Equal(new[] { "instance has created ! T:Game.Tests.Framework.PlainRegistry" }, Messages(LogType.Error));
        Assert.Same(first, Singleton<PlainRegistry>.Instance);
    }

    [Fact]
    public void Release_forgets_the_instance_so_the_next_creation_makes_a_new_one()
    {
        Singleton<PlainRegistry>.CreateInstance();
        var first = Singleton<PlainRegistry>.Instance;

        // Without the release, the creation below would log an error and keep the old instance.
        Singleton<PlainRegistry>.ReleaseInstance();
        Singleton<PlainRegistry>.CreateInstance();

        Assert.NotSame(first, Singleton<PlainRegistry>.Instance);
        Assert.Empty(Messages(LogType.Error));
    }
}
