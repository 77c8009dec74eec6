using System.Text;
using BrennGameBasic;
using Engine;
using KTHostPlatformSDK;

namespace KTInfoViewManager;

/// <summary>The viewer's report to its caller: event kind, result code, text.</summary>
public delegate void InfoViewDelegate(int kind, int code, string message);

/// <summary>
/// The host-platform client's viewer of one legal document: its title and text in a scroll view, and
/// a close button that reports to the caller. One viewer lives at a time, driven only through the
/// static operations.
/// </summary>
public sealed class KTInfoView : Behaviour
{
    /// <summary>The template's name in the views' resource folder.</summary>
    public const string TemplateName = "KTInfoView";

    /// <summary>Longer documents are cut into pieces of this many UTF-16 units.</summary>
    public const int PieceLength = 5000;

    public const string PageBreak = "\n\n--- Page Break ---\n\n";

    // The documents this build ships, in the views' resource folder.
    internal const string UserAgreementDocument = "UserServiceAgreement";
    internal const string PrivacyDocument = "PrivacyPolicy";

    public static KTInfoView? instance;

    static KTInfoView() => SingletonStatics.Register(static () => instance = null);

    public Image? backImage;
    public Text? infoLabel;
    public ScrollRect? InfoScrollView;
    public Button? closeBtn;
    public InfoViewDelegate? infoViewCallBack;
    public Text? contentText;

    /// <summary>The live viewer (a hidden one stays hidden), made from its template when there is none.</summary>
    public static KTInfoView? Open()
    {
        if (HostViewParts.IsLive(instance)) return instance;
        instance = null;
        Log.Info("Start Info View");
        var copy = HostViewParts.Instantiate(TemplateName);
        if (copy is null) return null;
        var view = copy.AddComponent<KTInfoView>();
        instance = view;
        view.backImage = HostViewParts.Child<Image>(copy, "backImage");
        view.infoLabel = HostViewParts.Child<Text>(copy, "infoLabel");
        view.InfoScrollView = HostViewParts.Child<ScrollRect>(copy, "InfoScrollView");
        view.closeBtn = HostViewParts.Child<Button>(copy, "closeBtn");
        view.closeBtn?.OnClick.AddListener(view.OnCloseClick);
        copy.SetActive(true);
        return view;
    }

    public static void Show(string type, InfoViewDelegate? infoDelegate)
    {
        var view = Open();
        if (view is null) return;
        Log.Info("infoViewCallback:" + infoDelegate);
        view.infoViewCallBack = infoDelegate;
        view.Layout();
        if (view.infoLabel is { } title && title) title.Value = "";
        view.AddInfoContent(type);
    }

    public static void Hide()
    {
        if (HostViewParts.IsLive(instance)) instance!.SceneObject.SetActive(false);
    }

    public static void Close()
    {
        if (instance is not null && instance)
        {
            instance.infoViewCallBack = null;
            Destroy(instance.SceneObject);
        }
        instance = null;
    }

    private void Layout()
    {
        HostViewParts.Place(backImage, 720, 720, 0, 0);
        HostViewParts.Place(infoLabel, 700, 100, 0, 280);
        HostViewParts.Place(InfoScrollView, 650, 580, 0, -40);
        HostViewParts.Place(closeBtn, 50, 50, 400, 335);
    }

    private void OnCloseClick()
    {
        Log.Info("click close");
        infoViewCallBack?.Invoke(3, 1, "");
        Close();
    }

    private void AddInfoContent(string type)
    {
        switch (type)
        {
            case "kt_user_server": showUserAgreement(); break;
            case "kt_user_private": showPrivacy(); break;
            case "kt_child_private": showChildPrivacy(); break;
            case "serviceCenter": showPersonalInfo(); break;
            case "personalInformation": showPersonalPairacy(); break;
        }
    }

    private void showUserAgreement()
    {
        SetTitle(HostViewSettings.CompanyShortName + "用户服务协议");
        if (DocumentText() is { } text) text.Value = HostViewParts.Document(UserAgreementDocument);
    }

    private void showPrivacy()
    {
        SetTitle("用户隐私政策");
        contentText = DocumentText();
        PopulateScrollableText(HostViewParts.Document(PrivacyDocument));
    }

    private void showChildPrivacy() => ShowEmpty("儿童隐私政策");

    private void showPersonalInfo() => ShowEmpty("个人信息收集清单");

    private void showPersonalPairacy() => ShowEmpty("个人信息隐私保护");

    private void ShowEmpty(string title)
    {
        SetTitle(title);
        if (DocumentText() is { } text) text.Value = "";
    }

    private void SetTitle(string title)
    {
        if (infoLabel is not null && infoLabel) infoLabel.Value = title;
    }

    // The document text: the first text element below the scroll view's "Viewport/Content".
    private Text? DocumentText()
    {
        if (InfoScrollView is null || !InfoScrollView) return null;
        var content = InfoScrollView.Transform.Find("Viewport/Content");
        var text = content?.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        if (text is null) Log.Error("The info view's scroll view has no text below 'Viewport/Content'.");
        return text;
    }

    // A text element lays out one mesh for its whole text; long documents are cut into pieces with a
    // visible break between them, and the element grows to the text's height so the scroll view can
    // scroll all of it.
    private void PopulateScrollableText(string text)
    {
        if (contentText is null || !contentText) return;
        text ??= "";
        if (text.Length <= PieceLength) contentText.Value = text;
        else
        {
            Log.Info("Splitting long text into smaller segments...");
            contentText.Value = Paginate(text);
        }
        var rect = contentText.RectTransform;
        rect.Size = new System.Numerics.Vector2(rect.Size.X, contentText.PreferredHeight);
    }

    /// <summary>The text cut into pieces of <see cref="PieceLength"/> units joined by <see cref="PageBreak"/>.</summary>
    internal static string Paginate(string text)
    {
        if (text.Length <= PieceLength) return text;
        var joined = new StringBuilder(text.Length + (text.Length / PieceLength + 1) * PageBreak.Length);
        for (int start = 0; start < text.Length; start += PieceLength)
        {
            if (start > 0) joined.Append(PageBreak);
            joined.Append(text, start, Math.Min(PieceLength, text.Length - start));
        }
        return joined.ToString();
    }
}
