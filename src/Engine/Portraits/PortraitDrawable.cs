namespace Engine;

/// <summary>One named part of a portrait model: its shape is the rectangle of its object's <see cref="UIRect"/>.</summary>
public sealed class PortraitDrawable : Component
{
    /// <summary>The drawable's rectangle, or null on an object without one.</summary>
    public UIRect? Rect => SceneObject.GetComponent<UIRect>();
}
