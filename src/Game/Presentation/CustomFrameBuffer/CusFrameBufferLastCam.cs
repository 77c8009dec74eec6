/*
 * Ends a chain of cameras that share one set of render textures, which the static manager holds
 * and this component only borrows. OnEnable asks for the last-camera place, and its answer, kept
 * in _isSuccessfulSet, decides whether OnRenderImage shows the shared colour or the camera's own
 * source. TakeBuffers swaps the borrowed references in between, and OnDisable drops them and gives
 * the place back.
 */
using Engine;

namespace CustomFrameBuffer;

/// <summary>
/// The camera that ends the shared-buffer stack: it registers as the manager's last camera while
/// enabled and shows the shared colour texture on the screen in its image step. A second last camera
/// is refused and shows its own picture unchanged.
/// </summary>
public class CusFrameBufferLastCam : ImageEffect
{
    public Camera? CameraComponent;
    private bool _isSuccessfulSet;
    internal RenderTexture? mColorBuffer, mDepthBuffer, mPreFrameDepthBuffer;
    /// <summary>
    /// This camera's own wish, which outlives a disable: OnDisable clears the manager's flag but
    /// not this, so the next successful OnEnable applies it again.
    /// </summary>
    public bool _isUsePreFrameDepthBuffer;
    private bool _hasEverRenderFrame;
    public Shader? copyDepthShader;
    private Material? copyDepthMaterial;

    public bool IsSuccessfulSet => _isSuccessfulSet;
    public bool HasEverRenderFrame => _hasEverRenderFrame;
    public bool IsUsePreFrameDepthBuffer_Get => CustomFrameBufferManager.IsUsePreFrameDepthRenderTexture;

    public void ActiveUsePreFrameDepthBuffer(bool value)
    {
        _isUsePreFrameDepthBuffer = value;
        IsUsePreFrameDepthBuffer = value;
    }

    private bool IsUsePreFrameDepthBuffer
    {
        get => CustomFrameBufferManager.IsUsePreFrameDepthRenderTexture;
        set
        {
            CustomFrameBufferManager.IsUsePreFrameDepthRenderTexture = value;
            mPreFrameDepthBuffer = value ? CustomFrameBufferManager.PreFrameDepthRenderTexture : null;
        }
    }

    /// <summary>
    /// Made on first use and then kept; without a shader it stays null, so the depth copy is
    /// skipped and the next call tries again.
    /// </summary>
    private Material? CopyDepthMaterial =>
        copyDepthMaterial ??= copyDepthShader is null ? null : new Material("CopyDepth") { Shader = copyDepthShader };

    internal void TakeBuffers(RenderTexture? color, RenderTexture? depth, RenderTexture? preFrameDepth)
    {
        mColorBuffer = color;
        mDepthBuffer = depth;
        // Unlike colour and depth, a null here keeps the texture already held.
        if (preFrameDepth is not null) mPreFrameDepthBuffer = preFrameDepth;
    }

    protected override void OnEnable()
    {
        CameraComponent ??= GetComponent<Camera>();
        _isSuccessfulSet = CustomFrameBufferManager.Instance.TrySetLastCamera(this);
        if (!_isSuccessfulSet) return;
        mColorBuffer = CustomFrameBufferManager.ColorRenderTexture;
        mDepthBuffer = CustomFrameBufferManager.DepthRenderTexture;
        IsUsePreFrameDepthBuffer = _isUsePreFrameDepthBuffer;
        _hasEverRenderFrame = false;
    }

    protected override void Update() => CustomFrameBufferManager.Instance.TryRefreshBufferSize();

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!_isSuccessfulSet || mColorBuffer is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // Runs before the picture is shown, and only with both a target texture and a copy
        // material.
        if (mPreFrameDepthBuffer is not null && CopyDepthMaterial is { } copy) Graphics.Blit(mColorBuffer, mPreFrameDepthBuffer, copy);
        Graphics.Blit(mColorBuffer, destination);
        if (_hasEverRenderFrame) return;
        // Set before the call, so the manager hears of the first frame once per successful enable.
        _hasEverRenderFrame = true;
        CustomFrameBufferManager.Instance.OnLastCameraRenderFirstFrame();
    }

    protected override void OnDisable()
    {
        var manager = CustomFrameBufferManager.Instance;
        // The shared flag is cleared only when the removal succeeds, so a refused removal leaves
        // the manager's setting alone.
        if (manager.TryRemoveLastCamera(this)) IsUsePreFrameDepthBuffer = false;
        _isSuccessfulSet = false;
        _hasEverRenderFrame = false;
        mColorBuffer = mDepthBuffer = mPreFrameDepthBuffer = null;
        CustomFrameBufferManager.PointAtPlaceholder(CameraComponent);
    }

    protected override void OnDestroy() => CustomFrameBufferManager.Instance.TryRemoveLastCamera(this);
}
