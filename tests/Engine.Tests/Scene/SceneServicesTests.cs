/*
 * Exercises three services behaviours get from the engine: messages sent by method name, calls
 * delayed on game time, and window focus and pause changes passed on to them. Tree supplies a
 * parent and child that each carry a Receiver, whose Heard list is the evidence of what ran and
 * when. Frames advances the engine, and LoggedOf shows what was reported instead of thrown.
 */
using Engine;

namespace Engine.Tests;

public class SceneServicesTests : EngineTestBase
{
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Ping, Say and Boom are private, so the tests can reach them only through the engine's
        /// lookup by name.
        /// </summary>
        private void Ping() => Heard.Add("ping");
        private void Say(string text) => Heard.Add("say " + text);
        /// <summary>
        /// The frame number goes into the entry, so a test can check when a delayed call ran and
        /// not just that it did.
        /// </summary>
        public void Tick() => Heard.Add("tick@" + Time.FrameCount);
        private void Boom() => throw new InvalidOperationException("boom");
    }

    private static (SceneObject Root, Receiver Top, Receiver Child) Tree()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        return (root, root.AddComponent<Receiver>(), child.AddComponent<Receiver>());
    }

    [Fact]
    public void Messages_reach_the_object_broadcasts_reach_its_active_children()
    {
        var (root, top, child) = Tree();
        root.SendMessage("Ping");
        root.SendMessage("Say", "hi");
        Assert.Equal(["ping", "say hi"], top.Heard);
        Assert.Empty(child.Heard);
        root.BroadcastMessage("Ping");
        Assert.Equal(["ping"], child.Heard);
        // The child already heard one ping from the first broadcast, so a count still at one shows
        // the second broadcast skipped it.
        child.SceneObject.SetActive(false);
        root.BroadcastMessage("Ping");
        Assert.Single(child.Heard);
    }

    [Fact]
    public void A_message_without_a_receiver_is_an_error_only_when_one_is_required_and_a_throwing_receiver_is_logged()
    {
        var (root, top, _) = Tree();
        root.SendMessage("Nobody", requireReceiver: false);
        Assert.Empty(LoggedOf(LogType.Error));
        root.SendMessage("Nobody");
        Assert.Contains("SendMessage Nobody has no receiver!", LoggedOf(LogType.Error));
        root.SendMessage("Boom");
        Assert.Contains(LoggedOf(LogType.Exception), m => m.Contains("Boom"));
        root.SendMessage("Say", 42, requireReceiver: false); // an argument no receiver takes
        Assert.Empty(top.Heard);
    }

    [Fact]
    public void Delayed_calls_run_by_name_on_scaled_time_and_cancel()
    {
        var (_, top, child) = Tree();
        top.Invoke("Tick", 0.5f);
        child.InvokeRepeating("Tick", 0.25f, 0.25f);
        Assert.True(top.IsInvoking("Tick"));
        // Three frames make 0.375 s, short of the 0.5 s delay, and the fourth reaches it exactly
        // because 0.125 has an exact float form. The child's repeat falls due at 0.25 s and 0.5 s,
        // hence frames 2 and 4.
        Frames(3, 0.125f);
        Assert.Empty(top.Heard);
        Frames(1, 0.125f);
        Assert.Equal(["tick@4"], top.Heard);
        Assert.False(top.IsInvoking());
        Assert.Equal(["tick@2", "tick@4"], child.Heard);
        child.CancelInvoke("Tick");
        Frames(4, 0.125f);
        Assert.Equal(2, child.Heard.Count);

        top.Invoke("Tick", 0.1f);
        top.Invoke("Ping", 0.1f);
        top.CancelInvoke();
        Time.TimeScale = 0;
        Frames(2, 0.125f);
        Assert.Single(top.Heard);
    }

    [Fact]
    public void A_delayed_call_of_a_destroyed_behaviour_or_of_no_such_method_is_dropped()
    {
        var (root, top, child) = Tree();
        // Even a zero delay waits for a frame: the child is destroyed before one runs, and its
        // list stays empty.
        child.Invoke("Tick", 0);
        top.Invoke("Missing", 0);
        EngineObject.DestroyImmediate(child.SceneObject);
        Frames(2);
        Assert.Empty(child.Heard);
        Assert.Contains(LoggedOf(LogType.Error), m => m.Contains("Missing"));
        Assert.False(top.IsInvoking());
    }

    private sealed class Window : IWindowState
    {
        public bool HasFocus { get; set; }
        public bool IsPaused { get; set; }
    }

    public sealed class FocusProbe : Behaviour
    {
        public readonly List<string> Heard = new();
        protected override void OnApplicationFocus(bool f) => Heard.Add("focus " + f);
        protected override void OnApplicationPause(bool p) => Heard.Add("pause " + p);
    }

    [Fact]
    public void Window_focus_and_pause_changes_are_forwarded_but_the_first_reading_is_not()
    {
        var probe = new SceneObject("Probe").AddComponent<FocusProbe>();
        var window = new Window { HasFocus = false };
        Runtime.Window = window;
        // This frame only records the unfocused state as the baseline that later frames are
        // compared with.
        Frames(1);
        Assert.Empty(probe.Heard);
        window.HasFocus = true;
        Frames(1);
        // Both values change before the same frame. Focus is reported ahead of pause, and the
        // second frame adds nothing because neither value changes again.
        window.IsPaused = true;
        window.HasFocus = false;
        Frames(2);
        Assert.Equal(["focus True", "focus False", "pause True"], probe.Heard);
        Assert.True(Runtime.IsPaused);
    }
}
