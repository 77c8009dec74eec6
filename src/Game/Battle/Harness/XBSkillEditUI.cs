using System.Collections;
using System.Text;
using Engine;
using LuaCore;

namespace BrennBattle;

/// <summary>
/// The native side of the desktop skill editor, in the scene "XBSkillEditor": the harness's environment
/// with the plain sources, handed to the Lua editor UI (<c>BrennBattle.XBLSkillEditorUI.new(bridge)</c>),
/// and open and save dialogs for the skill configuration files, which start in the config folder; the
/// file the user picks is read or written wherever it is. The config folder also feeds the loadable
/// modules, so a configuration saved there is what the next <c>require</c> of its name reads.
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

    /// <summary>
    /// The text of the configuration the user picks ("Load Complete"); nothing picked, or a failure while
    /// reading, logs "Load Failed" and gives an empty text; a file that can not be opened raises the error
    /// to the caller.
    /// </summary>
    /// <exception cref="IOException">The chosen file can not be opened.</exception>
    public string LoadFile()
    {
        HarnessSettings.RefuseGameScripts(nameof(LoadFile));
        string? path = FileDialogs.Current.Open(new FileDialogRequest("Open File", ConfigFolder, "", "lua"));
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("Load Failed");
            return "";
        }
        return ReadTextFile(path);
    }

    /// <summary>
    /// Writes <paramref name="content"/> (UTF-8, no byte-order mark, replacing the file) where the user picks
    /// ("Save Complete"). A cancelled panel gives no file to open: the error goes to the caller and
    /// nothing is written; so does a file that can not be written.
    /// </summary>
    /// <exception cref="IOException">The panel was cancelled or the file can not be written.</exception>
    public void SaveFile(string content)
    {
        HarnessSettings.RefuseGameScripts(nameof(SaveFile));
        string? path = FileDialogs.Current.Save(new FileDialogRequest("Save Config", ConfigFolder, "newConfig", "lua"));
        if (string.IsNullOrEmpty(path)) throw new IOException("SaveFile: no file was chosen; nothing is written.");
        try { File.WriteAllText(path, content ?? "", Utf8NoBom); }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"{path} can not be written: {e.Message}", e);
        }
        Log.Info("Save Complete");
    }

    public override object?[]? RunAnyCode(string code, object?[]? tempArgs) =>
        loader is not null ? loader.RunAnyCode(code, tempArgs) : base.RunAnyCode(code, tempArgs);
}
