/*
 * Supplies the fixed names and the configurable addresses that the host-platform client builds its
 * requests from. The base URLs are properties that go through HostPlatformSettings.Url on every
 * read, while paths, keys, codes and event ids are compile-time constants. A request starts with a
 * server kind and an environment name, which getHostUrl hands to KTHostPlatformSDK.getUrl for a
 * base; the caller then appends an interface path. KTHostPlatformCommon also takes the track, log
 * and Hong Kong backup URLs directly to fill its host table. No mutable state is held here, but a
 * constant's text is compiled into the assemblies that use it, so those must be rebuilt after a
 * change.
 */
namespace KTHostPlatformSDK;

/// <summary>
/// The vocabulary the host-platform client shares with the publisher's servers: environment names,
/// base URLs (deployment settings, see <see cref="HostPlatformSettings"/>), interface paths, request
/// keys, fixed values, error codes and texts, log levels and event ids. Many of them belong to
/// host-platform flows this game does not run; they are kept as the servers know them.
/// </summary>
public static class KTHostPlatformConst
{
    // ---- environments ----
    public const string HOST_DEBUG = "debug";
    /// <summary>
    /// Compared with == in initHostAndAliDNS, so letter case counts: "Hongkong" would not match,
    /// and the four Hong Kong backup hosts would stay out of the host table.
    /// </summary>
    public const string HOST_HONGKONG = "hongkong";
    public const string HOST_DEBUG_CHINA = "chinaDebug";
    public const string HOST_CHINA = "china";

    // ---- base URLs ----
    public static string URL_DYNAMIC => HostPlatformSettings.Url(nameof(URL_DYNAMIC), "https://conf.hostplatform.invalid");
    public static string URL_DYNAMIC_BACKUP => HostPlatformSettings.Url(nameof(URL_DYNAMIC_BACKUP), "https://conf-backup.hostplatform.invalid");
    public static string URL_TRACK => HostPlatformSettings.Url(nameof(URL_TRACK), "https://track.hostplatform.invalid");
    /// <summary>
    /// The bootstrap adds this one and the log, login and pay backups only for HOST_HONGKONG, next
    /// to the main hosts and not in their place. It runs once per process, so a setting changed
    /// later alters the URL read here but does not make the bootstrap add the new host.
    /// </summary>
    public static string URL_TRACK_HONGKONG_BACKUP => HostPlatformSettings.Url(nameof(URL_TRACK_HONGKONG_BACKUP), "https://track-backup.hostplatform.invalid");
    public static string URL_LOG => HostPlatformSettings.Url(nameof(URL_LOG), "https://log.hostplatform.invalid");
    public static string URL_LOG_HONGKONG_BACKUP => HostPlatformSettings.Url(nameof(URL_LOG_HONGKONG_BACKUP), "https://log-backup.hostplatform.invalid");
    public static string URL_DEBUG_LOGIN_HONGKONG => HostPlatformSettings.Url(nameof(URL_DEBUG_LOGIN_HONGKONG), "https://login-debug.hostplatform.invalid");
    public static string URL_DEBUG_PAY_HONGKONG => HostPlatformSettings.Url(nameof(URL_DEBUG_PAY_HONGKONG), "https://pay-debug.hostplatform.invalid");
    public static string URL_RELEASE_LOGIN_HONGKONG => HostPlatformSettings.Url(nameof(URL_RELEASE_LOGIN_HONGKONG), "https://login.hostplatform.invalid");
    public static string URL_RELEASE_PAY_HONGKONG => HostPlatformSettings.Url(nameof(URL_RELEASE_PAY_HONGKONG), "https://pay.hostplatform.invalid");
    public static string URL_RELEASE_LOGIN_HONGKONG_BACKUP => HostPlatformSettings.Url(nameof(URL_RELEASE_LOGIN_HONGKONG_BACKUP), "https://login-backup.hostplatform.invalid");
    public static string URL_RELEASE_PAY_HONGKONG_BACKUP => HostPlatformSettings.Url(nameof(URL_RELEASE_PAY_HONGKONG_BACKUP), "https://pay-backup.hostplatform.invalid");
    /// <summary>
    /// The scheme is part of the setting, so an override replaces it together with the host. Host
    /// extraction works alike for http and https, because it counts slashes only.
    /// </summary>
    public static string URL_DEBUG_LOGIN_CHINA => HostPlatformSettings.Url(nameof(URL_DEBUG_LOGIN_CHINA), "http://login-debug.cn.hostplatform.invalid");
    public static string URL_DEBUG_PAY_CHINA => HostPlatformSettings.Url(nameof(URL_DEBUG_PAY_CHINA), "http://pay-debug.cn.hostplatform.invalid");
    public static string URL_RELEASE_LOGIN_CHINA => HostPlatformSettings.Url(nameof(URL_RELEASE_LOGIN_CHINA), "https://login.cn.hostplatform.invalid");
    public static string URL_RELEASE_PAY_CHINA => HostPlatformSettings.Url(nameof(URL_RELEASE_PAY_CHINA), "https://pay.cn.hostplatform.invalid");

    // ---- server kinds ----
    public static readonly int FUNC_LOGIN = INT_FUNC_LOGIN;
    /// <summary>
    /// These fields can be initialised above the INT_ constants they copy because constants are
    /// fixed at compile time; with ordinary static fields the textual order would leave them all 0.
    /// </summary>
    public static readonly int FUNC_PAY = INT_FUNC_PAY;
    public static readonly int FUNC_TRACK = INT_FUNC_TRACK;
    public static readonly int FUNC_LOG = INT_FUNC_LOG;
    /// <summary>
    /// requestDynamicSet passes this kind to getUrl before the host table is built, since the table
    /// is filled only once the configuration answer has been handled.
    /// </summary>
    public static readonly int FUNC_DYNAMIC = INT_FUNC_DYNAMIC;
    public static readonly int FUNC_BIND_PHONE = INT_FUNC_BIND_PHONE;
    public const int INT_FUNC_LOGIN = 0;
    /// <summary>
    /// The constant forms can serve as case labels, which the readonly fields above cannot. Keep
    /// the values distinct, or two server kinds could no longer be told apart.
    /// </summary>
    public const int INT_FUNC_PAY = 1;
    public const int INT_FUNC_TRACK = 2;
    public const int INT_FUNC_LOG = 3;
    public const int INT_FUNC_DYNAMIC = 4;
    public const int INT_FUNC_BIND_PHONE = 5;

    // ---- interface paths ----
    public const string INTERFACE_LOGIN = "/KTSDK/Action_UserLogin.aspx";
    /// <summary>
    /// Paths start with "/" because base URLs come without a trailing one; dropping it here would
    /// run the host and the path together.
    /// </summary>
    public const string INTERFACE_ENCRYPT_LOGIN = "/KTSDK/Action_OAuthLogin.aspx";
    public const string INTERFACE_TOKEN_LOGIN = "/Wbsrv/AjaxQuickLoginSDK.ashx";
    public const string INTERFACE_REFRESH_TOKEN = "/Wbsrv/OAuthPC.aspx";
    public const string INTERFACE_GET_ORDER = "/app_pay/payaction.aspx";
    /// <summary>
    /// A format pattern, not a finished path: string.Format with "a" and "b" gives
    /// "/NotifyCallBack/a/b", and fewer than two arguments throws a FormatException.
    /// </summary>
    public const string INTERFACE_PAY_NOTIFY = "/NotifyCallBack/{0}/{1}";
    public const string INTERFACE_GET_ORDER_II = "/app_pay/Action_OrderId.aspx";
    public const string INTERFACE_LOGIN_II = "/Wbsrv/AjaxLoginByOAuth.ashx";
    public const string INTERFACE_DYNAMIC = "/getconf";
    public const string INTERFACE_BIND_PHONE = "/Native/AjaxBindUserPhone.ashx";

    // ---- request and record keys ----
    public const string KEY_ACTION = "action";
    public const string KEY_CHANNEL = "channel";
    public const string KEY_APPID = "appid";
    public const string KEY_CP_DATA = "cpdata";
    public const string KEY_MEMEO = "memo";
    public const string KEY_ISDEBUG = "isdebug";
    public const string KEY_SDK_MEMEO = "sdkmemo";
    public const string KEY_INVITE_CODE = "invitecode";
    public const string KEY_MOBILEINFO = "mobileinfo";
    public const string KEY_MAINCHANNEL = "mainChannel";
    public const string KEY_SECONDCHANNEL = "secondChannel";
    public const string KEY_USER_ID = "userid";
    public const string KEY_AREA_ID = "areaid";
    public const string KEY_ROLE_ID = "roleid";
    public const string KEY_SWITCH_UID = "switchUid";
    public const string KEY_SWITCH_NETACCOUNTID = "switchNetAccoutId";
    public const string KEY_SWITCH_IDTOKEN = "switchIdToken";
    public const string KEY_STEAM_CURRENCY = "steamCurrency";
    public const string KEY_START_TYPE = "ktsdkStartType";
    public const string KEY_HOSTPLATFORM_TOKENINFO = "ktHostPlatformTokenInfo";
    public const string KEY_STEAM_ID = "ktSteamid";
    /// <summary>
    /// SecretMask looks for this exact name, ignoring case: {"token":"abc"} is logged as
    /// {"token":"******"} where the mask is applied. Another text here needs the same change in its
    /// patterns.
    /// </summary>
    public const string KEY_TOKEN = "token";
    public const string KEY_GAME_ID = "gameId";
    public const string KEY_ACCOUNT_ID = "accountid";
    public const string KEY_FRIEND_IDS = "friendids";
    public const string KEY_SESSION_ID = "sessionid";
    public const string KEY_SESSION_TYPE = "sessionType";
    public const string KEY_SESSION_PRIVACY = "sessionPrivacy";
    public const string KEY_SESSION_MAXUSER = "sessionMaxUser";
    public const string KEY_SESSION_NAME = "sessionName";
    public const string KEY_SESSION_STATUS = "sessionStatus";
    public const string KEY_ALIDNS = "ktsdkAliDNSCache";
    public const string KEY_TICKET = "ticket";
    /// <summary>
    /// Differs from KEY_USER_ID, "userid", only in one capital letter; a case-sensitive lookup
    /// treats them as two keys, so they are not interchangeable.
    /// </summary>
    public const string KEY_USEID = "userId";
    public const string KEY_USERTOKEN = "userToken";
    public const string KEY_RAILID = "railid";
    public const string KEY_IDENTIFY = "identity";
    public const string KEY_TRACK_PLATFORM = "track_platform";
    public const string KEY_HOST_LOGIN = "loginHost";
    public const string KEY_HOST_PAY = "payHost";
    public const string KEY_HOST_TRACK = "trackHost";
    public const string KEY_HOST_LOG = "logHost";
    public const string KEY_LOG_LEVEL = "log_level";
    public const string KEY_ERROR_CODE = "error_code";
    public const string KEY_ERROR_MSG = "error_msg";
    public const string KEY_SDK_LOGIN_UNIQUE_ID = "sdk_login_unique_id";
    public const string KEY_SDK_CLIENT_ORDER = "sdk_client_order";
    public const string KEY_SDK_SERVER_ORDER = "sdk_server_order";
    public const string KEY_ORI_PAY_INFO = "ori_pay_info";
    public const string KEY_CP_MEMO = "cp_memo";
    public const string KEY_REQUEST_DURATION = "request_duration";
    public const string KEY_CHANNEL_TYPE = "channel_type";
    /// <summary>
    /// The same words as KEY_SDK_CLIENT_ORDER, but "sdkClientOrder" instead of "sdk_client_order";
    /// a record written under one is not found under the other.
    /// </summary>
    public const string KEY_SDK_CLIENT_ORDER_II = "sdkClientOrder";
    public const string KEY_CONNECT_ROLE = "connectrole";
    public const string KEY_MOBILE = "mobile";
    public const string KEY_CODE = "code";

    // ---- fixed values ----
    public const string VALUE_CHECKTOKEN = "checktoken";
    public const string VALUE_SAVEDATA_PREFIX = "ktSdkSaveData";
    public const string VALUE_SESSION_TYPE_OWNER_BIND = "owner-bind";
    public const string VALUE_SESSION_TYPE_OWNER_MIGRATION = "owner-migration";
    public const string VALUE_SESSION_PRIVACY_PRIVATE = "private";
    public const string VALUE_SESSION_PRIVACY_PUBLIC = "public";
    public const string VALUE_LOG = "log";
    public const string VALUE_KORVATH = "korvath";

    // ---- error codes and texts ----
    public const string CODE_NULL_DATA = "nulldata";
    public const string VALUE_NULL_DATA = "receive server data is null";
    public const string CODE_EXCEPTION = "exception";
    /// <summary>
    /// Ends in a colon, so that the exception's detail can be appended directly.
    /// </summary>
    public const string VALUE_RECEIVE_DATA_EXCEPTION = "receive server data exception:";
    public const string CODE_NOT_INIT = "noInit";
    public const string VALUE_NOT_INIT = "please wait init success";
    public const string CODE_NOT_LOGIN = "noLogin";
    public const string VALUE_NOT_LOGIN = "please wait login success";
    /// <summary>
    /// The one code in this group without a VALUE_ text; whoever reports it has to bring the
    /// message.
    /// </summary>
    public const string CODE_PARAMS_ERROR = "paramError";
    public const string CODE_MULTI_CLICK = "multiClick";
    public const string VALUE_MULTI_CLICK = "please not multi click";

    // ---- log levels ----
    public const string LOG_LEVEL_D = "d";
    public const string LOG_LEVEL_E = "e";

    // ---- SDK event ids ----
    public const string EVENT_LAUNCH = "120000::SDK_CLIENT_LAUNCH";
    /// <summary>
    /// Number and name travel as one string, so code wanting either half must split at "::". The
    /// numbers do not follow the declared order (430002 here, 430000 next), so never compute one
    /// from its neighbour.
    /// </summary>
    public const string EVENT_LOGIN_START = "430002::SDK_CLIENT_LOGIN_START";
    public const string EVENT_LOGIN_RESULT = "430000::SDK_CLIENT_LOGIN";
    public const string EVENT_LOGIN_CANCEL = "430001::SDK_CLIENT_LOGIN_CANCEL";
    public const string EVENT_PAY_START = "530001::SDK_CLIENT_PAY_START";
    public const string EVENT_PAY_RESULT = "530000::SDK_CLIENT_PAY";
    public const string EVENT_PAY_CANCEL = "530004::SDK_CLIENT_PAY_CANCEL";
    public const string EVENT_PAY_ORDER_SUCC = "530002::SDK_CLIENT_PAY_ORDER_SUCC";
    public const string EVENT_PAY_ORDER_FAIL = "530003::SDK_CLIENT_PAY_ORDER_FAIL";

    /// <summary>The base URL of a server kind in an environment.</summary>
    public static string getHostUrl(int funcType, string sdkEnv) => KTHostPlatformSDK.getUrl(funcType, sdkEnv);
}
