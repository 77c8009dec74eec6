/*
 * Drives a plugin from scene buttons and shows what comes back. Awake resolves the scene
 * references, and the first Update initialises the plugin and subscribes to the handler's events.
 * Operations pass the handler along as the callback; its results wait in a queue that Update
 * empties each frame, so the subscribers that change texts and objects run inside Update. The
 * handler also holds state the panel reads back: the account, the friend data and the lobby id.
 * Since it outlives the panel, the subscriptions made in Update and the removals in OnDestroy have
 * to stay paired.
 */
using Engine;
using static KTSDKHelper;

/// <summary>
/// The publisher SDK's test panel: one public operation per plugin-bridge call with fixed sample
/// data (the scene's buttons are their callers), the last result line and the logged-in account id,
/// two button pages, and a friend list or lobby panel. <see cref="UIMain"/> and <see cref="UIMainIOS"/>
/// are this panel; each has a result handler of its own, made with its type. References the scene
/// leaves unset are its descendants named like the fields (inactive ones included): the scene format
/// can not point at other objects.
/// </summary>
public abstract class SdkTestPanel : Behaviour
{
    /// <summary>Settings of the sample data a build must not carry: the number and the SMS code of <see cref="bindPhone"/>.</summary>
    public const string MobileKey = "sdkSample.mobile", SmsCodeKey = "sdkSample.smsCode";

    /// <summary>
    /// The two button pages; showOrHideNormalSDKPanel keeps exactly one of them active, following
    /// showNormalPanel.
    /// </summary>
    public SceneObject? normalSDKPanel, gameInvitePanel;
    public bool showNormalPanel = true;
    public Text? callbackText, userIdText;
    public EventSystem? bothInputEventSystem;
    public SceneObject? StartingSelectedButton, InviteDefaultSelectedButton;
    public SceneObject? friendListView, roomPanel;
    public Button? switchFriendListAndRoom;
    /// <summary>
    /// The room texts are looked up in the first Update and overwrite whatever was set here; one
    /// that is not found stays null and is skipped by SetText and Show.
    /// </summary>
    public Text? roomLabel, roomMeText, roomMeHostText, roomTwoText, roomTwoHostText, roomThreeText, roomThreeHostText;

    /// <summary>The panel's own event: (type, text) for <see cref="updateUI"/>.</summary>
    public event Action<int, string>? updateUITextEvent;

    /// <summary>
    /// True once the first Update has begun its set-up; it keeps init and the subscriptions to one
    /// run and tells OnDestroy whether there is anything to remove.
    /// </summary>
    private bool _updated;

    /// <summary>
    /// Runs before the first panel instance is constructed, so the SMS code's key is registered as
    /// secret before bindPhone can read it.
    /// </summary>
    static SdkTestPanel() => Settings.RegisterSecret(SmsCodeKey);

    /// <summary>The result handler of this kind of panel.</summary>
    protected abstract SdkResultHandler Handler { get; }

    protected override void Awake()
    {
        // Only null fields are looked up, so a reference that is already set wins over a
        // descendant of the same name.
        normalSDKPanel ??= Named("normalSDKPanel");
        gameInvitePanel ??= Named("gameInvitePanel");
        callbackText ??= Named("callbackText")?.GetComponent<Text>();
        userIdText ??= Named("userIdText")?.GetComponent<Text>();
        StartingSelectedButton ??= Named("StartingSelectedButton");
        InviteDefaultSelectedButton ??= Named("InviteDefaultSelectedButton");
        friendListView ??= Named("friendListView");
        roomPanel ??= Named("roomPanel");
        switchFriendListAndRoom ??= Named("switchFriendListAndRoom")?.GetComponent<Button>();
        bothInputEventSystem ??= EventSystem.Current;
        // Has to follow the lookup of StartingSelectedButton above, or the event system could be
        // given null.
        if (bothInputEventSystem is not null) bothInputEventSystem.FirstSelectedGameObject = StartingSelectedButton;
    }

    protected override void OnEnable() => Select(StartingSelectedButton);

    protected override void Update()
    {
        if (!_updated)
        {
            // Set before the work, so an exception from init does not make every later frame
            // initialise again.
            _updated = true;
            var handler = Handler;
            init(handler);
            // Subscribing before DeliverPending below means that results queued during init
            // already find their listeners in this same frame.
            handler.updateUIText += updateUI;
            handler.updateFriendUI += syncFriendToGameUI;
            handler.updateRoomUIAction += updateRoomUI;
            // Publisher and subscriber are the same object here, so OnDestroy needs no matching
            // removal.
            updateUITextEvent += updateUI;
            if (roomPanel is not null && roomPanel)
            {
                roomLabel = RoomText("RoomLabel");
                roomMeText = RoomText("Me");
                roomMeHostText = RoomText("MeHost");
                roomTwoText = RoomText("Other");
                roomTwoHostText = RoomText("OtherHost");
                roomThreeText = RoomText("Three");
                roomThreeHostText = RoomText("ThreeHost");
            }
        }
        // Runs the queued results on the calling thread; while Update is not called, they stay in
        // the handler's queue.
        Handler.DeliverPending();
    }

    // The handler outlives the scene: a panel that goes stops listening to it.
    protected override void OnDestroy()
    {
        // A panel destroyed before its first Update has subscribed to nothing.
        if (!_updated) return;
        var handler = Handler;
        handler.updateUIText -= updateUI;
        handler.updateFriendUI -= syncFriendToGameUI;
        handler.updateRoomUIAction -= updateRoomUI;
    }

    /// <summary>Raises the panel's own text event.</summary>
    public void RaiseUpdateUIText(int type, string text) => updateUITextEvent?.Invoke(type, text);

    // ---- the buttons' operations ----

    public void login() => KTSDKHelper.login(Handler);

    /// <summary>
    /// The class name is spelled out because inside this type the bare name means the panel's own
    /// method; the same holds for the other operations named like their helper.
    /// </summary>
    public void logout() => KTSDKHelper.logout(Handler);

    /// <summary>
    /// The account comes from the last successful login: both values are empty before one, and a
    /// logout does not clear them.
    /// </summary>
    public void pay() => KTSDKHelper.pay(new KTSDKPayInfo
    {
        RoleId = "0", ProId = "com.example.sample.gold60", ProNum = "1", Price = "30", Currency = "CNY", AreaId = "100",
        Uid = Handler.uid, Uname = Handler.uname, ProName = "Gold", Memo = "This is gold",
    }, Handler);

    public void querySkus() => KTSDKHelper.querySkus(["com.example.sample.gold60", "com.example.sample.gold300", "com.example.sample.pass"], Handler);

    /// <summary>
    /// No handler is passed, so this call gives the panel no result to show.
    /// </summary>
    public void setGameUserInfo() => KTSDKHelper.setGameUserInfo("LOGIN_GAME", KTJsonParam.Builder()
        .put("areaId", "100").put("areaName", "Sample Area").put("roleId", "1000010000").put("roleName", "MESS").put("roleLevel", "1")
        .put("roleVipLevel", "0").put("userGuild", "无").put("roleBalance", "0").put("roleCTime", "1514881870").toJson());

    public void share()
    {
        Log.Info(Device.PersistentDataPath);
        KTSDKHelper.share(new KTSDKShareContent
        {
            Desc = "Description 1", Image = "/storage/emulated/0/Download/image.jpg",
            Type = KTSDKShareType.shareType_image, Platform = KTSDKSharePlatform.Platform_None,
        }, Handler);
    }

    public void track() => KTSDKHelper.track("pay", KTParam.Builder().put("orderId", "112233445566").put("revenue", "6").put("currency", "USD").toDictionary());

    public void playAd() => KTSDKHelper.playAd(KTParam.Builder().put("uid", "123456").put("adType", "1").put("event_type", "couldPlayAd").toDictionary(), Handler);

    // Device ids are masked in the log, as the channel handler masks them.
    public void query()
    {
        Log.Info("android_id: " + SecretMask.Value(KTSDKHelper.query("android_id")));
        Log.Info("Stage android_id: " + SecretMask.Value(SystemInfo.DeviceUniqueIdentifier));
    }

    public void insertPhoto() =>
        KTSDKHelper.toolExtend("insert_photo", KTParam.Builder().put("fileName", "aaa.png").put("filePaht", "/storage/emulated/0/DCIM/sample.png").toDictionary(), Handler);

    public void exec() => KTSDKHelper.exec(new System.Text.Json.Nodes.JsonObject
    {
        ["plugin_type"] = "tools", ["unionsdk_type"] = "platform", ["event_type"] = "showWebviewByKey", ["event_key"] = "personalInformation",
        ["jsonstring"] = KTJsonParam.Builder().put("areaId", "100").put("roleId", "100010000").put("serverId", "1").toJson(),
    }.ToJsonString(), Handler);

    public void exit() => KTSDKHelper.exit(Handler);

    public void tool() => KTSDKHelper.tool("country", Handler);

    /// <summary>Binds the number of the setting "sdkSample.mobile" with the code of "sdkSample.smsCode" (a secret); nothing without both.</summary>
    public void bindPhone()
    {
        // Trimming makes a setting of only spaces count as missing: "  " becomes "" and stops at
        // the check below.
        string mobile = Settings.Current.GetString(MobileKey, "").Trim(), code = Settings.Current.GetString(SmsCodeKey, "").Trim();
        if (mobile.Length == 0 || code.Length == 0)
        {
            // Names the two keys only, so neither the number nor the code gets into the log.
            Log.Error($"bindPhone needs the settings {MobileKey} and {SmsCodeKey}; nothing is sent.");
            return;
        }
        KTSDKHelper.bindPhone(KTJsonParam.Builder().put("mobile", mobile).put("code", code).toJson(), Handler);
    }

    /// <summary>
    /// Can be called by its bare name through the static import, since no member of this panel is
    /// called showFAQ.
    /// </summary>
    public void showFAQView() => showFAQ(KTParam.Builder().put("nick", "昵称1").put("level", "6").put("role_id", "111231423").toDictionary());

    public void invitePsFriend() => KTSDKHelper.invitePsFriend(0);

    public void joinFriendLobbyByInvited() => KTSDKHelper.joinFriendLobbyByInvited();

    public void log() { }

    public void inviteFriend() { }

    public void createLobby() { }

    public void sessionOperate(int i1, IntPtr ss) { }

    public void onPsSignOut() { }

    public void leaveLobby() => clearRoom();

    /// <summary>The text shown for one immediate-mode pass: call it from a frame hook to keep it up.</summary>
    public void ShowToast(string msg) => ImmediateGui.Box(new Rect(0, Device.ScreenHeight - 150, Device.ScreenWidth, 100), msg, 20);

    // ---- the subscribers ----

    public void updateUI(int type, string tip)
    {
        Log.Info("type is :" + type + ",tip:" + tip);
        // Type 1 is the last result line, type 2 the account id; a logout sends type 2 with "",
        // which empties that text. Other types are only logged.
        if (type == 1) SetText(callbackText, tip);
        else if (type == 2) SetText(userIdText, tip);
    }

    public void syncFriendToGameUI(string data)
    {
        Log.Info("handle syncFriendToGameUI");
        // The method is found by name, so renaming updateFriendState in the list component would
        // silently end the updates: a missing receiver is not required to exist.
        if (friendListView is not null && friendListView) friendListView.SendMessage("updateFriendState", data, requireReceiver: false);
        else Log.Info("handle syncFriendToGameUI,but friendListView is null");
    }

    /// <summary>
    /// Called for every integer result, before the handler's own success or failure step for it, so
    /// the handler's uid and friendDataJson still hold the earlier values here. Requests unrelated
    /// to lobbies match no branch and change nothing.
    /// </summary>
    public void updateRoomUI(int req, int result, string data)
    {
        bool ok = result == 0;
        if (req == KTSDKConst.REQ_CREATE_LOBBY)
        {
            // A failed creation falls back to the "No Room" state instead of leaving the texts of
            // an earlier room.
            if (!ok) { clearRoom(); return; }
            SetText(roomLabel, "Room " + Handler.currentLobbySessionId);
            Show(roomMeText, true);
            Show(roomMeHostText, true);
            Show(roomTwoText, false);
            Show(roomTwoHostText, false);
            Show(roomThreeText, false);
            Show(roomThreeHostText, false);
        }
        else if (req == KTSDKConst.REQ_LOBBY_JOINED || req == KTSDKConst.REQ_MEMBER_JOINED_LOBBY || req == KTSDKConst.REQ_MEMBER_LEAVE_LOBBY ||
                 req == KTSDKConst.REQ_LOBBY_HOST_CHANGE)
        {
            // A success in these cases leaves the texts as they are; only a failure resets the
            // panel.
            if (!ok) clearRoom();
        }
        else if (req == KTSDKConst.REQ_LOBBY_LEAVE) clearRoom();
        else if (req == KTSDKConst.REQ_RECEIVE_FRIEND_INVITE && ok) Handler.currentLobbySessionId = data;
    }

    /// <summary>
    /// Touches the texts only; the lobby id in the handler is kept. Safe to repeat, as each text is
    /// set to a fixed state.
    /// </summary>
    public void clearRoom()
    {
        SetText(roomLabel, "No Room");
        foreach (var text in new[] { roomMeText, roomMeHostText, roomTwoText, roomTwoHostText, roomThreeText, roomThreeHostText }) Show(text, false);
    }

    public void showOrHideFriendList()
    {
        // Takes the first text at or below the button, inactive ones included; null when the
        // button or its text is missing.
        var label = switchFriendListAndRoom is not null && switchFriendListAndRoom
            ? switchFriendListAndRoom.SceneObject.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault()
            : null;
        // The caption is the only record of the current view, and it names the view the next click
        // brings. With "ShowFriendsList" a click shows the friends and writes "ShowRoom"; the next
        // click shows the room again. Any other caption, or no label, leads to the room view, so
        // changing these strings in the scene or here changes the switch.
        if (label?.Value != "ShowFriendsList")
        {
            roomPanel?.SetActive(true);
            friendListView?.SetActive(false);
            SetText(label, "ShowFriendsList");
        }
        else
        {
            roomPanel?.SetActive(false);
            friendListView?.SetActive(true);
            SetText(label, "ShowRoom");
            // Hands the list the last friend data, which is null until a friends-changed result
            // has come; handleReresh accepts null and empty text.
            if (friendListView is not null && friendListView) friendListView.SendMessage("handleReresh", Handler.friendDataJson, requireReceiver: false);
        }
    }

    public void showOrHideNormalSDKPanel()
    {
        showNormalPanel = !showNormalPanel;
        normalSDKPanel?.SetActive(showNormalPanel);
        gameInvitePanel?.SetActive(!showNormalPanel);
        // Moves the selection to the page just activated, so it does not stay on a button of the
        // hidden one.
        Select(showNormalPanel ? StartingSelectedButton : InviteDefaultSelectedButton);
    }

    private void Select(SceneObject? button)
    {
        // Falls back to the current event system when the stored one is unset or fails the
        // engine's truth test; with neither, nothing is selected.
        var events = bothInputEventSystem is not null && bothInputEventSystem ? bothInputEventSystem : EventSystem.Current;
        events?.SetSelectedGameObject(button);
    }

    /// <summary>
    /// The caller must have checked roomPanel, as Update does; unlike Named, this looks the name up
    /// from the room panel, not from this object.
    /// </summary>
    private Text? RoomText(string name) => roomPanel!.Transform.Find(name)?.SceneObject.GetComponent<Text>();

    private SceneObject? Named(string name) => FindBelow(Transform, name);

    /// <summary>
    /// Depth first in child order, without testing the parent itself. If the first child contains a
    /// "roomPanel" and the second child is named "roomPanel", the one inside the first child is
    /// returned, so duplicate names in the scene resolve by order.
    /// </summary>
    private static SceneObject? FindBelow(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name) return child.SceneObject;
            if (FindBelow(child, name) is { } deeper) return deeper;
        }
        return null;
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null && text) text.Value = value;
    }

    /// <summary>
    /// Switches the element's whole scene object, so everything below it appears or disappears too.
    /// </summary>
    private static void Show(Component? element, bool shown)
    {
        if (element is not null && element) element.SceneObject.SetActive(shown);
    }
}
