using System.Collections;
using System.Numerics;
using BrennGameBasic;
using Engine;
using KTHostPlatformSDK;

/// <summary>
/// A short message of the host-platform client, shown for a fixed time and then removed. One toast
/// lives at a time and is driven only through the static operations; each Show restarts its timer.
/// </summary>
public sealed class KTToast : Behaviour
{
    /// <summary>The template's name in the views' resource folder.</summary>
    public const string TemplateName = "KTToast";

    public static KTToast? ktToastInstance;

    static KTToast() => SingletonStatics.Register(static () => ktToastInstance = null);

    public Text? messageText;
    public Image? background;
    public float displayDuration = 2;
    public Vector2 padding = new(30, 10);

    /// <summary>The live toast, made from its template when there is none; null when the template is missing.</summary>
    public static KTToast? Open()
    {
        if (HostViewParts.IsLive(ktToastInstance)) return ktToastInstance;
        ktToastInstance = null;
        Log.Info("Start Toast View");
        var copy = HostViewParts.Instantiate(TemplateName);
        if (copy is null) return null;
        var toast = copy.AddComponent<KTToast>();
        ktToastInstance = toast;
        toast.background = HostViewParts.Child<Image>(copy, "infoBack");
        toast.messageText = HostViewParts.Child<Text>(copy, "infoLabel");
        return toast;
    }

    public static void Show(string message) => Open()?.ShowToast(message);

    public static void Close()
    {
        if (ktToastInstance is not null && ktToastInstance) Destroy(ktToastInstance.SceneObject);
        ktToastInstance = null;
    }

    public void ShowToast(string message)
    {
        SceneObject.SetActive(true);
        if (messageText is not null && messageText) messageText.Value = message ?? "";
        AdjustBackgroundSize();
        StopAllRoutines();
        StartRoutine(ShowAndHide());
    }

    public void AdjustBackgroundSize()
    {
        if (messageText is null || !messageText) return;
        var size = new Vector2(messageText.PreferredWidth + padding.X, messageText.PreferredHeight + padding.Y);
        messageText.RectTransform.SizeDelta = size;
        if (background is not null && background) background.RectTransform.SizeDelta = size;
    }

    public IEnumerator ShowAndHide()
    {
        yield return new WaitForSeconds(displayDuration);
        SceneObject.SetActive(false);
        Close();
    }
}
