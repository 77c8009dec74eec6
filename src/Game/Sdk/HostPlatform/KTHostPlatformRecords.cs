namespace KTHostPlatformSDK;

// The JSON records the host-platform client exchanges with the publisher's servers and keeps of its
// own state. Each is a plain class of public fields in the servers' order; its JSON keys are the field
// names letter for letter (misspellings included, the servers expect them), text fields start empty.
// Most belong to host-platform flows this game does not run and are kept as declared vocabulary.

public class KTHostPlatformParam
{
    public string KTAppId = "", KTInviteCode = "", KTChannelId = "", HostPlatformAppId = "", HostPlatformAppkey = "", HostUrl = "", mainChannel = "", subChannel = "";
    public int ageRating;
    public string extend = "";
}

public class KTHostPlatformHost { public string host = ""; }

public class KTHostPlatformHostList { public KTHostPlatformHost[] hostlist = []; }

public class KTHostPlatformInitData
{
    public string productId = "", channleId = "", deviceId = "", mainChannelId = "", subChannelId = "", startType = "";
}

public class KTHostPlatformDeviceInfo { public string deviceType = "", deviceOsVersion = "", language = ""; }

public class KTHostPlatformBindPhoneParam { public string mobile = "", code = "", connect = ""; }

public class KTGameRoleInfo
{
    public string areaId = "", areaName = "", roleId = "", roleName = "", roleLevel = "", roleVipLevel = "", userGuild = "", roleBalance = "", roleCTime = "";
}

/// <summary>The host-platform pay record; apart from the Android bridge's record of the same short name.</summary>
public class KTSDKPayInfo
{
    public string uid = "", uname = "", roleId = "", roleLevel = "", areaId = "", proId = "", proName = "", proNum = "", price = "", currency = "";
    public string memo = "memo";
    public string sdk_memo = "", rate = "", cpOrderId = "", sdkClientOrder = "", gameInfo = "";
}

public class KTHostPlatformLoginResult
{
    public int result;
    public string uid = "", uname = "";
    public KTHostPlatformUserInfo userinfo = new();
    public string token = "", memo = "", logintype = "";
    public long timestamp;
    public string sign = "";
    public int region;
}

public class KTHostPlatformTokenData
{
    public string accountid = "", account = "", token = "", timestamp = "", sign = "", logintype = "", region = "";
    public int isauditor, guesttype;
    public KTHostPlatformUserInfo userinfo = new();
}

public class KTHostPlatformCreateLobbyResult
{
    public string resultInfo = "", datum = "";
    public int result;
}

public class KTHostPlatformCodeMessage
{
    public ulong code;
    public string message = "";
}

public class KTHostPlatformErrorResult { public KTHostPlatformCodeMessage error = new(); }

/// <summary>Also the answer of the pay-information upload: <see cref="result"/> 1 is success.</summary>
public class KTHostPlatformLeaveLobbyResult
{
    public string resultInfo = "";
    public int result;
}

public class KTHostPlatformTeamSessionInfo { public string sessionId = ""; }

public class KTHostPlatformTokenLoginResult
{
    public int result;
    public string resultInfo = "";
    public KTHostPlatformTokenData data = new();
}

public class KTHostPlatformTokenLoginResult2
{
    public int result;
    public string resultInfo = "", accountid = "", account = "", accountview = "", token = "", uid = "", uname = "", timestamp = "", sign = "", memo = "", logintype = "", region = "";
    public KTHostPlatformUserInfo2 userinfo = new();
}

public class KTHostPlatformBindPhoneLocalInfo { public Dictionary<string, string> infos = new(); }

public class KTHostPlatformBindPhoneInfo
{
    public string resultCode = "", datum = "", rid = "", resultInfo = "", bindTime = "";
    public KTHostPlatformTokenData datum2 = new();
}

public class KTHostPlatformBindPhoneResult
{
    public string info = "", success = "", bindPhone = "", connect = "";
    public KTHostPlatformLoginSuccessInfo bindAccount = new();
}

/// <summary>What a successful payment reports to tracking.</summary>
public class KTHostPlatformPayUploadInfo
{
    public string order_id = "";
    public long pay_amount;
    public double pay_amount_double;
    public string currency_type = "";
}

/// <summary>One answer of the DNS-over-HTTPS resolver: <see cref="type"/> 1 is an IPv4 address in <see cref="data"/>.</summary>
public class KTHostPlatformAliDNS
{
    public string name = "";
    public int TTL, type;
    public string data = "";
}

/// <summary>The resolver's answer: <see cref="Status"/> 0 is success.</summary>
public class KTHostPlatformAliDNSResult
{
    public int Status;
    public KTHostPlatformAliDNS[] Answer = [];
}

public class KTHostPlatformUserInfo
{
    public string nickname = "", headimgurl = "";
    public int gender;
    public string channelname = "";
    public int roleBindPhonePopValue, roleBindPhonePopLevel;
}

public class KTHostPlatformUserInfo2
{
    public string nickname = "", headimgurl = "";
    public int gender;
    public string channelname = "", channel = "", canbind = "";
    public KTHostPlatformBindInfo[] bindChannel = [];
    public int channeluid, channelaccount;
}

public class KTHostPlatformBindInfo
{
    public string nickname = "", headimgurl = "";
    public int channelaccount;
    public string channelname = "", channeluid = "", channel = "";
    public int gender;
}

public class KTHostPlatformExecJsonObject { public string url = "", target_appid = ""; }

public class KTHostPlatformExecParam { public string plugin_type = "", unionsdk_type = "", event_type = "", event_key = "", jsonstring = ""; }

public class KTHostPlatformLoginSuccessInfo
{
    public string account = "", accountid = "", bindChannel = "", mobileinfo = "", sign = "", token = "", memo = "", logintype = "", timestamp = "", region = "";
    public KTHostPlatformUserInfo userinfo = new();
}

public class KTHostPlatformLoginSuccessInfo2
{
    public string account = "", accountid = "", bindChannel = "", mobileinfo = "", sign = "", token = "", memo = "", logintype = "", timestamp = "", region = "";
    public KTHostPlatformUserInfo2 userinfo = new();
}

public class KTHostPlatformAliDNSCache { public long cacheTime; }

public class KTHostPlatformAntiAddiction { public string account_id = "", action = "", curfew = ""; }

public class KTHostPlatformErrorMsg
{
    public string errorCode = "", msg = "";
    public bool isCancel;
}

/// <summary>The request-header record callers pass as JSON with every request; each field becomes an HTTP header.</summary>
public class KTHostPlatformHeaderData
{
    public string channel_id = "", from_ch = "", device_brand = "", device_model = "", device_id = "", imei = "", network_type = "", network_operators = "",
        package_name = "", product_id = "", session_id = "", shumei_deviceid = "", system_type = "", system_version = "", kt_mainchannel = "", kt_secochannel = "",
        languge = "", host = "";
}
