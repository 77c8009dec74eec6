/*
 * Covers two parts of BrennBasicUtil: DeepCopy, and the Android restart. The copy tests build
 * object graphs from the private classes below, then check which references were duplicated, which
 * are shared, and what is refused. The restart tests call InstallAndroid first, which registers
 * Java objects with JavaBridge; the code under test calls those, and the tests read the recorded
 * calls and state. JavaBridge is shared between tests, so InstallAndroid resets it beforehand and
 * Dispose resets it afterwards.
 */
using BrennGameBasic;
using Engine;
using EngineLogType = Engine.LogType;

namespace Game.Tests.Framework;

public class DeepCopyAndRestartTests : GameTestBase
{
    private class Node
    {
        public string Name = "";
        public Node? Next;
        public List<Node> Links = new();
    }

    /// <summary>
    /// Reflection on Derived does not return private fields declared in a base class, so a copier
    /// has to visit Base as well to carry _secret across.
    /// </summary>
    private class Base
    {
        private int _secret = 1;
        public int Secret { get => _secret; set => _secret = value; }
    }

    private sealed class Derived : Base
    {
        public int[] Numbers = Array.Empty<int>();
        public int[,] Grid = new int[0, 0];
        public Dictionary<string, List<int>> ByName = new();
        public HashSet<string> Tags = new(StringComparer.OrdinalIgnoreCase);
        public (int Count, List<string> Names) Pair = (0, new List<string>());
        /// <summary>
        /// The test sets this to null on the source. A copier that skipped null fields would leave
        /// "constructor" in the copy.
        /// </summary>
        public string? Note = "constructor";
        public SceneObject? Scene;
        public Action? Callback;
    }

    private sealed class WithQueue { public Queue<int> Pending = new(); }

    /// <summary>
    /// The primary constructor takes an argument, so there is no parameterless constructor to
    /// create a copy with.
    /// </summary>
    private sealed class NoDefault(int n) { public int N = n; }

    [Fact]
    public void A_cyclic_graph_is_copied_with_its_cycles()
    {
        var a = new Node { Name = "a" };
        var b = new Node { Name = "b", Next = a };
        // Closes the loop a -> b -> a, and the links add a direct reference from a to itself.
        a.Next = b;
        a.Links.Add(a);
        a.Links.Add(b);

        var copy = (Node)BrennBasicUtil.DeepCopy(a);
        Assert.NotSame(a, copy);
        Assert.NotSame(b, copy.Next);
        Assert.Equal("b", copy.Next!.Name);
        // The same source object must map to the same copied object wherever it is met; otherwise
        // the cycle would be unrolled or the copy would not end.
        Assert.Same(copy, copy.Next.Next);
        Assert.Same(copy, copy.Links[0]);
        Assert.Same(copy.Next, copy.Links[1]);
    }

    /// <summary>
    /// A copier that recursed once per node would overflow on 200,000 links, and in .NET a stack
    /// overflow ends the whole test process instead of failing one test.
    /// </summary>
    [Fact]
    public void A_very_long_chain_copies_without_overflowing_the_stack()
    {
        var head = new Node { Name = "0" };
        var tail = head;
        for (int i = 1; i < 200_000; i++) tail = tail.Next = new Node { Name = i.ToString() };
        var copy = (Node)BrennBasicUtil.DeepCopy(head);
        int n = 0;
        for (var c = copy; c is not null; c = c.Next) n++;
        Assert.Equal(200_000, n);
    }

    [Fact]
    public void Collections_arrays_and_base_state_are_copied_not_shared()
    {
        var scene = new SceneObject("kept");
        Action callback = () => { };
        var source = new Derived
        {
            Secret = 42,
            Numbers = new[] { 1, 2, 3 },
            Grid = new[,] { { 1, 2 }, { 3, 4 } },
            ByName = { ["x"] = new List<int> { 7 } },
            Tags = { "Alpha" },
            Pair = (2, new List<string> { "p" }),
            Note = null,
            Scene = scene,
            Callback = callback,
        };

        var copy = (Derived)BrennBasicUtil.DeepCopy(source);
        Assert.Equal(42, copy.Secret);
        Assert.Equal(new[] { 1, 2, 3 }, copy.Numbers);
        Assert.NotSame(source.Numbers, copy.Numbers);
        Assert.Equal(4, copy.Grid[1, 1]);
        Assert.NotSame(source.Grid, copy.Grid);
        Assert.Equal(new[] { 7 }, copy.ByName["x"]);
        Assert.NotSame(source.ByName["x"], copy.ByName["x"]);
        Assert.Contains("ALPHA", copy.Tags); // the set's comparer came along
        Assert.Equal(2, copy.Pair.Count);
        Assert.NotSame(source.Pair.Names, copy.Pair.Names);
        Assert.Equal(new[] { "p" }, copy.Pair.Names);
        Assert.Null(copy.Note);
        // Scene objects and delegates are passed on by reference; copying the graph must not clone
        // the scene.
        Assert.Same(scene, copy.Scene);
        Assert.Same(callback, copy.Callback);

        // Changing the source afterwards shows the array and the nested list are independent,
        // beyond merely having different references.
        source.Numbers[0] = 9;
        source.ByName["x"].Add(8);
        Assert.Equal(1, copy.Numbers[0]);
        Assert.Single(copy.ByName["x"]);
    }

    [Fact]
    public void Top_level_collections_and_values_copy()
    {
        var list = new List<int[]> { new[] { 1 } };
        var copy = (List<int[]>)BrennBasicUtil.DeepCopy(list);
        Assert.NotSame(list[0], copy[0]);
        Assert.Equal(5, BrennBasicUtil.DeepCopy(5));
        // Strings are immutable, so the same instance may be returned.
        Assert.Same("text", BrennBasicUtil.DeepCopy("text"));
        Assert.Equal(new[] { "a" }, (string[])BrennBasicUtil.DeepCopy(new[] { "a" }));
    }

    [Fact]
    public void Uncopiable_objects_are_refused_with_a_clear_error()
    {
        // Null, an object without a parameterless constructor and a class with a Queue field are
        // refused by exception, not half copied.
        Assert.Throws<ArgumentNullException>(() => BrennBasicUtil.DeepCopy(null!));
        Assert.Contains("parameterless", Assert.Throws<NotSupportedException>(() => BrennBasicUtil.DeepCopy(new NoDefault(1))).Message);
        Assert.Contains("Queue", Assert.Throws<NotSupportedException>(() => BrennBasicUtil.DeepCopy(new WithQueue())).Message);
    }

    /// <summary>
    /// Inner starts at 5 in the constructor while the source holds 9. A NoDefault cannot be created
    /// for the copy, so the copy keeps the 5 and logs a warning naming the field, and Kept is still
    /// copied as 4. The same type throws when it is the top-level object.
    /// </summary>
    private sealed class HoldsNoDefault { public NoDefault? Inner = new(5); public int Kept = 3; }

    [Fact]
    public void A_field_that_can_not_be_made_keeps_the_constructors_value_and_is_reported()
    {
        var source = new HoldsNoDefault { Inner = new NoDefault(9), Kept = 4 };
        var copy = (HoldsNoDefault)BrennBasicUtil.DeepCopy(source);
        Assert.Equal(5, copy.Inner!.N);
        Assert.Equal(4, copy.Kept);
        Assert.Contains(Logged, l => l.Type == EngineLogType.Warning && l.Message.Contains("HoldsNoDefault.Inner"));
    }

    // ---- restart ----

    private static (ActivityStandIn Activity, AndroidProcessStandIn Process) InstallAndroid(long now = 1_000)
    {
        // Drops registrations left by an earlier test. Device.Platform is not touched here; a test
        // for another platform sets it itself.
        JavaBridge.Reset();
        var player = new AndroidPlayerStandIn();
        var process = new AndroidProcessStandIn();
        JavaBridge.Register(player);
        JavaBridge.Register(new PendingIntentStandIn());
        // A frozen clock makes the alarm time exact, so the test can compare it with a fixed
        // number.
        JavaBridge.Register(new JavaSystemStandIn { Clock = () => now });
        JavaBridge.Register(process);
        return (player.CurrentActivity, process);
    }

    public override void Dispose()
    {
        JavaBridge.Reset();
        base.Dispose();
    }

    [Fact]
    public void Restart_on_Android_sets_the_alarm_finishes_and_kills_the_process()
    {
        // The alarm is due 100 ms after the clock's reading: 5,000 + 100 = 5,100.
        var (activity, process) = InstallAndroid(now: 5_000);
        bool quitHeard = false;
        // Quit is observed through a live component, which shows that the quit message reaches the
        // scene as well as setting Runtime.QuitRequested.
        var listener = new SceneObject("listener").AddComponent<QuitProbe>();
        listener.Heard = () => quitHeard = true;

        BrennBasicUtil.RestartAppAndroid();

        var alarm = Assert.Single(activity.AlarmManager.Alarms);
        Assert.Equal(1, alarm.Type);
        Assert.Equal(5_100, alarm.TriggerAtMillis);
        var pending = Assert.IsType<PendingIntentStandIn.Instance>(alarm.Operation);
        Assert.Equal((0, 0x8000000), (pending.RequestCode, pending.Flags));
        Assert.Same(activity, pending.Context);
        var intent = Assert.IsType<IntentStandIn>(pending.Intent);
        Assert.Equal((activity.PackageName, 0x20000000), (intent.PackageName, intent.Flags));
        // The alarm time is logged at Error level on the successful path too, so an error entry
        // alone does not mean the restart failed.
        Assert.Contains((EngineLogType.Error, "alarm_manager set time 5100"), Logged);
        Assert.True(activity.Finished);
        // The registered process object records the id instead of ending the process, which lets
        // the test go on and inspect it.
        Assert.Equal(new[] { Environment.ProcessId }, process.Killed);
        Assert.True(Runtime.QuitRequested);
        Assert.True(quitHeard);

        // The order matters: nothing after the kill could run on a device, so the alarm that
        // brings the app back has to be set before the activity finishes and the process is
        // killed.
        var order = JavaBridge.Calls.Select(c => c.Member).ToArray();
        Assert.True(Array.IndexOf(order, "set") < Array.IndexOf(order, "finish"));
        Assert.True(Array.IndexOf(order, "finish") < Array.IndexOf(order, "killProcess"));
    }

    private sealed class QuitProbe : Behaviour
    {
        public Action? Heard;
        protected override void OnApplicationQuit() => Heard?.Invoke();
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.LinuxEditor)]
    public void Restart_elsewhere_says_it_is_not_supported_and_does_nothing(RuntimePlatform platform)
    {
        // The Java objects are installed even here, so an empty call list shows that the platform
        // check came first and not that Java was missing.
        var (activity, _) = InstallAndroid();
        Device.Platform = platform;
        BrennBasicUtil.RestartAppAndroid();
        Assert.Empty(JavaBridge.Calls);
        Assert.False(activity.Finished);
        Assert.False(Runtime.QuitRequested);
        Assert.Equal(new[] { (EngineLogType.Warning, $"Restart is not supported on {platform}; nothing was done.") }, Logged);
    }

    [Fact]
    public void A_missing_Java_service_ends_the_restart_before_anything_is_killed()
    {
        var (activity, process) = InstallAndroid();
        // Registers the player again with the same activity but without a PendingIntent, so the
        // restart gets as far as the activity and stops there. Keeping the activity lets the test
        // confirm that no alarm was set on it and it was not finished.
        JavaBridge.Reset();
        JavaBridge.Register(new AndroidPlayerStandIn { CurrentActivity = activity });
        BrennBasicUtil.RestartAppAndroid();
        Assert.Empty(activity.AlarmManager.Alarms);
        Assert.False(activity.Finished);
        Assert.Empty(process.Killed);
        Assert.False(Runtime.QuitRequested);
        Assert.Contains((EngineLogType.Error, "Restart failed: no pending intent"), Logged);
    }

    [Fact]
    public void MyRestart_only_reads_the_activity()
    {
        InstallAndroid();
        // Reading currentActivity is the single bridge call, so no alarm, finish or kill goes
        // through Java.
        BrennBasicUtil.MyRestart();
        var call = Assert.Single(JavaBridge.Calls);
        Assert.Equal((AndroidPlayerStandIn.JavaClassName, "currentActivity"), (call.ClassName, call.Member));
    }
}
