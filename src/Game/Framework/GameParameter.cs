using System.Reflection;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// The settings that the native side and the Lua scripts share: network constants, map display
/// switches, the platform and version values the game starter copies in every frame while it lives,
/// and the current server and user that Lua sets. Main thread only.
/// </summary>
public static class GameParameter
{
    /// <summary>Settings key of the host that serves the two game profiles.</summary>
    public const string ProfileHostSetting = "gameParameter.profileHost";

    private const string DefaultProfileHost = "127.0.0.1";

    /// <summary>The phone profile's URL.</summary>
    public static readonly string GameConfigRootUrl =
        "http://" + Settings.Current.GetString(ProfileHostSetting, DefaultProfileHost) + "/gc_quenvel_phone.xml";

    /// <summary>The test profile's URL.</summary>
    public static readonly string GameConfigRootUrl_Test =
        "http://" + Settings.Current.GetString(ProfileHostSetting, DefaultProfileHost) + "/gc_quenvel.xml";

    /// <summary>Milliseconds the socket client waits for a connection (in whole seconds).</summary>
    public static readonly int Network_ConnectTimeOut = 10000;

    /// <summary>Bytes of the socket client's receive buffer.</summary>
    public static readonly int Network_BufferSize = 8192;

    /// <summary>Instance members, public and non-public.</summary>
    public const BindingFlags BindConditionTypeAll = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static bool MapPlant = true;
    public static bool MapEffect = true;
    public static LocalPlatform Platform = LocalPlatform.FennickEditor;
    public static int Link;
    public static bool LocalVerify;
    public static bool PrintLog;
    public static bool DebugMode;
    public static bool Deduce;
    public static int GAME_VERSION;
    public static int UPDATE_VERSION;
    public static int PLATFORM_SUF;
    public static string? curServerId;
    public static string? curUserId;
    public static int logTag;

    static GameParameter() => SingletonStatics.Register(ResetShared);

    /// <summary>The fourteen shared fields back to their start values.</summary>
    private static void ResetShared()
    {
        MapPlant = true;
        MapEffect = true;
        Platform = LocalPlatform.FennickEditor;
        Link = 0;
        LocalVerify = false;
        PrintLog = false;
        DebugMode = false;
        Deduce = false;
        GAME_VERSION = 0;
        UPDATE_VERSION = 0;
        PLATFORM_SUF = 0;
        curServerId = null;
        curUserId = null;
        logTag = 0;
    }
}
