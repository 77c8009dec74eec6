/*
 * Gathers a phone number, an SMS code and the player's consent on one page, and passes requests to
 * a single delegate without contacting a server itself. Show opens or reuses the view in instance,
 * then sets its callback, layout and texts. Sending or binding without the agreement ticked stores
 * the wish in actionType and opens the popup, whose OK button ticks the box and carries the stored
 * request out. The caller answers a successful SMS request with SendSMSSuccess, which starts the
 * countdown run by timerAction. Clicks on the agreement texts are matched against
 * HostViewSettings.AgreementUrls before a page opens.
 */
using BrennGameBasic;
using Engine;
using KTHostPlatformSDK;

namespace KTBindPhoneManager;

/// <summary>
/// The one-page phone-binding form: number and code fields, the send button with its resend
/// countdown, the agreement tick box whose absence opens a confirmation popup before any request, and
/// a skip button. The agreement texts link the three agreement pages, opened in the browser on a click.
/// One view lives at a time, driven through the static operations.
/// </summary>
public sealed class KTBindPhoneView : Behaviour, IPointerClickHandler
{
    public const string TemplateName = "KTBindPhoneView";

    /// <summary>
    /// Start value of the countdown; the label runs from 60 down to 1 before the button is enabled
    /// again.
    /// </summary>
    public const int CountdownSeconds = 60;

    private const string LinkColour = "#1E6FFF";

    /// <summary>
    /// The single view, set by Open and cleared by Close. It may refer to a view that is no longer
    /// live, hence the IsLive tests.
    /// </summary>
    public static KTBindPhoneView? instance;

    /// <summary>
    /// Registered before the first access to instance, as a static constructor runs ahead of that.
    /// </summary>
    static KTBindPhoneView() => SingletonStatics.Register(static () => instance = null);

    public Image? backImage, logoImage;
    public Text? infoLabel;
    public Image? phoneNumBackImage;
    public Text? phoneNumHead;
    public Image? phoneNumSeperateLine;
    public InputField? phoneNumField;
    public Image? phoneCodeBackImage;
    public InputField? phoneCodeField;
    public Button? sendSMSBtn, agreementTagBtn;
    public Text? agreemanetLabel, agreementLabel;
    public Button? bindPhoneBtn, cancelBtn;
    public Text? TipsLabel;
    public Button? closeBtn;
    public Image? agreeBackMask, agreementBackImage;
    public Button? agreeCloseBtn;
    public Text? agreeTitleLabel, agreeContentLabel, agreeContentInfoLabel;
    public Button? agreecancelBtn, agreeOKBtn;
    /// <summary>
    /// Seconds still to show. Within this class only timerAction reads it, and SendSMSSuccess sets
    /// it before each countdown, so its value at rest decides nothing.
    /// </summary>
    public int smsTimeCount;
    /// <summary>
    /// Change it through SetAgreement, which keeps the tick box sprite in step.
    /// </summary>
    public bool agreementSelected;
    /// <summary>
    /// The request the popup holds back: 0 for none yet, 1 for sending the SMS, 2 for binding. It
    /// is set just before the popup opens, so a value left over from a cancelled popup is replaced
    /// before OK can read it.
    /// </summary>
    public int actionType;
    /// <summary>
    /// Receives kind 1 with the number, kind 2 with the code and kind 3 with an empty text for
    /// close or skip. Kind 2 does not repeat the number, so the caller has to know it from kind 1.
    /// </summary>
    public BindPhoneDelegate? bindPhoneCallBack;

    public static KTBindPhoneView? Open()
    {
        // Reusing the live view keeps its input and tick, and avoids attaching the listeners a
        // second time.
        if (HostViewParts.IsLive(instance)) return instance;
        instance = null;
        Log.Info("Start Bind Phone View");
        var copy = HostViewParts.Instantiate(TemplateName);
        if (copy is null) return null;
        var view = copy.AddComponent<KTBindPhoneView>();
        instance = view;
        // Must come before the listeners, the popup and the tick box, which all work on the
        // children found here.
        view.Bind(copy);
        view.sendSMSBtn?.OnClick.AddListener(view.OnSendSMSClick);
        view.agreementTagBtn?.OnClick.AddListener(view.OnTipsClick);
        view.bindPhoneBtn?.OnClick.AddListener(view.OnBindPhoneClick);
        view.cancelBtn?.OnClick.AddListener(view.OnSkipClick);
        view.closeBtn?.OnClick.AddListener(view.OnCloseClick);
        view.agreeCloseBtn?.OnClick.AddListener(view.onAgreeCloseClick);
        view.agreeOKBtn?.OnClick.AddListener(view.OnAgreeOKClick);
        view.agreecancelBtn?.OnClick.AddListener(view.OnAgreeCancelClick);
        // A new view starts with the popup hidden and the box unticked, so consent given in an
        // earlier view does not carry over.
        view.ShowPopup(false);
        view.SetAgreement(false);
        view.actionType = 0;
        copy.SetActive(true);
        return view;
    }

    /// <summary>
    /// The strings are the child names looked up in the template and must match it exactly;
    /// renaming a field here does not rename its child. Note that agreemanetLabel and
    /// agreementLabel are two different children.
    /// </summary>
    private void Bind(SceneObject copy)
    {
        backImage = HostViewParts.Child<Image>(copy, "backImage");
        logoImage = HostViewParts.Child<Image>(copy, "logoImage");
        infoLabel = HostViewParts.Child<Text>(copy, "infoLabel");
        phoneNumBackImage = HostViewParts.Child<Image>(copy, "phoneNumBackImage");
        phoneNumHead = HostViewParts.Child<Text>(copy, "phoneNumHead");
        phoneNumSeperateLine = HostViewParts.Child<Image>(copy, "phoneNumSeperateLine");
        phoneNumField = HostViewParts.Child<InputField>(copy, "phoneNumField");
        phoneCodeBackImage = HostViewParts.Child<Image>(copy, "phoneCodeBackImage");
        phoneCodeField = HostViewParts.Child<InputField>(copy, "phoneCodeField");
        sendSMSBtn = HostViewParts.Child<Button>(copy, "sendSMSBtn");
        agreementTagBtn = HostViewParts.Child<Button>(copy, "agreementTagBtn");
        agreemanetLabel = HostViewParts.Child<Text>(copy, "agreemanetLabel");
        agreementLabel = HostViewParts.Child<Text>(copy, "agreementLabel");
        bindPhoneBtn = HostViewParts.Child<Button>(copy, "bindPhoneBtn");
        cancelBtn = HostViewParts.Child<Button>(copy, "cancelBtn");
        TipsLabel = HostViewParts.Child<Text>(copy, "TipsLabel");
        closeBtn = HostViewParts.Child<Button>(copy, "closeBtn");
        agreeBackMask = HostViewParts.Child<Image>(copy, "agreeBackMask");
        agreementBackImage = HostViewParts.Child<Image>(copy, "agreementBackImage");
        agreeCloseBtn = HostViewParts.Child<Button>(copy, "agreeCloseBtn");
        agreeTitleLabel = HostViewParts.Child<Text>(copy, "agreeTitleLabel");
        agreeContentLabel = HostViewParts.Child<Text>(copy, "agreeContentLabel");
        agreeContentInfoLabel = HostViewParts.Child<Text>(copy, "agreeContentInfoLabel");
        agreecancelBtn = HostViewParts.Child<Button>(copy, "agreecancelBtn");
        agreeOKBtn = HostViewParts.Child<Button>(copy, "agreeOKBtn");
    }

    public static void Show(BindPhoneDelegate? bpDelegate)
    {
        var view = Open();
        if (view is null) return;
        Log.Info("bindPhoneCallback:" + bpDelegate);
        // Each Show replaces the previous caller's delegate, so only the latest caller hears from
        // the view.
        view.bindPhoneCallBack = bpDelegate;
        view.Layout();
        view.SetTexts();
    }

    public static void Hide()
    {
        if (HostViewParts.IsLive(instance)) instance!.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The callback is cleared before the object is destroyed, so the closing view reports nothing
    /// more. Without a live view it only clears the reference, so a second call does no harm.
    /// </summary>
    public static void Close()
    {
        if (HostViewParts.IsLive(instance))
        {
            instance!.bindPhoneCallBack = null;
            Destroy(instance.SceneObject);
        }
        instance = null;
    }

    /// <summary>The caller's word that the SMS went out: starts the resend countdown.</summary>
    public static void SendSMSSuccess()
    {
        if (!HostViewParts.IsLive(instance)) return;
        var view = instance!;
        // Drops the pending tick of an earlier countdown; two running chains would each lower the
        // count, taking two seconds off per second.
        view.CancelInvoke(nameof(timerAction));
        view.smsTimeCount = CountdownSeconds;
        HostViewParts.SetSprite(view.sendSMSBtn, "sendSMSBtn_dark");
        if (view.sendSMSBtn is { } button && button) button.Interactable = false;
        // Called directly so that the label shows 60 at once instead of a second later.
        view.timerAction();
    }

    /// <summary>
    /// Two pairs of texts share one place each: agreemanetLabel with agreementLabel, and
    /// agreeContentLabel with agreeContentInfoLabel. SetTexts hides the first of each pair, so they
    /// do not overlap on screen.
    /// </summary>
    private void Layout()
    {
        HostViewParts.Place(backImage, 720, 720, 0, 0);
        HostViewParts.Place(logoImage, 347, 40, 0, 300);
        HostViewParts.Place(infoLabel, 700, 100, 0, 220);
        HostViewParts.Place(phoneNumBackImage, 572, 84, 0, 140);
        HostViewParts.Place(phoneNumHead, 84, 84, -235, 140);
        HostViewParts.Place(phoneNumSeperateLine, 2, 50, -180, 140);
        HostViewParts.Place(phoneNumField, 420, 60, 50, 140);
        HostViewParts.Place(phoneCodeBackImage, 572, 84, 0, 40);
        HostViewParts.Place(phoneCodeField, 320, 60, -100, 40);
        HostViewParts.Place(sendSMSBtn, 208, 84, 180, 40);
        HostViewParts.Place(agreementTagBtn, 17, 17, -275, -40);
        HostViewParts.Place(agreemanetLabel, 550, 20, 20, -40);
        HostViewParts.Place(agreementLabel, 550, 20, 20, -40);
        HostViewParts.Place(bindPhoneBtn, 572, 84, 0, -118);
        HostViewParts.Place(cancelBtn, 572, 84, 0, -220);
        HostViewParts.Place(TipsLabel, 572, 100, 0, -320);
        HostViewParts.Place(closeBtn, 50, 50, 400, 335);
        // Far larger than the 720 by 720 page, so that it reaches well past the page's edges while
        // the popup is open.
        HostViewParts.Place(agreeBackMask, 10000, 10000, 0, 0);
        HostViewParts.Place(agreementBackImage, 690, 344, 0, 0);
        HostViewParts.Place(agreeCloseBtn, 24, 24, 300, 135);
        HostViewParts.Place(agreeTitleLabel, 200, 50, -150, 70);
        HostViewParts.Place(agreeContentLabel, 500, 200, 0, -65);
        HostViewParts.Place(agreeContentInfoLabel, 500, 200, 0, -65);
        HostViewParts.Place(agreeOKBtn, 200, 63, 120, -90);
        HostViewParts.Place(agreecancelBtn, 200, 63, -120, -90);
    }

    private void SetTexts()
    {
        // Read on each Show, so the texts follow the settings as they are at that moment.
        string publisher = HostViewSettings.PublisherName, brand = HostViewSettings.AccountBrand;
        HostViewParts.SetLabel(sendSMSBtn, "获取验证码");
        HostViewParts.SetLabel(bindPhoneBtn, "确认绑定");
        SetText(infoLabel, "游戏账号绑定");
        HostViewParts.SetPlaceholder(phoneNumField, "请输入手机号码");
        HostViewParts.SetPlaceholder(phoneCodeField, "请输入验证码");
        SetText(TipsLabel, "绑定成功后，游戏进度共享，账号资源互通。\n" +
            $"若该手机号已绑定{publisher}{brand}，游戏账号将绑定到该{brand}。\n" +
            $"若该手机号未绑定，将为您注册{brand}。");
        SetText(agreemanetLabel, "我已阅读并同意《用户协议》、《隐私政策》和《儿童隐私保护指引》");
        // This plain wording has no links; agreementLabel, filled below, shows the same sentence
        // with them.
        HostViewParts.SetShown(agreemanetLabel, false);
        HostViewParts.SetLabel(cancelBtn, "我不需要和手机端互通，直接进入游戏");
        SetText(agreeTitleLabel, "温馨提示：");
        SetText(agreeContentLabel, $"为了更好地保障您的权益，请您阅读并同意{publisher}的《用户协议》、《隐私政策》和《儿童隐私保护指引》");
        // ShowPopup does not touch this label, so it stays hidden when the popup opens and the
        // linked agreeContentInfoLabel is seen instead.
        HostViewParts.SetShown(agreeContentLabel, false);
        HostViewParts.SetLabel(agreeOKBtn, "同意");
        HostViewParts.SetLabel(agreecancelBtn, "不同意");
        SetText(agreementLabel, "我已阅读并同意" + AgreementLinks());
        SetText(agreeContentInfoLabel, $"为了更好地保障您的权益，请您阅读并同意{publisher}的" + AgreementLinks());
    }

    /// <summary>The three document names, each a blue underlined link to its page.</summary>
    internal static string AgreementLinks() =>
        Link("《用户协议》", HostViewSettings.UserAgreementUrl) + "、" + Link("《隐私政策》", HostViewSettings.PrivacyUrl) + "和" +
        Link("《儿童隐私保护指引》", HostViewSettings.ChildPrivacyUrl);

    /// <summary>
    /// The address inside the tag is what OnPointerClick compares with AgreementUrls, so both must
    /// come from the same HostViewSettings properties. The tag also has to fit the length limit
    /// behind HostViewSettings.MaxHostLength: anything added to it leaves less room for the host.
    /// </summary>
    private static string Link(string name, string url) => $"<link={url}><color={LinkColour}><u>{name}</u></color></link>";

    /// <summary>
    /// The first test covers a child that was not found, the second asks the engine object itself;
    /// in either case the text is skipped.
    /// </summary>
    private static void SetText(Text? text, string value)
    {
        if (text is not null && text) text.Value = value;
    }

    private void SetAgreement(bool selected)
    {
        agreementSelected = selected;
        HostViewParts.SetSprite(agreementTagBtn, selected ? "agreeTagSelect" : "agreetag");
    }

    /// <summary>
    /// The popup's parts are switched one by one, so a new part has to be added here or it will not
    /// follow the others.
    /// </summary>
    private void ShowPopup(bool shown)
    {
        HostViewParts.SetShown(agreeBackMask, shown);
        HostViewParts.SetShown(agreementBackImage, shown);
        HostViewParts.SetShown(agreeCloseBtn, shown);
        HostViewParts.SetShown(agreeTitleLabel, shown);
        HostViewParts.SetShown(agreeContentInfoLabel, shown);
        HostViewParts.SetShown(agreeOKBtn, shown);
        HostViewParts.SetShown(agreecancelBtn, shown);
    }

    /// <summary>
    /// Passes the text on as typed, without checking it; a missing field sends an empty text, and
    /// the caller must cope with that.
    /// </summary>
    private void Send(int kind, InputField? field) => bindPhoneCallBack?.Invoke(kind, 1, field?.Value ?? "");

    private void OnTipsClick()
    {
        Log.Info("click tips select");
        SetAgreement(!agreementSelected);
    }

    /// <summary>
    /// With the box unticked, a click stores 1 and opens the popup, and the number is sent only
    /// after OK. The countdown does not start here but when the caller confirms through
    /// SendSMSSuccess.
    /// </summary>
    private void OnSendSMSClick()
    {
        Log.Info("click send sms");
        if (!agreementSelected)
        {
            actionType = 1;
            ShowPopup(true);
            return;
        }
        Send(1, phoneNumField);
    }

    /// <summary>
    /// Same gate as for the SMS: consent given for either request covers the other, since both read
    /// agreementSelected.
    /// </summary>
    private void OnBindPhoneClick()
    {
        Log.Info("click bind phone");
        if (!agreementSelected)
        {
            actionType = 2;
            ShowPopup(true);
            return;
        }
        Send(2, phoneCodeField);
    }

    private void OnAgreeOKClick()
    {
        Log.Info("click agreement ok");
        // The tick stays set, so later requests skip the popup. It is set and the popup hidden
        // before sending, because the callback may close the view.
        SetAgreement(true);
        ShowPopup(false);
        // The field is read now, not when the popup was opened.
        if (actionType == 2) Send(2, phoneCodeField);
        else if (actionType == 1) Send(1, phoneNumField);
    }

    /// <summary>
    /// The box stays unticked and the held request is not sent; the next click on send or bind
    /// opens the popup again.
    /// </summary>
    private void OnAgreeCancelClick()
    {
        Log.Info("click agreement cancel");
        ShowPopup(false);
    }

    private void onAgreeCloseClick()
    {
        Log.Info("click agreement view");
        ShowPopup(false);
    }

    private void OnCloseClick()
    {
        Log.Info("click close");
        // Reported before Close, which clears the callback.
        bindPhoneCallBack?.Invoke(3, 1, "");
        Close();
    }

    /// <summary>
    /// Reports the same kind 3 and empty text as the close button, so the caller can not tell
    /// skipping from closing.
    /// </summary>
    private void OnSkipClick()
    {
        Log.Info("click skip");
        bindPhoneCallBack?.Invoke(3, 1, "");
        Close();
    }

    private void timerAction()
    {
        // The call that finds 60 shows 60 and leaves 59; the one that finds 1 shows it and leaves
        // 0. One second later the branch is skipped and the button is restored below.
        if (smsTimeCount != 0)
        {
            HostViewParts.SetLabel(sendSMSBtn, smsTimeCount + "秒后重发");
            smsTimeCount--;
            // Scheduled by method name, the same name SendSMSSuccess cancels.
            Invoke(nameof(timerAction), 1);
            return;
        }
        HostViewParts.SetSprite(sendSMSBtn, "sendSMSBtn_light");
        HostViewParts.SetLabel(sendSMSBtn, "获取验证码");
        if (sendSMSBtn is not null && sendSMSBtn) sendSMSBtn.Interactable = true;
        smsTimeCount = CountdownSeconds;
    }

    /// <summary>
    /// A click on one of the agreement links opens its page. Only the three agreement addresses are
    /// opened: whatever else a text's link markup names is refused.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        // The popup's text is tried only if the page's label has no link at that point.
        string? link = LinkAt(agreementLabel, eventData.Position) ?? LinkAt(agreeContentInfoLabel, eventData.Position);
        if (link is null) return;
        // The list is built from the settings at the time of the click, so links written before a
        // host setting changed no longer match until Show writes them again.
        if (!HostViewSettings.AgreementUrls.Contains(link))
        {
            Log.Error("A link that is not one of the agreement pages is not opened.");
            return;
        }
        Log.Info("openUrl" + link);
        Device.OpenUrl(link);
    }

    // Overlay canvases see the screen without a camera; any other canvas through the main camera.
    private static string? LinkAt(Text? text, System.Numerics.Vector2 point)
    {
        // A hidden text gives no link, so the closed popup's text does not react to clicks on the
        // page.
        if (text is null || !text || !text.SceneObject.ActiveInHierarchy) return null;
        // A text without a canvas fails the pattern too and goes through the main camera.
        IScreenProjector? camera = text.Canvas is { RenderMode: RenderMode.ScreenSpaceOverlay } ? null : Camera.Main;
        return text.LinkAt(point, camera);
    }
}
