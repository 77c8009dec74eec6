namespace Engine;

/// <summary>
/// An image effect that draws the camera's picture through a material (all its passes, or one), so a
/// scene file can add a post effect without code. With <see cref="UsesDepth"/> the material's shader
/// can read the camera's depth as "_CameraDepthTexture".
/// </summary>
public sealed class MaterialEffect : ImageEffect
{
    public Material? Material;

    /// <summary>The pass drawn; -1 draws every pass in turn.</summary>
    public int Pass = -1;

    public bool UsesDepth;

    public override bool NeedsDepthTexture => UsesDepth;

    protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (Material is null) return;
        Graphics.Blit(source, destination, Material, Pass);
    }
}
