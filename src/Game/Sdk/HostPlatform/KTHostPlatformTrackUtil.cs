using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

namespace KTHostPlatformSDK;

/// <summary>
/// Builds and uploads the host-platform client's tracking records: the common base fields, the record
/// number, a random record id, then one JSON POST of "[record]" with no callback. Main thread only:
/// the text builder, the generator and the record counter are shared without locks.
/// </summary>
public static class KTHostPlatformTrackUtil
{
    public const int TRACK_SOURCE_OSS = 1;
    public const int TRACK_SOURCE_LOG = 2;

    public static readonly char[] allConstant = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ".ToCharArray();

    private static Random? s_Random;
    private static readonly StringBuilder s_Builder = new(64);

    /// <summary>The records' own generator (never the engine's shared one), seeded from the system's cryptographic source.</summary>
    public static Random random => s_Random ??= new Random(BitConverter.ToInt32(RandomNumberGenerator.GetBytes(4)));

    /// <summary>Adds the base fields to the record in place.</summary>
    public static void appendBaseData(Dictionary<string, string> data, string event_id, int track_source)
    {
        data.TryAdd("dev_os", KTHostPlatformTrackHelper.mDevOs);
        data.TryAdd("dev_model", KTHostPlatformTrackHelper.mDevType);
        data.TryAdd("dev_brand", KTHostPlatformTrackHelper.mDevType);
        data.TryAdd("dev_osver", KTHostPlatformTrackHelper.mDevOsVersion);
        data.TryAdd("ad_channel", KTHostPlatformTrackHelper.mMainChannel);
        data.TryAdd("ad_subchannel", KTHostPlatformTrackHelper.mSubChannel);
        data["product_id"] = KTHostPlatformTrackHelper.mProductId;
        data["dev_uuid"] = KTHostPlatformTrackHelper.mDeviceId;
        data["from_ch"] = KTHostPlatformTrackHelper.mChannelId;
        data["record_time"] = getTimestamp();
        data["source_name"] = "kt_ods";
        data["sdk_name"] = "ods_kt";
        data["order_rn"] = KTHostPlatformSDK.order_rn;
        KTHostPlatformSDK.order_rn = (long.Parse(KTHostPlatformSDK.order_rn, CultureInfo.InvariantCulture) + 1).ToString(CultureInfo.InvariantCulture);
        data["session_id"] = KTHostPlatformSDK.sessionId;
        data["dev_id"] = KTHostPlatformTrackHelper.mDeviceId;
        data["account_id"] = KTHostPlatformTrackHelper.mAccountId;
        data["record_id"] = generateRandom(allConstant, 64);
        data["log_type"] = track_source == TRACK_SOURCE_LOG ? "debug" : event_id;
        if (track_source == TRACK_SOURCE_LOG) data["event_id"] = event_id;
    }

    /// <summary>Sends the record as "[record]" to the server's base URL; the text is made before this returns.</summary>
    public static void upload(string url, string header_json, Dictionary<string, string> data)
    {
        string text = "[" + JsonSerializer.Serialize(data) + "]";
        KTHostPlatformNetUtil.getInstance().PostJson(url, header_json, text, null, 60000);
    }

    /// <summary>Length characters drawn uniformly from the array; none for a negative length.</summary>
    public static string generateRandom(char[] ctz, int Length)
    {
        s_Builder.Clear();
        for (int i = 0; i < Length; i++) s_Builder.Append(ctz[random.Next(ctz.Length)]);
        return s_Builder.ToString();
    }

    /// <summary>The local time as "yyyy-MM-dd HH:mm:ss".</summary>
    public static string getTimestamp() => WallClock.LocalNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
