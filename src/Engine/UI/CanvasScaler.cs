using System.Numerics;

namespace Engine;

/// <summary>How a canvas scaler chooses the scale.</summary>
public enum ScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize,
    /// <summary>The screen measured against <see cref="CanvasScaler.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Sets its root canvas's scale factor for the screen: with <see cref="ScaleMode.ScaleWithScreenSize"/>,
/// the factor between the screen and the reference resolution, taken on the width
/// (<see cref="MatchWidthOrHeight"/> 0), the height (1) or in between, averaged in log space so that
/// doubling one side and halving the other cancel out.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    /// <summary>0: match the width, 1: match the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The scale factor this scaler gives for a screen of the given size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        return Scale(new Vector2(screenWidth, screenHeight), ReferenceResolution, MatchWidthOrHeight);
    }

    /// <summary>The factor between a screen and a reference resolution, matching width (0) to height (1).</summary>
    public static float Scale(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float m = Math.Clamp(match, 0f, 1f);
        float logWidth = MathF.Log2(screen.X / reference.X);
        float logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * m);
    }
}
