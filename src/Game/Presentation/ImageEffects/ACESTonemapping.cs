using Engine;

/// <summary>ACES filmic tone mapping of the camera's picture in one pass.</summary>
public sealed class ACESTonemapping : ImageEffect
{
    public Material? material;

    protected override void Start() => ImageEffectSupport.CheckOrDisable(this, material);

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
        Graphics.Blit(source, destination, material, material is null ? -1 : 0);
}
