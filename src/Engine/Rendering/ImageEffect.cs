namespace Engine;

/// <summary>One blit of the image-effect chain: source through a material's pass (or all passes) into a destination.</summary>
public readonly record struct EffectStep(RenderTexture Source, RenderTexture? Destination, Material? Material, int Pass);

/// <summary>
/// A step of a camera's image-effect chain: a behaviour on the camera's object. After the camera draws,
/// each enabled effect is handed the picture so far and the buffer it must fill, and fills it with
/// <see cref="Graphics.Blit(RenderTexture, RenderTexture?, Material?, int)"/>. The blits are recorded into the frame's plan and
/// drawn by the presenter; an effect that blits nothing passes its source on unchanged.
/// </summary>
public abstract class ImageEffect : Behaviour
{
    /// <summary>Whether the effect reads the camera's depth ("_CameraDepthTexture").</summary>
    public virtual bool NeedsDepthTexture => false;

    /// <summary>Fills <paramref name="destination"/> (null: the camera's final target) from <paramref name="source"/>.</summary>
    protected internal abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>Draw commands issued while a frame is planned; recorded into the plan for the presenter.</summary>
public static class Graphics
{
    [ThreadStatic] private static List<EffectStep>? _recording;

    internal static void BeginRecording(List<EffectStep> steps) => _recording = steps;

    internal static void EndRecording() => _recording = null;

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/> (null: the camera's target)
    /// through a material: pass -1 draws every pass in turn. The source is bound as "_MainTex". Only
    /// inside an image effect; elsewhere it is a warning.
    /// </summary>
    public static void Blit(RenderTexture source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_recording is null)
        {
            Log.Warning("Graphics.Blit is only drawn from an image effect's OnRenderImage.");
            return;
        }
        _recording.Add(new EffectStep(source, destination, material, pass));
    }
}
