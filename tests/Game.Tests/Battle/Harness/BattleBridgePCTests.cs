/*
 * Runs the desktop battle bridge and its tools against Lua sources that the tests write to disk,
 * and checks what reaches Lua, the log, the file dialogs and the disk. A typical test writes its
 * modules, calls Harness to enter a scene, add the bridge and wait for set-up, then acts on the
 * bridge and reads the recorded calls back through Calls. Sources, settings and dialog answers
 * have to be in place before the step that reads them. Platform, settings, dialogs, preferences
 * and the log are shared state, which the base class prepares and clears.
 */
using BrennBattle;
using Engine;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Battle.Harness;

/// <summary>
/// The desktop harness on the real Lua runtime, in a scene of its own, over plain sources in a scratch
/// folder: stand-in modules of the tool scripts record what the harness calls; the sample battle of
/// content/lua runs from its plain sources to its end.
/// </summary>
public sealed class BattleBridgePCTests : HarnessTestBase
{

    /// <summary>
    /// Each function appends one line to H.calls, and Calls joins them with semicolons, so tests
    /// compare both the calls and their order. Init records whether the bridge it gets is the
    /// singleton, plus cpgIndex, hence "Init true 0". TestNew and the editor's new also record
    /// globals as they stand at that moment, which shows what was set before the call. The args
    /// indices start at 0 because a C# array is passed.
    /// </summary>
    private const string RecordingHandler = """
        BrennBattle = BrennBattle or {}
        local H = { calls = {} }
        BrennBattle.BHandler = H
        local function note(s) H.calls[#H.calls + 1] = s end
        function H.Init(bridge) note('Init ' .. tostring(bridge == CS.BrennBattle.BattleBridge.instance) .. ' ' .. bridge.cpgIndex) end
        function H.Fast4(bridge) note('Fast4') end
        function H.TestNew() note('TestNew ' .. tostring(TempBattleData) .. ' ' .. tostring(ProtoRan)) end
        function H.StartBattleGeneral(args) note('General ' .. tostring(args[0]) .. '|' .. tostring(args[1]) .. '|' .. tostring(args[2])) end
        function H.CreateBSimulator(a, b) note('Sim ' .. a .. ' ' .. b) end
        function H.Calls() return table.concat(H.calls, ';') end
        BrennBattle.XBLSkillEditorUI = { new = function(bridge) note('Editor ' .. tostring(bridge == CS.BrennBattle.BattleBridge.instance) .. ' ' .. tostring(IsSkillEditor)) end }
        """;

    /// <summary>
    /// Runs after the base constructor has made the project folder and before a bridge exists.
    /// SkillA is deliberately longer than the text saved over it later, so a save that left the old
    /// tail behind would show.
    /// </summary>
    public BattleBridgePCTests()
    {
        Write("BHandler.lua", RecordingHandler);
        Write("BattleLua/localConfig/SkillA.lua", "return 'A' -- the first, longer configuration");
    }

    private static void EnterScene(string name)
    {
        Scene.Load(name);
        Frames(1);
    }

    private BattleBridgePC Harness(bool initScene = false) => Harness<BattleBridgePC>("BattleHarness", initScene);

    /// <summary>
    /// The flag is set before the first frame runs on the new component. The wait also ends on a
    /// logged error, so a returned bridge may have no handler; tests that depend on a clean set-up
    /// check the error log themselves.
    /// </summary>
    private T Harness<T>(string scene, bool initScene = false) where T : BattleBridgePC, new()
    {
        EnterScene(scene);
        var bridge = new SceneObject("Harness").AddComponent<T>();
        bridge.m_InitScene = initScene;
        Assert.True(RunUntil(() => bridge.coreLuaHandler is not null || Messages(LogType.Error).Count > 0), "the set-up did not end");
        return bridge;
    }

    /// <summary>
    /// Needs a loaded handler that has a Calls function: before the handler is loaded RunAnyCode
    /// gives null, and the index here would throw.
    /// </summary>
    private static string Calls(BattleBridgePC bridge) => (string)bridge.RunAnyCode("return BrennBattle.BHandler.Calls()", null)![0]!;

    [Fact]
    public void The_set_up_loads_the_handler_from_plain_sources_and_the_handler_starts_battles()
    {
        // With initScene on, Fast4 follows Init; a bridge set up without it records Init alone.
        // Fast4 is waited for separately because Harness returns as soon as the handler is set.
        var bridge = Harness(initScene: true);
        Assert.Empty(Messages(LogType.Error));
        Assert.Equal(["SkillA"], bridge.m_skillConfigModules);
        Assert.True(RunUntil(() => Calls(bridge) == "Init true 0;Fast4"));

        // The text is stored in TempBattleData and also executed before TestNew is called, so the
        // record below holds both the text and the "yes" it assigned.
        bridge.ManualStartBattle("ProtoRan = 'yes'");
        Assert.Equal("ProtoRan = 'yes'", bridge.xbLuaEnv!.GetGlobal("TempBattleData"));
        bridge.AdvancedStartBattle(["StartWithLabels", "a", 3]);
        bridge.SimulatorBattleLoop(2, 5);
        Assert.Equal("Init true 0;Fast4;TestNew ProtoRan = 'yes' yes;General StartWithLabels|a|3;Sim 2 5", Calls(bridge));
        // The log had no errors after set-up, so this one came later, and the handler still
        // received the starts recorded above.
        Assert.Contains("World Terrain Main not exist,can not Start Battle", Messages(LogType.Error));

        // From Lua, through the binding: the bridge's own environment answers.
        Assert.Equal(new object?[] { 4L, 2L }, bridge.RunAnyCode("return CS.BrennBattle.BattleBridge.instance:RunAnyCode('return BattleDebuggerTemp[0] * 2', nil)[0], BattleDebuggerTemp[0]", [2]));
        // With a handler loaded, an id without a unit gives null; without one the same call
        // throws, as the next test shows.
        Assert.Null(bridge.GetLuaUnit(5));
    }

    [Fact]
    public void Before_the_handler_is_loaded_starts_are_refused_and_GetLuaUnit_throws()
    {
        EnterScene("BattleHarness");
        // No frame runs after the component is added, so its set-up has not got as far as loading
        // the handler when the calls below arrive.
        var bridge = new SceneObject("Harness").AddComponent<BattleBridgePC>();
        bridge.ManualStartBattle("x = 1");
        bridge.SimulatorBattleLoop(1, 1);
        // Both refused starts log the same message, one for each call; RunAnyCode refuses by
        // returning null, and GetLuaUnit by throwing.
        Assert.Equal(2, Messages(LogType.Error).Count(m => m == "Lua Battle Handler not exist,can not Start Battle"));
        Assert.Null(bridge.RunAnyCode("return 1", null));
        var e = Assert.Throws<NullReferenceException>(() => bridge.GetLuaUnit(1));
        Assert.Equal("LuaEnv is null,should call initLua before call GetLuaUnit", e.Message);
    }

    [Fact]
    public void The_bridge_sets_itself_up_in_any_scene()
    {
        // The scene has another name than the harness scene and initScene stays off, so the record
        // ends after Init.
        var bridge = Harness<BattleBridgePC>("Battle");
        Assert.NotNull(bridge.xbLuaEnv);
        Assert.Equal("Init true 0", Calls(bridge));
    }

    [Fact]
    public void The_game_scripts_can_not_reach_the_tool_file_operations()
    {
        // The file exists, so the refused read below can not be explained by a missing file.
        File.WriteAllText(Path.Combine(Project, "proto.txt"), "x = 1");
        var dialog = new ScriptedFileDialog();
        FileDialogs.Current = dialog;
        TempCache.CreateInstance();
        LuaModule.CreateInstance();
        // This environment belongs to the game's LuaModule, not to the bridge. The bridge is
        // handed to it as a global, so the scripts do hold the object and are turned away at the
        // call itself.
        var game = LuaModule.Instance!.GetLuaEnv()!;
        var bridge = new SceneObject("Harness").AddComponent<XBSkillEditUI>();
        game.SetGlobal("bridge", bridge);
        game.SetGlobal("path", Path.Combine(Project, "proto.txt"));

        // The first two calls go through the editor component. The third names BattleBridgePC's
        // own LoadFile, which takes a path, so the refusal is checked on the base class as well.
        Assert.True(game.DoString("""
            okLoad, errLoad = pcall(bridge.LoadFile, bridge)
            okSave, errSave = pcall(bridge.SaveFile, bridge, "x")
            okRead, errRead = pcall(CS.BrennBattle.BattleBridgePC.LoadFile, bridge, path)
            """, "game"));
        Assert.Equal((false, false, false), ((bool)game.GetGlobal("okLoad")!, (bool)game.GetGlobal("okSave")!, (bool)game.GetGlobal("okRead")!));
        Assert.Contains("the game's scripts can not call it", (string)game.GetGlobal("errRead")!);
        // No dialog was asked for: the refusal comes before the user would see anything.
        Assert.Empty(dialog.Requests);
    }

    [Fact]
    public void A_harness_battle_from_the_plain_sample_sources_runs_to_its_outcome()
    {
        string content = Path.Combine(RepositoryRoot(), "content", "lua");
        // Set before the bridge starts, so its loader reads content/lua, and the recording handler
        // in the scratch folder plays no part.
        Settings.Current.Set(HarnessSettings.LuaSourceFolderKey, content);
        var bridge = Harness();
        Assert.Empty(Messages(LogType.Error));
        Assert.True(RunUntil(() => Messages(LogType.Log).Any(m => m.StartsWith("Battle outcome: ", StringComparison.Ordinal)), 60));
        // Single returns the one matching message and fails on a second, so a battle that reported
        // its outcome twice would not pass.
        Assert.Matches("^Battle outcome: winner side [12], steps [0-9]+, survivors: .+$",
            Assert.Single(Messages(LogType.Log), m => m.StartsWith("Battle outcome: ", StringComparison.Ordinal)));
        Assert.NotNull(bridge.coreLuaHandler);
    }


    /// <summary>
    /// The three cases are an empty path, a file in the project and one beside it. The empty path
    /// logs an error and returns empty text instead of throwing; the other two are read alike,
    /// wherever they lie.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("proto.txt", "x = 1")]
    [InlineData("../outside.txt", "elsewhere")]
    public void LoadFile_reads_the_file_the_tools_scripts_name_and_an_empty_path_gives_empty_text(string relative, string expected)
    {
        File.WriteAllText(Path.Combine(Project, "proto.txt"), "x = 1");
        // Lies in the temp folder next to the project, where the base class's clean-up does not
        // reach, hence the delete in the finally block.
        File.WriteAllText(Path.Combine(Project, "..", "outside.txt"), "elsewhere");
        try
        {
            var bridge = new SceneObject("Harness").AddComponent<BattleBridgePC>();
            string path = relative.Length == 0 ? "" : Path.Combine(Project, relative);
            Assert.Equal(expected, bridge.LoadFile(path));
            // The part before the first colon is compared, in the log level that fits: "x = 1"
            // expects Load Complete among the plain messages, empty text expects Load Failed among
            // the errors.
            Assert.Contains(expected.Length > 0 ? "Load Complete" : "Load Failed", Messages(expected.Length > 0 ? LogType.Log : LogType.Error).Select(m => m.Split(':')[0]));
        }
        finally { File.Delete(Path.Combine(Project, "..", "outside.txt")); }
    }

    [Fact]
    public void LoadFile_of_a_file_that_can_not_be_opened_raises_to_the_Lua_caller()
    {
        var bridge = Harness();
        // The arguments arrive as BattleDebuggerTemp[0], a missing file, and [1], a folder. The
        // exceptions cross into Lua as errors that pcall catches, and the message keeps the file
        // name so a script can show it.
        var results = bridge.RunAnyCode("""
            local h = CS.BrennBattle.BattleBridge.instance
            local okMissing, errMissing = pcall(h.LoadFile, h, BattleDebuggerTemp[0])
            local okFolder = pcall(h.LoadFile, h, BattleDebuggerTemp[1])
            return okMissing, errMissing, okFolder
            """, [Path.Combine(Project, "missing.txt"), Project]);
        Assert.Equal(false, results![0]);
        Assert.Contains("missing.txt", (string)results[1]!);
        Assert.Equal(false, results[2]);
    }

    [Fact]
    public void A_cancelled_dialog_keeps_LastBattleFile_and_a_chosen_file_is_kept_and_read()
    {
        string chosen = Path.Combine(Path.GetTempPath(), "proto-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(chosen, "y = 2");
        try
        {
            // Answers are used up in order, and null stands for a cancelled dialog: the first load
            // returns null, the second reads the chosen file.
            var dialog = new ScriptedFileDialog().Answer(null).Answer(chosen);
            FileDialogs.Current = dialog;
            Preferences.SetString(BattleBridgePC.LastBattleFileKey, "before");
            var bridge = new SceneObject("Harness").AddComponent<BattleBridgePC>();
            Assert.Null(bridge.LoadFileDialog());
            Assert.Equal("before", Preferences.GetString(BattleBridgePC.LastBattleFileKey));
            Assert.Equal("y = 2", bridge.LoadFileDialog());
            Assert.Equal(chosen, Preferences.GetString(BattleBridgePC.LastBattleFileKey));
            // The stored path is not used to preselect anything: both requests have an empty
            // folder and name although LastBattleFile was set.
            Assert.All(dialog.Requests, r => Assert.Equal(new FileDialogRequest("Choose Lua Battle Proto File", "", "", "txt"), r.Request));
        }
        finally { File.Delete(chosen); }
    }

    [Fact]
    public void The_campaign_list_keeps_two_part_lines_as_they_stand()
    {
        string file = Path.Combine(Device.PersistentDataPath, BattleBridgePC.CampaignListFile);
        // A line counts when splitting at the semicolon gives exactly two parts. "a;b;c" gives
        // three and "no separator" one, so both are skipped, while ";" gives two empty parts and
        // stays. Blanks are kept, and a missing file gives an empty list.
        File.WriteAllLines(file, ["  Stage 1 ; 101 ", "a;b;c", "no separator", ";", "x;"]);
        Assert.Equal([new("  Stage 1 ", " 101 "), new("", ""), new("x", "")], BattleBridgePC.ReadCampaignList(file));
        Assert.Empty(BattleBridgePC.ReadCampaignList(Path.Combine(Device.PersistentDataPath, "absent.txt")));
    }

    /// <summary>
    /// On Android the entry reaches the handler without its outer blanks, "Stage 1" and "101",
    /// although the reader itself keeps them. Elsewhere the list stays empty and nothing is
    /// started.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "Init true 0;General StartWithLabels|Stage 1|101")]
    [InlineData(RuntimePlatform.LinuxPlayer, "Init true 0")]
    public void The_phone_campaign_test_starts_the_listed_entry_only_on_a_phone(RuntimePlatform platform, string calls)
    {
        File.WriteAllLines(Path.Combine(Device.PersistentDataPath, BattleBridgePC.CampaignListFile), ["  Stage 1 ; 101 ", "a;b;c"]);
        var bridge = Harness();
        // Switched after set-up, which therefore runs on the base class's Linux platform in both
        // cases; the phone test alone sees the difference.
        Device.Platform = platform;
        bridge.InitTest4Mobile();
        Assert.Equal(calls, Calls(bridge));
        Assert.Equal(platform == RuntimePlatform.Android ? 1 : 0, bridge.cpgList.Count);
    }

    [Fact]
    public void The_skill_editor_saves_shorter_over_longer_loads_it_back_and_a_later_require_sees_it()
    {
        var editor = Harness<XBSkillEditUI>(XBSkillEditUI.EditorScene);
        // Harness returns once the handler is set, which can be before the editor exists, so the
        // flag is waited for. The recorded "Editor true nil" shows that IsSkillEditor is assigned
        // after the editor has been created.
        Assert.True(RunUntil(() => Equals(editor.xbLuaEnv!.GetGlobal("IsSkillEditor"), true)));
        Assert.Equal("Init true 0;Editor true nil", Calls(editor));
        string config = Path.Combine(Sources, "BattleLua", "localConfig", "SkillA.lua");
        // The inner parentheses cut require's results down to the first, since require can return
        // a second value.
        Assert.Equal(new object?[] { "A" }, editor.RunAnyCode("return (require('SkillA'))", null));

        string elsewhere = Path.Combine(Project, "elsewhere.lua");
        // One answer per dialog, in the order of the calls below: save and load SkillA, cancel a
        // save, cancel a load, then save and load the outside file. Adding a dialog call in
        // between shifts all later answers.
        var dialog = new ScriptedFileDialog().Answer(config).Answer(config).Answer(null).Answer(null).Answer(elsewhere).Answer(elsewhere);
        FileDialogs.Current = dialog;
        editor.SaveFile("return 'B'");
        Assert.Equal("return 'B'", File.ReadAllText(config));
        Assert.Equal("return 'B'", editor.LoadFile());
        // Lua keeps a required module in package.loaded; clearing the entry makes require run the
        // loader again and read the saved file.
        Assert.Equal(new object?[] { "B" }, editor.RunAnyCode("package.loaded.SkillA = nil return (require('SkillA'))", null));

        // A cancelled save panel is an error to the Lua caller and writes nothing.
        var cancelled = editor.RunAnyCode("return pcall(CS.BrennBattle.BattleBridge.instance.SaveFile, CS.BrennBattle.BattleBridge.instance, 'lost')", null);
        Assert.Equal(false, cancelled![0]);
        Assert.Contains("no file was chosen", (string)cancelled[1]!);
        Assert.Equal("", editor.LoadFile()); // cancelled
        // The file the user picks is read and written wherever it is.
        editor.SaveFile("outside");
        Assert.Equal("outside", File.ReadAllText(elsewhere));
        Assert.Equal("outside", editor.LoadFile());
        // Both panels start in the folder of the local configurations. Saving suggests the name
        // newConfig, opening suggests none.
        Assert.Equal(new FileDialogRequest("Save Config", Path.GetDirectoryName(config)!, "newConfig", "lua"), dialog.Requests[0].Request);
        Assert.Equal(new FileDialogRequest("Open File", Path.GetDirectoryName(config)!, "", "lua"), dialog.Requests[1].Request);
        // Four messages for six dialogs: the cancelled save raises in Lua, and the cancelled load
        // logs the single Load Failed counted below.
        Assert.Equal(new[] { "Save Complete", "Load Complete", "Save Complete", "Load Complete" }, Messages(LogType.Log).Where(m => m.EndsWith(" Complete", StringComparison.Ordinal)));
        Assert.Equal(1, Messages(LogType.Error).Count(m => m.StartsWith("Load Failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_skill_editor_in_another_scene_loads_the_handler_but_builds_no_editor()
    {
        var editor = Harness<XBSkillEditUI>("BattleHarness");
        // The wait ends on the message logged in place of building the editor; the handler has
        // been loaded and initialised all the same.
        Assert.True(RunUntil(() => Messages(LogType.Log).Contains("Not an Skill Editor Scene")));
        Assert.Equal("Init true 0", Calls(editor));
        Assert.Null(editor.xbLuaEnv!.GetGlobal("IsSkillEditor"));
    }

    [Fact]
    public void The_model_viewer_plays_actions_through_the_Lua_controller_within_0_to_12()
    {
        // Stands in for the Lua controller and logs its calls. DoBattleAction also sets ActionID
        // on the animator it was given.
        Write("XMC.lua", """
            BrennBattle = BrennBattle or {}
            local XMC = {}
            XMC.__index = XMC
            BrennBattle.XMC = XMC
            function XMC.new(animator) return setmetatable({ animator = animator, log = {} }, XMC) end
            function XMC:DoMove(speed, flag) self.log[#self.log + 1] = 'move ' .. speed .. ' ' .. tostring(flag) end
            function XMC:DoBattleAction(id, speed) self.log[#self.log + 1] = 'act ' .. id .. ' ' .. speed; self.animator:SetInteger('ActionID', id) end
            function XMC:StopAction() self.log[#self.log + 1] = 'stop' end
            """);
        var bridge = Harness();
        var model = new SceneObject("Unit");
        // The animator sits on a child while the viewer sits on the parent, so the viewer has to
        // search below its own object.
        var child = new SceneObject("Body");
        child.Transform.SetParent(model.Transform);
        var animator = child.AddComponent<Animator>();
        var viewer = model.AddComponent<XMCViewer>();
        viewer.SetLuaEnvAndInit(1);
        Assert.True(viewer.ready);
        Assert.Same(animator, viewer.ac);
        Assert.NotNull(viewer.xmcLua);

        // The id stops at the ends of the range but the action is still played: 11 goes to 12 and
        // stays, 1 goes to 0 and stays, which is why act 12 and act 0 both appear twice in the
        // log.
        viewer.actionID = 11;
        viewer.NextAction();
        viewer.NextAction();
        Assert.Equal(12, viewer.actionID);
        viewer.actionID = 1;
        viewer.PrevAction();
        viewer.PrevAction();
        Assert.Equal(0, viewer.actionID);
        viewer.ApplyMoveSpeed(0.5f);
        viewer.StopAction();
        Assert.Equal(new object?[] { "act 12 1.0;act 12 1.0;act 0 1.0;act 0 1.0;move 0.5 true;stop", true },
            bridge.RunAnyCode("return table.concat(TestXMC.log, ';'), TestXMC == BrennBattle.XMC.new and false or true", null));
    }

    [Fact]
    public void The_tools_are_reached_from_Lua()
    {
        var bridge = Harness();
        // The fresh loader was not initialised, yet gives the same source path as the bridge's.
        // The map count of 3 stands for BHandler, SkillA and BrennGameBasic. C# integers come back
        // as long and the floating block length as double, hence 3L and 10.0.
        var results = bridge.RunAnyCode("""
            local B = CS.BrennBattle
            local h = B.BattleBridge.instance
            local loader = h.loader
            local fresh = B.PCLuaLoader()
            local go = CS.Engine.SceneObject('Viewer')
            local viewer = CS.LuaCore.LuaComponents.Add(go, B.XMCViewer)
            viewer.actionID = 12
            viewer:NextAction()
            local floor = CS.LuaCore.LuaComponents.Add(CS.Engine.SceneObject('Floor'), B.XMCTestScene)
            return loader:GetLuaCodePath() == fresh:GetLuaCodePath(), loader.luaPathMap.Count, viewer.actionID, B.XMCTestScene.BLOCK_COUNT,
                floor.blockLength, h.cpgList.Count, h:LoadFile('')
            """, null);
        Assert.Equal(new object?[] { true, 3L, 12L, 3L, 10.0, 0L, "" }, results);
    }

    /// <summary>
    /// Copies a tool script from the repository into the scratch sources. Call it before the bridge
    /// is set up, so that the loader finds the module when it maps the folder.
    /// </summary>
    private void WriteShipped(string module) =>
        Write("tools/" + module + ".lua", File.ReadAllText(Path.Combine(RepositoryRoot(), "content", "lua", "tools", module + ".lua")));

    [Fact]
    public void The_shipped_skill_editor_screen_opens_and_saves_through_the_editor_bridge()
    {
        // Replaces the recording handler, which would define its own XBLSkillEditorUI; with that
        // gone the shipped screen is used. This handler has no Calls function, so the Calls helper
        // does not work here.
        Write("BHandler.lua", "BrennBattle = BrennBattle or {} BrennBattle.BHandler = { Init = function(bridge) end }");
        WriteShipped("XBLSkillEditorUI");
        var editor = Harness<XBSkillEditUI>(XBSkillEditUI.EditorScene);
        Assert.True(RunUntil(() => Equals(editor.xbLuaEnv!.GetGlobal("IsSkillEditor"), true)));
        Assert.Empty(Messages(LogType.Error));

        string config = Path.Combine(Sources, "BattleLua", "localConfig", "SkillA.lua");
        // The first answer serves the Open button, the second the Save button.
        FileDialogs.Current = new ScriptedFileDialog().Answer(config).Answer(config);
        Text Value(string name) => Scene.Find("SkillEditorCanvas")!.Transform.Find("Panel/" + name)!.SceneObject.GetComponent<Text>()!;
        Button ButtonOf(string name) => Scene.Find("SkillEditorCanvas")!.Transform.Find("Panel/" + name)!.SceneObject.GetComponent<Button>()!;

        ButtonOf("Open").OnClick.Invoke();
        Assert.Equal("return 'A' -- the first, longer configuration", Value("Config/Value").Value);
        Assert.StartsWith("已打开 Opened:", Value("Status").Value, StringComparison.Ordinal);

        // Save writes what the input field holds, so the new text is put there and not into the
        // Value label.
        Scene.Find("SkillEditorCanvas")!.Transform.Find("Panel/Config")!.SceneObject.GetComponent<InputField>()!.Value = "return 'C'";
        ButtonOf("Save").OnClick.Invoke();
        Assert.Equal("return 'C'", File.ReadAllText(config));
        Assert.Equal("已保存 Saved", Value("Status").Value);
    }

    [Fact]
    public void The_shipped_model_controller_plays_actions_on_the_animator_parameters()
    {
        WriteShipped("XMC");
        var bridge = Harness();
        // The layer has two states and no transitions, so arriving in Die depends on the
        // controller script and not on a parameter condition.
        var controller = AnimatorController.Parse("Anim/Unit", """
            { "parameters": [ { "name": "ActionID", "type": "Int" }, { "name": "Idle", "type": "Bool", "default": 1 },
                              { "name": "Walk", "type": "Bool" }, { "name": "Run", "type": "Bool" } ],
              "layers": [ { "name": "Base Layer", "default": "Idle State Blend Tree",
                "states": [ { "name": "Idle State Blend Tree" }, { "name": "Die" } ] } ] }
            """)!;
        var model = new SceneObject("Unit");
        var animator = model.AddComponent<Animator>();
        animator.Controller = controller;
        var viewer = model.AddComponent<XMCViewer>();
        viewer.SetLuaEnvAndInit(1);
        Assert.True(viewer.ready);

        viewer.ApplyMoveSpeed(0.4f);
        Assert.Equal((false, true, false), (animator.GetBool("Idle"), animator.GetBool("Walk"), animator.GetBool("Run")));
        viewer.actionSpeed = 2;
        viewer.DoAction(7);
        // The animator needs a frame before the requested state shows as the current one.
        Frames(1);
        Assert.Equal(7, viewer.GetActionID());
        Assert.Equal(2, animator.Speed);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Die"));
        viewer.StopAction();
        Frames(1);
        // Stopping clears the action id, restores speed 1 and returns to idle, but leaves the
        // movement flags alone: Walk stays true until a move speed of 0 switches back to Idle.
        Assert.Equal((0, 1f, true), (viewer.GetActionID(), animator.Speed, animator.GetCurrentAnimatorStateInfo(0).IsName("Idle State Blend Tree")));
        Assert.True(animator.GetBool("Walk"));
        viewer.ApplyMoveSpeed(0);
        Assert.Equal((true, false), (animator.GetBool("Idle"), animator.GetBool("Walk")));
    }

    [Fact]
    public void BCInit_on_a_callers_environment_loads_the_battle_core_and_inits_the_handler()
    {
        WriteShipped("BCore");
        EnterScene("BattleHarness");
        var bridge = new SceneObject("Harness").AddComponent<BattleBridgePC>();
        using var env = new LuaEnv();
        // The loader has to be attached first, because BCInit requires its modules through it.
        // BCInit is a routine that finishes over several frames, so the result is polled.
        bridge.InitLuaLoader(env);
        bridge.StartRoutine(bridge.BCInit(env));
        Assert.True(RunUntil(() => bridge.coreLuaHandler is not null || Messages(LogType.Error).Count > 0));
        Assert.Empty(Messages(LogType.Error));
        // The bridge works on the environment it was given and does not make its own; the test
        // created it and disposes it.
        Assert.Same(env, bridge.GetLuaEnv());
        Assert.Contains("Init true 0", Calls(bridge));
    }

    [Fact]
    public void BCInit_without_the_battle_core_is_logged_and_sets_no_handler()
    {
        EnterScene("BattleHarness");
        var bridge = new SceneObject("Harness").AddComponent<BattleBridgePC>();
        using var env = new LuaEnv();
        bridge.InitLuaLoader(env);
        // BCore was not written to the sources, so requiring it fails. The failure ends up in the
        // log and not in an exception to the caller.
        bridge.StartRoutine(bridge.BCInit(env));
        Assert.True(RunUntil(() => Messages(LogType.Error).Count > 0));
        Assert.Null(bridge.coreLuaHandler);
        Assert.Contains(Messages(LogType.Error), m => m.Contains("BCore", StringComparison.Ordinal));
    }
}
