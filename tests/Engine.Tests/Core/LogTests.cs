/*
 * Exercises the process-wide log through its two outlets, the single replaceable handler and the
 * MessageReceived listeners. Tests install a small handler or listener, write through Log and
 * compare what arrived, often against Logged, the base class's own record. Because the log is
 * shared by the whole process, recording handlers and listeners filter with IsThisTestsLine, or
 * lines from other tests would upset the counts. The last theory asks IsHeard instead, which
 * answers whether a message would reach anyone.
 */
using Engine;

namespace Engine.Tests;

public class LogTests : EngineTestBase
{
    /// <summary>
    /// Deliberately not thread-safe: the log must hand it one message at a time. Keeps only this test's
    /// lines, since other tests' threads may still write to the process-wide log.
    /// </summary>
    private sealed class ListHandler(Func<bool> ownLine) : ILogHandler
    {
        public readonly List<(LogType Type, string Message, string Stack)> Lines = new();

        public void Write(LogType type, string message, string stackTrace)
        {
            if (ownLine()) Lines.Add((type, message, stackTrace));
        }
    }

    /// <summary>
    /// Throws on each write, to show that the log keeps a handler's exception away from the code
    /// that logs.
    /// </summary>
    private sealed class BrokenHandler : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) => throw new InvalidOperationException("handler broke");
    }

    [Theory]
    [InlineData(LogType.Log)]
    [InlineData(LogType.Warning)]
    [InlineData(LogType.Error)]
    [InlineData(LogType.Assert)]
    public void The_replaced_handler_receives_each_message_with_its_type(LogType type)
    {
        var handler = new ListHandler(IsThisTestsLine);
        Log.Handler = handler;

        switch (type)
        {
            case LogType.Log: Log.Info("hello"); break;
            case LogType.Warning: Log.Warning("hello"); break;
            case LogType.Error: Log.Error("hello"); break;
            default: Log.Assert("hello"); break;
        }

        var line = Assert.Single(handler.Lines);
        Assert.Equal((type, "hello"), (line.Type, line.Message));
        // Log and Warning must arrive with an empty stack, Error and Assert with a filled one.
        Assert.Equal(type != LogType.Log && type != LogType.Warning, line.Stack.Length > 0);
    }

    [Fact]
    public void MessageReceived_gets_the_message_the_stack_and_the_type()
    {
        var got = new List<(string Message, string Stack, LogType Type)>();
        Log.MessageReceived += (m, s, t) =>
        {
            if (IsThisTestsLine()) got.Add((m, s, t));
        };
        Exception thrown;
        // The exception is really thrown because .NET fills in its stack trace only on a throw;
        // one that was merely constructed would have none to check.
        try { throw new FormatException("bad digits"); }
        catch (FormatException e) { thrown = e; }

        Log.Exception("Parsing", thrown);
        Log.Error("plain error");

        Assert.Equal(2, got.Count);
        Assert.Equal(LogType.Exception, got[0].Type);
        Assert.Equal("Parsing: FormatException: bad digits", got[0].Message);
        // Here the stack has to name this method because the exception was thrown in it. For the
        // plain error below there is no exception, so the stack must come from the logging call
        // itself.
        Assert.Contains(nameof(MessageReceived_gets_the_message_the_stack_and_the_type), got[0].Stack);
        Assert.Equal(LogType.Error, got[1].Type);
        Assert.Contains(nameof(MessageReceived_gets_the_message_the_stack_and_the_type), got[1].Stack);
    }

    [Fact]
    public void Turning_info_off_silences_the_handler_for_info_only_and_listeners_still_hear_it()
    {
        var handler = new ListHandler(IsThisTestsLine);
        Log.Handler = handler;
        Log.InfoEnabled = false;

        Log.Info("quiet");
        Log.Warning("loud");

        // InfoEnabled gates the handler alone: "quiet" is missing here but present in Logged, in
        // its original place before "loud".
        Assert.Equal(new[] { "loud" }, handler.Lines.Select(l => l.Message));
        Assert.Equal(new[] { "quiet", "loud" }, Logged.Select(l => l.Message));
    }

    [Fact]
    public void A_broken_handler_or_listener_does_not_reach_the_caller()
    {
        Log.Handler = new BrokenHandler();
        Log.MessageReceived += (_, _, _) => throw new InvalidOperationException("listener broke");

        Log.Error("still fine");

        // The exact match also shows that neither failure was logged as a message of its own, and
        // that a throwing listener does not keep the line from Logged.
        Assert.Equal(new[] { "still fine" }, Logged.Select(l => l.Message));
    }

    [Fact]
    public void The_handler_can_not_be_null()
    {
        Assert.Throws<ArgumentNullException>(() => Log.Handler = null!);
    }

    [Fact]
    public void Messages_from_many_threads_all_arrive_intact()
    {
        // 8 threads with 2000 messages each make 16000 lines, and since thread and index are part
        // of the text, no two are equal.
        const int threads = 8, perThread = 2000;
        var handler = new ListHandler(IsThisTestsLine);
        Log.Handler = handler;
        int heard = 0;
        Log.MessageReceived += (_, _, _) =>
        {
            if (IsThisTestsLine()) heard++; // safe only because the log serialises listeners
        };
        // Holds the workers back until all have been started, so that their writes overlap as much
        // as possible.
        using var go = new ManualResetEventSlim();

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < perThread; i++)
            {
                if (i % 2 == 0) Log.Info($"t{t} m{i}");
                else Log.Warning($"t{t} m{i}");
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        // Joining makes the plain list and counter complete and visible to this thread, so the
        // checks below need no lock.
        workers.ForEach(w => w.Join());

        Assert.Equal(threads * perThread, handler.Lines.Count);
        Assert.Equal(threads * perThread, heard);
        // Equal totals could still hide one line lost and another doubled; counting distinct texts
        // rules that out.
        Assert.Equal(threads * perThread, handler.Lines.Select(l => l.Message).Distinct().Count());
        // "t3 m17" belongs to thread 3 and yields 17, the digits after the 'm'. The space in the
        // prefix ends the thread number, so t1 would not match t10 if there were more threads.
        for (int t = 0; t < threads; t++)
        {
            // Each thread's messages keep their order.
            var mine = handler.Lines.Where(l => l.Message.StartsWith($"t{t} ")).Select(l => int.Parse(l.Message[(l.Message.IndexOf('m') + 1)..])).ToList();
            Assert.Equal(Enumerable.Range(0, perThread), mine);
        }
    }

    /// <summary>Writes only warnings and above, as a quiet run's handler would, and says so.</summary>
    private sealed class WarningsOnlyHandler : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }

        /// <summary>
        /// Overrides the answer that ILogHandler supplies by default; handlers that declare only
        /// Write, such as ListHandler, rely on that default.
        /// </summary>
        public bool IsWritten(LogType type) => type != LogType.Log;
    }

    /// <summary>
    /// Either outlet is enough. Without a listener, an info message needs both infoEnabled and a
    /// handler that writes it; with one, neither matters, as the last row shows.
    /// </summary>
    [Theory]
    // handler: "console" writes everything, "warnings" drops info, "quiet" drops all
    [InlineData("console", false, true, LogType.Log, true)]
    [InlineData("console", false, false, LogType.Log, false)]
    [InlineData("console", false, false, LogType.Warning, true)]
    [InlineData("warnings", false, true, LogType.Log, false)]
    [InlineData("warnings", false, true, LogType.Warning, true)]
    [InlineData("quiet", false, true, LogType.Warning, false)]
    [InlineData("quiet", false, true, LogType.Error, false)]
    [InlineData("quiet", true, true, LogType.Warning, true)]
    [InlineData("quiet", true, false, LogType.Log, true)]
    public void A_message_is_heard_when_the_handler_writes_its_type_or_anyone_listens(string handler, bool listener, bool infoEnabled, LogType type, bool heard)
    {
        // Must come before the handler and InfoEnabled are set, as a reset afterwards could undo
        // them. A listener left in place would make each row come out true.
        Log.Reset(); // no listeners but the case's own
        Log.Handler = handler switch
        {
            "console" => new ConsoleLogHandler(),
            "warnings" => new WarningsOnlyHandler(),
            _ => new SilentHandler(),
        };
        Log.InfoEnabled = infoEnabled;
        // The listener does nothing, as its presence alone has to change the answer.
        if (listener) Log.MessageReceived += (_, _, _) => { };

        Assert.Equal(heard, Log.IsHeard(type));
    }

    /// <summary>
    /// Reports that it writes no type at all, so a true result in the "quiet" rows can come only
    /// from the listener.
    /// </summary>
    private sealed class SilentHandler : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }

        public bool IsWritten(LogType type) => false;
    }
}
