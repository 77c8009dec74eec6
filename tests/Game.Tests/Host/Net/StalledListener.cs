using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Host.Net;

/// <summary>
/// A listener on 127.0.0.1 that never accepts and whose accept queue is full, so that a connect to it
/// stays pending for as long as the listener lives: the kernel drops every handshake a full accept
/// queue has no room for. The queue holds one connection (a backlog of 0); one filler takes it, and the
/// kernel's own count of the queue (its table of sockets) says when it has, so no connect's time is
/// taken as a sign of anything.
/// </summary>
public sealed class StalledListener : IDisposable
{
    private readonly Socket _listener;
    private readonly Socket _filler;

    public StalledListener()
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        IsFull = Fill();
    }

    public int Port { get; }

    /// <summary>True when the kernel counts the filler in the listener's accept queue, so further connects stall.</summary>
    public bool IsFull { get; }

    private bool Fill()
    {
        // The queue has room for this one: its handshake completes, however slowly a loaded machine runs it.
        var connect = _filler.ConnectAsync(new IPEndPoint(IPAddress.Loopback, Port));
        _ = connect.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        if (!connect.Wait(FrameServer.Patience)) return false;
        // The client side is connected once the server's answer came; the server queues the connection when
        // the last packet of the handshake arrives, which may be a moment later.
        var deadline = DateTime.UtcNow + FrameServer.Patience;
        while (DateTime.UtcNow < deadline)
        {
            if (AcceptQueueLength() is not { } queued) return false;
            if (queued >= 1) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    // The listener's accept queue as the kernel counts it (the receive queue column of its line in
    // /proc/net/tcp); null when the table can not be read or does not show the listener.
    private int? AcceptQueueLength()
    {
        string address = $"0100007F:{Port:X4}";
        try
        {
            foreach (string line in File.ReadLines("/proc/net/tcp").Skip(1))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length < 5 || fields[1] != address || fields[3] != "0A") continue;
                int colon = fields[4].IndexOf(':');
                return int.Parse(fields[4].AsSpan(colon + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
        }
        return null;
    }

    public void Dispose()
    {
        _filler.Dispose();
        _listener.Dispose();
    }
}
