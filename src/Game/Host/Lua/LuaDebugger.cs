using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using KeraLua;

namespace LuaCore;

/// <summary>
/// A Lua debugger of ours for the tools' interpreters, on the line hook: breakpoints by chunk name and
/// line, step, continue, the stack and a frame's locals, over a line protocol on 127.0.0.1 only (port
/// setting <see cref="PortKey"/>, default 9966). It exists only when the setting
/// <see cref="EnabledKey"/> is on. One client at a time. Commands (one a line): "break CHUNK LINE",
/// "clear CHUNK LINE", "continue", "step", "stack", "locals [LEVEL]"; answers: "ok", "stopped CHUNK
/// LINE", "frame LEVEL CHUNK LINE NAME" and "local NAME VALUE" lines ended by "end", "error TEXT".
/// A stop holds the interpreter's thread (and so the frame loop) until the client continues, steps or
/// goes away. Attaching turns the interpreter's call time budget off.
/// <para>
/// Any local process can connect, so what a client sends is bounded: a line longer than
/// <see cref="MaxLineBytes"/> drops the client (logged), and at most <see cref="MaxWaitingCommands"/>
/// commands wait for a stop; past that a command is answered "error" and dropped.
/// </para>
/// </summary>
public sealed class LuaDebugger : IDisposable
{
    public const string EnabledKey = "tools.luaDebugger";
    public const string PortKey = "tools.luaDebuggerPort";
    public const int DefaultPort = 9966;

    /// <summary>The longest line a client may send, in bytes; the commands are a few words.</summary>
    public const int MaxLineBytes = 4096;

    /// <summary>The most commands that may wait for the interpreter to stop.</summary>
    public const int MaxWaitingCommands = 64;

    private static readonly ConcurrentDictionary<IntPtr, LuaDebugger> ByState = new();
    private static readonly LuaHookFunction Hook = OnHook;

    private readonly LuaEnv _env;
    private readonly TcpListener _listener;
    private readonly HashSet<(string Chunk, int Line)> _breakpoints = new();
    private readonly BlockingCollection<string> _commands = new(MaxWaitingCommands + 1); // room for the leave's "continue"
    private volatile bool _step;
    private volatile bool _disposed;
    private StreamWriter? _writer;
    private TcpClient? _client;

    private LuaDebugger(LuaEnv env, int port)
    {
        _env = env;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        var thread = new Thread(Accept) { IsBackground = true, Name = "Lua debugger" };
        thread.Start();
    }

    /// <summary>The port it listens on (the setting's, or the one the system gave for port 0).</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Attaches a debugger to <paramref name="env"/> when the setting is on; null (logged) when it is off or the port can not be had.</summary>
    public static LuaDebugger? Attach(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (!Settings.Current.GetBool(EnabledKey, false))
        {
            Log.Error($"The Lua debugger is off ({EnabledKey}).");
            return null;
        }
        if (env.IsDisposed) return null;
        int port = Settings.Current.GetInt(PortKey, DefaultPort);
        LuaDebugger debugger;
        try { debugger = new LuaDebugger(env, port); }
        catch (SocketException e)
        {
            Log.Error($"The Lua debugger can not listen on 127.0.0.1:{port}: {e.Message}");
            return null;
        }
        env.SuspendBudget();
        ByState[env.State.MainThread.Handle] = debugger;
        env.State.SetHook(Hook, LuaHookMask.Line, 0);
        Log.Info($"Lua debugger listening on 127.0.0.1:{debugger.Port}");
        return debugger;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_env.IsDisposed)
        {
            _env.State.SetHook(null, LuaHookMask.Disabled, 0);
            ByState.TryRemove(_env.State.MainThread.Handle, out _);
        }
        _listener.Stop();
        _client?.Dispose();
        _commands.CompleteAdding();
    }

    private void Accept()
    {
        while (!_disposed)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            _client?.Dispose();
            _client = client;
            var stream = client.GetStream();
            lock (_breakpoints) _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            try
            {
                if (!ReadLines(stream))
                {
                    Log.Warning($"Lua debugger: a client sent a line longer than {MaxLineBytes} bytes; it is dropped.");
                    client.Dispose();
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            // The client went away: nothing may stay stopped waiting for it.
            lock (_breakpoints) _writer = null;
            try { _commands.TryAdd("continue"); }
            catch (InvalidOperationException) { } // disposed meanwhile
        }
    }

    // Hands each line to Receive until the stream ends (true) or a line is longer than the bound (false).
    private bool ReadLines(NetworkStream stream)
    {
        var line = new byte[MaxLineBytes];
        var chunk = new byte[1024];
        int length = 0;
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            for (int i = 0; i < read; i++)
            {
                byte b = chunk[i];
                if (b == (byte)'\n')
                {
                    Receive(Encoding.UTF8.GetString(line, 0, length).Trim());
                    length = 0;
                    continue;
                }
                if (length == line.Length) return false;
                line[length++] = b;
            }
        }
        return true;
    }

    // Reader thread: breakpoints are set at once; the rest is for the stopped interpreter.
    private void Receive(string line)
    {
        string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return;
        if (parts[0] is "break" or "clear")
        {
            if (parts.Length != 3 || !int.TryParse(parts[2], out int at))
            {
                Send("error usage: " + parts[0] + " CHUNK LINE");
                return;
            }
            lock (_breakpoints)
            {
                if (parts[0] == "break") _breakpoints.Add((parts[1], at));
                else _breakpoints.Remove((parts[1], at));
            }
            Send("ok");
            return;
        }
        // One place is kept for the "continue" a leaving client leaves behind.
        bool queued;
        try { queued = _commands.Count < MaxWaitingCommands && _commands.TryAdd(line); }
        catch (InvalidOperationException) { return; } // disposed meanwhile
        if (!queued) Send($"error more than {MaxWaitingCommands} commands are waiting for a stop; dropped: {parts[0]}");
    }

    private void Send(string line)
    {
        lock (_breakpoints)
        {
            try { _writer?.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { _writer = null; }
        }
    }

    private static void OnHook(IntPtr l, IntPtr ar)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        if (ByState.TryGetValue(state.MainThread.Handle, out var debugger)) debugger.OnLine(state, ar);
    }

    private void OnLine(KeraLua.Lua state, IntPtr ar)
    {
        bool anyBreakpoint;
        lock (_breakpoints) anyBreakpoint = _breakpoints.Count > 0 && _writer is not null;
        if (!_step && !anyBreakpoint) return;
        state.GetInfo("Sl", ar);
        var info = LuaDebug.FromIntPtr(ar);
        string chunk = ChunkName(info.Source);
        bool stop = _step;
        if (!stop) lock (_breakpoints) stop = _breakpoints.Contains((chunk, info.CurrentLine));
        if (!stop) return;
        _step = false;
        lock (_breakpoints) if (_writer is null) return; // a step left by a client that went away
        while (_commands.TryTake(out _)) { } // what was sent while running is not for this stop
        Send($"stopped {chunk} {info.CurrentLine}");
        Paused(state);
    }

    private void Paused(KeraLua.Lua state)
    {
        while (!_disposed)
        {
            string command;
            try
            {
                if (!_commands.TryTake(out command!, 200))
                {
                    lock (_breakpoints) if (_writer is null) return; // the client left and its "continue" was not kept
                    continue;
                }
            }
            catch (InvalidOperationException) { return; }
            string[] parts = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "continue": Send("ok"); return;
                case "step": _step = true; Send("ok"); return;
                case "stack": Stack(state); break;
                case "locals": Locals(state, parts.Length > 1 && int.TryParse(parts[1], out int level) ? level : 0); break;
                default: Send("error unknown command " + parts[0]); break;
            }
        }
    }

    private void Stack(KeraLua.Lua state)
    {
        var d = new LuaDebug();
        for (int level = 0; state.GetStack(level, ref d) != 0; level++)
        {
            state.GetInfo("Sln", ref d);
            Send($"frame {level} {ChunkName(d.Source)} {d.CurrentLine} {d.Name ?? "?"}");
        }
        Send("end");
    }

    private void Locals(KeraLua.Lua state, int level)
    {
        var d = new LuaDebug();
        if (state.GetStack(level, ref d) == 0)
        {
            Send("error no frame " + level);
            return;
        }
        for (int n = 1; ; n++)
        {
            string? name = state.GetLocal(d, n);
            if (name is null) break;
            string value = state.Type(-1) switch
            {
                LuaType.String => state.ToString(-1, false),
                LuaType.Number => state.IsInteger(-1) ? state.ToInteger(-1).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : state.ToNumber(-1).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                LuaType.Boolean => state.ToBoolean(-1) ? "true" : "false",
                LuaType.Nil => "nil",
                var other => other.ToString().ToLowerInvariant(),
            };
            state.Pop(1);
            if (!name.StartsWith('(')) Send($"local {name} {value.Replace('\n', ' ')}");
        }
        Send("end");
    }

    private static string ChunkName(string? source) =>
        source is { Length: > 0 } && source[0] is '@' or '=' ? source[1..] : source ?? "?";
}
