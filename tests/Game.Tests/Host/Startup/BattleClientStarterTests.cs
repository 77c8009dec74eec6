/*
 * Runs BattleClientStarter on the test's packaged folder and checks what it leaves in Lua: globals
 * built from fields, settings and command-line arguments. A test first changes Settings, then
 * Client creates the component, adjusts its fields and steps the start-up to its end, after which
 * Global and Text read the results. The small entry script records the server id it saw on its
 * first run, which proves that the globals were set before it. The last tests cover the delay
 * before the globals, the logger installed on creation and the replacement of a GameStarter
 * already on an object.
 */
using System.Collections;
using Engine;
using Game.Tests.Host.Lua;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Startup;

public class BattleClientStarterTests : StartupTestBase
{
    // Records what the entry script saw when it first ran, so the test can tell the globals came first.
    private const string Entrance = """
        order = order or {}
        entrance_runs = (entrance_runs or 0) + 1
        if entrance_runs == 1 then first_saw_server = BC_ServerID end
        """;

    public BattleClientStarterTests()
    {
        Source("LuaEntrance", Entrance);
        Build();
        // Without this every run would sit through the ten-second wait that
        // The_globals_wait_ten_seconds_after_the_Lua_host_is_made measures.
        Settings.Current.Set(BattleClientStarter.LuaDelaySetting, "0");
    }

    /// <summary>The client running the whole start-up chain on the test's packaged folder, to its end.</summary>
    private static BattleClientStarter Client(Action<BattleClientStarter>? configure = null, params string[] args)
    {
        // The arguments are static, so each run sets them anew, before the component exists. The
        // configure callback works on the added component but still ahead of the first frame that
        // RunChain steps.
        BattleClientStarter.CommandLineArgs = args;
        var client = new SceneObject("GameStarter").AddComponent<BattleClientStarter>();
        configure?.Invoke(client);
        RunChain(client);
        // An engine object converts to false once destroyed, so the failure is read only from a
        // client that is still alive.
        Assert.Null(client ? client.StartupFailure : null);
        return client;
    }

    /// <summary>A text global as the UTF-8 bytes Lua holds, read from the raw state.</summary>
    private string? Text(string name)
    {
        var state = Env.State;
        state.GetGlobal(name);
        // The type is checked first because Lua would convert a number to text here, and a wrongly
        // typed global would pass as a string. The Pop below takes off the value that GetGlobal
        // pushed, leaving the stack as it was.
        byte[]? bytes = state.Type(-1) == KeraLua.LuaType.String ? state.ToBuffer(-1) : null;
        state.Pop(1);
        return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }

    private bool NothingLoggedContains(string text) => !Logged.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Default_settings_set_the_deduce_flag_and_the_text_globals_without_debug_globals()
    {
        Client();

        Assert.Equal(true, Global("Deduce"));
        // Verify and Deduce exclude each other, and the one not chosen stays nil instead of
        // becoming false.
        Assert.Null(Global("Verify"));
        Assert.Null(Global("SAVE_MS_ONLY"));
        Assert.Equal(BattleClientStarter.DefaultServerId, Global("BC_ServerID"));
        Assert.Equal("aaa001", Global("BC_UserName"));
        Assert.Equal("", Global("BC_Password"));
        Assert.Equal("100006.0.0", Global("BC_Pver"));
        Assert.Equal("area_1", Global("BC_Platform"));
        Assert.Equal("", Global("BC_Pattern"));
        // This switch arrives as the number 0 or 1, unlike the boolean Deduce flag.
        Assert.Equal(0L, Global("BC_Test"));
        foreach (string name in new[] { "BC_DebugMode", "BC_DebugPlayer", "BC_DebugMs", "BC_DebugReport" })
            Assert.Null(Global(name));
        // Written only on the script's first run, so it equals the server id only if the globals
        // were there before that run.
        Assert.Equal(BattleClientStarter.DefaultServerId, Global("first_saw_server"));
        Assert.Equal(2L, Convert.ToInt64(Global("entrance_runs")));
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void Verify_save_only_and_debug_settings_become_flags_numbers_and_texts()
    {
        Client(c =>
        {
            c.isVerify = true;
            c.saveMSOnly = true;
            c.m_test = true;
            c.m_platform = BattleClientStarter.Platform.ASIA;
            // Turns on the BC_Debug globals, which are nil in the default run above.
            c.m_isDebug = true;
            c.m_debugMode = BattleClientStarter.EDebugMode.DESIGNATED;
            c.m_debugPlayer = "p7";
            c.m_debugMs = "ms-9";
            c.m_debugReport = true;
        });

        Assert.Equal(true, Global("Verify"));
        Assert.Null(Global("Deduce"));
        Assert.Equal(true, Global("SAVE_MS_ONLY"));
        Assert.Equal(1L, Global("BC_Test"));
        Assert.Equal("area_6", Global("BC_Platform"));
        // The enum crosses to Lua as its number, not as its name.
        Assert.Equal(2L, Global("BC_DebugMode"));
        Assert.Equal("p7", Global("BC_DebugPlayer"));
        Assert.Equal("ms-9", Global("BC_DebugMs"));
        Assert.Equal(1L, Global("BC_DebugReport"));
    }

    /// <summary>
    /// Each text would end or distort a Lua string literal if pasted in unescaped: closing quotes,
    /// line breaks, a long-bracket end, backslashes and characters outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"")]
    [InlineData("line one\nline two\r\n")]
    [InlineData("\" os.exit() --")]
    [InlineData("]] Evil = true --[[")]
    [InlineData("back\\slash \\\" \\n")]
    [InlineData("umlaut äöü and 战斗")]
    public void Text_settings_reach_Lua_as_the_same_text_whatever_they_contain(string text)
    {
        // One text takes both routes, as a setting for the user name and as a component field for
        // the pattern.
        Settings.Current.Set(BattleClientStarter.SettingPrefix + "userName", text);
        Client(c => c.m_pattern = text);

        Assert.Equal(text, Text("BC_UserName"));
        Assert.Equal(text, Text("BC_Pattern"));
        // The "]] Evil = true --[[" case would set this global if any of its text were run as
        // code.
        Assert.Null(Global("Evil"));
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void Settings_override_the_fields_and_the_password_is_never_logged()
    {
        Settings.Current.Set(BattleClientStarter.PasswordSetting, "pa\"ss\nword");
        Settings.Current.Set(BattleClientStarter.SettingPrefix + "serverId", "2002");
        Settings.Current.Set(BattleClientStarter.SettingPrefix + "platform", "EU");
        Settings.Current.Set(BattleClientStarter.SettingPrefix + "isVerify", "true");
        // The first argument is a proper quoted text and replaces the password from the settings.
        // The second has no quotes, so it is refused, and its refusal must not repeat the value.
        Client(null, "BC_Password=\"other-secret\"", "BC_Password = broken-secret");

        Assert.Equal("2002", Global("BC_ServerID"));
        Assert.Equal("area_4", Global("BC_Platform"));
        Assert.Equal(true, Global("Verify"));
        // The valid argument wins over the setting; neither value, nor the refused one, is ever shown.
        Assert.Equal("other-secret", Global("BC_Password"));
        Assert.True(Settings.IsSecret(BattleClientStarter.PasswordSetting));
        Assert.True(NothingLoggedContains("pa\"ss"));
        Assert.True(NothingLoggedContains("other-secret"));
        Assert.True(NothingLoggedContains("broken-secret"));
        // The assignments made from the settings are logged as one message that starts with the
        // server id, and the password appears there only as asterisks.
        Assert.Contains(Messages(LogType.Log), m => m.StartsWith("Command Line Args:BC_ServerID = \"2002\"\n", StringComparison.Ordinal)
            && m.Contains("BC_Password = ******\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the argument, the global it names and the value expected in Lua. Whole
    /// numbers arrive as long, while a fraction or an exponent gives a double, so 1e3 is 1000.0.
    /// For a text only the outermost quotes are removed and the rest is taken literally, so "say
    /// "hi"" gives say "hi".
    /// </summary>
    public static TheoryData<string, string, object> Assignments => new()
    {
        { "BC_ServerID=\"42\"", "BC_ServerID", "42" },
        { "BC_ServerID = \"42\"", "BC_ServerID", "42" },
        { "BC_Count=7", "BC_Count", 7L },
        { "BC_Rate=-2.5", "BC_Rate", -2.5 },
        { "BC_Big=1e3", "BC_Big", 1000.0 },
        { "BC_On=true", "BC_On", true },
        { "BC_Off = false", "BC_Off", false },
        { "BC_Quoted=\"say \"hi\"\"", "BC_Quoted", "say \"hi\"" },
        { "BC_Lines=\"a\nb\"", "BC_Lines", "a\nb" },
        { "BC_Empty=\"\"", "BC_Empty", "" },
        { "BC_Code=\"\") os.exit() (\"\"", "BC_Code", "\") os.exit() (\"" },
    };

    [Theory]
    [MemberData(nameof(Assignments))]
    public void A_command_line_assignment_sets_its_global_after_the_settings(string arg, string name, object expected)
    {
        Client(null, arg);

        Assert.Equal(expected, Global(name));
        Assert.Contains("Command Line Args:" + arg, Messages(LogType.Log));
        Assert.Empty(Messages(LogType.Error));
        // Only the server id rows check this: the argument must already have replaced the setting
        // when the entry script first runs.
        if (name == "BC_ServerID") Assert.Equal("42", Global("first_saw_server"));
    }

    /// <summary>
    /// Only a single BC_ name set to a quoted text, a decimal number, true or false is accepted.
    /// These rows break that rule with a call, a second statement, nil, a table, a hexadecimal
    /// number, a missing or unclosed value, a field access or a wrongly cased True.
    /// </summary>
    [Theory]
    [InlineData("BC_X=os.exit()")]
    [InlineData("BC_X=1; Evil=true")]
    [InlineData("BC_X=1\nEvil=true")]
    [InlineData("Evil=true BC_X=1")]
    [InlineData("BC_X=nil")]
    [InlineData("BC_X={}")]
    [InlineData("BC_X==1")]
    [InlineData("BC_X=")]
    [InlineData("BC_X=0x10")]
    [InlineData("BC_X=\"unclosed")]
    [InlineData("BC_X.y=1")]
    [InlineData("BC_X=True")]
    public void Anything_else_that_names_BC_is_refused_with_an_error_and_never_run(string arg)
    {
        Client(null, arg);

        Assert.Null(Global("BC_X"));
        Assert.Null(Global("Evil"));
        Assert.Single(Messages(LogType.Error), m => m.StartsWith("Command line argument refused:", StringComparison.Ordinal));
        // A refused argument does not stop the start-up, and the server id keeps its usual value.
        Assert.Equal("1001", Global("BC_ServerID"));
    }

    [Fact]
    public void An_argument_without_BC_is_only_logged()
    {
        Client(null, "--verbose", "plain", "");

        Assert.Contains("Command Line Args:plain", Messages(LogType.Log));
        Assert.Contains("Command Line Args:--verbose", Messages(LogType.Log));
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void The_globals_wait_ten_seconds_after_the_Lua_host_is_made()
    {
        // Removes the "0" set in the constructor so that the default delay applies. Client is not
        // used here because it would run the chain to its end.
        Settings.Current.Set(BattleClientStarter.LuaDelaySetting, null);
        BattleClientStarter.CommandLineArgs = Array.Empty<string>();
        new SceneObject("GameStarter").AddComponent<BattleClientStarter>();
        // Looked up without the singleton accessor, which would make a host of its own.
        // The host comes from packaged reads on worker threads: a busy machine needs more frames (up to 20 s, as RunChain allows).
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Engine.Scene.FindFirst<LuaModule>() is null && watch.Elapsed < TimeSpan.FromSeconds(20)) { Frames(1, 0.1f); Thread.Sleep(1); }
        Assert.NotNull(Engine.Scene.FindFirst<LuaModule>()?.GetLuaEnv());

        // 95 frames of 0.1 s make 9.5 s, just short of the delay, and the ten that follow bring it
        // to 10.5 s, just past it. The loop above ends as soon as the host is found, so the count
        // starts close to its creation.
        Frames(95, 0.1f);
        Assert.Null(Global("Deduce"));
        Frames(10, 0.1f);
        Assert.Equal(true, Global("Deduce"));
    }

    [Fact]
    public void Creation_sets_thirty_frames_a_second_and_installs_the_time_stamping_logger_once()
    {
        var before = Log.Handler;
        var first = new SceneObject("A").AddComponent<BattleClientStarter>();
        var logger = Assert.IsType<DeduceLogger>(Log.Handler);
        new SceneObject("B").AddComponent<BattleClientStarter>();

        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Same(logger, Log.Handler);
        // Had the second component wrapped the logger again, this would not be the handler from
        // before the first.
        Assert.Same(before, logger.DefaultLogHandler);
        Assert.Same(logger, DeduceLogger.getInstance());
        Assert.True(first);
    }

    [Fact]
    public void Replaces_the_scenes_game_starter_on_the_same_object_with_its_settings()
    {
        var owner = new SceneObject("GameStarter");
        var game = owner.AddComponent<GameStarter>();
        game.platform = BrennGameBasic.LocalPlatform.Official;
        game.Link = LinkType.OnLine;
        game.GAME_VERSION = 12;
        game.DebugMode = false;

        var client = BattleClientStarter.ReplaceGameStarter();

        Assert.NotNull(client);
        // The old component has been destroyed, while the object that carried it lives on.
        Assert.False(game);
        Assert.Same(owner, client!.SceneObject);
        // Looking up the base type finds the client, so code that asks for a GameStarter keeps
        // working after the exchange.
        Assert.Same(client, owner.GetComponent<GameStarter>());
        Assert.Equal((BrennGameBasic.LocalPlatform.Official, LinkType.OnLine, 12, false),
            (client.platform, client.Link, client.GAME_VERSION, client.DebugMode));
        // A second call finds the client already in place and returns it without another exchange.
        Assert.Same(client, BattleClientStarter.ReplaceGameStarter());
    }
}
