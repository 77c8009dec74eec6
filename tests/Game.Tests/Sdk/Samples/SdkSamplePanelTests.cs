/*
 * Runs the packaged demo scenes and checks what their panels show, log and send to the plugin.
 * Most tests load a scene, call a panel method or press a button, let the plugin's answers drain,
 * and run a frame so that the panel takes them in its update. Results can also be fed straight
 * into UIMain.mUnionSdkCallback, which leaves the plugin out. The log list is tested on a small
 * object tree built in code, because it needs only two named children. The tracking panel is drawn
 * in immediate mode and is therefore clicked through fed pointer input.
 */
using System.Numerics;
using Engine;
using static KTSDKHelper;
using LogType = Engine.LogType;

namespace Game.Tests.Sdk.Samples;

/// <summary>
/// The packaged sample scenes against the publisher plugin's stand-in: the test panel's login and
/// pages, its lobby texts and friend list, the sample data that comes from settings, the log list's
/// trim and heights, and the tracking panel's buttons.
/// </summary>
public class SdkSamplePanelTests : HostTestBase
{
    /// <summary>
    /// The data path is set first, so that the reset resources and the installed scene files work
    /// from the repository's content folder.
    /// </summary>
    public SdkSamplePanelTests()
    {
        Device.DataPath = Path.Combine(Views.HostViewTestBase.RepositoryRootPath, "content");
        Engine.Resources.Reset();
        SceneFiles.Install();
    }

    /// <summary>
    /// Two frames pass after the load so that the scene is in place and its panel has started
    /// before a test touches it. A scene without the panel fails here with a clear message instead
    /// of a later null reference.
    /// </summary>
    private UIMain LoadDemo()
    {
        Scene.Load("KTUnionSDKStageDemo");
        Frames(2);
        return Scene.FindFirst<UIMain>() ?? throw new InvalidOperationException("The demo scene has no test panel.");
    }

    /// <summary>The plugin's answers delivered, then a frame for the panel to take them.</summary>
    private void Answers()
    {
        DrainJava();
        Frames(1);
    }

    /// <summary>
    /// Inactive buttons are searched too, since one page of the panel is hidden at a time. Single
    /// throws when the name is missing or appears twice.
    /// </summary>
    private static Button ButtonNamed(SdkTestPanel panel, string name) =>
        panel.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name);

    [Fact]
    public void The_login_button_logs_in_the_stand_ins_guest_and_the_panel_shows_its_id_and_the_masked_result()
    {
        var panel = LoadDemo();
        Answers();                                    // the first update's init
        Assert.Contains("初始化成功", Messages(LogType.Log));

        ButtonNamed(panel, "StartingSelectedButton").OnClick.Invoke();
        Answers();

        Assert.Equal("10000001", panel.userIdText!.Value);
        Assert.Equal("10000001", UIMain.uid);
        // The panel shows the same result line that the handler raises as its text event: request
        // 1 is the login and 0 its success.
        Assert.StartsWith("request:1, result:0, Data:", panel.callbackText!.Value);
        Assert.Contains("\"token\":\"******\"", panel.callbackText.Value);
        // The raw values are looked for by their prefixes, on the panel and then in the whole log,
        // so a mask missing from either place fails the test.
        Assert.DoesNotContain("token-", panel.callbackText.Value);
        lock (Logged) Assert.DoesNotContain(Logged, l => l.Message.Contains("token-") || l.Message.Contains("sign-"));
        // The iOS panel keeps a uid of its own, which this login must leave empty.
        Assert.Empty(UIMainIOS.uid);
        AssertNoErrors();
    }

    /// <summary>
    /// Warnings pass; only errors and exceptions fail. Logged is shared with other threads, hence
    /// the lock.
    /// </summary>
    private void AssertNoErrors()
    {
        lock (Logged) Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_page_flip_twice_returns_to_the_normal_page_with_its_first_button_selected()
    {
        var panel = LoadDemo();
        var events = EventSystem.Current!;
        // The selection is checked along with the visible page, because a button selected on a
        // hidden page would leave keyboard or gamepad input without a target.
        Assert.Same(panel.StartingSelectedButton, events.CurrentSelectedGameObject);

        panel.showOrHideNormalSDKPanel();
        Assert.False(panel.normalSDKPanel!.ActiveSelf);
        Assert.True(panel.gameInvitePanel!.ActiveSelf);
        Assert.Same(panel.InviteDefaultSelectedButton, events.CurrentSelectedGameObject);

        panel.showOrHideNormalSDKPanel();
        Assert.True(panel.showNormalPanel);
        Assert.True(panel.normalSDKPanel.ActiveSelf);
        Assert.False(panel.gameInvitePanel.ActiveSelf);
        Assert.Same(panel.StartingSelectedButton, events.CurrentSelectedGameObject);
    }

    [Fact]
    public void The_lobby_texts_follow_the_room_results_and_the_switch_shows_the_friend_list()
    {
        var panel = LoadDemo();
        var handler = UIMain.mUnionSdkCallback;
        // The invite carries the room's id in its data, while the lobby result that follows has
        // none. The label must therefore keep "lobby-77" instead of being cleared by the empty
        // data.
        handler.onKTSDKResult(KTSDKConst.REQ_RECEIVE_FRIEND_INVITE, 0, "lobby-77");
        handler.onKTSDKResult(KTSDKConst.REQ_CREATE_LOBBY, 0, "");
        Frames(1);
        Assert.Equal("Room lobby-77", panel.roomLabel!.Value);
        Assert.True(panel.roomMeText!.SceneObject.ActiveSelf);
        Assert.True(panel.roomMeHostText!.SceneObject.ActiveSelf);
        Assert.False(panel.roomTwoText!.SceneObject.ActiveSelf);

        // Joining with empty data keeps the known room as well.
        handler.onKTSDKResult(KTSDKConst.REQ_LOBBY_JOINED, 0, "");
        Frames(1);
        Assert.Equal("Room lobby-77", panel.roomLabel.Value);
        // Result code 1 instead of 0 drops the room: the label returns to "No Room" and the
        // player's own entry is hidden.
        handler.onKTSDKResult(KTSDKConst.REQ_MEMBER_JOINED_LOBBY, 1, "");
        Frames(1);
        Assert.Equal("No Room", panel.roomLabel.Value);
        Assert.False(panel.roomMeText.SceneObject.ActiveSelf);

        // The switch button reads "ShowRoom" first: the room stays, then the friend list is asked to refresh.
        panel.showOrHideFriendList();
        Assert.True(panel.roomPanel!.ActiveSelf);
        panel.showOrHideFriendList();
        Assert.False(panel.roomPanel.ActiveSelf);
        Assert.True(panel.friendListView!.ActiveSelf);
        Assert.Contains("haoyou cachedata is null", Messages(LogType.Log));

        // The earlier switch found no cached friends and logged that. This result fills the cache,
        // so after one flip back to the room and another to the list, the refresh message must
        // appear.
        handler.onKTSDKResult(KTSDKConst.REQ_FRIENDS_INFO_CHANGE, 0, "[{\"id\":1}]");
        Frames(1);
        Assert.Contains("handle syncFriendToGameUI", Messages(LogType.Log));
        panel.showOrHideFriendList();
        panel.showOrHideFriendList();
        Assert.Contains("重刷好友列表", Messages(LogType.Log));
    }

    [Fact]
    public void Bind_phone_sends_the_number_and_code_of_the_settings_and_without_them_nothing()
    {
        var panel = LoadDemo();
        // With neither setting present the method stops before the plugin, and its one error names
        // both keys so that the user knows what to set.
        panel.bindPhone();
        DrainJava();
        Assert.Empty(Plugin.ReceivedOf("bindPhone"));
        Assert.Contains(Messages(LogType.Error), m => m.Contains(SdkTestPanel.MobileKey) && m.Contains(SdkTestPanel.SmsCodeKey));

        Settings.Current.Set(SdkTestPanel.MobileKey, "13600005555");
        Settings.Current.Set(SdkTestPanel.SmsCodeKey, "864209");
        panel.bindPhone();
        Answers();
        var call = Assert.Single(Plugin.ReceivedOf("bindPhone"));
        // The text is compared exactly, including the space after the comma, because the plugin
        // receives this string as it stands.
        Assert.Equal("{\"mobile\":\"13600005555\", \"code\":\"864209\"}", call.Args[0]);
        Assert.True(Settings.IsSecret(SdkTestPanel.SmsCodeKey));
        Assert.Contains("REQ_BIND_PHONE:", Messages(LogType.Log));
    }

    [Fact]
    public void The_other_buttons_reach_the_plugin_with_their_sample_data()
    {
        var panel = LoadDemo();
        // The five calls are made together and drained once. Each goes to a different plugin
        // method, so Single still finds exactly one call for each name it checks.
        panel.pay();
        panel.querySkus();
        panel.exec();
        panel.track();
        panel.query();
        DrainJava();
        Assert.Contains("\"price\":\"30\"", Assert.Single(Plugin.ReceivedOf("pay")).Args[0] as string);
        Assert.Equal("[ com.example.sample.gold60, com.example.sample.gold300, com.example.sample.pass ]", Assert.Single(Plugin.ReceivedOf("querySkus")).Args[0]);
        Assert.Equal("{\"plugin_type\":\"tools\",\"unionsdk_type\":\"platform\",\"event_type\":\"showWebviewByKey\",\"event_key\":\"personalInformation\"," +
            "\"jsonstring\":\"{\\u0022areaId\\u0022:\\u0022100\\u0022, \\u0022roleId\\u0022:\\u0022100010000\\u0022, \\u0022serverId\\u0022:\\u00221\\u0022}\"}",
            Assert.Single(Plugin.ReceivedOf("exec")).Args[0]);
        Assert.Contains(PluginEvents, e => e.EventId == "pay" && e.Params["orderId"] == "112233445566");
        Assert.Contains("android_id: null", Messages(LogType.Log));
        Assert.Contains("Stage android_id: ******", Messages(LogType.Log));
    }

    /// <summary>
    /// Builds the smallest tree the log list needs: a logInfo child with a Text and a scrollContent
    /// child with a UIRect. The root starts inactive and is switched on last, so that the component
    /// finds both children when it wakes.
    /// </summary>
    private static ScreenLoger Loger()
    {
        var root = new SceneObject("Loger", active: false);
        new SceneObject("logInfo").Transform.SetParent(root.Transform, false);
        root.Transform.GetChild(0).SceneObject.AddComponent<Text>();
        var content = new SceneObject("scrollContent");
        content.Transform.SetParent(root.Transform, false);
        content.AddComponent<UIRect>();
        var loger = root.AddComponent<ScreenLoger>();
        root.SetActive(true);
        return loger;
    }

    /// <summary>
    /// Each shown message ends with a line break, so counting breaks counts messages, as long as no
    /// message contains a break itself.
    /// </summary>
    private static int ShownLines(ScreenLoger loger) => loger.logInfo!.Value.Count(c => c == '\n');

    [Fact]
    public void The_1001st_message_trims_the_list_to_1000_and_its_notice_is_not_listed()
    {
        var loger = Loger();
        // Exactly 1000 messages is still within the limit, so neither a trim nor its notice may
        // happen yet.
        for (int i = 1; i <= 1000; i++) Log.Info("message " + i);
        Assert.Equal(1000, loger.logs.Count);
        Assert.DoesNotContain("超了啊", Messages(LogType.Log));

        // The 1001st message removes "message 1" and logs a notice. That notice passes through the
        // same log, so listing it would push the list over the limit again.
        Log.Info("message 1001");
        Assert.Single(Messages(LogType.Log), m => m == "超了啊");
        Assert.Equal(1000, loger.logs.Count);
        Assert.Equal("message 2", loger.logs[0].message);
        Assert.Equal("message 1001", loger.logs[^1].message);
        Assert.DoesNotContain(loger.logs, l => l.message == "超了啊");
        // The text was made before the trim: one record more until the next message.
        Assert.Equal(1001, ShownLines(loger));
        Assert.StartsWith("message 1\n", loger.logInfo!.Value);

        loger.clearLog();
        Assert.Empty(loger.logs);
        Assert.Equal("", loger.logInfo.Value);
    }

    [Fact]
    public void Hidden_messages_count_in_the_content_height_but_not_in_the_text_or_the_widths()
    {
        var loger = Loger();
        // Three records, one hidden by its prefix: the text holds only the short and the
        // 200-character message, but the content height counts all three, 3 × 16.3 = 48.9. The
        // hidden one is twice as long as the longest shown, so it would reveal itself if it
        // counted in the widths.
        loger.HandleLog("short", "", LogType.Log);
        loger.HandleLog(ScreenLoger.HiddenPrefix + new string('x', 400), "", LogType.Warning);
        loger.HandleLog(new string('m', 200), "", LogType.Error);

        Assert.Equal(3, loger.logs.Count);
        Assert.Equal("short\n" + new string('m', 200) + "\n", loger.logInfo!.Value);
        Assert.Equal(new Vector2(1600, 571), loger.logInfo.RectTransform.SizeDelta);
        var content = loger.scrollContent!.GetComponent<UIRect>()!.SizeDelta;
        Assert.Equal(1000, content.X);
        Assert.Equal(3 * 16.3f, content.Y, 3);

        // The list now holds short, hidden, long and tiny. Removing two from index 1 leaves short
        // and tiny, and since the widths are worked out when a message is handled, one more is
        // sent to make them shrink to 1214 and 600.
        loger.HandleLog("tiny", "", LogType.Log);
        loger.logs.RemoveRange(1, 2);
        loger.HandleLog("tiny", "", LogType.Log);
        Assert.Equal(new Vector2(1214, 571), loger.logInfo.RectTransform.SizeDelta);
        Assert.Equal(600, loger.scrollContent.GetComponent<UIRect>()!.SizeDelta.X);
    }

    [Fact]
    public void Messages_of_other_threads_join_the_list_on_the_next_frame_and_a_disabled_list_takes_none()
    {
        var loger = Loger();
        var worker = new Thread(() => { Log.Info("from the plugin 1"); Log.Info("from the plugin 2"); });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // The worker has ended, yet the list is empty: its messages wait for the main thread's
        // next frame and then appear in the order they were logged.
        Assert.Empty(loger.logs);
        Frames(1);
        Assert.Equal(["from the plugin 1", "from the plugin 2"], loger.logs.Select(l => l.message));

        // Disabling stops the listening but keeps the two earlier records, and the list can still
        // be shown or hidden by a direct call.
        loger.Enabled = false;
        Log.Info("not listed");
        Assert.Equal(2, loger.logs.Count);

        loger.showOrHide();
        Assert.True(loger.visible);
    }

    [Fact]
    public void The_tracking_panel_sends_its_sample_events_and_goes_back_to_the_demo_scene()
    {
        Scene.Load("KTTrackDemo");
        Frames(2);
        Assert.NotNull(Scene.FindFirst<KTLog>());
        // The panel lays out its rows in ninths of the screen height, so n * h + 20 is a point 20
        // pixels below the top of a row.
        int h = Device.ScreenHeight / 9;

        // The GUI measures y from the top and the input from the bottom, so y is flipped: on a
        // 720-pixel screen h is 80, and h + 20 = 100 becomes 620. Released, pressed and released
        // each get their own frame, because a click is recognised from the change between frames.
        void Click(float guiY)
        {
            Input.Feed(new Vector2(200, Device.ScreenHeight - guiY), Vector2.Zero, 0);
            Frames(1);
            Input.Feed(new Vector2(200, Device.ScreenHeight - guiY), Vector2.Zero, 1);
            Frames(1);
            Input.Feed(new Vector2(200, Device.ScreenHeight - guiY), Vector2.Zero, 0);
            Frames(1);
        }

        Assert.Contains(ImmediateGui.CurrentElements, e => e.Text == "KTTrackDemo" && e.FontSize == 50);
        Click(5 * h + 20);
        Click(6 * h + 20);
        var events = PluginEvents;
        Assert.Equal(["ups_delay", "ups_fps"], events.Select(e => e.EventId));
        Assert.Equal("korvath", events[0].Params["track_platform"]);
        Assert.Equal("10", events[1].Params["under30_cnt"]);

        // This row is the way back. The two frames let the demo scene replace the tracking scene
        // before both are looked for.
        Click(h + 20);
        Frames(2);
        Assert.NotNull(Scene.FindFirst<UIMain>());
        Assert.Null(Scene.FindFirst<KTLog>());
    }
}
