using Engine;

/// <summary>Shows its icons while its object's button is held down (and interactable).</summary>
public sealed class ButtonHighlightIconHelper : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public readonly List<SceneObject> icons = new();

    public void OnPointerDown(PointerEventData eventData) => Show(true);

    public void OnPointerUp(PointerEventData eventData) => Show(false);

    private void Show(bool on)
    {
        if (SceneObject.GetComponent<Button>() is not { } button || !button.IsInteractable()) return;
        foreach (var icon in icons) if (icon is not null && icon) icon.SetActive(on);
    }
}
