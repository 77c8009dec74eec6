using System.Globalization;
using BrennGameBasic;
using Engine;

namespace KTHostPlatformSDK;

/// <summary>
/// The host-platform client's reports of application start, account login and successful payment:
/// each an event record to the tracking server and, for the same moment, a log record to the
/// error-log server. Holds the device and channel identity the records carry. Main thread only.
/// </summary>
public static class KTHostPlatformTrackHelper
{
    public static string mProductId = "", mDeviceId = "", mChannelId = "", mAccountId = "", mMainChannel = "", mSubChannel = "",
        mDevOs = "", mDevType = "", mDevOsVersion = "", mDevLanguage = "";

    static KTHostPlatformTrackHelper() => SingletonStatics.Register(static () =>
        mProductId = mDeviceId = mChannelId = mAccountId = mMainChannel = mSubChannel = mDevOs = mDevType = mDevOsVersion = mDevLanguage = "");

    /// <summary>Takes the identity from the init record and reports the start.</summary>
    public static void init(string json_param, string header_json, string dev_os)
    {
        try
        {
            mDevOs = dev_os ?? "";
            var init = HostPlatformJson.FromJson<KTHostPlatformInitData>(json_param) ?? new KTHostPlatformInitData();
            mProductId = init.productId ?? "";
            mDeviceId = init.deviceId ?? "";
            mChannelId = init.channleId ?? "";
            mMainChannel = init.mainChannelId ?? "";
            mSubChannel = init.subChannelId ?? "";
            var data = new Dictionary<string, string> { ["start_type"] = init.startType ?? "" };
            track("appstart", header_json, data);
            data[KTHostPlatformConst.KEY_LOG_LEVEL] = KTHostPlatformConst.LOG_LEVEL_D;
            log(KTHostPlatformConst.EVENT_LAUNCH, header_json, data);
        }
        catch (Exception e)
        {
            Log.Error("KTHostPlatformTrackHelper init exception:" + e.Message);
        }
    }

    /// <summary>Takes the device fields; a record that cannot be read changes nothing.</summary>
    public static void setDeviceInfo(string deviceJsonStr)
    {
        try
        {
            var info = HostPlatformJson.FromJson<KTHostPlatformDeviceInfo>(deviceJsonStr) ?? new KTHostPlatformDeviceInfo();
            mDevType = info.deviceType ?? "";
            mDevOsVersion = info.deviceOsVersion ?? "";
            mDevLanguage = info.language ?? "";
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>An event record to the tracking server, or a log record when the map asks for the log platform.</summary>
    public static void track(string event_id, string header_json, Dictionary<string, string> data)
    {
        if (data.TryGetValue(KTHostPlatformConst.KEY_TRACK_PLATFORM, out string? platform) && platform == KTHostPlatformConst.VALUE_LOG)
        {
            log(event_id, header_json, data);
            return;
        }
        KTHostPlatformTrackUtil.appendBaseData(data, event_id, KTHostPlatformTrackUtil.TRACK_SOURCE_OSS);
        KTHostPlatformTrackUtil.upload(KTHostPlatformSDK.getUrl(KTHostPlatformConst.FUNC_TRACK, KTHostPlatformSDK.sdkEnvironment), header_json, data);
    }

    /// <summary>A log record to the error-log server.</summary>
    public static void log(string event_id, string header_json, Dictionary<string, string> data)
    {
        KTHostPlatformTrackUtil.appendBaseData(data, event_id, KTHostPlatformTrackUtil.TRACK_SOURCE_LOG);
        KTHostPlatformTrackUtil.upload(KTHostPlatformSDK.getUrl(KTHostPlatformConst.FUNC_LOG, KTHostPlatformSDK.sdkEnvironment), header_json, data);
    }

    /// <summary>Takes the account and reports the login.</summary>
    public static void login(string account_id, string header_json, string account_name)
    {
        mAccountId = account_id ?? "";
        var data = new Dictionary<string, string> { ["account_id"] = account_id ?? "", ["account_name"] = account_name ?? "" };
        track("account_login", header_json, data);
        data[KTHostPlatformConst.KEY_LOG_LEVEL] = KTHostPlatformConst.LOG_LEVEL_D;
        data[KTHostPlatformConst.KEY_CHANNEL_TYPE] = mDevOs;
        data[KTHostPlatformConst.KEY_SDK_LOGIN_UNIQUE_ID] = KTHostPlatformSDK.sdkClientLoginId;
        log(KTHostPlatformConst.EVENT_LOGIN_RESULT, header_json, data);
    }

    /// <summary>Reports a successful payment; amounts in hundredths of the currency unit.</summary>
    public static void paySuccess(KTHostPlatformPayUploadInfo payInfo, string header_json)
    {
        ArgumentNullException.ThrowIfNull(payInfo);
        var data = new Dictionary<string, string>
        {
            ["pay_channel"] = mChannelId,
            // The local time with a "Z" after it, unconverted: the payment server reads it that way.
            ["pay_time"] = WallClock.LocalNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "Z",
            ["order_id"] = payInfo.order_id ?? "",
            ["pay_type"] = "",
        };
        if (payInfo.pay_amount != 0) data["pay_amount"] = (payInfo.pay_amount * 100).ToString(CultureInfo.InvariantCulture);
        if (payInfo.pay_amount_double != 0)
            data["pay_amount"] = ((long)Math.Round(payInfo.pay_amount_double * 100, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture);
        data["currency_unit"] = "100";
        data["currency_type"] = payInfo.currency_type ?? "";
        track("pay", header_json, data);

        var logData = new Dictionary<string, string>
        {
            [KTHostPlatformConst.KEY_SDK_CLIENT_ORDER] = KTHostPlatformSDK.sdkClientOrderId,
            [KTHostPlatformConst.KEY_SDK_SERVER_ORDER] = KTHostPlatformSDK.sdkServerOrderId,
            [KTHostPlatformConst.KEY_ORI_PAY_INFO] = KTHostPlatformSDK.sdkOriPayInfo,
            [KTHostPlatformConst.KEY_CP_MEMO] = KTHostPlatformSDK.sdkCpMemo,
            [KTHostPlatformConst.KEY_CHANNEL_TYPE] = mDevOs,
            [KTHostPlatformConst.KEY_LOG_LEVEL] = KTHostPlatformConst.LOG_LEVEL_D,
        };
        log(KTHostPlatformConst.EVENT_PAY_RESULT, header_json, logData);
    }
}
