using System.Collections;
using System.Text;
using Engine;
using LuaCore;

namespace BrennBattle;

/// <summary>
/// The native side of the desktop skill editor, in the scene "XBSkillEditor": the harness's environment
/// with the plain sources, handed to the Lua editor UI (<c>BrennBattle.XBLSkillEditorUI.new(bridge)</c>),
/// and open and save dialogs for the skill configuration files. Files are read and written only inside
/// the config folder, which also feeds the loadable modules, so a saved configuration is what the next
/// <c>require</c> of its name reads.
/// </summary>
public class XBSkillEditUI : BattleBridgePC
{
    public const string EditorScene = "XBSkillEditor";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>A unit view for the editor, set and read by the Lua scripts only.</summary>
    public BrennGameBasic.XViewData? viewData { get; set; }

    private string ConfigFolder => (loader ?? new PCLuaLoader()).GetLuaConfigPath();

    protected override IEnumerator customInit()
    {
        yield return base.customInit();
        if (SceneObject.SceneName != EditorScene)
        {
            Log.Info("Not an Skill Editor Scene");
            yield break;
        }
        if (coreLuaHandler is null || xbLuaEnv is null) yield break;
        // The editor's screen module is loaded here unless the battle scripts loaded it already.
        xbLuaEnv.DoString("if not BrennBattle.XBLSkillEditorUI then xRequire('XBLSkillEditorUI') end "
            + "BrennBattle.XBLSkillEditorUI.new(CS.BrennBattle.BattleBridge.instance)", "chunk");
        xbLuaEnv.SetGlobal("IsSkillEditor", true);
    }

    /// <summary>The text of the configuration the user picks ("Load Complete"); empty, logged "Load Failed", when cancelled, outside the config folder or unreadable.</summary>
    public string LoadFile()
    {
        string? path = FileDialogs.Current.Open(new FileDialogRequest("Open File", ConfigFolder, "", "lua"));
        if (!Chosen(path, "Load Failed")) return "";
        try
        {
            string text = File.ReadAllText(path!);
            Log.Info("Load Complete");
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Load Failed: {e.Message}");
            return "";
        }
    }

    /// <summary>Writes <paramref name="content"/> (UTF-8, no byte-order mark, replacing the file) where the user picks ("Save Complete"); nothing is written when cancelled or outside the config folder.</summary>
    public void SaveFile(string content)
    {
        string? path = FileDialogs.Current.Save(new FileDialogRequest("Save Config", ConfigFolder, "newConfig", "lua"));
        if (!Chosen(path, "Save Failed")) return;
        try
        {
            File.WriteAllText(path!, content ?? "", Utf8NoBom);
            Log.Info("Save Complete");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Save Failed: {e.Message}");
        }
    }

    private bool Chosen(string? path, string failure)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error(failure);
            return false;
        }
        if (!PhysicalPath.IsInside(path, ConfigFolder))
        {
            Log.Error($"{failure}: {path} is not inside the config folder {ConfigFolder}");
            return false;
        }
        return true;
    }

    public override object?[]? RunAnyCode(string code, object?[]? tempArgs) =>
        loader is not null ? loader.RunAnyCode(code, tempArgs) : base.RunAnyCode(code, tempArgs);
}
