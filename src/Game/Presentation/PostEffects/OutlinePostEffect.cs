/*
 * SetAdditionalCam prepares the second camera and rents the texture it draws into, on waking, on
 * enabling, or when OutlineCameraLink supplies the camera later. Before this object's own camera
 * renders, BeforeRender fills that texture, and OnRenderImage then blurs it and composes the
 * result. The texture is kept between frames and while disabled; it is given back on a size change
 * or on destruction.
 */
using System.Numerics;
using Engine;

/// <summary>
/// An outline or glow round chosen objects: a second camera draws them with a flat replacement shader
/// into a texture of this component's own, which is blurred and laid round them over the picture.
/// </summary>
public sealed class OutlinePostEffect : PostEffectsBase
{
    public Camera? additionalCam;
    public RenderTexture? renderTexture;
    public Shader? outlineShader;
    public float samplerScale = 1f;
    public int downSample = 1;
    public int iteration = 2;
    public Material? _Material;

    private Camera? _own;

    protected override void Awake()
    {
        _own = GetComponent<Camera>();
        InitAdditionalCam();
    }

    public void InitAdditionalCam()
    {
        if (additionalCam is not null) SetAdditionalCam();
    }

    /// <summary>
    /// May be called repeatedly: the pose and clear settings are applied again, but a texture
    /// already held is kept. The identity local pose gives the camera its parent's viewpoint, so
    /// the outlines line up only when it sits under this component's camera.
    /// </summary>
    public void SetAdditionalCam()
    {
        if (additionalCam is null) return;
        var t = additionalCam.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        additionalCam.ClearColor = new Color(0, 0, 0, 0);
        additionalCam.ClearMode = CameraClearMode.Color;
        additionalCam.Depth = -999;
        if (renderTexture is null)
        {
            var (w, h) = PixelSize(additionalCam);
            // Each downSample step halves both sides: 1 turns 1920 x 1080 into 960 x 540.
            renderTexture = RenderTexture.GetTemporary(w >> downSample, h >> downSample);
        }
    }

    protected override void OnEnable()
    {
        SetAdditionalCam();
        if (additionalCam is not null) additionalCam.Enabled = true;
        RenderPlanner.PreRender += BeforeRender;
    }

    protected override void OnDisable()
    {
        RenderPlanner.PreRender -= BeforeRender;
        // The second camera can be destroyed before this component, and the reference is then
        // still not null.
        if (additionalCam is { IsDestroyed: false }) additionalCam.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (renderTexture is { IsTemporaryInUse: true }) RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = null;
    }

    /// <summary>
    /// PreRender hands over the camera about to draw; the comparison with _own keeps other cameras
    /// from triggering the extra draw.
    /// </summary>
    private void BeforeRender(Camera camera)
    {
        if (!ReferenceEquals(camera, _own) || additionalCam is not { IsActiveAndEnabled: true }) return;
        int w = Device.ScreenWidth >> downSample, h = Device.ScreenHeight >> downSample;
        if (renderTexture is not null && (renderTexture.Width != w || renderTexture.Height != h))
        {
            RenderTexture.ReleaseTemporary(renderTexture);
            renderTexture = RenderTexture.GetTemporary(w, h);
        }
        if (renderTexture is null || outlineShader is null) return;
        // Assigned on each draw because the texture may just have been replaced above.
        additionalCam.TargetTexture = renderTexture;
        additionalCam.RenderWithShader(outlineShader);
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (_Material is null || renderTexture is null) { Graphics.Blit(source, destination); return; }
        int w = source.Width >> downSample, h = source.Height >> downSample;
        var a = RenderTexture.GetTemporary(w, h);
        var b = RenderTexture.GetTemporary(w, h);
        var across = new Vector4(samplerScale, 0, 0, 0);
        var up = new Vector4(0, samplerScale, 0, 0);
        _Material.SetVector("_offsets", up);
        Graphics.Blit(renderTexture, a, _Material, 0);
        _Material.SetVector("_offsets", across);
        Graphics.Blit(a, b, _Material, 0);
        // Each round reads b and leaves its result in b, with a as the halfway step. One round has
        // already run, so iteration 2 makes three in all and 0 still blurs once.
        for (int i = 0; i < iteration; i++)
        {
            _Material.SetVector("_offsets", up);
            Graphics.Blit(b, a, _Material, 0);
            _Material.SetVector("_offsets", across);
            Graphics.Blit(a, b, _Material, 0);
        }
        _Material.SetTexture("_BlurTex", b);
        // The finished blur is in b, so a is free to take this pass, which reads the unblurred
        // shapes together with the blur.
        Graphics.Blit(renderTexture, a, _Material, 1);
        _Material.SetTexture("_BlurTex", a);
        Graphics.Blit(source, destination, _Material, 2);
        // Released only after the last blit, since the material still reads a as _BlurTex there.
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }

    private static (int, int) PixelSize(Camera camera) =>
        ((int)(camera.Viewport.Width * Device.ScreenWidth), (int)(camera.Viewport.Height * Device.ScreenHeight));
}
