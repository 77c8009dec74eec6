/*
 * Draws fog over the picture from the camera's depth and the rays through its view corners. Awake
 * finds the camera and asks it for depth; OnRenderImage then sends the rays and fog settings to
 * the material for each picture. While key is off, or the material or camera is absent, the
 * picture is copied unchanged.
 */
using Engine;

/// <summary>
/// A depth-based distance fog over the camera's picture, switched by <see cref="key"/>. Turning the
/// key off drops the material for good: the template must give it again.
/// </summary>
public sealed class RenderImage : ImageEffect
{
    public Shader? shader;
    public Camera? _camera;
    public Material? _material;
    public float fogStrength = 0.5f;
    public Color fogColor = Color.White;
    public float fogStartDis = -3f;
    public float fogEndDis = 2f;
    public bool key;

    public override bool NeedsDepthTexture => _material is not null && key;

    protected override void Awake()
    {
        // Without a shader the camera is not looked up, so unless _camera was filled beforehand
        // OnRenderImage only copies the picture.
        if (shader is null)
        {
            Log.Info("Shader为空");
            return;
        }
        _camera = GetComponent<Camera>();
        // Adds the depth flag to the modes already set on this camera instead of replacing them.
        if (_camera is not null) _camera.DepthTextureMode |= DepthTextureMode.Depth;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // key starts false, so it must be true before the first picture is drawn, or the material
        // is dropped there.
        if (!key) _material = null;
        if (_material is null || _camera is null) { Graphics.Blit(source, destination); return; }
        float n = _camera.NearClip;
        var (tl, tr, bl, br, _) = ImageEffectSupport.Corners(_camera, _camera.FieldOfView, n, _camera.AspectFor(Device.ScreenWidth, Device.ScreenHeight));
        // The rows run top left, bottom left, top right, bottom right, while Corners returns both
        // top corners first; the shader gets the corners by row, so keep this order.
        _material.SetMatrix("_CornerVector", ImageEffectSupport.Rows(tl, bl, tr, br));
        _material.SetFloat("_FogStrenth", fogStrength);
        _material.SetColor("_FogColor", fogColor);
        _material.SetFloat("_FogStart", fogStartDis);
        _material.SetFloat("_FogEnd", fogEndDis);
        Graphics.Blit(source, destination, _material, -1);
    }
}
