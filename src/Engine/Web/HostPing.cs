using System.Net;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// One echo request to an address, sent when made and read from the main thread as it finishes:
/// <see cref="IsDone"/> turns true once an answer, a failure or the time-out is in. A ping that got
/// no answer (an empty or unparsable address, no route, no permission) is done with a time of -1.
/// </summary>
public sealed class HostPing
{
    /// <summary>How long a ping waits for its answer.</summary>
    public const int TimeoutMilliseconds = 4000;

    private volatile int _time = -1;
    private volatile bool _done;

    /// <summary>Sends an echo request to the address (an IPv4 or IPv6 literal).</summary>
    public HostPing(string? address)
    {
        Address = address ?? "";
        if (!IPAddress.TryParse(Address, out var ip))
        {
            _done = true;
            return;
        }
        _ = Task.Run(() => RunAsync(ip));
    }

    /// <summary>The address as given.</summary>
    public string Address { get; }

    /// <summary>True once the ping has ended in any way.</summary>
    public bool IsDone => _done;

    /// <summary>The round trip in milliseconds; -1 while running and when no answer came.</summary>
    public int Time => _time;

    private async Task RunAsync(IPAddress ip)
    {
        try
        {
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(ip, TimeoutMilliseconds).ConfigureAwait(false);
            if (reply.Status == IPStatus.Success) _time = (int)Math.Min(int.MaxValue, reply.RoundtripTime);
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            Log.Warning($"Ping of {Address} failed: {e.GetBaseException().Message}");
        }
        finally
        {
            _done = true;
        }
    }
}
