using Engine;

/// <summary>
/// Shakes the cameras by jittering their viewport rectangles: a jitter of at most half a percent of the
/// screen, twenty times a second, for 1.5 s once <see cref="isshakeCamera"/> is set. The time left is
/// shared, and every shake component counts it down.
/// </summary>
public sealed class ScreenShake : Behaviour
{
    private const float ShakeSeconds = 1.5f, Fps = 20, FrameTime = 0.03f, ShakeDelta = 0.005f;

    public static float shakeTime = ShakeSeconds;
    /// <summary>Set to start a shake; cleared when it ends.</summary>
    public static bool isshakeCamera;

    public float fps = Fps;
    public float frameTime = FrameTime;
    public float shakeDelta = ShakeDelta;
    public Camera?[] cam = [];

    protected override void Start()
    {
        shakeTime = ShakeSeconds;
        fps = Fps;
        frameTime = FrameTime;
        shakeDelta = ShakeDelta;
    }

    protected override void Update()
    {
        if (!isshakeCamera || shakeTime <= 0) return;
        shakeTime -= Time.DeltaTime;
        if (shakeTime <= 0)
        {
            foreach (var c in cam)
                if (c) c!.Viewport = Rect.Unit;
            isshakeCamera = false;
            shakeTime = ShakeSeconds;
            fps = Fps;
            frameTime = FrameTime;
            shakeDelta = ShakeDelta;
            return;
        }
        frameTime += Time.DeltaTime;
        if (frameTime <= 1f / fps) return;
        frameTime = 0;
        foreach (var c in cam)
            if (c) c!.Viewport = new Rect(shakeDelta * (2 * SharedRandom.Value - 1), shakeDelta * (2 * SharedRandom.Value - 1), 1, 1);
    }
}
