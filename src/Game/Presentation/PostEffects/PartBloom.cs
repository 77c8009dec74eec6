using Engine;

/// <summary>
/// A bloom composed after its camera draws: the camera draws into a texture of this component's own,
/// the bright parts are blurred level by level from a quarter of the screen down and the sum is laid
/// over the picture on the screen.
/// </summary>
public class PartBloom : Behaviour
{
    public float samplerScale = 1f;
    public float samplerRadius;
    public Color colorThreshold = new(0.5f, 0.5f, 0.5f, 1f);
    public Color bloomColor = new(1f, 1f, 1f, 1f);
    public float bloomFactor = 0.5f;
    public Material? BloomMat;
    public Shader? BloomShader;
    public int blurNum = 2;
    public bool UseBloom = true;
    public RenderTexture? cameraRenderTex;
    public Camera? mainCamera;
    public int _colorThreshold, _samplerScale, _BlurTexTemp, _BlurTex, _bloomColor, _bloomFactor;

    protected override void Awake()
    {
        _colorThreshold = Shader.PropertyToID("_colorThreshold");
        _samplerScale = Shader.PropertyToID("_samplerScale");
        _BlurTexTemp = Shader.PropertyToID("_BlurTexTemp");
        _BlurTex = Shader.PropertyToID("_BlurTex");
        _bloomColor = Shader.PropertyToID("_bloomColor");
        _bloomFactor = Shader.PropertyToID("_bloomFactor");
        mainCamera = GetComponent<Camera>();
        if (mainCamera is not null) mainCamera.AllowMSAA = false;
        // Made once: the component keeps this material for its life.
        if (BloomShader is not null) BloomMat = new Material("PartBloom") { Shader = BloomShader };
    }

    protected override void OnEnable()
    {
        RenderPlanner.PreRender += BeforeRender;
        RenderPlanner.PostRender += AfterRender;
    }

    protected override void OnDisable()
    {
        RenderPlanner.PreRender -= BeforeRender;
        RenderPlanner.PostRender -= AfterRender;
    }

    private void BeforeRender(Camera camera)
    {
        if (!ReferenceEquals(camera, mainCamera)) return;
        cameraRenderTex = RenderTexture.GetTemporary(Device.ScreenWidth, Device.ScreenHeight, 24);
        camera.TargetTexture = cameraRenderTex;
    }

    private void AfterRender(Camera camera)
    {
        if (!ReferenceEquals(camera, mainCamera) || cameraRenderTex is null) return;
        camera.TargetTexture = null;
        var picture = cameraRenderTex;
        if (!UseBloom) Graphics.Blit(picture, null);
        // Without its material the picture is shown as drawn rather than nothing at all.
        else if (BloomMat is null) Graphics.Blit(picture, null);
        else Compose(picture, BloomMat);
        RenderTexture.ReleaseTemporary(picture);
        cameraRenderTex = null;
    }

    private void Compose(RenderTexture picture, Material mat)
    {
        int w = picture.Width, h = picture.Height;
        var t = RenderTexture.GetTemporary(w / 2, h / 2);
        mat.SetColor(_colorThreshold, colorThreshold);
        Graphics.Blit(picture, t, mat, 0);
        var s = RenderTexture.GetTemporary(w / 4, h / 4, 0, TextureFormat.RGBAHalf);
        for (int i = 0; i < blurNum; i++)
        {
            int shift = i + 2;
            var level = RenderTexture.GetTemporary(w >> shift, h >> shift, 0, TextureFormat.RGBAHalf);
            mat.SetFloat(_samplerScale, samplerScale + samplerRadius * i);
            Graphics.Blit(t, level, mat, 1);
            RenderTexture.ReleaseTemporary(t);
            if (i == 0) Graphics.Blit(level, s);
            else
            {
                mat.SetTexture(_BlurTexTemp, level);
                var sum = RenderTexture.GetTemporary(w / 4, h / 4);
                Graphics.Blit(s, sum, mat, 3);
                RenderTexture.ReleaseTemporary(s);
                s = sum;
            }
            t = level;
        }
        if (blurNum < 1)
        {
            // No level was blurred: the picture is shown as drawn rather than over an unfilled sum.
            Graphics.Blit(picture, null);
        }
        else
        {
            mat.SetTexture(_BlurTex, s);
            mat.SetColor(_bloomColor, bloomColor);
            mat.SetFloat(_bloomFactor, bloomFactor);
            Graphics.Blit(picture, null, mat, 2);
        }
        RenderTexture.ReleaseTemporary(t);
        RenderTexture.ReleaseTemporary(s);
    }
}
