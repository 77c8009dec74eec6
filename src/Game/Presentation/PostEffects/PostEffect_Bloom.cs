using Engine;

/// <summary>A four-pass bloom in the camera's image step: threshold, two blur passes per round, composition.</summary>
public sealed class PostEffect_Bloom : ImageEffect
{
    public Shader? BloomShader;
    public Material? Bloommat;
    public int samplerCount = 2;
    public float blurSpread = 1f;
    public int downSample = 2;
    public float luminanceThreshold = 0.6f;

    // The material made when the template's is missing or of another shader: made once and kept while
    // the shader stays the same, so reading the material never piles up new ones.
    private Material? _made;

    public Material? material => CheckShaderAndCreatMaterial(BloomShader, Bloommat);

    public Material? CheckShaderAndCreatMaterial(Shader? shader, Material? material)
    {
        if (shader is null)
        {
            Log.Info("Shader is null");
            return null;
        }
        if (shader.IsSupported && material is not null && ReferenceEquals(material.Shader, shader)) return material;
        if (!shader.IsSupported) return null;
        if (_made is { IsDestroyed: false } made && ReferenceEquals(made.Shader, shader)) return made;
        if (_made is not null) Destroy(_made);
        return _made = new Material(shader.ShaderName) { Shader = shader };
    }

    protected override void OnDestroy()
    {
        if (_made is not null) Destroy(_made);
        _made = null;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var mat = material;
        if (mat is null) { Graphics.Blit(source, destination); return; }
        mat.SetFloat("luminanceThreshold", luminanceThreshold);
        int w = source.Width / Math.Max(1, downSample), h = source.Height / Math.Max(1, downSample);
        var b0 = RenderTexture.GetTemporary(w, h);
        b0.FilterMode = FilterMode.Bilinear;
        Graphics.Blit(source, b0, mat, 0);
        for (int i = 0; i < samplerCount; i++)
        {
            mat.SetFloat("_BlurSize", 1f + blurSpread * i);
            var b1 = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(b0, b1, mat, 1);
            RenderTexture.ReleaseTemporary(b0);
            b0 = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(b1, b0, mat, 2);
            RenderTexture.ReleaseTemporary(b1);
        }
        mat.SetTexture("_Bloom", b0);
        Graphics.Blit(source, destination, mat, 3);
        RenderTexture.ReleaseTemporary(b0);
    }
}
