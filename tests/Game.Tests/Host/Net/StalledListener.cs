using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Host.Net;

/// <summary>
/// A listener on 127.0.0.1 that never accepts and whose accept queue is kept full by filler
/// connections, so that one more connect to it stays pending: the local kernel drops its handshake.
/// </summary>
public sealed class StalledListener : IDisposable
{
    private readonly Socket _listener;
    private readonly List<Socket> _fillers = new();

    public StalledListener()
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(1);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        IsFull = Fill();
    }

    public int Port { get; }

    /// <summary>True when a filler connect was seen to stay pending, so further connects stall too.</summary>
    public bool IsFull { get; }

    private bool Fill()
    {
        for (int i = 0; i < 64; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _fillers.Add(filler);
            var connect = filler.ConnectAsync(new IPEndPoint(IPAddress.Loopback, Port));
            // A connect still pending when the filler is disposed fails; seen here, it is not left to the finalizer
            // (which would report it to whatever test then runs).
            _ = connect.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            if (!connect.Wait(TimeSpan.FromMilliseconds(300))) return true;
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var filler in _fillers) filler.Dispose();
        _listener.Dispose();
    }
}
