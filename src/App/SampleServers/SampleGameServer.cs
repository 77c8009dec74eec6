using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace App.SampleServers;

/// <summary>
/// The sample's game server: frames of a 4-byte big-endian length and a payload, as the client speaks,
/// carrying the sample scripts' own small messages as UTF-8 words separated by spaces:
/// <list type="bullet">
/// <item>"LOGIN user serverId token" → "WELCOME user serverId" or "REFUSED reason" (the token is the login server's, once);</item>
/// <item>"ENTER_MAP" → "MAP seed" (after a welcome);</item>
/// <item>"START_BATTLE armyId" → "BATTLE armyId seed";</item>
/// <item>"BATTLE_END armyId winner survivors1 survivors2 steps" → "BATTLE_RECORDED armyId winner survivors1 survivors2 steps"
/// for a battle this connection started and has not ended (winner 0 for a draw, 1 the player, 2 the army;
/// counts of 0 or more), else "REFUSED reason";</item>
/// <item>"PING" → "PONG"; anything else → "UNKNOWN word".</item>
/// </list>
/// A frame longer than the sample ever sends closes that connection. Every client is served on a task
/// of its own until it closes or the server stops.
/// </summary>
internal sealed class SampleGameServer : IDisposable
{
    private const int MaxPayloadBytes = 64 * 1024;
    private const int MapSeed = 20240612;

    private readonly TcpListener _listener;
    private readonly SampleTokens _tokens;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public int Port { get; }

    private SampleGameServer(TcpListener listener, SampleTokens tokens)
    {
        _listener = listener;
        _tokens = tokens;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptAsync);
    }

    public static SampleGameServer Start(SampleTokens tokens)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new SampleGameServer(listener, tokens);
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var header = new byte[4];
        string? user = null;
        var battles = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await stream.ReadExactlyAsync(header, _stop.Token).ConfigureAwait(false);
                uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
                if (length > MaxPayloadBytes)
                {
                    Log.Warning($"Sample game server: a frame of {length} bytes is more than the sample sends; closing that connection.");
                    return;
                }
                var payload = new byte[length];
                await stream.ReadExactlyAsync(payload, _stop.Token).ConfigureAwait(false);
                string answer = Answer(Encoding.UTF8.GetString(payload), ref user, battles);
                byte[] reply = Encoding.UTF8.GetBytes(answer);
                var frame = new byte[4 + reply.Length];
                BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)reply.Length);
                reply.CopyTo(frame, 4);
                await stream.WriteAsync(frame, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The client went away, or the server is stopping.
        }
    }

    private string Answer(string message, ref string? user, HashSet<string> battles)
    {
        string[] words = message.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string verb = words.Length > 0 ? words[0] : "";
        if (verb == "PING") return "PONG";
        if (verb == "LOGIN")
        {
            if (words.Length != 4) return "REFUSED LOGIN needs a user, a server id and a token";
            if (!_tokens.Redeem(words[3], words[1], words[2])) return "REFUSED the token is not this user's for this server";
            user = words[1];
            return $"WELCOME {words[1]} {words[2]}";
        }
        if (user is null) return "REFUSED log in first";
        return verb switch
        {
            "ENTER_MAP" => $"MAP {MapSeed}",
            "START_BATTLE" when words.Length == 2 => StartBattle(user, words[1], battles),
            "BATTLE_END" => EndBattle(words, battles),
            _ => "UNKNOWN " + verb,
        };
    }

    // Asking again for a battle being fought gives the same battle.
    private static string StartBattle(string user, string army, HashSet<string> battles)
    {
        battles.Add(army);
        return $"BATTLE {army} {StableSeed(user, army)}";
    }

    // An outcome is recorded once, for a battle this player started.
    private static string EndBattle(string[] words, HashSet<string> battles)
    {
        if (words.Length != 6) return "REFUSED BATTLE_END needs an army, a winner, two survivor counts and the steps";
        if (words[2] is not ("0" or "1" or "2")) return "REFUSED the winner is 0, 1 or 2";
        for (int i = 3; i < 6; i++)
            if (!int.TryParse(words[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
                return "REFUSED survivors and steps are counts";
        if (!battles.Remove(words[1])) return "REFUSED no battle with " + words[1] + " is being fought";
        return $"BATTLE_RECORDED {words[1]} {words[2]} {words[3]} {words[4]} {words[5]}";
    }

    // The same battle gets the same seed, so a replay of it is fought the same way.
    private static int StableSeed(string user, string army)
    {
        uint hash = 2166136261;
        foreach (char c in user + "/" + army) hash = (hash ^ c) * 16777619;
        return (int)(hash & 0x7FFFFFFF);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
