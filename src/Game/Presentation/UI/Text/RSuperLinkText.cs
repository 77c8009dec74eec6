using Engine;

/// <summary>A text that opens its web link in the system's browser when clicked.</summary>
public sealed class RSuperLinkText : Behaviour, IPointerClickHandler
{
    public string? superLink;

    public void SetSuperLink(string? link) => superLink = link;

    public void OnPointerClick(PointerEventData eventData)
    {
        Log.Error("点击到了");
        if (string.IsNullOrEmpty(superLink))
        {
            Log.Error("无法打开的链接，链接为空");
            return;
        }
        Log.Error("点击到了superLink:  " + superLink);
        Device.OpenUrl(superLink);
    }
}
