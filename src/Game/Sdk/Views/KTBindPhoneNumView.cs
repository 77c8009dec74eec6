using BrennGameBasic;
using Engine;
using KTHostPlatformSDK;

namespace KTBindPhoneManager;

/// <summary>
/// The first step of binding a phone number: the player types the number, and "next" (enabled from
/// the 11th character) hands it to the code step. Only collects input; the caller gets every request
/// through the callback. One view lives at a time, driven through the static operations.
/// </summary>
public sealed class KTBindPhoneNumView : Behaviour
{
    public const string TemplateName = "KTBindPhoneNumView";

    /// <summary>Numbers longer than this enable the next button.</summary>
    public const int MinimumNumberLength = 10;

    public static KTBindPhoneNumView? instance;

    static KTBindPhoneNumView() => SingletonStatics.Register(static () => instance = null);

    public Image? backImage, logoImage;
    public Text? infoLabel;
    public Image? phoneNumLogoImage, phoneNumeBackImage;
    public InputField? phoneNumField;
    public Button? bindPhoneBtn, closeBtn, cleanBtn;
    public Image? closeImage;
    public BindPhoneNumDelegate? bindPhoneNumCallBack;

    public static KTBindPhoneNumView? Open()
    {
        if (HostViewParts.IsLive(instance)) return instance;
        instance = null;
        Log.Info("Start Bind Phone Num View");
        var copy = HostViewParts.Instantiate(TemplateName);
        if (copy is null) return null;
        var view = copy.AddComponent<KTBindPhoneNumView>();
        instance = view;
        view.backImage = HostViewParts.Child<Image>(copy, "backImage");
        view.logoImage = HostViewParts.Child<Image>(copy, "logoImage");
        view.infoLabel = HostViewParts.Child<Text>(copy, "infoLabel");
        view.phoneNumLogoImage = HostViewParts.Child<Image>(copy, "phoneNumLogoImage");
        view.phoneNumeBackImage = HostViewParts.Child<Image>(copy, "phoneNumeBackImage");
        view.phoneNumField = HostViewParts.Child<InputField>(copy, "phoneNumField");
        view.bindPhoneBtn = HostViewParts.Child<Button>(copy, "bindPhoneBtn");
        view.closeBtn = HostViewParts.Child<Button>(copy, "closeBtn");
        view.cleanBtn = HostViewParts.Child<Button>(copy, "cleanBtn");
        view.closeImage = HostViewParts.Child<Image>(copy, "closeImage");
        view.closeBtn?.OnClick.AddListener(view.OnCloseClick);
        view.bindPhoneBtn?.OnClick.AddListener(view.OnBindPhoneClick);
        view.cleanBtn?.OnClick.AddListener(view.onCleanClick);
        view.phoneNumField?.OnValueChanged.AddListener(view.phoneNumInputChanged);
        HostViewParts.SetShown(view.cleanBtn, false);
        copy.SetActive(true);
        return view;
    }

    public static void Show(BindPhoneNumDelegate? bpDelegate)
    {
        var view = Open();
        if (view is null) return;
        Log.Info("bindPhoneCallback:" + bpDelegate);
        view.bindPhoneNumCallBack = bpDelegate;
        HostViewParts.SetLabel(view.bindPhoneBtn, "下一步");
        HostViewParts.SetShown(view.bindPhoneBtn, true);
        if (view.infoLabel is { } info && info) info.Value = "请输入手机号后通过短信验证绑定";
        HostViewParts.SetPlaceholder(view.phoneNumField, "请输入手机号码");
        view.Layout();
        view.SetNextEnabled(false);
    }

    public static void Hide()
    {
        if (HostViewParts.IsLive(instance)) instance!.SceneObject.SetActive(false);
    }

    public static void ShowAgain()
    {
        if (HostViewParts.IsLive(instance)) instance!.SceneObject.SetActive(true);
    }

    /// <summary>Closes the number step and with it the code step.</summary>
    public static void Close()
    {
        if (!HostViewParts.IsLive(instance))
        {
            instance = null;
            return;
        }
        instance!.bindPhoneNumCallBack = null;
        Destroy(instance.SceneObject);
        instance = null;
        KTBindPhoneCodeView.Close();
    }

    /// <summary>The caller's word that the SMS went out: the code step starts its resend countdown.</summary>
    public static void SendSMSSuccess()
    {
        if (HostViewParts.IsLive(instance)) KTBindPhoneCodeView.SendSMSSuccess();
    }

    /// <summary>The code step's reports, passed on to the number step's caller.</summary>
    public static void bindPhoneCodeViewCallBack(int kind, int code, string message)
    {
        // The message is the number or the code the player typed: the log shows only its length.
        Log.Info("+++++bind phone code view callback type:" + kind + ",code:" + code + ",message:" + Masked(message));
        if (HostViewParts.IsLive(instance)) instance!.bindPhoneNumCallBack?.Invoke(kind, code, message);
    }

    /// <summary>What the log shows of a typed number or code: its length, never its characters.</summary>
    internal static string Masked(string? typed) => "<" + (typed?.Length ?? 0) + " characters>";

    private void Layout()
    {
        HostViewParts.Place(logoImage, null, null, 0, 240);
        HostViewParts.Place(infoLabel, 700, 100, 0, 100);
        HostViewParts.Place(phoneNumLogoImage, 65, 65, -250, 0);
        HostViewParts.Place(phoneNumeBackImage, 650, 120, 0, 0);
        HostViewParts.Place(phoneNumField, 460, 80, 20, 0);
        HostViewParts.Place(cleanBtn, 40, 40, 270, 0);
        HostViewParts.Place(bindPhoneBtn, 600, 80, 0, -180);
        HostViewParts.Place(closeBtn, 100, 100, 320, 240);
        HostViewParts.Place(closeImage, 40, 40, 320, 240);
    }

    private void SetNextEnabled(bool enabled)
    {
        HostViewParts.SetSprite(bindPhoneBtn, enabled ? "btn_orange" : "btn_white");
        if (bindPhoneBtn is not null && bindPhoneBtn) bindPhoneBtn.Interactable = enabled;
    }

    private void phoneNumInputChanged(string text)
    {
        text ??= "";
        Log.Info("Input changed to: " + Masked(text));
        SetNextEnabled(text.Length > MinimumNumberLength);
        HostViewParts.SetShown(cleanBtn, text.Length > 0);
    }

    private void onCleanClick()
    {
        Log.Info("click clean");
        if (phoneNumField is not null && phoneNumField) phoneNumField.Value = "";
    }

    private void OnBindPhoneClick()
    {
        Log.Info("click bind phone");
        Hide();
        KTBindPhoneCodeView.Show(phoneNumField?.Value ?? "", bindPhoneCodeViewCallBack);
    }

    private void OnCloseClick()
    {
        Log.Info("click close");
        bindPhoneNumCallBack?.Invoke(3, 1, "");
        Close();
    }
}
