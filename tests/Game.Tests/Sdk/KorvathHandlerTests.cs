using Engine;

namespace Game.Tests.Sdk;

public class KorvathHandlerTests : HostTestBase
{
    [Fact]
    public void Logger_and_tracker_hand_the_parameter_record_and_event_id_to_the_plugin()
    {
        KorvathHandler.KTStaticLogger("110000::GAME_CLIENT_LAUNCH");
        KorvathHandler.KTStaticTracker("ab12cd", "body", "3", "e");

        var events = Plugin.Events;
        Assert.Equal(("log", "110000::GAME_CLIENT_LAUNCH"), (events[0].Method, events[0].EventId));
        Assert.Equal(new Dictionary<string, string>
        {
            ["log"] = "", ["log_level"] = "d", ["sub_event_type"] = "0", ["event_id"] = "110000::GAME_CLIENT_LAUNCH",
        }, events[0].Params);
        Assert.Equal(("track", "ab12cd"), (events[1].Method, events[1].EventId));
        Assert.Equal(new Dictionary<string, string>
        {
            ["log"] = "body", ["log_level"] = "e", ["sub_event_type"] = "3", ["event_id"] = "ab12cd",
        }, events[1].Params);
    }

    [Fact]
    public void Logger_never_fails_without_a_plugin()
    {
        JavaBridge.Reset();

        KorvathHandler.KTStaticLogger("x");
        KorvathHandler.KTStaticTracker("y");

        Assert.Equal(2, Messages(LogType.Error).Count);
    }

    [Fact]
    public void Account_getters_answer_nothing_before_a_login_and_the_handler_is_the_current_one()
    {
        var handler = new SceneObject("SDK").AddComponent<KorvathHandler>();

        Assert.Same(handler, SDKHandler.instance);
        Assert.Null(handler.GetAccountID());
        Assert.Null(handler.GetToken());
        Assert.Null(handler.GetLoginType());

        EngineObject.DestroyImmediate(handler.SceneObject);
        Assert.Null(SDKHandler.instance);
    }

    [Fact]
    public void Platform_and_define_chunks()
    {
        Assert.Equal(SDKHandler.PlatformEnum.KORVATH, SDKHandler.platformEnum);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { SDKHandler.PlatformEnum.FENNICK, SDKHandler.PlatformEnum.PELLORO, SDKHandler.PlatformEnum.KORVATH }.Select(p => (int)p));
        Assert.Equal("\r\nXPlatform = 'Korvath'\r\n", SDKHandler.SDK_DEFINE_SYMBOL);
        Assert.Equal("\r\nXDeviceType = 'Android'\r\n", SDKHandler.DEVICE_DEFINE_SYMBOL);
    }
}
