using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Host.Net;

/// <summary>
/// A game server for tests: a TCP listener on 127.0.0.1 with a free port, whose accepted connections
/// (<see cref="FramePeer"/>) read and write the game-server frame format (4-byte big-endian length, then
/// the payload) or raw bytes. Nothing it does leaves the loopback interface.
/// </summary>
public sealed class FrameServer : IDisposable
{
    /// <summary>How long a blocking wait of the fixture may take before the test fails.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly Socket _listener;
    private readonly List<FramePeer> _peers = new();

    public FrameServer(int backlog = 16)
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(backlog);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
    }

    /// <summary>The address clients connect to.</summary>
    public string Host => "127.0.0.1";

    public int Port { get; }

    /// <summary>Waits for the next connection; fails the test when none comes in time.</summary>
    public FramePeer Accept()
    {
        var accept = _listener.AcceptAsync();
        _ = accept.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        if (!accept.Wait(Patience)) throw new TimeoutException("No client connected to the frame server.");
        var peer = new FramePeer(accept.Result);
        lock (_peers) _peers.Add(peer);
        return peer;
    }

    /// <summary>Stops listening: later connects are refused.</summary>
    public void StopListening() => _listener.Close();

    // Bound and never listened on for the rest of the run: a probed port let go could be taken by
    // another socket of the run before the test connected to it.
    private static readonly System.Collections.Concurrent.ConcurrentBag<Socket> HeldPorts = new();

    /// <summary>A port on 127.0.0.1 where nothing listens, so a connect to it is refused.</summary>
    public static int UnusedPort()
    {
        var held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        HeldPorts.Add(held);
        return ((IPEndPoint)held.LocalEndPoint!).Port;
    }

    /// <summary>The bytes of one frame: the payload's length, big-endian, then the payload.</summary>
    public static byte[] Frame(byte[] payload)
    {
        var frame = new byte[payload.Length + 4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>The frames of all payloads, one after the other.</summary>
    public static byte[] Stream(IEnumerable<byte[]> payloads) => payloads.SelectMany(Frame).ToArray();

    /// <summary>A payload of the given size whose bytes depend on their position and the seed.</summary>
    public static byte[] Payload(int size, int seed = 0)
    {
        var bytes = new byte[size];
        for (int i = 0; i < size; i++) bytes[i] = (byte)(i * 31 + seed * 7 + 1);
        return bytes;
    }

    public void Dispose()
    {
        _listener.Close();
        lock (_peers)
        {
            foreach (var peer in _peers) peer.Dispose();
            _peers.Clear();
        }
    }
}
