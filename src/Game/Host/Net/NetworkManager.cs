using BrennGameBasic;
using Engine;

/// <summary>
/// The manager between the scripts and the game-server connection, on its own kept object
/// "NetworkManager". It owns the socket client, keeps the pre-login and game queues of outgoing frames
/// and the queue of received payloads with their arrival times, and once per frame drives the client,
/// hands the received payloads to the bound listener tables and sends the queued frames. It reports
/// connect results and a lost connection to the listeners, reconnects once after a loss, and carries
/// every failure meant for the player to the scripts through <see cref="DisplayError"/>. Main thread
/// only, except the payload listener it gives its clients.
/// </summary>
public sealed class NetworkManager : SingletonMonoBehaviour<NetworkManager>
{
    /// <summary>Settings key of the most payloads handed to the listeners in one frame.</summary>
    public const string ReceivePayloadsPerFrameSetting = "net.receivePayloadsPerFrame";

    /// <summary>The payload budget of a frame when the setting is absent.</summary>
    public const int DefaultReceivePayloadsPerFrame = 1000;

    /// <summary>Settings key of the most payload bytes handed to the listeners in one frame (one payload always goes).</summary>
    public const string ReceiveBytesPerFrameSetting = "net.receiveBytesPerFrame";

    /// <summary>The byte budget of a frame when the setting is absent: 1 MiB.</summary>
    public const int DefaultReceiveBytesPerFrame = 1024 * 1024;

    /// <summary>Settings key of the most received bytes kept waiting; above it the socket is not read.</summary>
    public const string ReceiveQueueMaxBytesSetting = "net.receiveQueueMaxBytes";

    /// <summary>The received-bytes budget when the setting is absent: 16 MiB.</summary>
    public const int DefaultReceiveQueueMaxBytes = 16 * 1024 * 1024;

    /// <summary>Received payloads taken from the queue in one step of a frame's delivery.</summary>
    internal const int ReceiveBatchSize = 64;

    private ClientSocketConnect? clientSocketConnect;
    private readonly List<byte[]> sendMsg = new();
    private readonly List<byte[]> initMsg = new();
    private string? serverIP;
    private NetworkLuaListener[] luaListenerList = Array.Empty<NetworkLuaListener>();
    private readonly List<Action<byte[]>> messageReceiveListeners = new();
    private readonly ReceivedPayloadQueue _received = new(Budget(ReceiveQueueMaxBytesSetting, DefaultReceiveQueueMaxBytes));
    private readonly int _payloadsPerFrame = Math.Max(1, Budget(ReceivePayloadsPerFrameSetting, DefaultReceivePayloadsPerFrame));
    private readonly int _bytesPerFrame = Budget(ReceiveBytesPerFrameSetting, DefaultReceiveBytesPerFrame);
    private readonly ReceivedPayload[] _batch = new ReceivedPayload[ReceiveBatchSize];
    private Action<string, int>? netErrorCallBack;

    /// <summary>
    /// Makes the listener adapter of a script table for <see cref="BindingActionWithLua"/> and
    /// <see cref="UnbindingActionWithLua"/>; null when the object is not a table. Set by the Lua host. The
    /// manager disposes every adapter it made once it no longer holds it.
    /// </summary>
    public static Func<object, INetworkListener?>? LuaListenerFactory { get; internal set; }

    /// <summary>True once the first init has made the socket client.</summary>
    public bool loaded { get; set; }

    /// <summary>
    /// The scripts' mark that the game-level login on the server is done: selects the game queue for sending
    /// and, with <see cref="contentOnOff"/>, arms the loss report and the reconnection.
    /// </summary>
    public bool serverConnected { get; set; }

    /// <summary>The keep-the-connection switch: set by <see cref="ConnectServer"/>, cleared by <see cref="DisConnectServer"/>.</summary>
    public bool contentOnOff { get; set; }

    /// <summary>The address last given to <see cref="ConnectServer"/>.</summary>
    public string? ServerIP => serverIP;

    /// <summary>The socket client; null after destruction.</summary>
    internal ClientSocketConnect? Client => clientSocketConnect;

    /// <summary>Frames waiting in the pre-login queue.</summary>
    internal int InitQueueCount => initMsg.Count;

    /// <summary>Frames waiting in the game queue.</summary>
    internal int GameQueueCount => sendMsg.Count;

    /// <summary>Received payloads not yet handed to the listeners.</summary>
    internal int ReceivedCount => _received.Count;

    /// <summary>Bytes of the received payloads not yet handed to the listeners.</summary>
    internal long ReceivedBytes => _received.Bytes;

    /// <summary>How many listener tables are bound.</summary>
    internal int ListenerCount => luaListenerList.Length;

    static NetworkManager() => SingletonStatics.Register(static () => LuaListenerFactory = null);

    /// <summary>Starts connecting to a game server; the result reaches "OnConnectFinish".</summary>
    public void ConnectServer(string serverIP, int port)
    {
        serverConnected = false;
        contentOnOff = true;
        var client = clientSocketConnect;
        if (client is null) return;
        client.ConnectServer(serverIP, port);
        this.serverIP = serverIP;
    }

    /// <summary>Drops the connection and both send queues, and starts over with a fresh socket client.</summary>
    public void DisConnectServer()
    {
        initMsg.Clear();
        sendMsg.Clear();
        serverConnected = false;
        contentOnOff = false;
        clientSocketConnect?.CloseSocket();
        InitSocketConnect();
    }

    /// <summary>Clears <see cref="serverConnected"/> and asks the client to reconnect (nothing while a connect runs).</summary>
    public void ReConnectServer()
    {
        serverConnected = false;
        var client = clientSocketConnect;
        if (client is null) return;
        client.ReconnectServer();
    }

    /// <summary>
    /// Frames a payload (4-byte big-endian length, then the bytes) and queues it: type "0" to the pre-login
    /// queue, any other type to the game queue. Nothing is sent before the next frame's work.
    /// </summary>
    public void AddRequestString(byte[] request, string type)
    {
        ArgumentNullException.ThrowIfNull(request);
        var frame = ProtobufUtils.GetByteArrayWithLengthPrefix(request, request.Length);
        if (type == "0") initMsg.Add(frame);
        else sendMsg.Add(frame);
    }

    /// <summary>
    /// Binds a listener table (or a native <see cref="INetworkListener"/>). A table with neither
    /// "OnReceiveMassage" nor "OnConnectFinish" is not bound; a table already bound is not bound again.
    /// </summary>
    public void BindingActionWithLua(object lua)
    {
        var listener = Adapt(lua, out bool owned);
        if (listener is null) return;
        if (!listener.HasReceiveMassage && !listener.HasConnectFinish)
        {
            if (owned) listener.Dispose();
            return;
        }
        if (IndexOf(listener.Identity) >= 0)
        {
            if (owned) listener.Dispose();
            return;
        }
        // A new array per change: a walk over the listeners keeps the array it started with.
        luaListenerList = [.. luaListenerList, new NetworkLuaListener(listener, owned)];
    }

    /// <summary>Unbinds a listener table; an unknown table is logged and changes nothing.</summary>
    public void UnbindingActionWithLua(object lua)
    {
        var probe = Adapt(lua, out bool owned);
        if (probe is null) return;
        int index = IndexOf(probe.Identity);
        if (owned) probe.Dispose();
        if (index < 0)
        {
            Log.Error("UnbindingActionWithLua, Can't Find this luaTable! " + lua);
            return;
        }
        var removed = luaListenerList[index];
        var list = luaListenerList.ToList();
        list.RemoveAt(index);
        luaListenerList = list.ToArray();
        removed.Release();
    }

    /// <summary>Adds a plain callback of the connect results; it runs after the manager's own, with the bare code.</summary>
    public void SetConnectFinishListener(Action<int> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        clientSocketConnect?.SetConnectFinishListener(listener);
    }

    /// <summary>Records a payload callback unless it is recorded already; nothing calls these callbacks.</summary>
    public void AddMessagebytesListener(Action<byte[]> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!messageReceiveListeners.Contains(listener)) messageReceiveListeners.Add(listener);
    }

    /// <summary>Adds a receiver of every <see cref="DisplayError"/>; all added receivers run, in the order added.</summary>
    public void AddNetErrorCallBack(Action<string, int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        netErrorCallBack += callback;
    }

    /// <summary>
    /// Passes a message key (its text form) and a kind (<see cref="NetErrorType"/>) to the error receivers;
    /// nothing without one. A receiver that throws is logged and the others still run.
    /// </summary>
    public void DisplayError(object? errFlag, int type)
    {
        var receivers = netErrorCallBack;
        if (receivers is null) return;
        string key = errFlag?.ToString() ?? "";
        foreach (Action<string, int> receiver in receivers.GetInvocationList())
        {
            try { receiver(key, type); }
            catch (Exception e) { Log.Exception("Net error callback", e); }
        }
    }

    protected override void FirstInit()
    {
        InitSocketConnect();
        // What the login-server client must show the player goes through the same display.
        LoginErrorReporter.Sink = ShowLoginReport;
        loaded = true;
    }

    private void ShowLoginReport(string key, int kind) => DisplayError(key, kind);

    /// <summary>The frame's network work, in order: stored error, connect check, delivery, sending or the loss report.</summary>
    protected override void Update()
    {
        var client = clientSocketConnect;
        if (client is null) return;
        try
        {
            if (client.StoredError is not null) client.ProcessException();
            if (client.Status == SocketStatus.Connecting) client.CheckContent();
            if (client.Status == SocketStatus.Connected && client.CheckSocketStatus())
            {
                LuaReceiveMassageListener();
                SendRequestListener(serverConnected ? sendMsg : initMsg, false);
                return;
            }
            // A lost connection: nothing is delivered in this frame. What it received stays queued and
            // reaches the listeners once a connection stands again, after "OnConnectFinish".
            if (serverConnected && contentOnOff)
            {
                OnDisconnect();
                ReConnectServer();
            }
        }
        catch (Exception e)
        {
            // A listener's fault ends this frame's network work; queued payloads wait for the next frame.
            Log.Exception("Network frame work", e);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        clientSocketConnect?.CloseSocket();
        clientSocketConnect = null;
        ClearLuaCallBack();
        if (LoginErrorReporter.Sink == ShowLoginReport) LoginErrorReporter.Sink = null;
    }

    protected override void Quit()
    {
        Log.Info("GAME QUIT");
        clientSocketConnect?.CloseSocket();
    }

    private void InitSocketConnect()
    {
        var client = new ClientSocketConnect(DisplayError);
        clientSocketConnect = client;
        client.SetConnectFinishListener(OnLuaConnectFinish);
        client.SetPayloadQueue(_received);
    }

    // Hands over the queued payloads, oldest first, within the frame's budget: at most so many payloads and
    // so many bytes (a payload larger than the byte budget goes alone), so a flooding server can not hold
    // the frame. What is left waits for the next frame, in order. Payloads are taken in batches (the queue
    // takes its lock only to swap in what arrived and to get back what was taken, never per payload); when
    // a listener throws, the payload it was given is spent and the rest of the batch goes back.
    private void LuaReceiveMassageListener()
    {
        int dropped = 0, delivered = 0, undelivered = 0;
        long bytes = 0;
        var batch = _batch;
        try
        {
            while (delivered < _payloadsPerFrame)
            {
                int taken = _received.TakeBatch(batch.AsSpan(0, Math.Min(batch.Length, _payloadsPerFrame - delivered)),
                    ReceivedPayloadQueue.AnyConnection, _bytesPerFrame - bytes, firstOfAnyLength: delivered == 0, ref dropped);
                if (taken == 0) break;
                undelivered = taken;
                for (int i = 0; i < taken; i++)
                {
                    undelivered--;
                    delivered++;
                    bytes += batch[i].Payload.Length;
                    OnLuaReceiveMassage(batch[i].Payload.Span, batch[i].Timestamp);
                }
            }
        }
        finally
        {
            if (undelivered > 0) _received.Untake(undelivered);
            _received.Release();
        }
    }

    private static int Budget(string key, int fallback)
    {
        int value = Settings.Current.GetInt(key, fallback);
        if (value >= 0) return value;
        Log.Warning($"Setting '{key}' must not be negative; using {fallback}.");
        return fallback;
    }

    private void SendRequestListener(List<byte[]> list, bool reconnect)
    {
        _ = reconnect;
        if (list.Count == 0) return;
        clientSocketConnect?.SendRequests(list);
        list.Clear();
    }

    private void OnLuaConnectFinish(int code)
    {
        foreach (var listener in luaListenerList)
            if (listener.Bound && listener.table.HasConnectFinish) listener.table.OnConnectFinish(code);
    }

    // Listeners that read in place get the view; the others share one array, made only if one needs it.
    private void OnLuaReceiveMassage(ReadOnlySpan<byte> bytes, long time)
    {
        byte[]? copy = null;
        foreach (var listener in luaListenerList)
        {
            if (!listener.Bound || !listener.table.HasReceiveMassage) continue;
            if (listener.table is INetworkViewListener view) view.OnReceiveMassageView(bytes, time);
            else listener.table.OnReceiveMassage(copy ??= bytes.ToArray(), time);
        }
    }

    private void OnDisconnect()
    {
        foreach (var listener in luaListenerList)
            if (listener.Bound && listener.table.HasDisconnect) listener.table.OnDisconnect();
    }

    private void ClearLuaCallBack()
    {
        var listeners = luaListenerList;
        luaListenerList = Array.Empty<NetworkLuaListener>();
        for (int i = listeners.Length - 1; i >= 0; i--) listeners[i].Release();
        netErrorCallBack = null;
    }

    private INetworkListener? Adapt(object lua, out bool owned)
    {
        owned = false;
        if (lua is null)
        {
            Log.Error("A network listener table is required.");
            return null;
        }
        if (lua is INetworkListener native) return native;
        var factory = LuaListenerFactory;
        var adapter = factory?.Invoke(lua);
        if (adapter is null)
        {
            Log.Error("Not a listener table: " + lua);
            return null;
        }
        owned = true;
        return adapter;
    }

    private int IndexOf(object identity)
    {
        var listeners = luaListenerList;
        for (int i = 0; i < listeners.Length; i++)
            if (Equals(listeners[i].table.Identity, identity)) return i;
        return -1;
    }

    /// <summary>One bound listener table; no longer <see cref="Bound"/> once unbound, so a walk in progress skips it.</summary>
    internal sealed class NetworkLuaListener(INetworkListener table, bool owned)
    {
        public readonly INetworkListener table = table;

        public bool Bound { get; private set; } = true;

        /// <summary>Unbinds, and drops the table reference when the manager made the adapter.</summary>
        public void Release()
        {
            Bound = false;
            if (owned) table.Dispose();
        }
    }
}
