/*
 * Shrinks the camera's picture into a temporary texture, blurs it by drawing it back and forth
 * with a second one, and stretches the result over the destination.
 */
using System.Numerics;
using Engine;

/// <summary>A box blur of the camera's picture on a down-sampled copy, ping-ponged between two temporaries.</summary>
public sealed class BoxBlur : ImageEffect
{
    public Material? material;
    public int _Iteration = 4;
    public float _BlurRadius = 5f;
    public float _DownSample = 2f;

    protected override void Start() => ImageEffectSupport.CheckOrDisable(this, material);

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (material is null) { Graphics.Blit(source, destination); return; }
        int w = (int)(source.Width / _DownSample), h = (int)(source.Height / _DownSample);
        var a = RenderTexture.GetTemporary(w, h);
        var b = RenderTexture.GetTemporary(w, h);
        Graphics.Blit(source, a);
        // The offset is a share of the small copy's size: radius 5 on a copy 960 wide gives 5 /
        // 960, about 0.0052.
        material.SetVector("_BlurOffset", new Vector4(_BlurRadius / w, _BlurRadius / h, 0, 0));
        // Each round draws twice and so ends in a, which the last blit reads; 4 rounds make 8 blur
        // draws, and 0 leave just the down-sampled copy.
        for (int i = 0; i < _Iteration; i++)
        {
            Graphics.Blit(a, b, material, 0);
            Graphics.Blit(b, a, material, 0);
        }
        Graphics.Blit(a, destination);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }
}
