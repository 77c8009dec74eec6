/*
 * Tests the hot-update facade with the SDK class registered and without it, and the handler's
 * check that waits for the SDK's answer. The check runs as a routine on the fake clock, so frames
 * of 0.05 seconds decide when it times out. Answers come on the SDK's own thread, and a test
 * drains them before a frame or before it reads the log. The SDK object records the calls it
 * receives, and the tests compare the arguments from there.
 */
using Engine;
using Game.Tests.Host.Lua;

namespace Game.Tests.Sdk;

/// <summary>
/// The hot-update facade against the SDK stand-in (answers on its own thread, drained before each
/// frame) and without it, and the handler's hot-update check on the fake clock, started from Lua.
/// </summary>
public class LebianHandlerTests : LuaTestBase
{
    /// <summary>
    /// With no delay an answer is ready as soon as the SDK's thread gets to it, so DrainAnswers is
    /// the only wait needed.
    /// </summary>
    private readonly HotUpdateStandIn _sdk = new() { AnswerDelay = TimeSpan.Zero };

    public LebianHandlerTests()
    {
        JavaBridge.Register(_sdk);
        Host();
    }

    public override void Dispose()
    {
        // Pending answers finish first, so that none arrives while the host is being taken down.
        _sdk.DrainAnswers();
        base.Dispose();
    }

    private void Lua(string chunk) =>
        Assert.True(Env.DoString(chunk, "test"), "The Lua chunk failed: " + string.Join("\n", Messages(LogType.Error)));

    /// <summary>
    /// Takes the latest call of that method and throws when there was none, which fails the test.
    /// </summary>
    private JavaCall Last(string method) => _sdk.Received.Last(c => c.Member == method);

    /// <summary>
    /// The answer null means that the SDK stays silent. Answers 2, 3 and 5 must call neither
    /// action.
    /// </summary>
    [Theory]
    [InlineData(null, "error")]
    [InlineData(-1, "error")]
    [InlineData(0, "error")]
    [InlineData(1, "error")]
    [InlineData(2, "")]
    [InlineData(3, "")]
    [InlineData(4, "hotfix")]
    [InlineData(5, "")]
    public void The_hot_update_check_calls_onHotfix_for_4_onError_for_no_answer_or_1_or_less_and_neither_else(int? answer, string expected)
    {
        _sdk.QueryResult = answer;
        // Both actions append to one text, so a second call would show as "errorerror". They also
        // note the clock, which the time checks at the end read.
        Lua("""
            heard = ""
            handler = CS.SDKHandler.CreateInstanceDummy()
            handler:StartRoutine(handler:doCheckHotFix(
              function() heard = heard .. "error"; at = CS.Engine.Time.RealtimeSinceStartup end,
              function() heard = heard .. "hotfix"; at = CS.Engine.Time.RealtimeSinceStartup end))
            """);
        // 60 frames of 0.05 seconds make 3 seconds, enough to pass the limit of about 2.1 seconds
        // in the silent case.
        for (int i = 0; i < 60; i++)
        {
            Assert.True(_sdk.DrainAnswers());
            Frames(1, 0.05f);
        }
        Assert.Equal(expected, Global("heard"));
        var query = Last("queryUpdate");
        Assert.Equal(3, query.Args.Length);
        Assert.Same(Activity, query.Args[0]);
        Assert.IsType<SDKHandler.KTStageCallbackProxy>(query.Args[1]);
        Assert.Equal("", query.Args[2]);
        Assert.Contains("queryUpdate:", Messages(LogType.Log));
        // Silence may end only after the full wait, while answer 4 must end it early, by 1.15
        // seconds at the latest.
        if (answer is null) Assert.InRange(Convert.ToDouble(Global("at")), 2.09, 2.2);
        else if (answer == 4) Assert.InRange(Convert.ToDouble(Global("at")), 0.09, 1.15);
    }

    [Fact]
    public void Without_an_answer_nothing_is_called_before_two_seconds_and_a_tenth()
    {
        _sdk.QueryResult = null;
        Lua("""
            heard = ""
            handler = CS.SDKHandler.CreateInstanceDummy()
            handler:StartRoutine(handler:doCheckHotFix(function() heard = "error" end, nil))
            """);
        // 41 frames give 2.05 seconds, just short of the limit; three more give 2.2 and pass it.
        Frames(41, 0.05f);
        Assert.True(Time.RealtimeSinceStartup < 2.09f);
        Assert.Equal("", Global("heard"));
        Frames(3, 0.05f);
        Assert.Equal("error", Global("heard"));
    }

    [Fact]
    public void A_late_answer_proxy_keeps_result_and_done_and_the_null_actions_are_skipped()
    {
        var proxy = new SDKHandler.KTStageCallbackProxy();
        // The result starts at 1, which the check treats as an error, so a proxy that was never
        // answered cannot pass for an update.
        Assert.Equal((false, 1), (proxy.done, proxy.result));
        proxy.Invoke("onUpdateResult", [4]);
        Assert.Equal((true, 4), (proxy.done, proxy.result));
        Assert.Equal(LebianHandler.QueryUpdateInterface, proxy.InterfaceName);

        var handler = SDKHandler.CreateInstanceDummy()!;
        _sdk.QueryResult = 1;
        // Answer 1 and a timeout both lead to the error action, which is null here, so the test
        // holds whichever comes first in the 2.5 seconds of frames.
        handler.StartRoutine(handler.doCheckHotFix(null, null));
        Frames(50, 0.05f);
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void A_Lua_error_in_an_action_is_logged_and_the_frames_go_on()
    {
        _sdk.QueryResult = 4;
        Lua("""
            handler = CS.SDKHandler.CreateInstanceDummy()
            handler:StartRoutine(handler:doCheckHotFix(nil, function() error("hotfix action broke") end))
            """);
        // Goes on well past the answer, so that the failing action runs inside a frame and later
        // frames still follow it.
        for (int i = 0; i < 50; i++)
        {
            Assert.True(_sdk.DrainAnswers());
            Frames(1, 0.05f);
        }
        Assert.Contains(Messages(LogType.Error), m => m.Contains("hotfix action broke"));
    }

    [Fact]
    public void Without_the_SDK_class_every_operation_gives_its_default_and_afterUpdate_logs_False()
    {
        JavaBridge.Reset();
        // Reset drops the player class too, so it is registered again; that leaves the SDK class
        // as the one missing.
        JavaBridge.Register(new AndroidPlayerStandIn { CurrentActivity = Activity });
        Assert.Equal(-6, LebianHandler.singleFileDownload("a.bundle"));
        Assert.False(LebianHandler.afterUpdate());
        Assert.Contains("afterUpdate res:False", Messages(LogType.Log));
        Assert.False(LebianHandler.isDownloadFinished());
        Assert.False(LebianHandler.isTwloadFinished());
        Assert.False(LebianHandler.isSmallPkg());
        Assert.False(LebianHandler.setPrivacyChecked());
        Assert.Equal(0L, LebianHandler.getCurrentDlSize());
        Assert.Equal(0L, LebianHandler.getTotalSize(true));
        Assert.Null(LebianHandler.getResCachePath());
        LebianHandler.downloadFullRes(new LebianHandler.IDownloadFullResCallback(LebianHandler.DownloadFullResInterface));
        Assert.Contains(Messages(LogType.Error), m => m.Contains(LebianHandler.JAVA_CLASS_PATH));

        // The two methods below differ only in the case of their first letter: without the SDK,
        // SetResExtracting adds no error to the log and setResExtracting does.
        int errors = Messages(LogType.Error).Count;
        LebianHandler.SetResExtracting(true);
        Assert.Equal(errors, Messages(LogType.Error).Count);
        LebianHandler.setResExtracting(true);
        Assert.True(Messages(LogType.Error).Count > errors);
    }

    [Fact]
    public void With_the_SDK_the_answers_come_through_and_the_arguments_follow_the_activity_boxed()
    {
        Assert.Equal(0, LebianHandler.singleFileDownload("a.bundle"));
        Assert.True(LebianHandler.afterUpdate());
        Assert.Contains("afterUpdate res:True", Messages(LogType.Log));
        Assert.True(LebianHandler.setPrivacyChecked());
        Assert.Equal("hotupdate/cache", LebianHandler.getResCachePath());
        LebianHandler.setGlobalSettingsInt("threads", 3);
        LebianHandler.setGlobalSettingsBoolean("wifiOnly", true);
        LebianHandler.getTotalSize();
        LebianHandler.restartGame();

        Assert.Empty(Last("afterUpdate").Args);
        // Here the application comes before the activity; the calls below start with the activity,
        // and afterUpdate gets no arguments.
        Assert.Equal([Activity.Application, Activity], Last("setPrivacyChecked").Args);
        Assert.Equal([Activity, "a.bundle"], Last("singleFileDownload").Args);
        // Compared as objects, so the 3 must arrive as a boxed integer and not as text; the same
        // goes for the boolean in the next assert.
        Assert.Equal([Activity, "threads", 3], Last("setGlobalSettingsInt").Args);
        Assert.Equal([Activity, "wifiOnly", true], Last("setGlobalSettingsBoolean").Args);
        Assert.Equal([Activity], Last("getTotalSize").Args);
        Assert.Equal([Activity], Last("restartGame").Args);
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void The_three_callback_proxies_log_what_the_SDK_answers_on_its_thread()
    {
        _sdk.QueryResult = 3;
        LebianHandler.queryUpdate("tag-1", new LebianHandler.IQueryUpdateCallback(LebianHandler.QueryUpdateInterface));
        LebianHandler.downloadFullRes(new LebianHandler.IDownloadFullResCallback(LebianHandler.DownloadFullResInterface));
        LebianHandler.getDownloadProportion(new LebianHandler.IDownloadProportionCallback(LebianHandler.DownloadProportionInterface));
        LebianHandler.downloadFullRes();
        // The callbacks write their log lines on the SDK's thread, so the log is read only after
        // this drain.
        Assert.True(_sdk.DrainAnswers());
        var log = Messages(LogType.Log);
        Assert.Contains("queryUpdate:tag-1", log);
        Assert.Contains("onUpdateResult:3", log);
        Assert.Contains("onDownloadResult:0", log);
        Assert.Contains("onDownloadProportion:100", log);
        Assert.Contains("downloadFullRes", log);
        var downloads = _sdk.Received.Where(c => c.Member == "downloadFullRes").ToList();
        // With a callback the Java method gets three arguments, false in the middle; without one
        // it gets the activity alone.
        Assert.Equal(3, downloads[0].Args.Length);
        Assert.Equal(false, downloads[0].Args[1]);
        Assert.Equal([Activity], downloads[1].Args);
        Assert.Equal([Activity, "tag-1"], [Last("queryUpdate").Args[0], Last("queryUpdate").Args[2]]);
    }

    [Fact]
    public void The_facade_s_Java_names_are_the_stand_in_s_and_the_empty_bridge_is_one_object()
    {
        // The bridge finds a class and its callbacks by these texts, so a name changed on one side
        // only would break the link; this test shows that directly.
        Assert.Equal(HotUpdateStandIn.JavaClassName, LebianHandler.JAVA_CLASS_PATH);
        Assert.Equal(HotUpdateStandIn.QueryUpdateInterface, LebianHandler.QueryUpdateInterface);
        Assert.Equal(HotUpdateStandIn.DownloadFullResInterface, LebianHandler.DownloadFullResInterface);
        Assert.Equal(HotUpdateStandIn.DownloadProportionInterface, LebianHandler.DownloadProportionInterface);
        Assert.Same(LeBianSDK.LeBianBridge.Instance, LeBianSDK.LeBianBridge.Instance);
    }
}
