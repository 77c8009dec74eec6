using BrennBattle;
using Engine;

namespace Game.Tests.Battle.Harness;

/// <summary>
/// A scratch project for the desktop tool scenes: a package folder whose resource facade has empty
/// path configurations (the harness waits for them), and plain Lua sources under "Product/LuaScript"
/// with the battle basics every harness set-up loads. Scenes load by name without a file.
/// </summary>
public abstract class HarnessTestBase : GameTestBase
{
    protected readonly string Project = Path.Combine(Path.GetTempPath(), "harness-" + Guid.NewGuid().ToString("N"));

    protected string Sources => Path.Combine(Project, "Product", "LuaScript");

    protected HarnessTestBase()
    {
        BrennGameBasic.SingletonStatics.ResetAll();
        Device.Platform = RuntimePlatform.LinuxPlayer;
        Device.DataPath = Path.Combine(Project, "package");
        string configs = Path.Combine(Device.DataPath, "assets", "Configs");
        Directory.CreateDirectory(configs);
        foreach (string name in new[] { "ResourcePathConfig.json", "ResourceABConfig.json", "LuaPathConfig.json" })
            File.WriteAllText(Path.Combine(configs, name), "[]");
        Directory.CreateDirectory(Device.PersistentDataPath);
        Settings.Current = new Settings();
        Write("BrennGameBasic.lua", "return {}");
        Scene.Loader = _ => true;
    }

    public override void Dispose()
    {
        Settings.Current = new Settings();
        FileDialogs.Current = new ScriptedFileDialog();
        Preferences.DeleteAll();
        BrennGameBasic.SingletonStatics.ResetAll();
        try { Directory.Delete(Project, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>Writes a plain source below the project's source folder.</summary>
    protected void Write(string relative, string text)
    {
        string file = Path.Combine(Sources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }
}
