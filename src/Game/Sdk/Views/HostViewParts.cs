using System.Numerics;
using Engine;

namespace KTHostPlatformSDK;

/// <summary>
/// What the host-platform views share: their templates and sprites, found by name in the resource
/// folder "HostPlatformViews"; their children, found by name anywhere under the copy; the wiring a
/// template can not express (which text a field or button shows, a scroll view's viewport and
/// content); and the layout around the screen centre. The views' canvases are screen overlays, where
/// world units are screen pixels, so a position is the centre plus the offset.
/// </summary>
internal static class HostViewParts
{
    /// <summary>The resource folder of the views' templates, sprites and documents.</summary>
    public const string Folder = "HostPlatformViews/";

    /// <summary>A copy of the named template, or null (with the engine's warning) when it is missing.</summary>
    public static SceneObject? Instantiate(string templateName)
    {
        var template = Resources.Load<Template>(Folder + templateName);
        if (template is null) return null;
        var copy = template.Instantiate();
        Wire(copy);
        return copy;
    }

    /// <summary>The named sprite, or null (with the engine's warning).</summary>
    public static Sprite? Sprite(string name) => Resources.Load<Sprite>(Folder + name);

    /// <summary>The text of a document shipped with the views, or "" with an error when it is missing.</summary>
    public static string Document(string name)
    {
        var asset = Resources.Load<TextAsset>(Folder + name);
        if (asset is not null) return asset.Text;
        Log.Error($"The document '{Folder + name}' is missing.");
        return "";
    }

    /// <summary>True while the component and its object exist and are not about to be destroyed.</summary>
    public static bool IsLive(Component? component) =>
        component is not null && component && !component.IsDestroyPending && component.SceneObject is { } o && o && !o.IsDestroyPending;

    /// <summary>The component of the first descendant of that name (inactive ones included, depth first), or null.</summary>
    public static T? Child<T>(SceneObject root, string name) where T : class
    {
        var found = FindByName(root.Transform, name);
        if (found is null)
        {
            Log.Error($"'{root.Name}' has no child '{name}'.");
            return null;
        }
        var component = found.SceneObject.GetComponent<T>();
        if (component is null) Log.Error($"'{root.Name}/{name}' has no {typeof(T).Name}.");
        return component;
    }

    private static Transform? FindByName(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name) return child;
        }
        for (int i = 0; i < parent.ChildCount; i++)
            if (FindByName(parent.GetChild(i), name) is { } deeper) return deeper;
        return null;
    }

    /// <summary>
    /// Gives the element its size (when given) and then its place at the screen centre plus the offset.
    /// The place is taken in the root canvas's space, whose origin is the screen centre once the canvas
    /// has laid itself out for the screen (at the start of the render phase): a view made this frame
    /// has not been laid out yet, and its elements then move with the canvas.
    /// </summary>
    public static void Place(Component? element, float? width, float? height, int dx, int dy)
    {
        if (element is null || !element) return;
        var rect = element.SceneObject.GetComponent<UIRect>();
        if (rect is not null && width is { } w && height is { } h) rect.SizeDelta = new Vector2(w, h);
        var canvas = element.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        element.Transform.Position = canvas is not null
            ? canvas.Transform.TransformPoint(new Vector3(dx, dy, 0))
            : new Vector3(Device.ScreenWidth / 2 + dx, Device.ScreenHeight / 2 + dy, 0);
    }

    /// <summary>The first text element among a widget's children (inactive ones included): a button's label.</summary>
    public static Text? LabelOf(Component? widget) =>
        widget is null || !widget ? null : widget.SceneObject.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault();

    public static void SetLabel(Component? widget, string text)
    {
        if (LabelOf(widget) is { } label) label.Value = text;
    }

    /// <summary>Shows the sprite on the widget's own image.</summary>
    public static void SetSprite(Component? widget, string spriteName)
    {
        if (widget is null || !widget) return;
        if (widget.SceneObject.GetComponent<Image>() is { } image) image.Sprite = Sprite(spriteName);
    }

    /// <summary>A field's placeholder text.</summary>
    public static void SetPlaceholder(InputField? field, string text)
    {
        if (field?.Placeholder is Text placeholder) placeholder.Value = text;
    }

    public static void SetShown(Component? element, bool shown)
    {
        if (element is not null && element) element.SceneObject.SetActive(shown);
    }

    // Buttons and fields take their own image as their target graphic; a field shows its child "Text"
    // and its child "Placeholder"; a scroll view scrolls "Viewport/Content" inside "Viewport".
    private static void Wire(SceneObject copy)
    {
        foreach (var selectable in copy.GetComponentsInChildren<Selectable>(includeInactive: true))
            selectable.TargetGraphic ??= selectable.SceneObject.GetComponent<Image>();
        foreach (var field in copy.GetComponentsInChildren<InputField>(includeInactive: true))
        {
            field.TextComponent ??= field.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
            field.Placeholder ??= field.Transform.Find("Placeholder")?.SceneObject.GetComponent<Text>();
        }
        foreach (var scroll in copy.GetComponentsInChildren<ScrollRect>(includeInactive: true))
        {
            scroll.Viewport ??= scroll.Transform.Find("Viewport")?.SceneObject.GetComponent<UIRect>();
            scroll.Content ??= scroll.Transform.Find("Viewport/Content")?.SceneObject.GetComponent<UIRect>();
        }
    }
}
