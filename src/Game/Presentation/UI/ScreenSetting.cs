using Engine;

/// <summary>
/// Fits the render resolution to the screen once at start: 1080 rows on screens wider than 16:9, 1920
/// columns on taller ones, always with the screen's own aspect ratio.
/// </summary>
public sealed class ScreenSetting : Behaviour
{
    public const int DefaultWidth = 1920;
    public const int DefaultHeight = 1080;
    public const float AspectRatio = 0.5625f;

    public bool isEnabled = true;

    protected override void Start()
    {
        int w = Device.ScreenWidth, h = Device.ScreenHeight;
        if (isEnabled && w > 0)
        {
            var (width, height) = Resolution(w, h);
            // Full screen is asked for as on the device; the platform refuses it unless a setting allows it.
            Device.SetResolution(width, height, true);
        }
        Log.Info("Screen.Size = " + w + " x " + h);
    }

    /// <summary>The resolution asked for on a screen of the given size.</summary>
    internal static (int Width, int Height) Resolution(int width, int height)
    {
        float a = (float)height / width;
        if (a < AspectRatio) return ((int)MathF.Floor(DefaultHeight / a), DefaultHeight);
        if (a == AspectRatio) return (DefaultWidth, DefaultHeight);
        return (DefaultWidth, (int)MathF.Floor(a * DefaultWidth));
    }
}
