using System.Collections;
using System.Net;
using System.Net.Sockets;
using BrennGameBasic;
using Engine;

/// <summary>
/// The game's one TCP connection to a game server. It resolves the address, connects asynchronously
/// and checks once per frame against a time-out, turns on TCP keep-alive, receives on completion
/// threads in reads of up to 8192 bytes (straight into the payload queue's storage when there is one),
/// cuts the stream into length-prefixed frames (reassembling frames that span reads) and hands every
/// whole payload to its listeners, sends ready-made frames in order,
/// and keeps receive and send errors for the main thread to report. Owned and driven by the network
/// manager; it never looks inside a payload.
/// </summary>
/// <remarks>
/// Threads: <see cref="ConnectServer"/>, <see cref="CheckContent"/>, <see cref="ProcessException"/>,
/// <see cref="ReconnectServer"/>, <see cref="SendRequest"/> and <see cref="CloseSocket"/> run on the main
/// thread; connect, receive and send completions run on worker threads. The current connection, the
/// status and the stored error are read and changed under one lock, which is never held while a
/// listener or observer runs. Every connection has its own socket, read space, frame reassembler and
/// send queue, so a completion of a released connection can touch nothing of the next one: it sees that
/// its connection is no longer current and drops its result.
/// </remarks>
public sealed class ClientSocketConnect
{
    /// <summary>Settings key of the largest payload accepted from the server, in bytes.</summary>
    public const string MaxFrameBytesSetting = "net.maxFrameBytes";

    /// <summary>
    /// The largest payload accepted when the setting is absent: 64 MiB, so that a server's largest
    /// messages (state dumps) arrive while a corrupt header still cannot make the client allocate 2 GiB.
    /// </summary>
    public const int DefaultMaxFrameBytes = 64 * 1024 * 1024;

    /// <summary>Settings key of the connect time-out in milliseconds (default <see cref="GameParameter.Network_ConnectTimeOut"/>).</summary>
    public const string ConnectTimeOutSetting = "net.connectTimeOutMs";

    /// <summary>Settings key of the most bytes that may wait to be sent; more closes the connection.</summary>
    public const string SendQueueMaxBytesSetting = "net.sendQueueMaxBytes";

    /// <summary>The send budget when the setting is absent: 16 MiB.</summary>
    public const int DefaultSendQueueMaxBytes = 16 * 1024 * 1024;

    /// <summary>Settings key of the longest a write may take without completing, in milliseconds; longer closes the connection.</summary>
    public const string SendTimeOutSetting = "net.sendTimeOutMs";

    /// <summary>The send time-out when the setting is absent: 30 seconds.</summary>
    public const int DefaultSendTimeOutMs = 30_000;

    private static int s_lastConnectionId;

    private readonly object _gate = new();
    private readonly Action<string, int>? _displayError;
    private readonly int _bufferSize;
    private readonly int _maxFrameBytes;
    private readonly long _sendQueueMaxBytes;
    private readonly TimeSpan _sendTimeOut;

    private Connection? _connection;
    private string ip = "";
    private int port;
    private SocketStatus status;
    private bool reConnect;
    private float contentTimer;
    private Exception? exception;
    private long _receivedBytes;

    private Action<byte[]>? messagebytesListener;
    private ReceivedPayloadQueue? _payloadQueue;
    private Action<int>? connectFinishListener;
    private Action<SocketCompletion>? socketConnectCallback;
    private Action<SocketCompletion>? socketReceiveCallback;
    private Action<SocketCompletion>? socketSendCallback;

    /// <summary>Creates the client with a fresh socket (status 1).</summary>
    /// <param name="displayError">Where player-facing reports go (the network manager's <c>DisplayError</c>); none drops them.</param>
    public ClientSocketConnect(Action<string, int>? displayError = null)
    {
        _displayError = displayError;
        _bufferSize = GameParameter.Network_BufferSize;
        _maxFrameBytes = SettingAtLeast(MaxFrameBytesSetting, DefaultMaxFrameBytes, 0);
        _sendQueueMaxBytes = SettingAtLeast(SendQueueMaxBytesSetting, DefaultSendQueueMaxBytes, 0);
        _sendTimeOut = TimeSpan.FromMilliseconds(SettingAtLeast(SendTimeOutSetting, DefaultSendTimeOutMs, 1));
        int timeOutMs = Settings.Current.GetInt(ConnectTimeOutSetting, GameParameter.Network_ConnectTimeOut);
        ConnectTimeOutSeconds = Math.Max(0, timeOutMs) / 1000f;
        Init();
    }

    /// <summary>Seconds of frame time a connect may take before it counts as failed.</summary>
    public float ConnectTimeOutSeconds { get; set; }

    /// <summary>The largest payload accepted from the server, in bytes.</summary>
    public int MaxFrameBytes => _maxFrameBytes;

    /// <summary>The most bytes that may wait to be sent before the connection is given up.</summary>
    public long SendQueueMaxBytes => _sendQueueMaxBytes;

    /// <summary>Bytes queued on the current connection and not yet handed to the socket; any thread.</summary>
    internal long SendQueuedBytes => CurrentConnection()?.QueuedBytes ?? 0;

    /// <summary>The client's status.</summary>
    public SocketStatus Status
    {
        get { lock (_gate) return status; }
    }

    /// <summary>The stored receive or send error the main thread has not reported yet, or null.</summary>
    public Exception? StoredError
    {
        get { lock (_gate) return exception; }
    }

    /// <summary>The server host last given to <see cref="ConnectServer"/>.</summary>
    public string ServerHost => ip;

    /// <summary>The server port last given to <see cref="ConnectServer"/>.</summary>
    public int ServerPort => port;

    /// <summary>An id of the current socket, unique in the process; 0 without one. Payload listeners learn it per payload.</summary>
    public int CurrentConnectionId
    {
        get { lock (_gate) return _connection?.Id ?? 0; }
    }

    /// <summary>Bytes received over every connection of this client; any thread.</summary>
    internal long ReceivedBytes => Interlocked.Read(ref _receivedBytes);

    /// <summary>Stores the address, closes any socket, creates a fresh one and starts a first connect.</summary>
    public void ConnectServer(string ip, int port)
    {
        SetServerInfo(ip, port);
        CloseSocket();
        InitSocket();
        TryConnect(false);
    }

    /// <summary>Closes, creates a fresh socket and starts a reconnection, unless a connect is running.</summary>
    public void ReconnectServer()
    {
        lock (_gate)
        {
            if (status == SocketStatus.Connecting) return;
        }
        CloseSocket();
        InitSocket();
        TryConnect(true);
    }

    /// <summary>
    /// The per-frame check while connecting: on an established connection it turns on keep-alive, starts
    /// receiving, enters status 3 and reports code 2 (3 on a reconnection); otherwise it counts frame time
    /// and, at the time-out, closes the socket and reports code 1 (4 on a reconnection).
    /// </summary>
    public void CheckContent()
    {
        Connection? connection;
        bool established;
        lock (_gate)
        {
            if (status != SocketStatus.Connecting) return;
            connection = _connection;
            established = connection is { ConnectDone: true };
        }

        if (!established)
        {
            if (contentTimer >= ConnectTimeOutSeconds)
            {
                CloseSocket();
                Report("", NetErrorType.CloseWaiting);
                contentTimer = 0;
                FinishConnect(reConnect ? ConnectFinishCode.ReconnectFailed : ConnectFinishCode.ConnectFailed);
            }
            else
            {
                // Unscaled: a paused game (time scale 0) must still give up on a dead server.
                contentTimer += Time.UnscaledDeltaTime;
            }
            return;
        }

        Report("", NetErrorType.CloseWaiting);
        SetKeepAlive(connection!.Socket);
        lock (_gate)
        {
            if (!ReferenceEquals(_connection, connection)) return;
            status = SocketStatus.Connected;
        }
        _ = ReceiveLoop(connection);
        int code = reConnect ? ConnectFinishCode.Reconnected : ConnectFinishCode.Connected;
        reConnect = false;
        FinishConnect(code);
    }

    /// <summary>Reports the stored error to the player as its kind calls for, closes the socket where it must, and clears it.</summary>
    public void ProcessException()
    {
        Exception? error;
        SocketStatus current;
        lock (_gate)
        {
            error = exception;
            current = status;
            if (error is null) return;
            if (current == SocketStatus.Connecting)
            {
                // Left by the connection a new connect replaces: not this attempt's business.
                exception = null;
                return;
            }
        }

        switch (error)
        {
            case SocketException { SocketErrorCode: SocketError.ConnectionReset }:
                CloseSocket();
                Report("Disconnected_from_server", NetErrorType.Error);
                break;
            case SocketException { SocketErrorCode: SocketError.NotConnected }:
                Report("Failed_to_connect_to_server", NetErrorType.Error);
                CloseSocket();
                break;
            case SocketException socketError:
                Log.Error($"Socket error {socketError.SocketErrorCode}: {socketError.Message}");
                CloseSocket();
                break;
            case FrameFormatException or SendStalledException:
                CloseSocket();
                Report("Disconnected_from_server", NetErrorType.Error);
                break;
            default:
                Log.Exception(error);
                Report("NetError", NetErrorType.Error);
                break;
        }

        lock (_gate)
        {
            if (ReferenceEquals(exception, error)) exception = null;
        }
    }

    /// <summary>
    /// Starts sending one ready-made frame. Frames leave whole, in the order of the calls, never interleaved;
    /// without a socket the frame is lost with "clientSocket is null" logged.
    /// </summary>
    public void SendRequest(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Read without the client's lock: a send is the hottest call of a connection, the queue has a lock
        // of its own, and a close that lands between the read and the enqueue loses the frame either way.
        var connection = Volatile.Read(ref _connection);
        if (connection is null)
        {
            Log.Error("clientSocket is null");
            return;
        }
        if (connection.Enqueue(data, _sendQueueMaxBytes, out bool overBudget)) StartSending(connection);
        else if (overBudget) SendOverBudget(connection);
    }

    /// <summary>Starts sending several ready-made frames, in list order; the same as one <see cref="SendRequest"/> each.</summary>
    internal void SendRequests(List<byte[]> frames)
    {
        var connection = Volatile.Read(ref _connection);
        if (connection is null)
        {
            Log.Error("clientSocket is null");
            return;
        }
        if (connection.Enqueue(frames, _sendQueueMaxBytes, out bool overBudget)) StartSending(connection);
        else if (overBudget) SendOverBudget(connection);
    }

    /// <summary>Shuts the socket down (when connected), closes and drops it; the status becomes 4.</summary>
    public void CloseSocket()
    {
        Connection? connection;
        lock (_gate)
        {
            connection = _connection;
            _connection = null;
            status = SocketStatus.Closed;
        }
        connection?.Close();
    }

    /// <summary>
    /// True when a socket exists and its connect has completed. Read from the client's own state, which a
    /// failing completion changes together with the error it stores, so a lost connection is never seen
    /// before the error that explains it.
    /// </summary>
    public bool CheckSocketStatus()
    {
        lock (_gate) return _connection is { ConnectDone: true };
    }

    /// <summary>Hands one payload to the payload listeners, as a received payload would be.</summary>
    public void ProcessReceivedData(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Deliver(CurrentConnectionId, buffer, GameUtils.GetCurrentTimestamp());
    }

    /// <summary>Adds a listener of every whole payload; it runs on a completion thread.</summary>
    public void SetMessagebytesListener(Action<byte[]> listener) => messagebytesListener += listener;

    /// <summary>
    /// Where every whole payload goes, with the id of the connection that received it and its arrival time,
    /// copied into the queue's pooled storage. While the queue is over its byte budget the receive loop
    /// stops reading, so the server is held back by TCP and no payload is dropped.
    /// </summary>
    internal void SetPayloadQueue(ReceivedPayloadQueue queue) => _payloadQueue = queue;

    /// <summary>Adds a listener of the connect results (<see cref="ConnectFinishCode"/>); it runs on the main thread.</summary>
    public void SetConnectFinishListener(Action<int> listener) => connectFinishListener += listener;

    /// <summary>Adds an observer of connect completions; completion thread.</summary>
    public void SetSocketContentCallback(Action<SocketCompletion> callback) => socketConnectCallback += callback;

    /// <summary>Adds an observer of the first receive completion after each connection; completion thread.</summary>
    public void SetSocketReceiveCallback(Action<SocketCompletion> callback) => socketReceiveCallback += callback;

    /// <summary>Adds an observer of every send completion; completion thread.</summary>
    public void SetSocketSendCallback(Action<SocketCompletion> callback) => socketSendCallback += callback;

    /// <summary>
    /// A routine that waits 10 seconds of real time, then marks the client closed unless it is connected.
    /// </summary>
    public IEnumerator WaitForReConnect()
    {
        yield return new WaitForSecondsRealtime(10);
        lock (_gate)
        {
            if (status != SocketStatus.Connected) status = SocketStatus.Closed;
        }
    }

    private void Init() => InitSocket();

    private void InitSocket()
    {
        lock (_gate)
        {
            _connection ??= new Connection(
                new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp),
                Interlocked.Increment(ref s_lastConnectionId));
            status = SocketStatus.Created;
        }
    }

    private void SetServerInfo(string ip, int port)
    {
        this.ip = ip;
        this.port = port;
    }

    private void TryConnect(bool reconnect)
    {
        Connection? connection;
        lock (_gate)
        {
            connection = _connection;
            if (connection is null) return;
            if (!reconnect && status != SocketStatus.Created) return;
        }
        reConnect = reconnect;
        if (Device.IsEditor) Report("Linking", NetErrorType.Information);
        try
        {
            var endPoint = new IPEndPoint(ResolveAddress(ip), port);
            lock (_gate)
            {
                if (!ReferenceEquals(_connection, connection)) return;
                status = SocketStatus.Connecting;
            }
            _ = ConnectAsync(connection, endPoint);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            Log.Error($"Connect to {ip}:{port} could not start: {e.Message}");
            CloseSocket();
            Report("", NetErrorType.CloseWaiting);
            FinishConnect(reConnect ? ConnectFinishCode.ReconnectFailed : ConnectFinishCode.ConnectFailed);
        }
        finally
        {
            contentTimer = 0;
        }
    }

    // The first IPv4 address of the answer: the socket is IPv4, so an IPv6 answer could not be used.
    private static IPAddress ResolveAddress(string host)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        if (IPAddress.TryParse(host, out var literal)) return literal;
        foreach (var address in Dns.GetHostAddresses(host))
            if (address.AddressFamily == AddressFamily.InterNetwork) return address;
        throw new SocketException((int)SocketError.HostNotFound);
    }

    private async Task ConnectAsync(Connection connection, IPEndPoint endPoint)
    {
        var result = SocketError.Success;
        try
        {
            await connection.Socket.ConnectAsync(endPoint).ConfigureAwait(false);
            lock (_gate)
            {
                if (ReferenceEquals(_connection, connection)) connection.ConnectDone = true;
            }
        }
        catch (Exception e)
        {
            result = e is SocketException se ? se.SocketErrorCode : SocketError.SocketError;
            // A connect of a released socket ends with an abort: nobody waits for it.
            if (IsCurrent(connection)) Log.Error("socket connect failed: " + e.Message);
        }
        Observe(socketConnectCallback, new SocketCompletion(SocketAsyncOperation.Connect, result, 0));
        if (result == SocketError.Success) Log.Info("socket connected ");
    }

    private static void SetKeepAlive(Socket socket)
    {
        try
        {
            socket.NoDelay = true;
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, 30);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, 10);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or PlatformNotSupportedException)
        {
            Log.Error("Set KeepAlive failed " + e.Message);
            Log.Error(e.StackTrace ?? "");
        }
    }

    // The one outstanding receive of a connection, from its establishment to its end. Every exit is
    // caught here: nothing thrown on a completion thread may end the process.
    private async Task ReceiveLoop(Connection connection)
    {
        // With a payload queue, every read lands in space set aside in the queue's own storage, so the
        // payloads it completes whole are queued where they lie; the next read's space is set aside under
        // the same lock that queues this one's payloads. Without a queue, one buffer of the connection's.
        ReceivedPayloadQueue? spaceQueue = null;
        var space = default(ReceivedPayloadQueue.ReadSpace);
        try
        {
            byte[]? buffer = null;
            var reassembler = new FrameReassembler(_maxFrameBytes);
            var sink = new ReadSink(this, connection.Id);
            bool first = true;
            while (true)
            {
                var queue = _payloadQueue;
                if (!ReferenceEquals(queue, spaceQueue))
                {
                    spaceQueue?.GiveBack(space);
                    space = default;
                    spaceQueue = queue;
                }
                Memory<byte> into;
                if (queue is null) into = buffer ??= new byte[_bufferSize];
                else
                {
                    if (space.IsNone)
                    {
                        queue.EnterAppend();
                        try { space = queue.ReserveReadLocked(_bufferSize); }
                        finally { queue.ExitAppend(); }
                    }
                    into = space.Memory;
                }

                int read;
                try
                {
                    read = await connection.Socket.ReceiveAsync(into, SocketFlags.None).ConfigureAwait(false);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    if (first) Observe(socketReceiveCallback, new SocketCompletion(SocketAsyncOperation.Receive, ErrorOf(e), 0));
                    if (!IsCurrent(connection)) return;
                    Log.Error("Receive Exception: " + e.Message);
                    Log.Exception(e);
                    StoreError(connection, e);
                    return;
                }

                if (first)
                {
                    first = false;
                    Observe(socketReceiveCallback, new SocketCompletion(SocketAsyncOperation.Receive, SocketError.Success, read));
                }
                if (!IsCurrent(connection)) return;
                if (read == 0)
                {
                    Log.Error("server disconnected");
                    CloseConnection(connection, null);
                    return;
                }

                Interlocked.Add(ref _receivedBytes, read);
                // Everything one read completes arrived at the same moment. The read is cut into frames with no
                // lock held (the main thread may be taking meanwhile); its payloads then go into the queue in one
                // short step under the lock, with the read's space given back and the next one set aside.
                sink.Timestamp = GameUtils.GetCurrentTimestamp();
                sink.Queue = queue;
                sink.Space = space;
                FrameFormatException? formatError;
                bool full = false;
                try { formatError = reassembler.Feed(into.Span[..read], ref sink); }
                finally
                {
                    if (queue is not null)
                    {
                        queue.EnterAppend();
                        try
                        {
                            sink.QueueInPlaceLocked();
                            queue.CommitReadLocked(space, read);
                            space = queue.ReserveReadLocked(_bufferSize);
                        }
                        finally { full = queue.ExitAppend(); }
                    }
                }
                sink.DeliverToPlainListener();
                if (formatError is not null)
                {
                    Log.Error($"Closing the connection to {ip}:{port}: {formatError.Message}");
                    CloseConnection(connection, formatError);
                    return;
                }
                if (full)
                {
                    // Not reading lets the socket's buffers fill, and TCP then holds the server back.
                    try { await queue!.WaitForRoomAsync(connection.Closing).ConfigureAwait(false); }
                    catch (OperationCanceledException) { return; }
                    if (!IsCurrent(connection)) return;
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception("Receive loop", e);
        }
        finally
        {
            spaceQueue?.GiveBack(space);
        }
    }

    private void StartSending(Connection connection)
    {
        // Sends run on a worker so that the main thread never waits on the socket, and frames queued
        // meanwhile join the next send.
        ThreadPool.UnsafeQueueUserWorkItem(static state => _ = state.Client.SendLoop(state.Connection),
            (Client: this, Connection: connection), preferLocal: false);
    }

    // The one running send of a connection: takes what is queued, gathered into one buffer, and writes it.
    private async Task SendLoop(Connection connection)
    {
        var timeOut = new CancellationTokenSource();
        try
        {
            while (connection.TakeBatch(out var batch))
            {
                int sent;
                try
                {
                    if (!timeOut.TryReset())
                    {
                        timeOut.Dispose();
                        timeOut = new CancellationTokenSource();
                    }
                    timeOut.CancelAfter(_sendTimeOut);
                    sent = await connection.Socket.SendAsync(batch, SocketFlags.None, timeOut.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (timeOut.IsCancellationRequested && e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    connection.StopSending();
                    var stalled = new SendStalledException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"A write of {batch.Length} bytes made no progress within {_sendTimeOut.TotalMilliseconds} ms ({SendTimeOutSetting})."));
                    if (IsCurrent(connection)) Log.Error($"Closing the connection to {ip}:{port}: {stalled.Message}");
                    CloseConnection(connection, stalled);
                    return;
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    connection.StopSending();
                    if (IsCurrent(connection))
                    {
                        Log.Error("Send callback Exception: " + e.Message);
                        StoreError(connection, e);
                    }
                    Observe(socketSendCallback, new SocketCompletion(SocketAsyncOperation.Send, ErrorOf(e), 0));
                    return;
                }
                if (Log.IsHeard(Engine.LogType.Log) && IsCurrent(connection)) Log.Info($"Message sent successfully: {sent} bytes");
                Observe(socketSendCallback, new SocketCompletion(SocketAsyncOperation.Send, SocketError.Success, sent));
                if (sent != batch.Length)
                {
                    connection.StopSending();
                    if (IsCurrent(connection)) StoreError(connection, new IOException($"Only {sent} of {batch.Length} bytes were sent."));
                    return;
                }
            }
        }
        catch (Exception e)
        {
            connection.StopSending();
            Log.Exception("Send loop", e);
        }
        finally
        {
            timeOut.Dispose();
        }
    }

    private void Deliver(int connectionId, ReadOnlySpan<byte> payload, long timestamp)
    {
        _payloadQueue?.Add(connectionId, payload, timestamp);
        if (messagebytesListener is not null) DeliverToPlainListener(payload.ToArray());
    }

    // The public listener keeps what it is given: it gets an array of its own.
    private void DeliverToPlainListener(byte[] payload)
    {
        var plain = messagebytesListener;
        if (plain is null) return;
        try { plain(payload); }
        catch (Exception e) { Log.Exception("Payload listener", e); }
    }

    // Called on the main thread when a send would pass the budget: the server has stopped reading.
    private void SendOverBudget(Connection connection)
    {
        var error = new SendStalledException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{connection.QueuedBytes} bytes wait to be sent and more would pass the limit of {_sendQueueMaxBytes} ({SendQueueMaxBytesSetting})."));
        Log.Error($"Closing the connection to {ip}:{port}: {error.Message}");
        CloseConnection(connection, error);
    }

    private static int SettingAtLeast(string key, int fallback, int least)
    {
        int value = Settings.Current.GetInt(key, fallback);
        if (value >= least) return value;
        Log.Warning($"Setting '{key}' must be at least {least}; using {fallback}.");
        return fallback;
    }

    /// <summary>
    /// Where the reassembler puts a read's payloads: into the payload queue, and as arrays kept for the public
    /// listener, which runs once the read is queued. A payload that lies whole in the read's space is noted
    /// (its place, no copy) and queued with the rest of the read in one step (<see cref="QueueInPlaceLocked"/>);
    /// one gathered from several reads is copied into the queue at once, after those noted before it, so
    /// the queue keeps the stream's order.
    /// </summary>
    private struct ReadSink(ClientSocketConnect client, int connectionId) : FrameReassembler.ISink
    {
        private readonly List<byte[]> _forPlainListener = new();
        private ReceivedPayloadQueue.PayloadPlace[] _inPlace = new ReceivedPayloadQueue.PayloadPlace[128];
        private int _inPlaceCount;

        public long Timestamp;
        public ReceivedPayloadQueue? Queue;
        public ReceivedPayloadQueue.ReadSpace Space;

        public void Payload(ReadOnlySpan<byte> payload)
        {
            if (Queue is not null)
            {
                if (Space.Holds(payload, out int offset))
                {
                    if (_inPlaceCount == _inPlace.Length) Array.Resize(ref _inPlace, _inPlace.Length * 2);
                    _inPlace[_inPlaceCount++] = new ReceivedPayloadQueue.PayloadPlace(offset, payload.Length);
                }
                else
                {
                    Queue.EnterAppend();
                    try
                    {
                        QueueInPlaceLocked();
                        Queue.AddLocked(connectionId, payload, Timestamp);
                    }
                    finally { Queue.ExitAppend(); }
                }
            }
            if (client.messagebytesListener is not null) _forPlainListener.Add(payload.ToArray());
        }

        /// <summary>Queues the payloads noted in the read's space; under the queue's lock, before the space is committed.</summary>
        public void QueueInPlaceLocked()
        {
            if (_inPlaceCount == 0) return;
            Queue!.AddInPlaceLocked(connectionId, Space, _inPlace.AsSpan(0, _inPlaceCount), Timestamp);
            _inPlaceCount = 0;
        }

        public readonly void DeliverToPlainListener()
        {
            if (_forPlainListener.Count == 0) return;
            foreach (var payload in _forPlainListener) client.DeliverToPlainListener(payload);
            _forPlainListener.Clear();
        }
    }

    private void FinishConnect(int code) => connectFinishListener?.Invoke(code);

    private void Report(string key, int kind) => _displayError?.Invoke(key, kind);

    private static void Observe(Action<SocketCompletion>? observer, SocketCompletion completion)
    {
        if (observer is null) return;
        try { observer(completion); }
        catch (Exception e) { Log.Exception("Socket observer", e); }
    }

    private static SocketError ErrorOf(Exception e) =>
        e is SocketException se ? se.SocketErrorCode : SocketError.OperationAborted;

    private Connection? CurrentConnection()
    {
        lock (_gate) return _connection;
    }

    // Read without the lock: the completion loops ask once a read or a send, and whatever they then
    // change (the error, the status) takes the lock and checks again.
    private bool IsCurrent(Connection connection) => ReferenceEquals(Volatile.Read(ref _connection), connection);

    private void StoreError(Connection connection, Exception error)
    {
        lock (_gate)
        {
            if (ReferenceEquals(_connection, connection)) exception = error;
        }
    }

    // Closes the connection from a completion thread, with the error (if any) stored in the same step,
    // so the main thread never sees the socket gone without the error that explains it.
    private void CloseConnection(Connection connection, Exception? error)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_connection, connection)) return;
            if (error is not null) exception = error;
            _connection = null;
            status = SocketStatus.Closed;
        }
        connection.Close();
    }

    /// <summary>One socket with what belongs to it alone: its connect result, its send queue and its closing signal.</summary>
    /// <remarks>
    /// The send queue is two lists: callers append to one under a short lock, and the one running send
    /// loop swaps it for its own emptied list and works through that with no lock held. Gathering a write
    /// under the callers' lock made every send wait while hundreds of frames were moved; now a call waits
    /// at most for a swap.
    /// </remarks>
    private sealed class Connection(Socket socket, int id)
    {
        // Queued frames are gathered into one buffer of this size per write; a larger frame is written in
        // pieces of this size, so the send time-out measures progress, not the length of a frame.
        private const int SendChunk = 64 * 1024;

        private readonly object _sendGate = new();
        private readonly CancellationTokenSource _closing = new();
        // Appended by the callers, under the send lock.
        private List<byte[]> _pending = new();
        // The send loop's own: frames swapped out of the pending list, written from _takeAt on.
        private List<byte[]> _taking = new();
        private int _takeAt;
        private byte[]? _sendBuffer;
        private int _headSent;
        // Bytes ever queued (changed under the send lock) and ever taken for a write (changed by the send
        // loop alone): their difference is what waits, and a caller reads it without the loop's help.
        private long _queuedTotal;
        private long _takenTotal;
        private bool _sending;

        public Socket Socket { get; } = socket;
        public int Id { get; } = id;

        /// <summary>Set under the client's lock once the connect completed on the current socket.</summary>
        public bool ConnectDone { get; set; }

        /// <summary>Cancelled when the connection closes: whatever waits for it stops.</summary>
        public CancellationToken Closing => _closing.Token;

        /// <summary>Bytes queued and not yet taken for a write.</summary>
        public long QueuedBytes
        {
            get { lock (_sendGate) return _queuedTotal - Volatile.Read(ref _takenTotal); }
        }

        /// <summary>
        /// Queues a frame; true when the caller must start the send loop. A frame that would take the queued
        /// bytes past <paramref name="maxBytes"/> is not queued and sets <paramref name="overBudget"/>.
        /// </summary>
        public bool Enqueue(byte[] frame, long maxBytes, out bool overBudget)
        {
            lock (_sendGate)
            {
                // The loop only ever lowers what waits, so a check against a stale taken count errs safe.
                overBudget = _queuedTotal - Volatile.Read(ref _takenTotal) + frame.Length > maxBytes;
                if (overBudget) return false;
                _pending.Add(frame);
                _queuedTotal += frame.Length;
                return StartIfIdle();
            }
        }

        /// <summary>Queues frames in list order, all or none, as <see cref="Enqueue(byte[], long, out bool)"/> does one.</summary>
        public bool Enqueue(List<byte[]> frames, long maxBytes, out bool overBudget)
        {
            long total = 0;
            foreach (var frame in frames) total += frame.Length;
            lock (_sendGate)
            {
                overBudget = _queuedTotal - Volatile.Read(ref _takenTotal) + total > maxBytes;
                if (overBudget) return false;
                _pending.AddRange(frames);
                _queuedTotal += total;
                return _pending.Count > 0 && StartIfIdle();
            }
        }

        private bool StartIfIdle()
        {
            if (_sending) return false;
            _sending = true;
            return true;
        }

        /// <summary>
        /// The next bytes to write: queued frames, whole and in order, copied into the send buffer up to its
        /// size, or the next piece of one larger frame. False (and sending stops) when none is queued. The
        /// batch stays valid until the next call: only the one running send loop takes batches.
        /// </summary>
        public bool TakeBatch(out ReadOnlyMemory<byte> batch)
        {
            if (!HasTaking(stopWhenEmpty: true))
            {
                batch = default;
                return false;
            }
            var head = _taking[_takeAt];
            if (head.Length >= SendChunk)
            {
                int piece = Math.Min(SendChunk, head.Length - _headSent);
                batch = head.AsMemory(_headSent, piece);
                _headSent += piece;
                if (_headSent == head.Length)
                {
                    _takeAt++;
                    _headSent = 0;
                }
                Volatile.Write(ref _takenTotal, _takenTotal + piece);
                return true;
            }

            _sendBuffer ??= new byte[SendChunk];
            var buffer = _sendBuffer;
            // Locals, not fields, in the loop: the callers write this object's queued count once a frame,
            // and the loop sharing that cache line once a frame made both sides wait on it.
            var taking = _taking;
            int at = _takeAt;
            int used = 0;
            while (true)
            {
                if (at == taking.Count)
                {
                    // Frames queued while this write is gathered join it, up to the buffer's size.
                    _takeAt = at;
                    if (!HasTaking(stopWhenEmpty: false)) break;
                    taking = _taking;
                    at = _takeAt;
                }
                var next = taking[at];
                if (next.Length >= SendChunk || used + next.Length > SendChunk) break;
                next.CopyTo(buffer, used);
                used += next.Length;
                at++;
            }
            _takeAt = at;
            Volatile.Write(ref _takenTotal, _takenTotal + used);
            batch = buffer.AsMemory(0, used);
            return true;
        }

        // True when the loop's own list has a frame left, swapping in what the callers queued once it is
        // used up. With nothing queued anywhere and stopWhenEmpty, sending stops under the lock, so a
        // caller queueing at that moment starts a new loop.
        private bool HasTaking(bool stopWhenEmpty)
        {
            if (_takeAt < _taking.Count) return true;
            _taking.Clear();
            _takeAt = 0;
            lock (_sendGate)
            {
                if (_pending.Count == 0)
                {
                    if (stopWhenEmpty) _sending = false;
                    return false;
                }
                (_pending, _taking) = (_taking, _pending);
            }
            return true;
        }

        /// <summary>After a failed send: the queued frames are lost, as the socket is. Only the send loop calls it.</summary>
        public void StopSending()
        {
            _taking.Clear();
            _takeAt = 0;
            _headSent = 0;
            lock (_sendGate)
            {
                _pending.Clear();
                Volatile.Write(ref _takenTotal, _queuedTotal);
                _sending = false;
            }
        }

        public void Close()
        {
            try
            {
                if (Socket.Connected) Socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The peer may have gone already; closing below is what matters.
            }
            Socket.Close();
            _closing.Cancel();
        }
    }
}
