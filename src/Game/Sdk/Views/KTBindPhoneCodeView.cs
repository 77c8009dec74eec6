/*
 * Collects the SMS code for a phone number and reports to one delegate: kind 1 asks for an SMS to
 * the number, kind 2 hands over the joined code, kind 3 says the player closed the view. It sends
 * no message and checks no code itself; the caller acts on the reports and calls SendSMSSuccess,
 * which starts the countdown. Show builds or reuses the view held in bpCodeInstance, and
 * smsTimeCount tells it whether a countdown still runs. Back hides this view and brings
 * KTBindPhoneNumView forward again, while close ends both.
 */
using BrennGameBasic;
using Engine;
using KTHostPlatformSDK;

namespace KTBindPhoneManager;

/// <summary>
/// The second step of binding a phone number: the number being bound, the send button with its
/// 60-second resend countdown, and six one-digit fields that move the focus as digits are typed and
/// submit the code with the sixth. One view lives at a time, driven through the static operations.
/// </summary>
public sealed class KTBindPhoneCodeView : Behaviour
{
    public const string TemplateName = "KTBindPhoneCodeView";

    /// <summary>Seconds of the resend countdown; a count of this value means no countdown runs.</summary>
    public const int CountdownSeconds = 60;

    /// <summary>
    /// Set by Open and cleared by Close. It can still refer to a view that is no longer live, so
    /// the static operations test it with HostViewParts.IsLive before use.
    /// </summary>
    public static KTBindPhoneCodeView? bpCodeInstance;

    /// <summary>
    /// A static constructor runs before the first access to a static field, so the clearing action
    /// is registered before a view can be stored.
    /// </summary>
    static KTBindPhoneCodeView() => SingletonStatics.Register(static () => bpCodeInstance = null);

    public Image? backImage, logoImage;
    public Text? infoLabel, phoneNumLabel;
    public Image? phoneNumLogoImage;
    public Button? sendSMSBtn, closeBtn, backBtn;
    public Image? closeImage;
    public InputField? phoneCode1, phoneCode2, phoneCode3, phoneCode4, phoneCode5, phoneCode6;
    public string phoneNumber = "";
    /// <summary>
    /// Seconds still to show. During a countdown it stays below CountdownSeconds, which is how Show
    /// recognises one.
    /// </summary>
    public int smsTimeCount;
    public BindPhoneCodeDelegate? bindPhoneCodeCallBack;

    /// <summary>
    /// Digit order, left to right: the layout, the focus moves and the joined code all depend on
    /// it. Entries may be null, so users of the array must allow for that.
    /// </summary>
    private InputField?[] Fields => [phoneCode1, phoneCode2, phoneCode3, phoneCode4, phoneCode5, phoneCode6];

    /// <summary>The live view, activated; made from its template when there is none.</summary>
    public static KTBindPhoneCodeView? Open()
    {
        // A live view keeps its listeners, digits and count, so it is only activated again; wiring
        // it twice would report each click twice.
        if (HostViewParts.IsLive(bpCodeInstance))
        {
            ShowAgain();
            return bpCodeInstance;
        }
        bpCodeInstance = null;
        var copy = HostViewParts.Instantiate(TemplateName);
        if (copy is null) return null;
        var view = copy.AddComponent<KTBindPhoneCodeView>();
        bpCodeInstance = view;
        view.backImage = HostViewParts.Child<Image>(copy, "backImage");
        view.logoImage = HostViewParts.Child<Image>(copy, "logoImage");
        view.infoLabel = HostViewParts.Child<Text>(copy, "infoLabel");
        view.phoneNumLabel = HostViewParts.Child<Text>(copy, "phoneNumLabel");
        view.phoneNumLogoImage = HostViewParts.Child<Image>(copy, "phoneNumLogoImage");
        view.sendSMSBtn = HostViewParts.Child<Button>(copy, "SendSMSBtn");
        view.closeBtn = HostViewParts.Child<Button>(copy, "closeBtn");
        view.backBtn = HostViewParts.Child<Button>(copy, "backBtn");
        view.closeImage = HostViewParts.Child<Image>(copy, "closeImage");
        view.phoneCode1 = HostViewParts.Child<InputField>(copy, "phoneCode1");
        view.phoneCode2 = HostViewParts.Child<InputField>(copy, "phoneCode2");
        view.phoneCode3 = HostViewParts.Child<InputField>(copy, "phoneCode3");
        view.phoneCode4 = HostViewParts.Child<InputField>(copy, "phoneCode4");
        view.phoneCode5 = HostViewParts.Child<InputField>(copy, "phoneCode5");
        view.phoneCode6 = HostViewParts.Child<InputField>(copy, "phoneCode6");
        // Listeners come after the lookups because they attach to the children found there; a null
        // child simply gets none.
        view.closeBtn?.OnClick.AddListener(view.OnCloseClick);
        view.backBtn?.OnClick.AddListener(view.OnBackClick);
        view.sendSMSBtn?.OnClick.AddListener(view.OnSendSMSClick);
        view.phoneCode1?.OnValueChanged.AddListener(view.phoneCode1InputChanged);
        view.phoneCode2?.OnValueChanged.AddListener(view.phoneCode2InputChanged);
        view.phoneCode3?.OnValueChanged.AddListener(view.phoneCode3InputChanged);
        view.phoneCode4?.OnValueChanged.AddListener(view.phoneCode4InputChanged);
        view.phoneCode5?.OnValueChanged.AddListener(view.phoneCode5InputChanged);
        view.phoneCode6?.OnValueChanged.AddListener(view.phoneCode6InputChanged);
        // The field would otherwise start at 0, which Show takes for a running countdown, and the
        // first code would not be requested.
        view.smsTimeCount = CountdownSeconds;
        copy.SetActive(true);
        return view;
    }

    /// <summary>Opens the code step for a number and asks for the code at once, unless a countdown runs.</summary>
    public static void Show(string phoneNumber, BindPhoneCodeDelegate? bpDelegate)
    {
        var view = Open();
        if (view is null) return;
        Log.Info("bindPhoneCodeCallback:" + bpDelegate);
        // Kept in the view because a resend reports it again. The number and the callback must
        // both be set before OnSendSMSClick runs below.
        view.phoneNumber = phoneNumber ?? "";
        view.bindPhoneCodeCallBack = bpDelegate;
        HostViewParts.SetShown(view.sendSMSBtn, true);
        if (view.phoneNumLabel is { } label && label) label.Value = view.phoneNumber;
        view.Layout();
        // Reopened with a count of 41, the view keeps its button disabled at "41秒后重发" and requests
        // nothing. With the count at 60 it requests a code at once.
        if (view.smsTimeCount < CountdownSeconds)
        {
            view.SetSendButton(counting: true);
            HostViewParts.SetLabel(view.sendSMSBtn, view.smsTimeCount + "秒后重发");
        }
        else
        {
            view.SetSendButton(counting: false);
            // The button stays enabled until the caller answers through SendSMSSuccess, so a
            // request that failed can be repeated.
            view.OnSendSMSClick();
        }
    }

    /// <summary>
    /// Only deactivates the object, so the typed digits and smsTimeCount are still there when the
    /// view is shown again.
    /// </summary>
    public static void Hide()
    {
        if (HostViewParts.IsLive(bpCodeInstance)) bpCodeInstance!.SceneObject.SetActive(false);
    }

    public static void ShowAgain()
    {
        if (HostViewParts.IsLive(bpCodeInstance)) bpCodeInstance!.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The callback is dropped before the object is destroyed, so the closing view reports nothing
    /// more. Calling this with no live view is harmless and just clears the reference.
    /// </summary>
    public static void Close()
    {
        if (HostViewParts.IsLive(bpCodeInstance))
        {
            bpCodeInstance!.bindPhoneCodeCallBack = null;
            Destroy(bpCodeInstance.SceneObject);
        }
        bpCodeInstance = null;
    }

    /// <summary>The caller's word that the SMS went out: starts the resend countdown.</summary>
    public static void SendSMSSuccess()
    {
        if (!HostViewParts.IsLive(bpCodeInstance)) return;
        var view = bpCodeInstance!;
        // A second success restarts the count; the earlier schedule would otherwise tick it twice a second.
        view.CancelInvoke(nameof(timerAction));
        view.smsTimeCount = CountdownSeconds;
        HostViewParts.SetSprite(view.sendSMSBtn, "btnSendSMS");
        if (view.sendSMSBtn is { } button && button) button.Interactable = false;
        view.timerAction();
    }

    private void Layout()
    {
        HostViewParts.Place(logoImage, null, null, 0, 240);
        HostViewParts.Place(infoLabel, 700, 100, 0, 100);
        HostViewParts.Place(phoneNumLogoImage, 80, 80, -280, 0);
        HostViewParts.Place(phoneNumLabel, 300, 80, -60, 0);
        HostViewParts.Place(sendSMSBtn, 180, 80, 200, 0);
        HostViewParts.Place(backBtn, 40, 40, -320, 240);
        var fields = Fields;
        // The six fields land at -300, -180, -60, 60, 180 and 300, centred on 0.
        for (int i = 0; i < fields.Length; i++) HostViewParts.Place(fields[i], 100, 100, -300 + 120 * i, -180);
        HostViewParts.Place(closeBtn, 40, 40, 320, 240);
        HostViewParts.Place(closeImage, 40, 40, 320, 240);
    }

    /// <summary>
    /// While counting, the label is left alone because Show and timerAction write the remaining
    /// seconds; only the idle state has a fixed text.
    /// </summary>
    private void SetSendButton(bool counting)
    {
        HostViewParts.SetSprite(sendSMSBtn, counting ? "btnSendSMS" : "btn_light");
        if (!counting) HostViewParts.SetLabel(sendSMSBtn, "发送");
        if (sendSMSBtn is not null && sendSMSBtn) sendSMSBtn.Interactable = !counting;
    }

    // One second of the countdown, called again by name one scaled second later until the count is 0.
    private void timerAction()
    {
        // The first call shows 60 and leaves 59, the sixtieth shows 1 and leaves 0, and the next
        // one, 60 seconds after the first, enables the button again.
        if (smsTimeCount != 0)
        {
            HostViewParts.SetLabel(sendSMSBtn, smsTimeCount + "秒后重发");
            smsTimeCount--;
            Invoke(nameof(timerAction), 1);
            return;
        }
        SetSendButton(counting: false);
        // Back to the idle mark, so that the next Show requests a code instead of waiting.
        smsTimeCount = CountdownSeconds;
    }

    private void OnSendSMSClick()
    {
        Log.Info("click send SMS");
        bindPhoneCodeCallBack?.Invoke(1, 1, phoneNumber);
    }

    private void phoneCode1InputChanged(string text) => CodeChanged(1, text);
    private void phoneCode2InputChanged(string text) => CodeChanged(2, text);
    private void phoneCode3InputChanged(string text) => CodeChanged(3, text);
    private void phoneCode4InputChanged(string text) => CodeChanged(4, text);
    private void phoneCode5InputChanged(string text) => CodeChanged(5, text);
    private void phoneCode6InputChanged(string text) => CodeChanged(6, text);

    /// <summary>
    /// The field number counts from 1 but the array from 0, so fields[field] is the next field and
    /// fields[field - 2] the previous one. For field 3, a typed digit moves to phoneCode4 and a
    /// deletion to phoneCode2; field 1 has no previous one and keeps the focus.
    /// </summary>
    private void CodeChanged(int field, string text)
    {
        text ??= "";
        Log.Info("Code " + field + " Input changed to: " + KTBindPhoneNumView.Masked(text));
        var fields = Fields;
        if (field < 6)
        {
            if (text.Length > 0) Focus(fields[field]);
            else if (field > 1) Focus(fields[field - 2]);
            return;
        }
        // Only the sixth field submits, and only when it holds exactly one character.
        if (text.Length == 1)
        {
            phoneCode6?.DeactivateInputField();
            EventSystem.Current?.SetSelectedGameObject(null);
            BindPhoneNum();
        }
        else if (text.Length > 1)
        {
            // Setting the last character raises the change again, with one character, which submits.
            if (phoneCode6 is not null && phoneCode6) phoneCode6.Value = text[^1..];
        }
        else Focus(phoneCode5);
    }

    private static void Focus(InputField? field)
    {
        if (field is null || !field) return;
        EventSystem.Current?.SetSelectedGameObject(field.SceneObject);
        field.ActivateInputField();
    }

    private void BindPhoneNum()
    {
        Log.Info("star bind phone");
        // A missing or empty field adds nothing: 1, 2, empty, 4, 5, 6 gives "12456", and the
        // caller has to judge the result.
        string code = string.Concat(Fields.Select(f => f?.Value ?? ""));
        bindPhoneCodeCallBack?.Invoke(2, 1, code);
    }

    private void OnBackClick()
    {
        Log.Info("click back");
        // Hidden rather than closed, so a running countdown's count is kept for the next Show.
        Hide();
        KTBindPhoneNumView.ShowAgain();
    }

    private void OnCloseClick()
    {
        Log.Info("click close");
        // Reported first, because closing clears the callback.
        bindPhoneCodeCallBack?.Invoke(3, 1, "");
        KTBindPhoneNumView.Close();
        // Shown on its own, without a number step to close it along.
        Close();
    }
}
