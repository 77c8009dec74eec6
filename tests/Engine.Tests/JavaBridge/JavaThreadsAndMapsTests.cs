using Engine;

namespace Engine.Tests.JavaBridgeTests;

/// <summary>The activity's UI thread, Java hash maps, overloads picked by argument types, and the plugin stand-in's answers.</summary>
public class JavaThreadsAndMapsTests : EngineTestBase
{
    /// <summary>
    /// Upper limit for a drain, so that stuck work fails a test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The two overloads differ in the type of the first parameter, and the prefix "int" or "text"
    /// in Heard tells which one ran.
    /// </summary>
    private sealed class Results() : JavaProxy(PublisherPluginStandIn.CallbackInterface)
    {
        public readonly List<string> Heard = new();
        public readonly List<int> Threads = new();

        public void onKTSDKResult(int requestCode, int resultCode, string resultData)
        {
            lock (Heard)
            {
                // A null is written out as "null" so that it can be told from an empty string,
                // which leaves nothing after the last slash.
                Heard.Add($"int {requestCode}/{resultCode}/{resultData ?? "null"}");
                // Filled by the int overload alone, under the same lock as Heard because answers
                // arrive on another thread.
                Threads.Add(Environment.CurrentManagedThreadId);
            }
        }

        public void onKTSDKResult(string requestCode, int resultCode, string resultData)
        {
            lock (Heard) Heard.Add($"text {requestCode ?? "null"}/{resultCode}/{resultData ?? "null"}");
        }
    }

    public JavaThreadsAndMapsTests()
    {
        Engine.JavaBridge.Reset();
        Settings.Current = new Settings();
    }

    public override void Dispose()
    {
        Engine.JavaBridge.Reset();
        Settings.Current = new Settings();
        base.Dispose();
    }

    /// <summary>
    /// A null request code can go to the string overload alone, since an int cannot hold null.
    /// </summary>
    [Theory]
    [InlineData(7, "int 7/0/data")]
    [InlineData("7", "text 7/0/data")]
    [InlineData(null, "text null/0/data")]
    public void Overloads_are_picked_by_argument_types(object? requestCode, string heard)
    {
        var results = new Results();
        results.Invoke("onKTSDKResult", new[] { requestCode, 0, "data" });
        Assert.Equal(heard, Assert.Single(results.Heard));
    }

    [Fact]
    public void An_argument_no_overload_takes_is_a_logged_error()
    {
        var results = new Results();
        // 1.5 is a double, which is neither narrowed to int nor turned into text, so no overload
        // fits and the error names the types received.
        Assert.Null(results.Invoke("onKTSDKResult", new object?[] { 1.5, 0, "x" }));
        Assert.Empty(results.Heard);
        Assert.Contains(LoggedOf(LogType.Error), m => m.Contains("has no method onKTSDKResult taking (Double, Int32, String)"));
    }

    [Fact]
    public void Runnables_run_on_the_UI_thread_in_posting_order_and_at_once_when_posted_there()
    {
        var activity = new ActivityStandIn();
        var order = new List<string>();
        int caller = Environment.CurrentManagedThreadId, uiThread = 0;
        for (int i = 0; i < 20; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy, runnables
            // that run later would see whatever value i had reached by then.
            int n = i;
            activity.Call("runOnUiThread", new JavaRunnable(() => { lock (order) order.Add("item " + n); uiThread = Environment.CurrentManagedThreadId; }));
        }
        activity.Call("runOnUiThread", new JavaRunnable(() =>
        {
            // Posted from the UI thread itself, so it runs before this call returns and "inner"
            // comes ahead of "after inner". Were it queued, the two would be swapped.
            activity.Call("runOnUiThread", new JavaRunnable(() => { lock (order) order.Add("inner"); }));
            lock (order) order.Add("after inner");
        }));

        // Draining comes first because the list and the thread id are filled by the other thread.
        Assert.True(activity.DrainUiThread(Bound));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "item " + i).Concat(["inner", "after inner"]), order);
        Assert.NotEqual(caller, uiThread);
    }

    [Fact]
    public void A_failing_runnable_is_logged_and_the_next_one_runs()
    {
        var activity = new ActivityStandIn();
        bool ran = false;
        // The exception must not end the UI thread, or the runnable after it would not run and ran
        // would stay false.
        activity.Call("runOnUiThread", new JavaRunnable(() => throw new InvalidOperationException("ui boom")));
        activity.Call("runOnUiThread", new JavaRunnable(() => ran = true));

        Assert.True(activity.DrainUiThread(Bound));
        Assert.True(ran);
        Assert.Contains(LoggedOf(LogType.Exception), m => m.Contains("ui boom"));
    }

    [Fact]
    public void The_activity_gives_its_application_and_refuses_what_is_not_a_runnable()
    {
        var activity = new ActivityStandIn("com.example.game");
        var application = Assert.IsType<ApplicationStandIn>(activity.Call("getApplication"));
        // The package name is the one given to the activity's constructor.
        Assert.Equal("com.example.game", application.Call<string>("getPackageName"));

        activity.Call("runOnUiThread", "not a runnable");
        Assert.Contains(LoggedOf(LogType.Error), m => m.Contains("runOnUiThread expects one java.lang.Runnable"));
    }

    [Fact]
    public void Hash_maps_put_get_and_keep_the_order_keys_were_first_put()
    {
        Engine.JavaBridge.Register(new HashMapStandIn());
        var map = Assert.IsType<JavaHashMap>(Engine.JavaBridge.New(HashMapStandIn.JavaClassName));

        Assert.Null(map.Call("put", "b", "1"));
        Assert.Null(map.Call("put", "a", "2"));
        // As in Java, put returns the value it replaces, or null for a new key. Replacing keeps
        // the key's place, so "b" still comes before "a" below.
        Assert.Equal("1", map.Call("put", "b", "3"));

        Assert.Equal(["b", "a"], map.Entries.Select(e => e.Key));
        Assert.Equal("3", map.Call("get", "b"));
        Assert.Null(map.Call("get", "c"));
        Assert.Equal(2, map.Call("size"));
        Assert.Equal(true, map.Call("containsKey", "a"));
    }

    [Fact]
    public void The_plugin_answers_on_its_own_thread_with_the_outcomes_set()
    {
        // With one failure set, the first init answers with result code 1 and the second with 0.
        var plugin = new PublisherPluginStandIn { InitFailures = 1, LoginOutcome = PluginLoginOutcome.Cancel, PaySucceeds = false };
        var results = new Results();

        plugin.CallStatic("init", [results]);
        plugin.CallStatic("init", [results]);
        plugin.CallStatic("login", [results]);
        // The calls that carry data take it first and the callback second; init and login take the
        // callback alone.
        plugin.CallStatic("pay", ["""{"proId":"p1"}""", results]);
        plugin.CallStatic("querySkus", ["[ a, b ]", results]);
        plugin.CallStatic("exec", ["""{"event_type":"destroyAccount"}""", results]);

        Assert.True(plugin.DrainAnswers(Bound));
        // An entry reads request code/result code/data, in the order of the calls. A cancelled
        // login still has result code 0 and says so in its data, whereas the failed payment has
        // code 1. The list "[ a, b ]" is split and trimmed into the products "a" and "b".
        Assert.Equal([
            "int 0/1/", "int 0/0/", """int 1/0/{"isCancel":true}""", "int 2/1/pay failed",
            """int 20/0/[{"productId":"a","price":"0.99","currency":"USD"},{"productId":"b","price":"0.99","currency":"USD"}]""",
            """int 4/0/{"destroyAccount":"success"}""",
        ], results.Heard);
        // No answer ran on the test's own thread.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, results.Threads);
        Assert.Equal(["init", "init", "login", "pay", "querySkus", "exec"], plugin.Received.Select(c => c.Member));
    }

    /// <summary>
    /// Names are matched without regard to case, as "guest" and "Linked" show. An unknown name such
    /// as "other" falls back to Guest.
    /// </summary>
    [Theory]
    [InlineData("guest", PluginLoginOutcome.Guest)]
    [InlineData("Linked", PluginLoginOutcome.Linked)]
    [InlineData("notjson", PluginLoginOutcome.NotJson)]
    [InlineData("other", PluginLoginOutcome.Guest)]
    public void The_plugin_takes_its_outcomes_from_settings(string login, PluginLoginOutcome expected)
    {
        var settings = new Settings();
        settings.Set("publisher.standIn.login", login);
        settings.Set("publisher.standIn.initFailures", "2");
        settings.Set("publisher.standIn.pay", "false");
        var plugin = new PublisherPluginStandIn();
        plugin.Configure(settings);

        Assert.Equal((expected, 2, false), (plugin.LoginOutcome, plugin.InitFailures, plugin.PaySucceeds));
        // An error naming the setting is expected for the unknown name and for none of the others,
        // which tells that fallback from a real "guest".
        Assert.Equal(login == "other", LoggedOf(LogType.Error).Any(m => m.Contains("publisher.standIn.login")));
    }

    [Fact]
    public void Log_and_track_records_are_read_from_the_map_and_query_answers_what_is_set()
    {
        Engine.JavaBridge.Register(new HashMapStandIn());
        var plugin = new PublisherPluginStandIn();
        plugin.QueryAnswers["k"] = "v";
        var map = Engine.JavaBridge.New(HashMapStandIn.JavaClassName)!;
        map.Call("put", "log", "x");

        plugin.CallStatic("log", ["110000", map]);
        // The second argument is not a map, so no event is recorded and the one from "log" stays
        // single.
        plugin.CallStatic("track", ["bad", "not a map"]);

        var record = Assert.Single(plugin.Events);
        Assert.Equal(("log", "110000", "x"), (record.Method, record.EventId, record.Params["log"]));
        Assert.Equal("v", plugin.CallStatic("query", ["k"]));
        // A key without a set answer gives null.
        Assert.Null(plugin.CallStatic("query", ["missing"]));
    }

    [Fact]
    public void Device_information_comes_from_settings_unless_set()
    {
        Settings.Current.Set("device.model", "Tablet 9");
        Settings.Current.Set("device.reachability", "ReachableViaCarrierDataNetwork");
        Settings.Current.Set("window.refreshRate", "90");

        Assert.Equal(("Tablet 9", NetworkReachability.ReachableViaCarrierDataNetwork, 90), (SystemInfo.DeviceModel, SystemInfo.InternetReachability, SystemInfo.RefreshRate));
        // Two reads must agree: the identifier is not made anew each time it is asked for.
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, SystemInfo.DeviceUniqueIdentifier);
        Assert.Equal(40, SystemInfo.DeviceUniqueIdentifier.Length);
        Assert.False(string.IsNullOrEmpty(SystemInfo.OperatingSystem));

        // A value set in code wins over the one from settings.
        SystemInfo.InternetReachability = NetworkReachability.NotReachable;
        SystemInfo.Clipboard.Text = "copied";
        Assert.Equal((NetworkReachability.NotReachable, "copied"), (SystemInfo.InternetReachability, SystemInfo.Clipboard.Text));

        // Drops the values set in code but leaves Settings.Current alone, so reachability returns
        // to the configured one and the clipboard is empty again.
        Device.Reset();
        Assert.Equal((NetworkReachability.ReachableViaCarrierDataNetwork, ""), (SystemInfo.InternetReachability, SystemInfo.Clipboard.Text));
    }
}
