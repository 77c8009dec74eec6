/*
 * Pushes its public fields into the material for each rendered picture, then draws the picture
 * through pass 0. Start has ImageEffectSupport disable the component first when the material, its
 * shader or the device cannot do this.
 */
using Engine;

/// <summary>A colour grade (brightness, saturation, contrast, temperature, tint, hue) with a vignette, in one pass.</summary>
public sealed class EasyImageEffect : ImageEffect
{
    public Material? material;
    public float _Brightness = 1f, _Saturation = 1f, _Contrast = 1f, _Temperature, _Tint;
    public float _VignetteIntensity = 1.5f, _VignetteRoundness = 5f, _VignetteSmoothness = 5f, _HueShift;

    protected override void Start() => ImageEffectSupport.CheckOrDisable(this, material);

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // Covers a material lost after the check in Start: the picture must still reach the
        // destination, so it is copied unchanged.
        if (material is null) { Graphics.Blit(source, destination); return; }
        // The values are sent again for each picture, before the blit that reads them, so a field
        // changed at run time shows in the next one.
        material.SetFloat("_Brightness", _Brightness);
        material.SetFloat("_Saturation", _Saturation);
        material.SetFloat("_Contrast", _Contrast);
        material.SetFloat("_Temperature", _Temperature);
        material.SetFloat("_Tint", _Tint);
        material.SetFloat("_VignetteIntensity", _VignetteIntensity);
        material.SetFloat("_VignetteRoundness", _VignetteRoundness);
        material.SetFloat("_VignetteSmoothness", _VignetteSmoothness);
        material.SetFloat("_HueShift", _HueShift);
        Graphics.Blit(source, destination, material, 0);
    }
}
