using Engine;

namespace CustomFrameBuffer;

/// <summary>
/// A camera that draws into the shared colour and depth textures before the last camera shows them.
/// It draws only while a last camera is registered.
/// </summary>
public class CusFrameBufferPreCam : ImageEffect
{
    private Camera? _camera;
    public Shader? copyDepthShader;
    public Shader? copyBlurShader;
    private Material? copyDepthMaterial;
    private Material? copyBlurMaterial;

    public Camera? CameraComponent => _camera;

    /// <summary>Sets the camera before the component is enabled (templates give it by reference).</summary>
    internal void SetCamera(Camera? camera) => _camera = camera;

    private Material? CopyDepthMaterial =>
        copyDepthMaterial ??= copyDepthShader is null ? null : new Material("CopyDepth") { Shader = copyDepthShader };

    // Made on request only; the stack itself never blurs.
    internal Material? CopyBlurMaterial =>
        copyBlurMaterial ??= copyBlurShader is null ? null : new Material("CopyBlur") { Shader = copyBlurShader };

    protected override void OnEnable()
    {
        _camera ??= GetComponent<Camera>();
        CustomFrameBufferManager.Instance.AddPreCamera(this);
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (CustomFrameBufferManager.IsCusFBOActive && CustomFrameBufferManager.IsUsePreFrameDepthRenderTexture
            && CustomFrameBufferManager.PreFrameDepthRenderTexture is { } preFrame && CopyDepthMaterial is { } copy)
            Graphics.Blit(source, preFrame, copy);
        Graphics.Blit(source, destination);
    }

    protected override void OnDisable()
    {
        if (CustomFrameBufferManager.Instance.TryRemovePreCamera(this)) CustomFrameBufferManager.PointAtPlaceholder(_camera);
    }

    protected override void OnDestroy() => CustomFrameBufferManager.Instance.TryRemovePreCamera(this);
}
