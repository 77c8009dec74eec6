using Engine;

/// <summary>
/// A six-level bloom: the bright parts of the picture halved six times, then added back up the chain
/// level by level and composed over the picture.
/// </summary>
public sealed class CustomBloom : ImageEffect
{
    public Material? material;
    public float _Intensity = 1f;
    public float _Threshold = 1f;

    private readonly RenderTexture[] _down = new RenderTexture[6];
    private readonly RenderTexture[] _up = new RenderTexture[5];

    /// <summary>The strength the shader receives: e^(intensity / 10 x 0.693) - 1, so 10 gives about 1.</summary>
    public static float ShaderIntensity(float intensity) => MathF.Exp(intensity / 10f * 0.693f) - 1f;

    protected override void Start() => ImageEffectSupport.CheckOrDisable(this, material);

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (material is null) { Graphics.Blit(source, destination); return; }
        int w = source.Width, h = source.Height;
        for (int i = 0; i < 6; i++) _down[i] = RenderTexture.GetTemporary(w / (2 << i), h / (2 << i), 0, source.Format);
        // Up level k (1..5) is the size of down level k: U5 at a 32nd, U1 at a half.
        for (int k = 5; k >= 1; k--) _up[k - 1] = RenderTexture.GetTemporary(w / (1 << k), h / (1 << k), 0, source.Format);
        material.SetFloat("_Intensity", ShaderIntensity(_Intensity));
        material.SetFloat("_Threshold", _Threshold);
        Graphics.Blit(source, _down[0], material, 0);
        for (int i = 1; i < 6; i++) Graphics.Blit(_down[i - 1], _down[i], material, 1);
        var below = _down[5];
        for (int k = 5; k >= 1; k--)
        {
            material.SetTexture("_BloomTex", _down[k - 1]);
            Graphics.Blit(below, _up[k - 1], material, 2);
            below = _up[k - 1];
        }
        material.SetTexture("_BloomTex", _up[0]);
        Graphics.Blit(source, destination, material, 3);
        for (int i = 0; i < 6; i++) RenderTexture.ReleaseTemporary(_down[i]);
        for (int i = 0; i < 5; i++) RenderTexture.ReleaseTemporary(_up[i]);
        Array.Clear(_down);
        Array.Clear(_up);
    }
}
