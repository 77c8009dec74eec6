/*
 * Exercises FrameCore.Base.SingletonMonoBehaviour and FrameCore.Base.Singleton through two small
 * subjects, TwinManager and TwinRegistry. The manager records its life cycle calls in a static
 * Trace and the registry counts its constructions, so tests can tell creating from adopting.
 * Registration is static and separate from the scene objects, which is why a manager can be loaded
 * yet unregistered. Destruction requested through the framework shows after a frame, so those
 * tests call Frames(1) before looking.
 */
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests.Framework;

public sealed class TwinManager : FrameCore.Base.SingletonMonoBehaviour<TwinManager>
{
    public static readonly List<string> Trace = new();

    /// <summary>
    /// Clears the static registration but leaves the components in the scene, which puts the next
    /// Instance read in the position of having to search for loaded copies.
    /// </summary>
    public static void ForgetRegistration()
    {
        sInstance = null;
        IsCreate = false;
    }

    /// <summary>
    /// The instance id is recorded so that a test can prove which copy was initialised, not merely
    /// that some copy was.
    /// </summary>
    protected override void AwakeInit() => Trace.Add("AwakeInit " + InstanceId);
    protected override void FirstInit() => Trace.Add("FirstInit " + InstanceId);
    protected override void Quit() => Trace.Add("Quit");
}

/// <summary>
/// Counts its constructions so that a refused second creation can be told from one that replaced
/// the object.
/// </summary>
public sealed class TwinRegistry
{
    public static int Made;
    public TwinRegistry() => Made++;
}

/// <summary>The framework's twins of the singleton bases: the same creation rules, no quitting state.</summary>
public class FrameCoreBaseSingletonTests : HostTestBase
{
    /// <summary>
    /// Both records are static and outlive a test instance, so they are emptied before each test.
    /// </summary>
    public FrameCoreBaseSingletonTests()
    {
        TwinManager.Trace.Clear();
        TwinRegistry.Made = 0;
    }

    [Fact]
    public void Instance_makes_one_manager_named_after_the_type_kept_across_loads_and_adopts_it_once()
    {
        var manager = TwinManager.Instance!;
        // Creating again after the read must change nothing: the trace still holds one AwakeInit
        // and one FirstInit.
        TwinManager.CreateInstance();

        Assert.Equal("TwinManager", manager.SceneObject.Name);
        Assert.True(manager.SceneObject.KeptAcrossLoads);
        Assert.Equal(new[] { "AwakeInit " + manager.InstanceId, "FirstInit " + manager.InstanceId }, TwinManager.Trace);
        Assert.Same(manager, TwinManager.Instance);
        Assert.Single(Scene.FindAll<TwinManager>());
    }

    [Fact]
    public void A_placed_copy_registers_itself_and_several_copies_give_way_to_a_fresh_manager()
    {
        // Waking up is enough to register a placed copy. It then skips what the framework does on
        // creating or adopting: it is not kept across loads and gets no FirstInit.
        var placed = new SceneObject("Placed").AddComponent<TwinManager>();
        TwinManager.CreateInstance();
        Assert.Same(placed, TwinManager.Instance);
        Assert.False(placed.SceneObject.KeptAcrossLoads);
        Assert.DoesNotContain(TwinManager.Trace, t => t.StartsWith("FirstInit"));

        new SceneObject("Second").AddComponent<TwinManager>();
        // Two copies are now loaded and none is registered, so the read cannot pick one; it makes
        // a fresh manager and removes both.
        TwinManager.ForgetRegistration();
        var fresh = TwinManager.Instance!;
        Frames(1);

        Assert.Equal("TwinManager", fresh.SceneObject.Name);
        Assert.False(placed);
        Assert.Same(fresh, Assert.Single(Scene.FindAll<TwinManager>()));
    }

    [Fact]
    public void The_end_of_the_registered_manager_forgets_it_at_once()
    {
        var first = TwinManager.Instance!;
        // The immediate form ends the object within the call, so the next read must already find
        // the registration gone, without a frame between.
        EngineObject.DestroyImmediate(first.SceneObject);

        var second = TwinManager.Instance!;
        Assert.True(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void After_the_quit_Instance_still_adopts_or_creates_as_there_is_no_quitting_state()
    {
        var first = TwinManager.Instance!;
        Runtime.Quit();
        Assert.Contains("Quit", TwinManager.Trace);

        // The quit forgot the manager: the next read adopts the loaded one again.
        Assert.Same(first, TwinManager.Instance);
        // One FirstInit comes from the creation and one from the adoption after the quit, both on
        // the same object.
        Assert.Equal(2, TwinManager.Trace.Count(t => t.StartsWith("FirstInit")));

        EngineObject.DestroyImmediate(first.SceneObject);
        var second = TwinManager.Instance!;
        Assert.True(second);
        Assert.NotSame(first, second);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Release_destroys_the_object_or_only_the_component(bool destroyGameObject)
    {
        var first = TwinManager.Instance!;
        var owner = first.SceneObject;
        TwinManager.ReleaseInstance(destroyGameObject);
        // The release takes effect with the frame, so the checks on the component and its owner
        // have to wait for it.
        Frames(1);

        Assert.False(first);
        Assert.Equal(!destroyGameObject, (bool)owner);
        Assert.NotSame(owner, TwinManager.Instance!.SceneObject);
    }

    [Fact]
    public void Debug_destroy_switch_hides_the_instance()
    {
        // The manager is made first, so the null below comes from the switch and not from a
        // missing instance.
        _ = TwinManager.Instance;
        TwinManager.s_debugDestroy = true;
        Assert.Null(TwinManager.Instance);
    }

    [Fact]
    public void The_plain_twin_logs_a_read_before_creation_and_a_second_creation()
    {
        // Reading before creation is reported as an error but still makes and returns an instance,
        // so the CreateInstance that follows is the second one and is refused with its own error.
        var instance = FrameCore.Base.Singleton<TwinRegistry>.Instance;
        FrameCore.Base.Singleton<TwinRegistry>.CreateInstance();

        Assert.Equal(new[]
        {
            "instance is null ! T:Game.Tests.Framework.TwinRegistry",
            "instance has created ! T:Game.Tests.Framework.TwinRegistry",
        }, Messages(LogType.Error));
        Assert.Same(instance, FrameCore.Base.Singleton<TwinRegistry>.Instance);
        Assert.Equal(1, TwinRegistry.Made);

        // Releasing clears the registration, so this creation is accepted and makes a different
        // object.
        FrameCore.Base.Singleton<TwinRegistry>.ReleaseInstance();
        FrameCore.Base.Singleton<TwinRegistry>.CreateInstance();
        Assert.NotSame(instance, FrameCore.Base.Singleton<TwinRegistry>.Instance);
    }
}
