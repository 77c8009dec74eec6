/*
 * Exercises the phone-binding views through their fields and buttons, with Record as the callback
 * that turns a report into a line in Sent. Two flows are covered: a number step that opens a
 * separate code step, and a one-page form with an agreement popup. A report starts with 1 for a
 * code request, 2 for a bind request and 3 for closing. Tests set values or invoke OnClick
 * directly and find the views through their static instances. Layout, link positions and destroyed
 * objects need a frame before they can be checked, and the countdowns advance only with the time
 * given to Frames.
 */
using System.Numerics;
using Engine;
using KTBindPhoneManager;
using KTHostPlatformSDK;

namespace Game.Tests.Sdk.Views;

/// <summary>
/// The phone-binding views: the number step's length rule, the code step's six fields, focus moves and
/// resend countdown on the fake clock, the one-page form's agreement popup, and the agreement links.
/// </summary>
public class KTBindPhoneViewsTests : HostViewTestBase
{
    /// <summary>
    /// An image without a sprite gives an empty name, so a comparison fails readably; a null widget
    /// or one without an Image throws instead.
    /// </summary>
    private static string SpriteOf(Component? widget) =>
        widget!.SceneObject.GetComponent<Image>()!.Sprite?.Name ?? "";

    /// <summary>
    /// Inactive objects are included so that a caption can be read while its popup is still hidden.
    /// The first Text found counts, so a template that puts another Text before the caption would
    /// change the result.
    /// </summary>
    private static string LabelOf(Component? widget) =>
        widget!.SceneObject.GetComponentsInChildren<Text>(includeInactive: true).First().Value;

    /// <summary>
    /// Goes through the number step instead of showing the code step directly, so both instances
    /// exist afterwards. Sent already holds the code request when this returns, which is why the
    /// expected lists below start with it.
    /// </summary>
    private KTBindPhoneCodeView ShowCodeStep(string number = "13800001111")
    {
        KTBindPhoneNumView.Show(Record);
        var numView = KTBindPhoneNumView.instance!;
        numView.phoneNumField!.Value = number;
        numView.bindPhoneBtn!.OnClick.Invoke();
        return KTBindPhoneCodeView.bpCodeInstance!;
    }

    [Fact]
    public void A_number_of_10_characters_keeps_next_disabled_and_the_11th_enables_it_without_the_digits_in_the_log()
    {
        KTBindPhoneNumView.Show(Record);
        var view = KTBindPhoneNumView.instance!;
        Assert.Equal("下一步", LabelOf(view.bindPhoneBtn));
        Assert.Equal("请输入手机号码", ((Text)view.phoneNumField!.Placeholder!).Value);
        Assert.Equal("请输入手机号后通过短信验证绑定", view.infoLabel!.Value);
        Assert.False(view.bindPhoneBtn!.Interactable);
        Assert.False(view.cleanBtn!.SceneObject.ActiveSelf);

        // Ten characters are one short of the rule, so the button stays disabled and white, while
        // the clear button already shows because there is some text.
        view.phoneNumField.Value = "1380000111";
        Assert.False(view.bindPhoneBtn.Interactable);
        Assert.Equal("btn_white", SpriteOf(view.bindPhoneBtn));
        Assert.True(view.cleanBtn.SceneObject.ActiveSelf);

        view.phoneNumField.Value = "13800001119";
        Assert.True(view.bindPhoneBtn.Interactable);
        Assert.Equal("btn_orange", SpriteOf(view.bindPhoneBtn));

        // Emptying the field through the button has the same effects as editing it: next is
        // disabled again and the clear button hides.
        view.cleanBtn.OnClick.Invoke();
        Assert.Equal("", view.phoneNumField.Value);
        Assert.False(view.bindPhoneBtn.Interactable);
        Assert.False(view.cleanBtn.SceneObject.ActiveSelf);

        // Only the length may be logged. Both numbers typed above begin with the digits searched
        // for next, so one search covers the two.
        Assert.Contains("Input changed to: <11 characters>", Messages(LogType.Log));
        lock (Logged) Assert.DoesNotContain(Logged, l => l.Message.Contains("138000"));
        Assert.Empty(Sent);
        AssertNoErrors();
    }

    [Fact]
    public void Next_hides_the_number_step_and_the_code_step_asks_for_the_code_at_once_and_lays_out_around_the_centre()
    {
        var code = ShowCodeStep();
        Assert.False(KTBindPhoneNumView.instance!.SceneObject.ActiveSelf);
        Assert.True(code.SceneObject.ActiveSelf);
        Assert.Equal("13800001111", code.phoneNumLabel!.Value);
        Assert.Equal(["1,1,13800001111"], Sent);
        // Requesting a code does not start the countdown: the button keeps its normal caption and
        // sprite until SendSMSSuccess is called.
        Assert.Equal("发送", LabelOf(code.sendSMSBtn));
        Assert.Equal("btn_light", SpriteOf(code.sendSMSBtn));
        Frames(1);                                    // the canvas lays itself out for the screen
        // The centre of the 1280 x 720 screen is (640, 360). The fields lie 180 below it, the
        // first 300 to the left and the sixth 300 to the right, at (340, 180) and (940, 180).
        Assert.Equal(new Vector3(640 - 300, 360 - 180, 0), code.phoneCode1!.Transform.Position);
        Assert.Equal(new Vector3(640 + 300, 360 - 180, 0), code.phoneCode6!.Transform.Position);
        Assert.Equal(new Vector2(180, 80), code.sendSMSBtn!.SceneObject.GetComponent<UIRect>()!.Size);
        // The log names the step's report but not the number it carries.
        Assert.Contains("+++++bind phone code view callback type:1,code:1,message:<11 characters>", Messages(LogType.Log));
        lock (Logged) Assert.DoesNotContain(Logged, l => l.Message.Contains("13800001111"));

        // Back hides the code step and shows the same number step again with its text kept;
        // neither is destroyed.
        code.backBtn!.OnClick.Invoke();
        Assert.False(code.SceneObject.ActiveSelf);
        Assert.True(KTBindPhoneNumView.instance.SceneObject.ActiveSelf);
        Assert.Equal("13800001111", KTBindPhoneNumView.instance.phoneNumField!.Value);
    }

    [Fact]
    public void One_digit_in_each_field_moves_the_focus_along_and_the_sixth_submits_the_code_in_field_order()
    {
        var code = ShowCodeStep();
        var fields = new[] { code.phoneCode1!, code.phoneCode2!, code.phoneCode3!, code.phoneCode4!, code.phoneCode5!, code.phoneCode6! };
        // Writes 4 to 8 into the first five fields. The sixth is left out because it submits
        // instead of passing the focus on. With six different digits, a wrong joining order would
        // show in the submitted code.
        for (int i = 0; i < 5; i++)
        {
            fields[i].Value = (i + 4).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Same(fields[i + 1].SceneObject, Events.CurrentSelectedGameObject);
            Assert.True(fields[i + 1].IsFocused);
        }
        Assert.Equal(["1,1,13800001111"], Sent);
        fields[5].Value = "9";

        Assert.Equal(["1,1,13800001111", "2,1,456789"], Sent);
        // After submitting there is no next field, so the selection is cleared instead of staying
        // on the sixth.
        Assert.Null(Events.CurrentSelectedGameObject);
        Assert.False(fields[5].IsFocused);
        Assert.Contains("star bind phone", Messages(LogType.Log));
        Assert.Contains("Code 6 Input changed to: <1 characters>", Messages(LogType.Log));
        lock (Logged) Assert.DoesNotContain(Logged, l => l.Message.Contains("456789"));
        // The views never close themselves after a bind request.
        Assert.True(Stands(code));
    }

    [Fact]
    public void Two_characters_into_the_sixth_field_leave_the_last_one_and_submit_once()
    {
        var code = ShowCodeStep();
        code.phoneCode1!.Value = "1";
        code.phoneCode2!.Value = "2";
        code.phoneCode3!.Value = "3";
        code.phoneCode4!.Value = "4";
        code.phoneCode5!.Value = "5";
        // The view cuts "67" down to "7", which is itself a write to the field. If that write ran
        // the submit step again, Sent would hold the bind request twice.
        code.phoneCode6!.Value = "67";
        Assert.Equal("7", code.phoneCode6.Value);
        Assert.Equal(["1,1,13800001111", "2,1,123457"], Sent);
    }

    /// <summary>
    /// Fields are numbered from 1 here and from 0 in the array, so clearing field 3 empties
    /// fields[2] and expects the focus on fields[1].
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(2, 1)]
    [InlineData(6, 5)]
    public void Clearing_a_field_moves_the_focus_back_one_field(int cleared, int focused)
    {
        var code = ShowCodeStep();
        var fields = new[] { code.phoneCode1!, code.phoneCode2!, code.phoneCode3!, code.phoneCode4!, code.phoneCode5!, code.phoneCode6! };
        // Filling without notification keeps the view from moving the focus forward. The write of
        // "" that follows is then a real change, and the only one the view hears.
        fields[cleared - 1].SetTextWithoutNotify("8");
        fields[cleared - 1].Value = "";
        Assert.Same(fields[focused - 1].SceneObject, Events.CurrentSelectedGameObject);
        Assert.True(fields[focused - 1].IsFocused);
    }

    [Fact]
    public void Clearing_the_first_field_moves_no_focus()
    {
        var code = ShowCodeStep();
        code.phoneCode1!.SetTextWithoutNotify("8");
        code.phoneCode1.Value = "";
        // The first field has no predecessor, so nothing becomes selected, and the focus does not
        // wrap round to the sixth.
        Assert.Null(Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void The_resend_countdown_counts_60_to_1_in_scaled_seconds_and_enables_the_button_again_after_60()
    {
        var code = ShowCodeStep();
        // The countdown starts with this static call on the number step, which passes it on to the
        // code step.
        KTBindPhoneNumView.SendSMSSuccess();
        // The first label is read before any frame because 60 shows at once. The loop adds one
        // label for each of the next 59 seconds, which makes 60 in all.
        var labels = new List<string> { LabelOf(code.sendSMSBtn) };
        Assert.False(code.sendSMSBtn!.Interactable);
        Assert.Equal("btnSendSMS", SpriteOf(code.sendSMSBtn));
        for (int second = 1; second < 60; second++)
        {
            // Ten frames of 0.1 s make one second on the fake clock.
            Frames(10, 0.1f);
            labels.Add(LabelOf(code.sendSMSBtn));
            Assert.False(code.sendSMSBtn.Interactable, $"enabled after {second} s");
        }
        // After s seconds the label reads 60 - s: 60 at the start, 1 after 59 seconds. A 0 is
        // never shown, since the 60th second brings the normal caption back.
        Assert.Equal(Enumerable.Range(1, 60).Reverse().Select(n => n + "秒后重发"), labels);
        Frames(10, 0.1f);
        Assert.True(code.sendSMSBtn.Interactable);
        Assert.Equal("发送", LabelOf(code.sendSMSBtn));
        Assert.Equal("btn_light", SpriteOf(code.sendSMSBtn));
        // The count is back at its starting value, ready for another countdown.
        Assert.Equal(60, code.smsTimeCount);
    }

    [Fact]
    public void Showing_the_code_step_again_during_the_countdown_shows_the_seconds_left_and_sends_nothing()
    {
        var code = ShowCodeStep();
        KTBindPhoneNumView.SendSMSSuccess();
        Frames(200, 0.1f);                            // 20 s: the count stands at 40
        code.backBtn!.OnClick.Invoke();
        KTBindPhoneNumView.instance!.bindPhoneBtn!.OnClick.Invoke();

        Assert.Same(code, KTBindPhoneCodeView.bpCodeInstance);
        Assert.True(code.SceneObject.ActiveSelf);
        Assert.Equal(["1,1,13800001111"], Sent);
        Assert.Equal(code.smsTimeCount + "秒后重发", LabelOf(code.sendSMSBtn));
        // Both values pass because the count steps on as soon as a label is written: when 60 is
        // shown it already holds 59.
        Assert.InRange(code.smsTimeCount, 39, 40);
        Assert.False(code.sendSMSBtn!.Interactable);
        Assert.Equal("btnSendSMS", SpriteOf(code.sendSMSBtn));
    }

    [Fact]
    public void Closing_the_code_step_sends_one_closed_event_to_the_numbers_caller_and_closes_both_steps()
    {
        var code = ShowCodeStep();
        // Both references are taken before closing, because the static instances are null
        // afterwards.
        var number = KTBindPhoneNumView.instance!;
        code.closeBtn!.OnClick.Invoke();
        // Destruction is deferred, so a frame has to pass before Stands can report the objects
        // gone.
        Frames(1);
        Assert.Equal(["1,1,13800001111", "3,1,"], Sent);
        Assert.Null(KTBindPhoneNumView.instance);
        Assert.Null(KTBindPhoneCodeView.bpCodeInstance);
        Assert.False(Stands(code));
        Assert.False(Stands(number));
    }

    [Fact]
    public void A_code_step_shown_on_its_own_closes_with_its_close_button()
    {
        // No number step is opened here, so the reports go to the callback given to this Show.
        KTBindPhoneCodeView.Show("13900002222", Record);
        var code = KTBindPhoneCodeView.bpCodeInstance!;
        code.closeBtn!.OnClick.Invoke();
        Frames(1);
        Assert.Equal(["1,1,13900002222", "3,1,"], Sent);
        Assert.False(Stands(code));
    }

    [Fact]
    public void Without_the_tick_bind_opens_the_popup_and_agree_ticks_the_box_and_sends_the_code()
    {
        KTBindPhoneView.Show(Record);
        var view = KTBindPhoneView.instance!;
        Assert.False(view.agreementBackImage!.SceneObject.ActiveSelf);
        Assert.Equal("agreetag", SpriteOf(view.agreementTagBtn));
        view.phoneNumField!.Value = "13700003333";
        view.phoneCodeField!.Value = "246810";

        view.bindPhoneBtn!.OnClick.Invoke();
        Assert.Empty(Sent);
        // actionType remembers which button opened the popup, 2 for binding and 1 for requesting a
        // code, so that agreeing can carry on with that request.
        Assert.Equal(2, view.actionType);
        Assert.True(view.agreementBackImage.SceneObject.ActiveSelf);
        Assert.True(view.agreeContentInfoLabel!.SceneObject.ActiveSelf);
        Assert.False(view.agreeContentLabel!.SceneObject.ActiveSelf);

        // One press ticks the box, hides the popup and sends the pending request, so the user need
        // not press bind again.
        view.agreeOKBtn!.OnClick.Invoke();
        Assert.Equal(["2,1,246810"], Sent);
        Assert.True(view.agreementSelected);
        Assert.Equal("agreeTagSelect", SpriteOf(view.agreementTagBtn));
        Assert.False(view.agreementBackImage.SceneObject.ActiveSelf);
        // The value stays after the request has gone out, so a 2 here does not mean that something
        // is still waiting.
        Assert.Equal(2, view.actionType);

        // Ticked: the requests go straight out.
        view.sendSMSBtn!.OnClick.Invoke();
        Assert.Equal(["2,1,246810", "1,1,13700003333"], Sent);
    }

    [Fact]
    public void Cancelling_or_closing_the_popup_sends_nothing_and_leaves_the_box_unticked()
    {
        KTBindPhoneView.Show(Record);
        var view = KTBindPhoneView.instance!;
        // The popup is opened once by each request button and left once by each way out, cancel
        // and close, before Sent is checked.
        view.sendSMSBtn!.OnClick.Invoke();
        Assert.Equal(1, view.actionType);
        view.agreecancelBtn!.OnClick.Invoke();
        Assert.False(view.agreementBackImage!.SceneObject.ActiveSelf);
        view.bindPhoneBtn!.OnClick.Invoke();
        view.agreeCloseBtn!.OnClick.Invoke();
        Assert.Empty(Sent);
        Assert.False(view.agreementSelected);
        Assert.Equal("agreetag", SpriteOf(view.agreementTagBtn));

        // The tick box can also be switched directly, on and off, without the popup.
        view.agreementTagBtn!.OnClick.Invoke();
        Assert.True(view.agreementSelected);
        view.agreementTagBtn.OnClick.Invoke();
        Assert.False(view.agreementSelected);

        // This button closes the whole form and reports it, whereas agreecancelBtn above only
        // hides the popup.
        view.cancelBtn!.OnClick.Invoke();
        Frames(1);
        Assert.Equal(["3,1,"], Sent);
        Assert.Null(KTBindPhoneView.instance);
    }

    [Fact]
    public void The_one_page_form_shows_its_texts_with_the_brand_names_from_settings_and_counts_down_with_its_own_sprites()
    {
        // The names are set before Show so that they are in place when the form fills in its
        // texts.
        Settings.Current.Set(HostViewSettings.PublisherNameKey, "北辰游戏");
        Settings.Current.Set(HostViewSettings.AccountBrandKey, "北辰通行证");
        KTBindPhoneView.Show(Record);
        var view = KTBindPhoneView.instance!;
        Assert.Equal("获取验证码", LabelOf(view.sendSMSBtn));
        Assert.Equal("确认绑定", LabelOf(view.bindPhoneBtn));
        Assert.Equal("游戏账号绑定", view.infoLabel!.Value);
        Assert.Equal("我不需要和手机端互通，直接进入游戏", LabelOf(view.cancelBtn));
        Assert.Equal("温馨提示：", view.agreeTitleLabel!.Value);
        Assert.Equal("同意", LabelOf(view.agreeOKBtn));
        Assert.Equal("不同意", LabelOf(view.agreecancelBtn));
        Assert.Equal(3, view.TipsLabel!.Value.Split('\n').Length);
        Assert.StartsWith("绑定成功后，游戏进度共享，账号资源互通。\n", view.TipsLabel.Value);
        Assert.Contains("北辰游戏北辰通行证", view.TipsLabel.Value);
        Assert.Contains("北辰游戏的", view.agreeContentInfoLabel!.Value);
        Assert.False(view.agreemanetLabel!.SceneObject.ActiveSelf);
        Frames(1);
        // Offsets from the centre (640, 360) again, which puts the button at (1040, 695).
        Assert.Equal(new Vector3(640 + 400, 360 + 335, 0), view.closeBtn!.Transform.Position);
        Assert.Equal(new Vector2(10000, 10000), view.agreeBackMask!.RectTransform.Size);

        KTBindPhoneView.SendSMSSuccess();
        Assert.Equal("60秒后重发", LabelOf(view.sendSMSBtn));
        Assert.Equal("sendSMSBtn_dark", SpriteOf(view.sendSMSBtn));
        // 600 frames of 0.1 s cover the full 60 seconds, so the normal caption and sprite must be
        // back.
        Frames(600, 0.1f);
        Assert.Equal("获取验证码", LabelOf(view.sendSMSBtn));
        Assert.Equal("sendSMSBtn_light", SpriteOf(view.sendSMSBtn));
        Assert.True(view.sendSMSBtn!.Interactable);
        AssertNoErrors();
    }

    // The screen point of the middle of a link's first box, once the canvas has laid the text out.
    private static Vector2 PointOn(Text text, string id)
    {
        // Single throws if the text has no link with this id, or more than one. A link can have
        // several boxes, and the first is enough to hit it. Boxes are in the text's own
        // coordinates, so the middle is transformed to world coordinates, which serve as the
        // screen point here.
        var link = text.CachedTextGenerator.Links.Single(l => l.Id == id);
        var box = link.Areas[0];
        var world = text.Transform.TransformPoint(new Vector3(box.X + box.Width / 2, box.Y + box.Height / 2, 0));
        return new Vector2(world.X, world.Y);
    }

    [Fact]
    public void A_click_on_an_agreement_link_opens_its_address_built_from_the_host_settings()
    {
        Settings.Current.Set(HostViewSettings.PassportHostKey, "passport.example.test");
        Settings.Current.Set(HostViewSettings.ChildPassportHostKey, "kids.example.test");
        KTBindPhoneView.Show(Record);
        var view = KTBindPhoneView.instance!;
        Frames(1);
        Assert.Equal(["https://passport.example.test/xy.html", "https://passport.example.test/Privacy.html", "https://kids.example.test/childrenPrivacy.html"],
            view.agreementLabel!.CachedTextGenerator.Links.Select(l => l.Id));

        var at = PointOn(view.agreementLabel, "https://kids.example.test/childrenPrivacy.html");
        view.OnPointerClick(new PointerEventData(Events) { Position = at });
        // This second click, near a corner, hits no link; the single entry in OpenedUrls below
        // shows that it opened nothing.
        view.OnPointerClick(new PointerEventData(Events) { Position = new Vector2(5, 5) });

        Assert.Equal(["https://kids.example.test/childrenPrivacy.html"], Device.OpenedUrls);
        Assert.Contains("openUrlhttps://kids.example.test/childrenPrivacy.html", Messages(LogType.Log));

        // The popup's sentence links the same pages.
        view.bindPhoneBtn!.OnClick.Invoke();
        // The popup has only just been shown, so its text needs a frame of layout before its links
        // have boxes to aim at.
        Frames(1);
        at = PointOn(view.agreeContentInfoLabel!, "https://passport.example.test/xy.html");
        view.OnPointerClick(new PointerEventData(Events) { Position = at });
        Assert.Equal("https://passport.example.test/xy.html", Device.OpenedUrls[^1]);
    }

    [Fact]
    public void A_link_that_is_not_an_agreement_page_is_not_opened_and_a_host_setting_that_is_no_host_is_refused()
    {
        // A slash and a question mark cannot be part of a host name. The address then falls back
        // to the default host, and the error names the setting.
        Settings.Current.Set(HostViewSettings.PassportHostKey, "evil.test/phish?x=");
        Assert.Equal("https://passport.xq.invalid/xy.html", HostViewSettings.UserAgreementUrl);
        Assert.Contains(Messages(LogType.Error), m => m.Contains(HostViewSettings.PassportHostKey));
        // This name and the next use only letters, hyphens and a dot, so their length sets them
        // apart: 34 characters are refused and 29 accepted. The tests do not fix where between
        // them the limit lies.
        Settings.Current.Set(HostViewSettings.ChildPassportHostKey, "a-host-name-of-thirty-letters.test");
        Assert.Equal("https://passport2.xq.invalid/childrenPrivacy.html", HostViewSettings.ChildPrivacyUrl);
        Settings.Current.Set(HostViewSettings.ChildPassportHostKey, "host-of-twenty-nine-chars.abc");
        Assert.Equal("https://host-of-twenty-nine-chars.abc/childrenPrivacy.html", HostViewSettings.ChildPrivacyUrl);
        Settings.Current.Set(HostViewSettings.PassportHostKey, null);

        KTBindPhoneView.Show(Record);
        var view = KTBindPhoneView.instance!;
        Frames(1);
        Assert.Contains("https://host-of-twenty-nine-chars.abc/childrenPrivacy.html", view.agreementLabel!.CachedTextGenerator.Links.Select(l => l.Id));
        // The click does land on this link, since PointOn finds its box, yet nothing opens. Being
        // a link in the agreement text is not enough; its address must be one of the agreement
        // pages.
        view.agreementLabel.Value = "<link=https://elsewhere.test/>elsewhere</link>";
        Frames(1);
        view.OnPointerClick(new PointerEventData(Events) { Position = PointOn(view.agreementLabel, "https://elsewhere.test/") });
        Assert.Empty(Device.OpenedUrls);
    }

    [Fact]
    public void A_click_through_the_event_system_on_a_link_reaches_the_form()
    {
        KTBindPhoneView.Show(Record);
        var view = KTBindPhoneView.instance!;
        Frames(1);
        var at = PointOn(view.agreementLabel!, HostViewSettings.PrivacyUrl);
        // Released, pressed and released, one frame each, at the same point, which the event
        // system sees as a click. The tests above call OnPointerClick themselves; this one also
        // covers finding the form under the pointer.
        foreach (int held in new[] { 0, 1, 0 })
        {
            Input.Feed(at, Vector2.Zero, held);
            Frames(1);
        }
        Assert.Equal([HostViewSettings.PrivacyUrl], Device.OpenedUrls);
    }
}
