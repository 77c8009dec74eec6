/*
 * Checks that DeduceLogger stamps each engine log line with the time and a level tag before
 * handing it to the handler it wraps. The constructor puts a recording handler into Log.Handler
 * first and only then calls getInstance, because the logger wraps whatever handler is in place at
 * that moment. The stamped lines therefore end up in _inner.Lines, and the fixed clock makes their
 * text exact.
 */
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Startup;

public class BattleClientLoggerTests : HostTestBase
{
    // Records only this test's lines: the log is process-wide and other tests' threads may still write to it.
    private sealed class RecordingHandler(Func<bool> ownLine) : ILogHandler
    {
        public readonly List<(LogType Type, string Message, string Stack)> Lines = new();

        public void Write(LogType type, string message, string stackTrace)
        {
            // The parallel test writes from several threads and List is not thread-safe, hence the
            // lock.
            if (ownLine()) lock (Lines) Lines.Add((type, message, stackTrace));
        }
    }

    /// <summary>
    /// The 12 milliseconds must come out padded to three digits, as ".012".
    /// </summary>
    private static readonly DateTime Fixed = new(2024, 3, 5, 7, 8, 9, 12);

    private readonly RecordingHandler _inner;
    private readonly DeduceLogger _logger;

    public BattleClientLoggerTests()
    {
        _inner = new RecordingHandler(IsThisTestsLine);
        Log.Handler = _inner;
        _logger = DeduceLogger.getInstance();
        _logger.Clock = () => Fixed;
    }

    [Theory]
    [InlineData(LogType.Log, "2024-03-05 07:08:09.012 INFO hello")]
    [InlineData(LogType.Warning, "2024-03-05 07:08:09.012 WARNING hello")]
    [InlineData(LogType.Error, "2024-03-05 07:08:09.012 ERROR hello")]
    [InlineData(LogType.Assert, "2024-03-05 07:08:09.012 ERROR hello")]
    [InlineData(LogType.Exception, "2024-03-05 07:08:09.012 ERROR hello")]
    public void Every_engine_line_gets_the_time_stamp_and_its_level_tag(LogType type, string expected)
    {
        Log.Write(type, "hello", null);

        var line = Assert.Single(_inner.Lines);
        Assert.Equal((type, expected), (line.Type, line.Message));
    }

    [Fact]
    public void Formats_its_arguments_and_writes_exceptions_as_one_error_line()
    {
        _logger.LogFormat(LogType.Warning, null, "{0} of {1}", 1.5, "x");
        Exception caught;
        // The exception is really thrown because StackTrace stays null on one that was only
        // constructed.
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException e) { caught = e; }
        _logger.LogException(caught, null);

        Assert.Equal("2024-03-05 07:08:09.012 WARNING 1.5 of x", _inner.Lines[0].Message);
        var error = _inner.Lines[1];
        Assert.Equal(LogType.Error, error.Type);
        // Unlike a plain error line, an exception has a colon after its tag.
        Assert.Equal("2024-03-05 07:08:09.012 ERROR: boom\nStackTrace: " + caught.StackTrace, error.Message);
    }

    [Fact]
    public void Is_installed_once_and_comes_back_on_top_when_replaced()
    {
        Assert.Same(_logger, DeduceLogger.getInstance());
        Assert.Same(_inner, _logger.DefaultLogHandler);

        var other = new RecordingHandler(IsThisTestsLine);
        Log.Handler = other;
        // Another handler now sits on top, so a new logger is made around that one.
        var again = DeduceLogger.getInstance();
        Assert.NotSame(_logger, again);
        Assert.Same(other, again.DefaultLogHandler);
    }

    [Fact]
    public void Lines_logged_from_many_threads_all_arrive_whole()
    {
        Parallel.For(0, 200, i => Log.Info("line " + i));

        // The count would show lost lines, the pattern below torn ones.
        Assert.Equal(200, _inner.Lines.Count);
        Assert.All(_inner.Lines, l => Assert.Matches(@"^2024-03-05 07:08:09\.012 INFO line \d+$", l.Message));
    }
}
