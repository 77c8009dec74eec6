/*
 * Attaches LuaDebugger to an interpreter and talks to it over TCP with one text command per line.
 * A script halts its own thread at a breakpoint until the client continues it, so script and
 * client run on different threads. The client must have its breakpoint confirmed before the script
 * starts, which the armed task signals. The other tests cover a debugger that is switched off, an
 * overlong line, too many waiting commands and a client that leaves during a step.
 */
using System.Net.Sockets;
using Engine;
using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>The debugger on a real interpreter, driven by a client over a real loopback socket.</summary>
public sealed class LuaDebuggerTests : GameTestBase
{
    /// <summary>
    /// Settings.Current is shared by the process, so each test starts from fresh settings and
    /// Dispose puts fresh ones back. Otherwise an enabled debugger would carry over into later
    /// tests.
    /// </summary>
    public LuaDebuggerTests() => Settings.Current = new Settings();

    public override void Dispose()
    {
        Settings.Current = new Settings();
        base.Dispose();
    }

    /// <summary>
    /// Collects the lines of a multi-line answer up to the line "end", which is left out. A closed
    /// connection ends the list too.
    /// </summary>
    private static List<string> ReadUntilEnd(StreamReader reader)
    {
        var lines = new List<string>();
        for (string? line = reader.ReadLine(); line is not null && line != "end"; line = reader.ReadLine()) lines.Add(line);
        return lines;
    }

    [Fact]
    public async Task A_client_stops_at_a_breakpoint_reads_the_locals_and_the_stack_and_continues()
    {
        Settings.Current.Set(LuaDebugger.EnabledKey, "true");
        // Port 0 lets the system choose a free port; the client reads the real one from
        // debugger.Port.
        Settings.Current.Set(LuaDebugger.PortKey, "0");
        using var env = new LuaEnv();
        using var debugger = LuaDebugger.Attach(env);
        Assert.NotNull(debugger);

        var armed = new TaskCompletionSource();
        var seen = new List<string>();
        var client = Task.Run(() =>
        {
            using var tcp = new TcpClient();
            tcp.Connect("127.0.0.1", debugger!.Port);
            // A missing answer fails the read after 20 seconds instead of blocking the test
            // forever.
            tcp.ReceiveTimeout = 20000;
            using var stream = tcp.GetStream();
            using var reader = new StreamReader(stream);
            using var writer = new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" };
            writer.WriteLine("break probe 4");
            seen.Add(reader.ReadLine()!);
            armed.SetResult();
            // This read waits until the script reaches the breakpoint, because the stop is
            // announced without a command asking for it.
            seen.Add(reader.ReadLine()!);
            writer.WriteLine("locals");
            seen.AddRange(ReadUntilEnd(reader));
            writer.WriteLine("stack");
            seen.AddRange(ReadUntilEnd(reader));
            writer.WriteLine("continue");
            seen.Add(reader.ReadLine()!);
        });
        await armed.Task.WaitAsync(TimeSpan.FromSeconds(20));

        var results = env.DoStringResults("local function f(x)\n  local a = x\n  local b = a + 1\n  return b\nend\nlocal r = f(41)\nreturn r", "probe");
        await client.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(new object?[] { 42L }, results);
        // The first ok answers break and the last answers continue. Frames numbered 2 lie below
        // the script's own two and are left out of the comparison.
        Assert.Equal(["ok", "stopped probe 4", "local x 41", "local a 41", "local b 42", "frame 0 probe 4 f", "frame 1 probe 6 ?", "ok"],
            seen.Where(l => !l.StartsWith("frame 2", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_debugger_is_absent_while_its_setting_is_off()
    {
        using var env = new LuaEnv();
        Assert.Null(LuaDebugger.Attach(env));
    }

    private LuaDebugger Attached(LuaEnv env)
    {
        Settings.Current.Set(LuaDebugger.EnabledKey, "true");
        Settings.Current.Set(LuaDebugger.PortKey, "0");
        var debugger = LuaDebugger.Attach(env);
        Assert.NotNull(debugger);
        return debugger!;
    }

    /// <summary>
    /// The caller disposes the TcpClient, which also closes the stream below the reader and writer.
    /// The newline is set because the writer's default depends on the platform.
    /// </summary>
    private static (TcpClient Tcp, StreamReader Reader, StreamWriter Writer) Connect(LuaDebugger debugger)
    {
        var tcp = new TcpClient();
        tcp.Connect("127.0.0.1", debugger.Port);
        tcp.ReceiveTimeout = 20000;
        var stream = tcp.GetStream();
        return (tcp, new StreamReader(stream), new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" });
    }

    // Any local process can connect: a client that sends megabytes without a line break is dropped,
    // and the debugger takes the next client.
    [Fact]
    public void A_line_past_the_bound_drops_the_client_with_a_warning_and_the_next_client_is_served()
    {
        using var env = new LuaEnv();
        using var debugger = Attached(env);
        var (tcp, reader, _) = Connect(debugger);
        using (tcp)
        {
            var stream = tcp.GetStream();
            var block = new byte[64 * 1024];
            Array.Fill(block, (byte)'x');
            bool dropped = false;
            try
            {
                // 256 blocks of 64 KiB make 16 MiB without a line break. The loop may end early,
                // since writing to a connection the debugger has closed throws.
                for (int i = 0; i < 16 * 16; i++) stream.Write(block); // up to 16 MiB: far past the bound
            }
            catch (IOException) { dropped = true; }
            // The writes can all succeed into socket buffers, so the drop is then looked for by
            // reading: either the end of the stream or a reset counts.
            if (!dropped)
            {
                try { dropped = reader.ReadLine() is null; }
                catch (IOException) { dropped = true; }
            }
            Assert.True(dropped, "the client was not dropped");
        }
        Assert.Single(Messages(LogType.Warning), m => m.Contains($"a client sent a line longer than {LuaDebugger.MaxLineBytes} bytes"));

        var (next, nextReader, nextWriter) = Connect(debugger);
        using (next)
        {
            nextWriter.WriteLine("break probe 1");
            Assert.Equal("ok", nextReader.ReadLine());
        }
    }

    [Fact]
    public void Commands_waiting_for_a_stop_are_bounded_and_the_rest_are_refused()
    {
        using var env = new LuaEnv();
        using var debugger = Attached(env);
        var (tcp, reader, writer) = Connect(debugger);
        using (tcp)
        {
            // No script is running, so these commands wait for a stop. The first
            // MaxWaitingCommands are kept silently and the five after them are refused at once.
            for (int i = 0; i < LuaDebugger.MaxWaitingCommands + 5; i++) writer.WriteLine("stack");
            writer.WriteLine("break probe 1");
            var answers = new List<string>();
            // break is answered even while the queue is full, so its ok marks the end of the
            // refusals.
            for (string? line = reader.ReadLine(); line is not null && line != "ok"; line = reader.ReadLine()) answers.Add(line);
            Assert.Equal(5, answers.Count);
            Assert.All(answers, a => Assert.Equal($"error more than {LuaDebugger.MaxWaitingCommands} commands are waiting for a stop; dropped: stack", a));
        }
    }

    [Fact]
    public async Task A_client_that_steps_and_leaves_leaves_nothing_stopped()
    {
        using var env = new LuaEnv();
        using var debugger = Attached(env);
        var armed = new TaskCompletionSource();
        var client = Task.Run(() =>
        {
            var (tcp, reader, writer) = Connect(debugger);
            using (tcp)
            {
                writer.WriteLine("break probe 2");
                Assert.Equal("ok", reader.ReadLine());
                armed.SetResult();
                Assert.Equal("stopped probe 2", reader.ReadLine());
                // The block ends right after this command and closes the socket, so nobody is left
                // to continue the script if the step stops it again.
                writer.WriteLine("step");
            }
        });
        await armed.Task.WaitAsync(TimeSpan.FromSeconds(20));
        // The script runs on its own task so that one left halted fails the timeout below and
        // doesn't block the test. Run to its end, it counts from 1 to 4.
        var run = Task.Run(() => env.DoStringResults("local a = 1\nlocal b = a + 1\nlocal c = b + 1\nlocal d = c + 1\nreturn d", "probe"));
        await client.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(new object?[] { 4L }, await run.WaitAsync(TimeSpan.FromSeconds(20)));
    }
}
