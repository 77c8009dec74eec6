using Engine;

/// <summary>Swaps the texture of every renderer of a portrait model (an outfit), called by the template's timelines and events.</summary>
public sealed class Live2dTexture : Behaviour
{
    public Texture? _mainTexture;

    public void SetTexture2D()
    {
        foreach (var renderer in GetComponentsInChildren<PortraitRenderer>(includeInactive: true))
            renderer.MainTextureOfDrawable = _mainTexture;
    }
}
