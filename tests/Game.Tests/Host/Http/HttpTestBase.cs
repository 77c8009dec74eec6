using BrennGameBasic;
using Engine;
using Game.Tests.Host.Lua;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Http;

/// <summary>
/// A fresh engine on the default Android identity with a packaged folder of the test's own, a real
/// scripted HTTP server, the Lua host on demand, and the reports to the player and the crash
/// reporter's user id captured.
/// </summary>
public abstract class HttpTestBase : LuaTestBase, IAsyncLifetime
{
    protected ScriptedServer Server = null!;
    protected readonly List<(string Key, int Kind)> Reports = new();
    protected readonly List<string> CrashUserIds = new();
    private bool _luaStarted;

    protected HttpTestBase()
    {
        Device.Platform = RuntimePlatform.Android;
        LoginErrorReporter.Sink = (key, kind) => Reports.Add((key, kind));
        CrashReporterUser.Sink = CrashUserIds.Add;
    }

    public async Task InitializeAsync() => Server = await ScriptedServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();

    public override void Dispose()
    {
        LoginErrorReporter.Sink = null;
        CrashReporterUser.Sink = CrashReporter.SetUserId;
        base.Dispose();
    }

    /// <summary>The packaged assets folder (read through "jar:file://PACKAGE!/assets" on Android).</summary>
    protected string Assets => Path.Combine(Package, "assets");

    /// <summary>Writes a packaged asset.</summary>
    protected void Asset(string relative, string text)
    {
        string file = Path.Combine(Assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>The Lua host with a chunk run in it.</summary>
    protected void Lua(string chunk)
    {
        if (!_luaStarted) Host();
        _luaStarted = true;
        Assert.True(Env.DoString(chunk, "test"), "The Lua chunk failed: " + string.Join("\n", Messages(LogType.Error)));
    }
}
