using BrennGameBasic;
using ContentBuilder;
using Engine;
using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>
/// A fresh engine with a packaged folder of the test's own: Lua sources written to content/lua are
/// laid out by the ContentBuilder's enciphering step, then found by the Lua host as built-in resources.
/// </summary>
public abstract class LuaTestBase : HostTestBase
{
    protected const string Key = "testkey";
    protected readonly string Content;
    protected readonly string Package;

    protected LuaTestBase()
    {
        Content = Path.Combine(Folder, "content");
        Package = Path.Combine(Folder, "package");
        Directory.CreateDirectory(Path.Combine(Content, "lua"));
        Directory.CreateDirectory(Path.Combine(Package, "resources"));
        Device.DataPath = Package;
        Device.Platform = RuntimePlatform.LinuxPlayer;
        Settings.Current.Set(LuaSettings.CipherKeyKey, Key);
        Engine.Resources.Reset();
    }

    /// <summary>Writes CONTENT/lua/relative (".lua" added).</summary>
    protected void Source(string relative, string text)
    {
        string file = Path.Combine(Content, "lua", relative + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Runs the ContentBuilder's enciphering step with the test key; returns its errors.</summary>
    protected List<string> BuildScripts(string? key = Key)
    {
        string settings = Path.Combine(Folder, "build-settings.json");
        File.WriteAllText(settings, key is null ? "{}" : $$"""{ "lua": { "cipherKey": "{{key}}" } }""");
        var context = new BuildContext(new BuildOptions(Content, Package, settings));
        new EncipherLuaStep().Run(context);
        Engine.Resources.Rescan();
        return context.Errors;
    }

    /// <summary>Writes raw bytes as the packaged resource LScript/path.</summary>
    protected void RawResource(string path, byte[] bytes)
    {
        string file = Path.Combine(Package, "resources", "LScript", path + ".bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        Engine.Resources.Rescan();
    }

    /// <summary>The delegate registry and the Lua host, as the start-up steps create them.</summary>
    protected LuaModule Host()
    {
        TempCache.CreateInstance();
        LuaModule.CreateInstance();
        return LuaModule.Instance!;
    }

    protected LuaEnv Env => LuaModule.Instance!.GetLuaEnv()!;

    protected object? Global(string name) => Env.GetGlobal(name);

    public override void Dispose()
    {
        LuaModule.Instance?.Dispose();
        Engine.Resources.Reset();
        base.Dispose();
    }
}
