using System.Net.Sockets;

namespace BrennGameBasic;

/// <summary>
/// A socket helper of the framework that never grew a body: it keeps the address it is asked to connect
/// to and prepares a connect thread without starting it; connecting, reconnecting and stopping do
/// nothing, and it never becomes <see cref="Ready"/>. The game talks to its server through
/// <c>ClientSocketConnect</c> instead; nothing uses this helper.
/// </summary>
public class XNetworkHelper
{
    /// <summary>Receive buffer size in bytes.</summary>
    public static readonly int BufferSize = 8192;

    /// <summary>Time-out in milliseconds.</summary>
    public static readonly int timeOut = 15000;

    public Action<bool>? onSendFinished;
    public Action<bool, byte[]>? onRecieveFinished;
    public Action<bool>? onError;

    private string? host;
    private int port;
    protected Thread? connectThread;
    protected Thread? sendThread;
    protected Thread? receiveThread;
    protected Socket? connectSocket;
    protected Socket? workSocket;

    /// <summary>Whether the helper is connected; it never is.</summary>
    public bool Ready { get; }

    /// <summary>The host given to <see cref="StartConnect"/>.</summary>
    public string? Host => host;

    /// <summary>The port given to <see cref="StartConnect"/>.</summary>
    public int Port => port;

    /// <summary>Whether <see cref="StartConnect"/> has prepared the connect thread (it is never started).</summary>
    public bool ConnectPrepared => connectThread is not null;

    /// <summary>Keeps the address and prepares the connect thread, which is not started.</summary>
    public void StartConnect(string host, int port)
    {
        this.host = host;
        this.port = port;
        connectThread = new Thread(Connect) { IsBackground = true, Name = "XNetworkHelper connect" };
    }

    /// <summary>Does nothing.</summary>
    public void Reconnect() { }

    /// <summary>Does nothing: no thread runs and no socket is open.</summary>
    public void StopWork() { }

    private void Connect() { }

    /// <summary>What one receive carries between reads: the buffer, the expected and received sizes, the bytes so far and the socket.</summary>
    public class ReceiveState
    {
        public byte[] Buffer = new byte[1024];
        public int DataSize;
        public int DataSizeReceived;
        public MemoryStream Data = new();
        public Socket? Client;
    }
}
