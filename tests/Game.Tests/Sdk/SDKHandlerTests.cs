/*
 * Tests the SDK handler in a game that has no SDK, partly from Lua chunks run through the CS
 * bindings and partly on the C# instance those chunks leave behind. A typical test has Lua create
 * the handler and store its results in Lua globals, then reads them back with Global and compares
 * them with SDKHandler.instance. The handler is one shared instance, so creating it again inside a
 * test gives the same object. Device facts, time scale and platform are set on the engine's static
 * classes before the handler is asked about them.
 */
using Engine;
using Game.Tests.Host.Lua;
using LuaCore;

namespace Game.Tests.Sdk;

/// <summary>The channel SDK handler without an SDK: creation, statuses telling Lua, NeedSDK, device helpers, restart.</summary>
public class SDKHandlerTests : LuaTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so Host() runs before each theory
    /// row as well as each fact.
    /// </summary>
    public SDKHandlerTests() => Host();

    /// <summary>
    /// DoString reports a failed chunk by returning false, so the assertion turns that into a test
    /// failure and adds the logged errors, which name the cause.
    /// </summary>
    private void Lua(string chunk) =>
        Assert.True(Env.DoString(chunk, "test"), "The Lua chunk failed: " + string.Join("\n", Messages(LogType.Error)));

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, null, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, "false", false)]
    [InlineData(RuntimePlatform.Android, null, true)]
    [InlineData(RuntimePlatform.Android, "True", false)]
    [InlineData(RuntimePlatform.Android, "true", false)]
    [InlineData(RuntimePlatform.Android, "false", true)]
    [InlineData(RuntimePlatform.Android, "1", true)]
    [InlineData(RuntimePlatform.Android, "yes", true)]
    public void NeedSDK_only_on_Android_unless_withoutSDK_reads_true(RuntimePlatform platform, string? withoutSdk, bool needed)
    {
        Device.Platform = platform;
        // A null row leaves the parameter unset, which covers the default: Android without it
        // needs the SDK.
        if (withoutSdk is not null) GameDebugEntry.SetDebugPram("withoutSDK", withoutSdk);
        Lua("needed = CS.SDKHandler.NeedSDK()");
        Assert.Equal(needed, Global("needed"));
    }

    [Fact]
    public void One_handler_per_process_on_its_kept_object()
    {
        // The publisher's creation sits between the two dummy calls to show that it yields nil and
        // does not replace the handler already there.
        Lua("""
            first = CS.SDKHandler.CreateInstanceDummy()
            publisher = CS.KorvathHandler.CreateInstance()
            again = CS.SDKHandler.CreateInstanceDummy()
            same = first == again and first == CS.SDKHandler.instance
            """);
        Assert.Null(Global("publisher"));
        Assert.Equal(true, Global("same"));
        var handler = SDKHandler.instance!;
        Assert.IsNotType<KorvathHandler>(handler);
        Assert.Equal("SDKHandler", handler.SceneObject.Name);
        Assert.True(handler.SceneObject.KeptAcrossLoads);
        Assert.Single(Scene.FindAll<SDKHandler>());
    }

    [Fact]
    public void Statuses_tell_the_linked_Lua_table_only_on_a_change()
    {
        // Only two of the seven assignments may call Lua. The first payStatus comes before the
        // link and is not replayed, NOT_STARTED equals the starting value, the second SUCCESS
        // changes nothing, and loginStatus changes without a callback in the table, which must be
        // no error.
        Lua("""
            calls = {}
            handler = CS.SDKHandler.CreateInstanceDummy()
            handler.payStatus = CS.BSGStatus.PROCESSING
            handler:LinkLuaSide({
              onInitStatusChange = function(s) calls[#calls + 1] = "init " .. CS.BSGStatus[s] .. ": " .. s end,
              onPayStatusChange = function(s) calls[#calls + 1] = "pay " .. CS.BSGStatus[s] .. ": " .. s end,
            })
            handler.initStatus = CS.BSGStatus.NOT_STARTED
            handler.initStatus = CS.BSGStatus.SUCCESS
            handler.initStatus = CS.BSGStatus.SUCCESS
            handler.payStatus = CS.BSGStatus.FAILED
            handler.loginStatus = CS.BSGStatus.PROCESSING
            text = table.concat(calls, ",")
            """);
        // The callback receives the number, and indexing CS.BSGStatus with it gives the name,
        // hence "SUCCESS: 2".
        Assert.Equal("init SUCCESS: 2,pay FAILED: 3", Global("text"));
        var handler = SDKHandler.instance!;
        Assert.Equal((BSGStatus.SUCCESS, BSGStatus.PROCESSING, BSGStatus.FAILED), (handler.initStatus, handler.loginStatus, handler.payStatus));
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void A_table_of_a_disposed_interpreter_is_never_called()
    {
        Lua("""
            handler = CS.SDKHandler.CreateInstanceDummy()
            handler:LinkLuaSide({ onInitStatusChange = function(s) heard = true end })
            handler.initStatus = CS.BSGStatus.PROCESSING
            """);
        Assert.Equal(true, Global("heard"));
        var handler = SDKHandler.instance!;
        // The global is read before this call because it lives in the interpreter being disposed;
        // the handler itself outlives it and still holds the link.
        LuaModule.Instance!.Dispose();

        handler.initStatus = BSGStatus.SUCCESS;

        Assert.Equal(BSGStatus.SUCCESS, handler.initStatus);
        Assert.Empty(Messages(LogType.Exception));
    }

    [Fact]
    public void Without_an_SDK_the_init_routine_ends_after_one_frame()
    {
        var handler = SDKHandler.CreateInstanceDummy()!;
        var routine = handler.StartRoutine(handler.EarlyInit())!;
        // IsDone is read only after two single-frame steps, so the routine may finish in either of
        // them.
        Frames(1);
        Frames(1);
        Assert.True(routine.IsDone);
        Assert.Equal(BSGStatus.NOT_STARTED, handler.initStatus);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, "None")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "Mobile")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "WIFI")]
    public void Network_type_follows_reachability(NetworkReachability reachability, string type)
    {
        SystemInfo.InternetReachability = reachability;
        Assert.Equal(type, SDKHandler.CreateInstanceDummy()!.GetNetworkType());
    }

    [Fact]
    public void Device_helpers_answer_from_the_engine()
    {
        SystemInfo.DeviceModel = "Phone X";
        SystemInfo.OperatingSystem = "Android 14";
        SystemInfo.RefreshRate = 120;
        // GetDeviceInfo answers with a boolean, which table.concat refuses, so tostring turns it
        // into "false" first.
        Lua("""
            handler = CS.SDKHandler.CreateInstanceDummy()
            CS.SDKHandler.ClipboardValue = "copied text"
            answers = table.concat({ handler:GetDeviceResolution(), handler:GetDeviceModel(), handler:GetDeviceOSName(),
              tostring(handler:GetDeviceInfo({})), CS.SDKHandler.ClipboardValue }, "|")
            mac = handler:GetMacAddress()
            """);
        Assert.Equal("1280 x 720 @ 120Hz|Phone X|Android 14|false|copied text", Global("answers"));
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, Global("mac"));
        Assert.Equal("copied text", SystemInfo.Clipboard.Text);
    }

    [Fact]
    public void Device_IP_is_an_IPv4_address_of_the_host_name_or_an_error()
    {
        var handler = SDKHandler.CreateInstanceDummy()!;
        // The outcome depends on the machine's network, so an IPv4 address and both kinds of
        // failure pass. A failed assertion throws another exception type and is not swallowed by
        // the catches.
        try
        {
            Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.IPAddress.Parse(handler.GetDeviceIP()).AddressFamily);
        }
        catch (InvalidOperationException e)
        {
            Assert.Equal("The device has no IPv4 address.", e.Message);
        }
        catch (System.Net.Sockets.SocketException)
        {
            // A host name the resolver does not know is an error to the caller too.
        }
    }

    [Fact]
    public void Restart_quits_a_fifth_of_a_second_of_real_time_later_while_game_time_stands_still()
    {
        var handler = SDKHandler.CreateInstanceDummy()!;
        Time.TimeScale = 0;
        handler.RestartGame();
        // 15 frames of 0.01 s make 0.15 s, short of the 0.2 s delay; the next 10 bring it to 0.25
        // s, past it. With a time scale of 0, a delay counted in game time would never end.
        Frames(15, 0.01f);
        Assert.False(Runtime.QuitRequested);
        Frames(10, 0.01f);
        Assert.True(Runtime.QuitRequested);
        Assert.Contains("Program called restart game manually", Messages(LogType.Log));
    }
}
