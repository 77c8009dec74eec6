using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace KTHostPlatformSDK;

/// <summary>
/// A diagnostic of the host-platform client: resolves a list of hosts, pings each address once, and
/// logs the round trip at a fixed interval for as long as its host component runs. One run per process.
/// </summary>
public class KTHostPlatformPingUtil
{
    private static KTHostPlatformPingUtil mInstance = new();

    public List<string> hostList = new();
    public bool pinging;

    static KTHostPlatformPingUtil() => BrennGameBasic.SingletonStatics.Register(static () => mInstance = new KTHostPlatformPingUtil());

    public static KTHostPlatformPingUtil getInstance() => mInstance;

    /// <summary>Pings each host, logging every interval of game time on the component's routines.</summary>
    public void runPing(Behaviour? component, List<string> pingHostList, float intervalSeconds)
    {
        if (pinging || !component) return;
        pinging = true;
        hostList = pingHostList ?? new List<string>();
        foreach (string host in hostList)
        {
            string ip = ResolveHostNameToIP(host, out _);
            var ping = new HostPing(ip);
            component!.StartRoutine(PingTimeOut(host, ping, Time.UnscaledTime, intervalSeconds));
        }
    }

    /// <summary>The host's first IPv4 or IPv6 address as text; empty with the unknown family when it has none.</summary>
    public static string ResolveHostNameToIP(string host, out AddressFamily af)
    {
        af = AddressFamily.Unknown;
        IPAddress[] addresses;
        // An empty name would answer this machine's own addresses: it names no host.
        if (string.IsNullOrWhiteSpace(host)) return "";
        try { addresses = Dns.GetHostAddresses(host); }
        catch (Exception e) when (e is SocketException or ArgumentException) { addresses = []; }
        foreach (var address in addresses)
        {
            af = address.AddressFamily;
            if (af is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)) continue;
            return AddressText(address);
        }
        af = AddressFamily.Unknown;
        return "";
    }

    /// <summary>IPv4 as four decimals; IPv6 as all eight groups of four lower-case digits, zeros kept, never shortened.</summary>
    public static string AddressText(IPAddress address)
    {
        byte[] bytes = address.GetAddressBytes();
        if (address.AddressFamily == AddressFamily.InterNetwork) return string.Join('.', bytes);
        var text = new StringBuilder(39);
        for (int i = 0; i < bytes.Length; i++)
        {
            if (i > 0 && i % 2 == 0) text.Append(':');
            text.Append(bytes[i].ToString("x2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>Logs the ping's result now and after every interval; the ping is not sent again.</summary>
    public System.Collections.IEnumerator PingTimeOut(string hostName, HostPing? ping, float unscaledTime, float intervalSeconds)
    {
        while (true)
        {
            var now = WallClock.LocalNow;
            string start = string.Format(CultureInfo.InvariantCulture, "{0:D}{1:D}{2:D}{3:D}{4:D}{5:D}", now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
            if (ping is null) yield break;
            if (!ping.IsDone) yield return new WaitForEndOfFrame();
            Log.Info("Ping start:" + start + ",Result: " + hostName + ",ip:" + ping.Address + ",time:" + ping.Time + "ms");
            yield return new WaitForSeconds(intervalSeconds);
        }
    }
}
