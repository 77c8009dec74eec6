using System.Net.Sockets;
using Engine;
using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>The debugger on a real interpreter, driven by a client over a real loopback socket.</summary>
public sealed class LuaDebuggerTests : GameTestBase
{
    public LuaDebuggerTests() => Settings.Current = new Settings();

    public override void Dispose()
    {
        Settings.Current = new Settings();
        base.Dispose();
    }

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
            tcp.ReceiveTimeout = 20000;
            using var stream = tcp.GetStream();
            using var reader = new StreamReader(stream);
            using var writer = new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" };
            writer.WriteLine("break probe 4");
            seen.Add(reader.ReadLine()!);
            armed.SetResult();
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
        Assert.Equal(["ok", "stopped probe 4", "local x 41", "local a 41", "local b 42", "frame 0 probe 4 f", "frame 1 probe 6 ?", "ok"],
            seen.Where(l => !l.StartsWith("frame 2", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_debugger_is_absent_while_its_setting_is_off()
    {
        using var env = new LuaEnv();
        Assert.Null(LuaDebugger.Attach(env));
    }
}
