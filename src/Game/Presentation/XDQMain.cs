using Engine;

namespace BrennGameBasic;

/// <summary>
/// Frame-rate thresholds and a shadow-quality preset. It counts frames in one-second windows and
/// derives nothing from them; nothing in the game reads its values.
/// </summary>
public sealed class XDQMain : Behaviour
{
    private const int HighShadowResolution = 2048;
    private const int LowShadowResolution = 512;

    public bool autoChangeQuality = true;
    public float frameTimeTotal;
    public int frameTotal;
    public float lastFPS = 60;
    public float[] fpsThreholds = [5, 15, 25, 35, 45, 55];
    public int currFPSLevel = 6;

    /// <summary>High: distance shadow mask, high shadow-map resolution, close fit. Low: shadow mask, low resolution, stable fit.</summary>
    public void SetShadowQuality(bool highQuality)
    {
        QualitySettings.ShadowmaskMode = highQuality ? ShadowmaskMode.DistanceShadowmask : ShadowmaskMode.Shadowmask;
        QualitySettings.ShadowResolution = highQuality ? HighShadowResolution : LowShadowResolution;
        QualitySettings.ShadowProjection = highQuality ? ShadowProjection.CloseFit : ShadowProjection.StableFit;
    }

    protected override void Update() => updateFPS(Time.DeltaTime);

    private void updateFPS(float frameTime)
    {
        frameTotal += 1;
        frameTimeTotal += frameTime;
        if (frameTotal >= 1 && frameTimeTotal >= 1.0f)
        {
            frameTimeTotal -= 1.0f;
            frameTotal = 0;
        }
    }
}
