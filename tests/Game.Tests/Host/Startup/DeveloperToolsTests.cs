/*
 * Checks the settings register, the Lua memory checker, the late atlas lookup, the file logger and
 * the crash reporter. Tests that need the game running call Build and then RunChain on a new
 * starter, so whatever a start-up step reads has to be set before that call. Others drive one
 * component directly and step frames where its work is done per frame. Settings tests use
 * NewProcess to drop what is in memory and see what the stored preferences alone give back. Files
 * are read back from the device's persistent data path.
 */
using System.Text.Json;
using Engine;
using FrameCore.Resource;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Startup;

public class DeveloperToolsTests : StartupTestBase
{
    [Fact]
    public void The_register_holds_the_sixteen_settings_in_order_with_their_defaults()
    {
        // The sixteen are four sliders and twelve toggles. The slider keys are compared as a
        // sequence, so their order counts as well as their names.
        var register = CsSettingRegister.GetInstance();
        Assert.Equal(16, register.sliderItemDict.Count + register.toggleItemDict.Count);
        Assert.Equal(new[] { "音量", "画面效果", "最大MESH", "地形材质（8通道-4通道-0通道）" }, register.sliderItemDict.Keys);
        Assert.Equal((1f, 0f, 1f), (register.sliderItemDict["音量"].curVal, register.sliderItemDict["音量"].minVal, register.sliderItemDict["音量"].maxVal));
        Assert.Equal((100f, 50f, 3000f), (register.GetSliderVal("最大MESH", -1), register.sliderItemDict["最大MESH"].minVal, register.sliderItemDict["最大MESH"].maxVal));
        // Filtering on false lists the toggles that start switched off; with twelve in total, the
        // other nine must start on.
        Assert.Equal(new[] { "Diffuse地面", "OpenLogger", "MemoryLeakTool" }, register.toggleItemDict.Where(t => !t.Value.curVal).Select(t => t.Key));
        Assert.Equal(12, register.toggleItemDict.Count);
        // An unregistered name gives back the caller's own fallback, so a misspelt name raises
        // nothing.
        Assert.True(register.GetToggleVal("unknown", true));
        Assert.Equal(7f, register.GetSliderVal("unknown", 7f));
    }

    [Fact]
    public void Changes_persist_unclamped_and_a_cleared_record_gives_the_defaults_at_the_next_start()
    {
        var register = CsSettingRegister.GetInstance();
        register.ChangeToogleVal("MemoryLeakTool", true);
        // 5000 lies above this slider's maximum of 3000 and is stored as it is, so the range does
        // not limit values set from code.
        register.ChangeSliderVal("最大MESH", 5000);
        register.ChangeToogleVal("not registered", true);
        // Toggles are stored as integers. The fallback of -1 tells a missing key apart from a
        // stored 0.
        Assert.Equal(1, Preferences.GetInt("MemoryLeakTool", -1));
        Assert.Equal(5000f, Preferences.GetFloat("最大MESH"));
        Assert.False(Preferences.HasKey("not registered"));
        Assert.False(register.toggleItemDict.ContainsKey("not registered"));

        Preferences.Save();
        NewProcess();
        // The fallback is the opposite of the expected answer, so true can only come from the
        // stored record.
        Assert.True(CsSettingRegister.GetInstance().GetToggleVal("MemoryLeakTool", false));
        CsSettingRegister.GetInstance().CleanAllSettingRecord();
        Assert.True(CsSettingRegister.GetInstance().GetToggleVal("MemoryLeakTool", false)); // memory keeps it
        Assert.False(Preferences.HasKey("MemoryLeakTool"));
        Preferences.Save();
        NewProcess();
        // Here the fallback is true, so false shows that the registered default answered, not the
        // fallback and not the cleared record.
        Assert.False(CsSettingRegister.GetInstance().GetToggleVal("MemoryLeakTool", true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_memory_checker_is_made_from_its_template_only_when_its_toggle_is_on(bool on)
    {
        // The toggle is set before the chain runs because a start-up step reads it to decide
        // whether to make the tool.
        CsSettingRegister.GetInstance().ChangeToogleVal("MemoryLeakTool", on);
        Build();
        RunChain(AddStarter());
        Frames(3, dt: 1f);

        var tool = Scene.FindFirst<SimpleMemoryCheckerTool>();
        if (!on)
        {
            Assert.Null(tool);
            return;
        }
        Assert.NotNull(tool);
        Assert.Equal(SimpleMemoryCheckerTool.TemplateName, tool!.SceneObject.Name);
        Assert.True(tool.SceneObject.KeptAcrossLoads);
        // The tool must watch the interpreter the game runs on; one of its own would report the
        // wrong memory.
        Assert.Same(LuaCore.LuaModule.Instance!.GetLuaEnv(), tool.luaenv);
        Assert.StartsWith("LuaMemory:", tool.SceneObject.GetComponentInChildren<TextLabel>()!.Text);
    }

    [Fact]
    public void An_atlas_no_loaded_content_has_is_answered_from_the_resource_manager_without_a_count()
    {
        Build();
        RunChain(AddStarter());
        SpriteAtlas? answered = null;

        Assert.True(SpriteAtlasManager.RequestAtlas("UiAtlas", a => answered = a));

        // No frame is stepped after the request, so the callback has to run before RequestAtlas
        // returns.
        Assert.NotNull(answered);
        Assert.Contains("Try to locate Atlas :UiAtlas", Messages(LogType.Log));
        Assert.False(CachePool.Instance!.resourceManager!.GetABRefCount().ContainsKey("UiAtlas"));
    }

    [Fact]
    public void The_file_logger_replaces_the_old_file_and_writes_every_thread_s_messages_once_a_frame()
    {
        Directory.CreateDirectory(Device.PersistentDataPath);
        string file = Path.Combine(Device.PersistentDataPath, OutLog.FileName);
        // The old file has to exist before the component is made, or its replacement would prove
        // nothing.
        File.WriteAllText(file, "old run\n");
        var outLog = new SceneObject("OutLog").AddComponent<OutLog>();
        Frames(1);
        // Holds both when the old file is gone and when a new one has already been started in its
        // place.
        Assert.False(File.Exists(file) && File.ReadAllText(file).Contains("old run"));

        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++) Log.Info($"thread {t} line {i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joining the threads puts their 4 x 50 = 200 messages ahead of the single frame that
        // writes them, so none can arrive late and upset the count.
        threads.ForEach(t => t.Join());
        Log.Error("multi\nline");
        Frames(1);

        string text = File.ReadAllText(file);
        Assert.Equal(200, text.Split('\n').Count(l => l.StartsWith("thread ")));
        Assert.EndsWith("multi\nline" + Environment.NewLine, text);
        // Index 0 holds the output path and the error comes straight after it, so the 200
        // information messages went to the file but not into this list.
        Assert.Equal("multi\nline", OutLog.mLines[1]);
        Assert.Equal(outLog.outpath, OutLog.mLines[0]);
    }

    [Fact]
    public void The_recent_lines_keep_the_last_twenty_one_entries()
    {
        _ = new SceneObject("OutLog").AddComponent<OutLog>();
        Frames(1);
        for (int i = 0; i < 20; i++) Log.Error("error " + i);

        Assert.Equal(OutLog.MaxLines, OutLog.mLines.Count);
        // The newest message is second from the end because one more entry follows it. Twenty
        // errors therefore add more than twenty entries, and the list has to drop old ones to stay
        // at its limit.
        Assert.Equal("error 19", OutLog.mLines[^2]);
    }

    [Theory]
    [InlineData("0a1b2c3d4e", true)]
    [InlineData("0A1B2C3D4E", false)]
    [InlineData("0a1b2c3d4", false)]
    [InlineData("0a1b2c3d4e5", false)]
    [InlineData("0a1b2c3d4g", false)]
    [InlineData(null, false)]
    [InlineData("", false)]
    public void The_application_id_is_ten_lower_case_hexadecimal_digits(string? id, bool valid)
    {
        Assert.Equal(valid, CrashReporter.Init(id));
        // A refused id still leaves the reporter initialised; the return value alone tells whether
        // the id was accepted.
        Assert.True(CrashReporter.IsInitialised);
        // Every string contains the empty string, so without this guard the empty id would fail
        // the check on any logged message.
        if (!string.IsNullOrEmpty(id)) Assert.DoesNotContain(Logged, l => l.Message.Contains(id));
        // Only a malformed id is a mistake worth a warning; a build without one just says so.
        bool warned = Logged.Any(l => l.Type == LogType.Warning && l.Message.Contains(CrashReporter.AppIdSetting));
        // For example, "0A1B2C3D4E" is refused and not empty, so a warning is expected; null is
        // refused too but expects none.
        Assert.Equal(!valid && !string.IsNullOrEmpty(id), warned);
    }

    [Fact]
    public void Crash_records_carry_the_time_the_exception_the_user_and_the_application()
    {
        // Before initialisation an exception is not recorded and the result is null. The single
        // file found further down confirms that nothing was written here.
        Assert.Null(CrashReporter.RecordException(new InvalidOperationException("before init")));
        Settings.Current.Set(CrashReporter.AppIdSetting, "00ff00ff00");
        Build();
        RunChain(AddStarter()); // the last step initialises the reporter from the setting
        CrashReporter.SetUserId("player-7");

        // The second argument, true, says the process is terminating, which is where the record's
        // kind "unhandled-terminating" comes from.
        CrashReporter.OnUnhandledException(null, new UnhandledExceptionEventArgs(new InvalidOperationException("boom"), true));

        string file = Assert.Single(Directory.GetFiles(Path.Combine(Device.PersistentDataPath, CrashReporter.FolderName)));
        var record = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
        Assert.Equal(("player-7", "00ff00ff00", "unhandled-terminating"), (record["userId"], record["appId"], record["kind"]));
        Assert.Equal("System.InvalidOperationException", record["exceptionType"]);
        Assert.Contains("boom", record["exception"]);
        Assert.True(DateTime.TryParse(record["time"], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out _));
        // The application id belongs in the record file but must not appear in the log.
        Assert.DoesNotContain(Logged, l => l.Message.Contains("00ff00ff00"));
    }
}
