using Engine;

namespace Engine.Tests.JavaBridgeTests;

public class JavaBridgeTests : EngineTestBase
{
    private sealed class Counter : JavaClassStandIn
    {
        public override string ClassName => "com.example.Counter";
        public int Value;

        /// <summary>
        /// "add" returns the new running total, and "fail" throws to test how the bridge copes.
        /// Other names go to the base class, which leads to the "not found" error checked below.
        /// </summary>
        public override object? CallStatic(string method, object?[] args) => method switch
        {
            "add" => Value += (int)args[0]!,
            "fail" => throw new InvalidOperationException("boom"),
            _ => base.CallStatic(method, args),
        };

        public override JavaObject? Construct(object?[] args) => new Item((string)args[0]!);
    }

    private sealed class Item(string label) : JavaObject("com.example.Counter")
    {
        /// <summary>
        /// Names other than "label" fall through to the base class, which is how the call to
        /// "other" ends in null.
        /// </summary>
        protected override object? OnCall(string method, object?[] args) =>
            method == "label" ? label : base.OnCall(method, args);
    }

    private sealed class Listener() : JavaProxy("com.example.Listener")
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// The name has to match the one passed to Invoke. The lock is needed because four threads
        /// call in at once and List is not thread-safe.
        /// </summary>
        public void onResult(string code, int value) { lock (Heard) Heard.Add($"{code}:{value}"); }
    }

    public JavaBridgeTests() => Engine.JavaBridge.Reset();

    public override void Dispose()
    {
        Engine.JavaBridge.Reset();
        base.Dispose();
    }

    [Fact]
    public void Static_calls_reach_the_registered_stand_in_and_are_recorded()
    {
        var counter = new Counter();
        Engine.JavaBridge.Register(counter);
        Assert.Equal(5, Engine.JavaBridge.CallStatic<int>("com.example.Counter", "add", 5));
        // The total goes from 0 to 5 to 7, so both calls reached the same registered instance.
        Assert.Equal(7, Engine.JavaBridge.CallStatic<int>("com.example.Counter", "add", 2));
        var calls = Engine.JavaBridge.Calls;
        Assert.Equal(2, calls.Count);
        Assert.Equal(new JavaCall("com.example.Counter", "add", new object?[] { 2 }).Member, calls[1].Member);
        // The record holds the argument passed, 2, and not the result, 7.
        Assert.Equal(2, calls[1].Args[0]);
    }

    /// <summary>
    /// The first row fails at finding the class; the second finds Counter and fails at the method.
    /// </summary>
    [Theory]
    [InlineData("com.example.Missing", "add", "Java class com.example.Missing not found")]
    [InlineData("com.example.Counter", "nothing", "Java method com.example.Counter.nothing not found")]
    public void Unknown_classes_and_methods_answer_null_with_a_logged_error(string cls, string method, string message)
    {
        Engine.JavaBridge.Register(new Counter());
        Assert.Null(Engine.JavaBridge.CallStatic(cls, method, 1));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains(message));
    }

    [Fact]
    public void A_stand_in_that_throws_is_logged_and_answers_null()
    {
        Engine.JavaBridge.Register(new Counter());
        Assert.Null(Engine.JavaBridge.CallStatic("com.example.Counter", "fail"));
        Assert.Contains(Logged, l => l.Type == LogType.Exception && l.Message.Contains("boom"));
    }

    [Fact]
    public void Objects_are_constructed_by_the_stand_in_and_answer_their_calls()
    {
        Engine.JavaBridge.Register(new Counter());
        var item = Engine.JavaBridge.New("com.example.Counter", "first");
        Assert.NotNull(item);
        Assert.Equal("first", item!.Call<string>("label"));
        Assert.Null(item.Call("other"));
    }

    [Fact]
    public void Proxies_dispatch_by_method_name_from_other_threads()
    {
        var listener = new Listener();
        var threads = Enumerable.Range(0, 4)
            .Select(i => new Thread(() => listener.Invoke("onResult", new object?[] { "ok", i })))
            .ToArray();
        foreach (var t in threads) t.Start();
        // Waits for all four threads before reading the list. Their order is not fixed, so the
        // count is checked and not the content.
        foreach (var t in threads) t.Join();
        Assert.Equal(4, listener.Heard.Count);
        Assert.Null(listener.Invoke("onMissing", Array.Empty<object?>()));
        Assert.Contains(Logged, l => l.Message.Contains("has no method onMissing"));
    }
}
