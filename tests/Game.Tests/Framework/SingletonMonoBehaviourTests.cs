/*
 * Checks how SingletonMonoBehaviour<T> creates, adopts, destroys and releases the one manager of a
 * type, also after the application began to quit. TracedManager overrides the life-cycle hooks to
 * write to a static Trace, and the tests compare its content and order, or count entries by
 * prefix. Reading Instance or calling CreateInstance builds a manager on demand, while a component
 * placed by hand registers itself as it wakes. Destruction is deferred, so the tests run a frame
 * before looking at its result.
 */
using BrennGameBasic;
using Engine;

namespace Game.Tests.Framework;

public sealed class TracedManager : SingletonMonoBehaviour<TracedManager>
{
    /// <summary>
    /// Static, because the hooks already run inside AddComponent, before a test could hand the
    /// instance a list; the test class clears it in its constructor.
    /// </summary>
    public static readonly List<string> Trace = new();

    /// <summary>
    /// Drops the registration but leaves the components alive, which gives the state of a scene
    /// loaded with copies that nothing has registered yet.
    /// </summary>
    public static void ForgetRegistration()
    {
        sInstance = null;
        IsCreate = false;
    }

    protected override void Awake()
    {
        // Written before the base call, so "awake" precedes whatever the base Awake triggers.
        Trace.Add("awake");
        base.Awake();
    }

    /// <summary>
    /// The id in the entry shows which instance ran the hook, not merely that one did.
    /// </summary>
    protected override void AwakeInit() => Trace.Add("AwakeInit " + InstanceId);
    protected override void FirstInit() => Trace.Add("FirstInit " + InstanceId);
    protected override void Quit() => Trace.Add("Quit");
}

/// <summary>
/// A second manager type, needed to show that static state is separate for each type argument.
/// </summary>
public sealed class OtherManager : SingletonMonoBehaviour<OtherManager> { }

public class SingletonMonoBehaviourTests : HostTestBase
{
    public SingletonMonoBehaviourTests() => TracedManager.Trace.Clear();

    private static int Count(string prefix) => TracedManager.Trace.Count(t => t.StartsWith(prefix));

    [Fact]
    public void First_instance_is_made_on_an_object_named_after_the_type_and_kept_across_loads()
    {
        var manager = TracedManager.Instance!;

        Assert.Equal("TracedManager", manager.SceneObject.Name);
        Assert.True(manager.SceneObject.KeptAcrossLoads);
        Assert.Equal(new[] { "awake", "AwakeInit " + manager.InstanceId, "FirstInit " + manager.InstanceId }, TracedManager.Trace);
        Assert.Same(manager, TracedManager.Instance);
    }

    [Fact]
    public void Second_create_does_nothing_and_logs_nothing()
    {
        TracedManager.CreateInstance();
        // Counted after the first creation, so only messages of the second one would change the
        // number.
        int logged = Logged.Count;

        TracedManager.CreateInstance();
        _ = TracedManager.Instance;

        Assert.Equal(logged, Logged.Count);
        Assert.Equal(1, Count("FirstInit"));
        Assert.Single(Scene.FindAll<TracedManager>());
    }

    [Fact]
    public void A_copy_placed_in_a_scene_registers_itself_and_is_not_adopted_again()
    {
        // Waking registers the component, so CreateInstance finds a manager and does nothing.
        // FirstInit and being kept across loads belong to managers the class makes itself, hence
        // neither happens here.
        var placed = new SceneObject("Placed").AddComponent<TracedManager>();
        TracedManager.CreateInstance();

        Assert.Same(placed, TracedManager.Instance);
        Assert.Equal(1, Count("AwakeInit"));
        Assert.Equal(0, Count("FirstInit"));
        Assert.False(placed.SceneObject.KeptAcrossLoads);
    }

    [Fact]
    public void Several_loaded_copies_are_destroyed_and_a_fresh_manager_runs_FirstInit_once()
    {
        var a = new SceneObject("A").AddComponent<TracedManager>();
        var b = new SceneObject("B").AddComponent<TracedManager>();
        TracedManager.ForgetRegistration();
        TracedManager.Trace.Clear();

        // With two unregistered copies present, this read chooses neither: both are destroyed and
        // a new object is built.
        var manager = TracedManager.Instance!;
        Frames(3);
        // The duplicates' destruction must not clear the registration, or the next read would adopt again.
        Assert.Same(manager, TracedManager.Instance);
        Frames(1);

        // The variable still holds a reference; the engine object's conversion to bool tells that
        // it was destroyed.
        Assert.False(a);
        Assert.False(b);
        Assert.Equal("TracedManager", manager.SceneObject.Name);
        Assert.Equal(1, Count("FirstInit"));
        Assert.Single(Scene.FindAll<TracedManager>());
    }

    [Fact]
    public void Destroying_the_registered_manager_lets_the_next_read_build_a_new_one()
    {
        var first = TracedManager.Instance!;
        EngineObject.Destroy(first.SceneObject);
        Frames(1);

        var second = TracedManager.Instance!;

        Assert.NotSame(first, second);
        Assert.True(second);
        Assert.Equal(2, Count("FirstInit"));
    }

    [Fact]
    public void After_quitting_began_Instance_yields_the_registered_manager_or_nothing_and_creates_nothing()
    {
        var manager = TracedManager.Instance!;
        // Quitting blocks creation, not access: the registered manager is still returned until it
        // is destroyed, and after that the result is null.
        Runtime.Quit();
        Assert.Contains("Quit", TracedManager.Trace);
        Assert.Same(manager, TracedManager.Instance);

        EngineObject.DestroyImmediate(manager.SceneObject);
        Assert.Null(TracedManager.Instance);
        Assert.Empty(Scene.FindAll<TracedManager>());

        // A release with nothing registered leaves the quitting state alone.
        TracedManager.ReleaseInstance(true);
        Assert.Null(TracedManager.Instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Release_destroys_the_object_or_only_the_component_and_forgets_the_manager(bool destroyGameObject)
    {
        var first = TracedManager.Instance!;
        var owner = first.SceneObject;

        TracedManager.ReleaseInstance(destroyGameObject);
        Frames(1);

        Assert.False(first);
        // With true the whole object goes; with false the object survives and loses only its
        // component.
        Assert.Equal(!destroyGameObject, (bool)owner);
        if (!destroyGameObject) Assert.Null(owner.GetComponent<TracedManager>());
        var second = TracedManager.Instance!;
        // The surviving object is not used again: the next manager gets an object of its own.
        Assert.NotSame(owner, second.SceneObject);
    }

    [Fact]
    public void Release_after_quitting_clears_the_quitting_state()
    {
        _ = TracedManager.Instance;
        Runtime.Quit();
        // Here a manager is still registered, so the release also ends the quitting state and the
        // next read may create again; with nothing registered it would not.
        TracedManager.ReleaseInstance(true);
        Frames(1);

        Assert.NotNull(TracedManager.Instance);
    }

    [Fact]
    public void Debug_destroy_switch_hides_the_instance()
    {
        _ = TracedManager.Instance;
        // With the switch on, Instance yields null although a manager is registered.
        TracedManager.s_debugDestroy = true;
        Assert.Null(TracedManager.Instance);
    }

    [Fact]
    public void Each_manager_type_keeps_its_own_state()
    {
        var traced = TracedManager.Instance!;
        var other = OtherManager.Instance!;

        Assert.Equal("OtherManager", other.SceneObject.Name);
        TracedManager.ReleaseInstance(true);
        Frames(1);
        Assert.Same(other, OtherManager.Instance);
        Assert.NotSame(traced, TracedManager.Instance);
    }

    [Fact]
    public void CreateInstance_puts_a_new_manager_on_the_given_object()
    {
        var host = new SceneObject("Host");
        TracedManager.CreateInstance(host);

        Assert.Same(host, TracedManager.Instance!.SceneObject);
        // An object passed in is kept across loads just like one the class makes itself.
        Assert.True(host.KeptAcrossLoads);
    }
}
