using BrennGameBasic;
using Engine;

/// <summary>
/// The channel SDK abstraction that Lua and the host call: which channel platform the build uses,
/// the current handler component, and the Lua chunks that tell the scripts the platform and device.
/// A channel's handler derives from it (<see cref="KorvathHandler"/> for the publisher's platform).
/// Main thread only.
/// </summary>
public class SDKHandler : Behaviour
{
    /// <summary>The channel platforms.</summary>
    public enum PlatformEnum
    {
        FENNICK = 0,
        PELLORO = 1,
        KORVATH = 2,
    }

    /// <summary>
    /// The channel platform in use. The publisher's log and tracker events, and the channel account in the
    /// login requests, are sent only while it is <see cref="PlatformEnum.KORVATH"/>. Nothing in the game changes it.
    /// </summary>
    public static PlatformEnum platformEnum = PlatformEnum.KORVATH;

    /// <summary>The current channel SDK handler component, or null when none has woken.</summary>
    public static SDKHandler? instance;

    /// <summary>Lua chunk that sets the global <c>XPlatform</c>.</summary>
    public static readonly string SDK_DEFINE_SYMBOL = "\r\nXPlatform = 'Korvath'\r\n";

    /// <summary>Lua chunk that sets the global <c>XDeviceType</c>; run right after <see cref="SDK_DEFINE_SYMBOL"/>.</summary>
    public static readonly string DEVICE_DEFINE_SYMBOL = "\r\nXDeviceType = 'Android'\r\n";

    static SDKHandler() => SingletonStatics.Register(static () =>
    {
        platformEnum = PlatformEnum.KORVATH;
        instance = null;
    });

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
