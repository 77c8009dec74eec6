namespace LuaCore;

/// <summary>
/// What the desktop tool scenes' interpreters reach beside the game's binding: the battle harness, its
/// plain-source loader, the skill editor, the model-action preview and the localisation tool. They make
/// interpreters, read and write project files and open file dialogs, so the game's interpreter never
/// reaches them; <see cref="LuaEnv.ForTools"/> installs this registry on top of the game's. The classes
/// build on the game's declarations (a harness bridge is a battle bridge), whose members they offer too.
/// </summary>
// The harness bridge over the plain sources, and its loader.
[LuaClass(typeof(BrennBattle.BattleBridgePC), "m_gameCamera", "m_uiCamera", "m_AutoStartBattle", "m_InitScene", "m_battleStartCenter",
    "m_terrainNeedView", "coreLuaHandler", "loader", "cpgIndex", "cpgList", "InitLuaLoader", "ManualStartBattle", "SimulatorBattleLoop",
    "AdvancedStartBattle", "TestStartBattle", "LoadFile", "LoadFileDialog", "BCInit", "RunAnyCode", "GetLuaEnv", "GetLuaUnit",
    "InitTest4Mobile", "StartBattleA", "MoveTestCamera", "cameraViewPoint", "m_battleUI", "m_clickEvTrigger", "m_camCtrl", "m_testCamera")]
[LuaClass(typeof(BrennBattle.XBSkillEditUI), "LoadFile", "SaveFile", "RunAnyCode", "viewData")]
[LuaClass(typeof(BrennBattle.XMCViewer), "xmcLua", "ac", "ready", "moveSpeed", "actionSpeed", "actionID", "equipMap", "SetLuaEnvAndInit", "ApplyMoveSpeed",
    "DoAction", "PlayAction", "NextAction", "PrevAction", "GetActionID", "StopAction")]
[LuaClass(typeof(BrennBattle.XMCTestScene), "conveyorBelt", "moveSpeed", "blockLength", "unit", "conveyorBeltInstances", "blockChangeTimer",
    "headIndex", "BLOCK_COUNT")]
[LuaClass(typeof(BrennBattle.PCLuaLoader), "new", "luaCodePath", "luaConfigPath", "luaPathMap", "luaConfigMap", "xbLuaEnv", "Init",
    "XCustomLoader", "RunAnyCode", "GetLuaConfigPath", "GetLuaCodePath")]
// The localisation tool: its operations (not the two workbook helpers the Lua side never calls) and its sheet.
[LuaClass(typeof(BrennBattle.XLangFileAdaptor), "ready", "GenerateTranslateIntermediateFile", "GenerateTranslatedConfig", "RealignXLS",
    "ExportTranslatedConfig", "GetNonTranslateTable", "InsertExcelSheetRescue")]
[LuaClass(typeof(BrennBattle.LangWorksheet), "new", "Name", "LastUsedRow", "RowCount", "SetText", "GetText")]
[LuaBindingBase(typeof(LuaBindingRegistry))]
internal static partial class LuaToolBindingRegistry
{
    /// <summary>Every tool class with its generated functions.</summary>
    public static IReadOnlyList<LuaTypeExposure> Exposed => Exposures;
}
