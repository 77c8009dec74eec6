/*
 * Steps NetworkManager frame by frame against a loopback server and checks what its listeners and
 * error callbacks hear, and in which order. The bound listener and the error callback write to one
 * shared timeline, which many tests clear after connecting so that it holds just the events of
 * interest. Connect brings up a connection, and ConnectInGame adds the login mark that lets a lost
 * connection be retried. Tests that depend on what one frame does first use WaitUntil, which runs
 * no frames, to let data or a loss arrive, and then step by hand.
 */
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Net;

/// <summary>The network manager in the frame loop, against a real server on 127.0.0.1.</summary>
public class NetworkManagerTests : NetTestBase
{
    private readonly NetworkManager _manager;
    private readonly RecordingListener _listener = new("lua");
    private readonly List<string> _timeline;
    private readonly List<(string Key, int Kind)> _errors = new();

    public NetworkManagerTests()
    {
        _manager = NetworkManager.Instance!;
        // The same list object as the listener's, so clearing or reading one affects the other.
        // Additional listeners in the tests keep lists of their own.
        _timeline = _listener.Events;
        // The quotes around the key make an empty key visible, as in "error '' 3".
        _manager.AddNetErrorCallBack((key, kind) =>
        {
            _errors.Add((key, kind));
            _timeline.Add($"error '{key}' {kind}");
        });
        _manager.BindingActionWithLua(_listener);
    }

    /// <summary>
    /// Connects, accepts on the server side, then steps frames until the listener hears code 2. The
    /// wait looks at the whole timeline, so an older "lua connect 2" left in it would satisfy it
    /// too early.
    /// </summary>
    private FramePeer Connect()
    {
        _manager.ConnectServer(Server.Host, Server.Port);
        var peer = Server.Accept();
        StepUntil(() => _timeline.Contains("lua connect 2"), "the connection");
        return peer;
    }

    private FramePeer ConnectInGame()
    {
        var peer = Connect();
        // Set by hand in place of a login. In these tests it opens the game queue and allows one
        // reconnection after a loss.
        _manager.serverConnected = true;
        return peer;
    }

    [Fact]
    public void Creation_makes_the_client_and_reports_loaded_on_a_kept_object()
    {
        Assert.True(_manager.loaded);
        Assert.NotNull(_manager.Client);
        Assert.Equal("NetworkManager", _manager.SceneObject.Name);
        Assert.True(_manager.SceneObject.KeptAcrossLoads);
        Assert.False(_manager.serverConnected);
        Assert.False(_manager.contentOnOff);
    }

    [Fact]
    public void Pre_login_frames_leave_once_connected_and_game_frames_wait_for_the_login_mark()
    {
        // The second argument picks the queue: "0" is the pre-login queue, while "1" here and "7"
        // in the disconnect test land in the game queue.
        _manager.AddRequestString([1, 1], "0");
        _manager.AddRequestString([2, 2, 2], "1");
        var peer = Connect();
        Assert.True(_manager.contentOnOff);
        Assert.Equal([1, 1], peer.ReadFrame());
        Assert.Equal(0, _manager.InitQueueCount);

        // The connection alone does not release the game frame, even over several frames.
        Frames(5);
        Assert.Equal(1, _manager.GameQueueCount);
        _manager.AddRequestString([3], "0");
        Frames(1);
        Assert.Equal([3], peer.ReadFrame());

        // The mark reverses the roles: the waiting game frame leaves, and the new pre-login frame
        // stays queued. The next frame the server reads is therefore 2, 2, 2 and not 4.
        _manager.serverConnected = true;
        _manager.AddRequestString([4], "0");
        Frames(1);
        Assert.Equal([2, 2, 2], peer.ReadFrame());
        Assert.Equal(1, _manager.InitQueueCount);
    }

    [Fact]
    public void An_empty_payload_is_sent_as_a_four_byte_frame()
    {
        var peer = Connect();
        _manager.AddRequestString([], "0");
        Frames(1);
        // Reads raw bytes, not a frame, to show that the header of length zero really goes out.
        Assert.Equal([0, 0, 0, 0], peer.ReadExactly(4));
    }

    [Fact]
    public void Disconnecting_drops_both_queues_and_makes_a_new_client()
    {
        var old = _manager.Client;
        _manager.AddRequestString([1], "0");
        _manager.AddRequestString([2], "7");
        _manager.DisConnectServer();
        Assert.Equal(0, _manager.InitQueueCount);
        Assert.Equal(0, _manager.GameQueueCount);
        // The manager does not reuse the client: a new one stands ready in the Created state, not
        // yet connecting.
        Assert.NotSame(old, _manager.Client);
        Assert.Equal(SocketStatus.Created, _manager.Client!.Status);
        Assert.False(_manager.contentOnOff);
    }

    [Fact]
    public void Payloads_reach_every_listener_in_order_with_their_local_arrival_times()
    {
        var second = new RecordingListener("other");
        _manager.BindingActionWithLua(second);
        var peer = Connect();
        byte[] binary = [0, 255, 0, 10, 13, 0];
        long before = GameUtils.GetCurrentTimestamp();
        peer.SendFrame(binary);
        peer.SendFrame([]);
        peer.SendFrame(FrameServer.Payload(20_000));
        StepUntil(() => second.Received.Count == 3, "three payloads");
        long after = GameUtils.GetCurrentTimestamp();

        Assert.Equal(binary, _listener.Received[0].Payload);
        Assert.Empty(_listener.Received[1].Payload);
        Assert.Equal(FrameServer.Payload(20_000), _listener.Received[2].Payload);
        // The bounds come from the same local clock as the stamps, taken before the first send and
        // after the last delivery.
        foreach (var (_, time) in _listener.Received) Assert.InRange(time, before, after);
        // Local clock: the zone's two hours ahead of the UTC stamp.
        long utc = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Two hours are 7,200,000 ms. The UTC time is read after the arrival, so the difference
        // falls slightly short of that; hence the wide margin below and the narrow one above.
        Assert.InRange(_listener.Received[0].Time - utc, 7_200_000 - 60_000, 7_200_000 + 1_000);
        Assert.Equal(["lua receive 6", "other receive 6"], _timeline.Concat(second.Events).Where(e => e.EndsWith("receive 6", StringComparison.Ordinal)));
    }

    [Fact]
    public void Connect_results_reach_the_listeners_and_plain_callbacks_after_them()
    {
        var plain = new List<int>();
        _manager.SetConnectFinishListener(code => { plain.Add(code); _timeline.Add($"plain {code}"); });
        _manager.ConnectServer(Server.Host, FrameServer.UnusedPort());
        // 41 frames of 0.25 s make 10.25 s of frame time, stepped without real waiting, which is
        // enough for the refused connection to be reported.
        for (int i = 0; i < 41; i++) Runtime.Step(0.25f);
        Assert.Equal(["error '' 3", "lua connect 1", "plain 1"], _timeline);

        // Cleared so that the second comparison holds the successful attempt alone.
        _timeline.Clear();
        Connect();
        // The error callback hears an empty key with kind 3 ahead of a success as well as of a
        // failure; the connect code tells them apart, 2 here and 1 above.
        Assert.Equal(["error '' 3", "lua connect 2", "plain 2"], _timeline);
    }

    [Fact]
    public void A_reset_in_game_is_reported_then_told_to_listeners_then_retried_once()
    {
        var peer = ConnectInGame();
        _timeline.Clear();
        // An abort reaches the client as a socket error, which adds the "Disconnected_from_server"
        // report. An orderly close, as in the next test, gives none.
        peer.Reset();
        StepUntil(() => _timeline.Contains("lua disconnect"), "the loss");
        Assert.Equal(["error 'Disconnected_from_server' 1", "lua disconnect"], _timeline);
        Assert.False(_manager.serverConnected);
        // The retry has already started by the time the wait ends, without a call from the test.
        Assert.Equal(SocketStatus.Connecting, _manager.Client!.Status);

        // The reconnection is reported with code 3, where a first connection gives 2.
        var again = Server.Accept();
        StepUntil(() => _timeline.Contains("lua connect 3"), "the reconnection");
        Assert.Equal(["error 'Disconnected_from_server' 1", "lua disconnect", "error '' 3", "lua connect 3"], _timeline);

        // serverConnected is now false: a second loss is not retried.
        _timeline.Clear();
        again.Close();
        StepUntil(() => _manager.Client!.Status == SocketStatus.Closed, "the second loss");
        // Extra frames give an unwanted report or retry the chance to show up.
        Frames(30);
        Assert.Empty(_timeline);
    }

    [Fact]
    public void A_failed_reconnection_reports_code_4_and_stays_disconnected()
    {
        var peer = ConnectInGame();
        // Closing the listener leaves the accepted connection alive but makes the coming retry
        // fail. It must happen before the peer closes, or the retry could get through.
        Server.StopListening();
        _timeline.Clear();
        peer.Close();
        StepUntil(() => _timeline.Contains("lua disconnect"), "the loss");
        for (int i = 0; i < 41; i++) Runtime.Step(0.25f);
        Assert.Equal(["lua disconnect", "error '' 3", "lua connect 4"], _timeline);
        // Another 25 s of frame time: a second retry would add entries to the three already there.
        Frames(100, 0.25f);
        Assert.Equal(3, _timeline.Count);
        Assert.Equal(SocketStatus.Closed, _manager.Client!.Status);
    }

    [Fact]
    public void A_loss_with_the_keep_switch_off_is_neither_told_nor_retried()
    {
        var peer = ConnectInGame();
        // The switch was turned on by connecting. With it off, the login mark alone does not bring
        // a retry.
        _manager.contentOnOff = false;
        _timeline.Clear();
        peer.Close();
        StepUntil(() => _manager.Client!.Status == SocketStatus.Closed, "the loss");
        Frames(30);
        Assert.Empty(_timeline);
        Assert.Equal(SocketStatus.Closed, _manager.Client!.Status);
    }

    /// <summary>Steps one frame and returns what the listeners and the error display heard in it.</summary>
    private List<string> OneFrame()
    {
        // Remembers the length so that just the entries added by this one step are returned.
        int before = _timeline.Count;
        Runtime.Step(1f / 60f);
        return _timeline.Skip(before).ToList();
    }

    [Theory]
    [InlineData(true, new[] { "error 'Disconnected_from_server' 1", "lua disconnect" })]
    [InlineData(false, new[] { "lua disconnect" })]
    public void A_loss_in_game_is_told_and_retried_in_one_frame_and_the_payloads_still_queued_arrive_after_the_reconnection(
        bool reset, string[] lossFrame)
    {
        var peer = ConnectInGame();
        _timeline.Clear();
        peer.SendFrame([1]);
        peer.SendFrame([2, 2]);
        // Queued, not yet handed over: no frame runs meanwhile.
        WaitUntil(() => _manager.ReceivedCount == 2, "the two payloads");
        // Both payloads are already in the manager's queue, so the abort cannot discard them on
        // the way.
        if (reset) peer.Reset();
        else peer.Close();
        // The two kinds of loss show differently before a frame has handled them: a reset leaves a
        // stored error, an orderly close sets the status to Closed.
        WaitUntil(() => reset ? _manager.Client!.StoredError is not null : _manager.Client!.Status == SocketStatus.Closed, "the loss");

        // The frame of the loss: the report, "OnDisconnect" and the start of the reconnection, in that
        // order, and nothing delivered.
        Assert.Equal(lossFrame, OneFrame());
        Assert.Equal(SocketStatus.Connecting, _manager.Client!.Status);
        Assert.False(_manager.serverConnected);
        Assert.Equal(2, _manager.ReceivedCount);

        Server.Accept();
        StepUntil(() => _timeline.Contains("lua receive 2"), "the queued payloads");
        // The queue survives the change of connection and is emptied after the reconnect report,
        // in its original order.
        Assert.Equal([.. lossFrame, "error '' 3", "lua connect 3", "lua receive 1", "lua receive 2"], _timeline);
    }

    [Fact]
    public void Payloads_queued_from_an_old_connection_reach_the_listeners_once_the_next_one_stands()
    {
        var first = Connect();
        first.SendFrame([1]);
        first.SendFrame([2, 2]);
        WaitUntil(() => _manager.ReceivedCount == 2, "the first connection's payloads");

        // Connects again without DisConnectServer, and the payloads already received stay queued.
        _manager.ConnectServer(Server.Host, Server.Port);
        var second = Server.Accept();
        StepUntil(() => _listener.Received.Count == 2, "the first connection's payloads");
        second.SendFrame([3, 3, 3]);
        StepUntil(() => _listener.Received.Count == 3, "the second connection's payload");
        Assert.Equal([[1], [2, 2], [3, 3, 3]], _listener.Received.Select(r => r.Payload));
        // "lua connect 2" appears once per connection, so the last index is that of the second,
        // and the old payloads must come after it.
        Assert.True(_timeline.LastIndexOf("lua connect 2") < _timeline.IndexOf("lua receive 1"), string.Join(", ", _timeline));
    }

    [Fact]
    public void An_oversized_header_in_game_closes_reports_and_retries_once()
    {
        // With a limit of 64, the header of 65 below is the smallest length that is refused.
        Settings.Current.Set(ClientSocketConnect.MaxFrameBytesSetting, "64");
        _manager.DisConnectServer(); // a client that reads the new limit
        var peer = ConnectInGame();
        _timeline.Clear();
        peer.SendFrame([5]);
        // No payload follows, so the refusal must rest on the header alone.
        peer.SendHeader(65);
        WaitUntil(() => _manager.Client!.StoredError is not null, "the refused header");

        Assert.Equal(["error 'Disconnected_from_server' 1", "lua disconnect"], OneFrame());
        Assert.Contains(Messages(LogType.Error), m => m.Contains("Frame length 65", StringComparison.Ordinal));
        // The payload before the bad header stays queued for the next connection.
        Server.Accept();
        StepUntil(() => _timeline.Contains("lua receive 1"), "the reconnection and the queued payload");
        Assert.Equal(["error 'Disconnected_from_server' 1", "lua disconnect", "error '' 3", "lua connect 3", "lua receive 1"], _timeline);
    }

    [Fact]
    public void A_throwing_listener_ends_the_frames_work_and_the_rest_waits_for_the_next_frame()
    {
        var peer = Connect();
        int calls = 0;
        // Throws on the first payload and accepts the second.
        _listener.OnReceive = _ => { if (++calls == 1) throw new InvalidOperationException("listener fault"); };
        peer.SendFrame([1]);
        peer.SendFrame([2]);
        WaitUntil(() => _manager.ReceivedCount == 2, "two payloads");
        Frames(1);
        // The payload whose listener threw has left the queue and is not delivered again; 2 - 1 =
        // 1 still waits.
        Assert.Equal(1, _manager.ReceivedCount);
        Assert.Contains(Messages(LogType.Exception), m => m.Contains("listener fault", StringComparison.Ordinal));
        Frames(1);
        Assert.Equal(2, _listener.Received.Count);
    }

    [Fact]
    public void A_listener_may_unbind_itself_and_bind_another_while_being_called()
    {
        var late = new RecordingListener("late");
        var after = new RecordingListener("after");
        _manager.BindingActionWithLua(after);
        // Changes the set of listeners while the first payload is being handed out. That payload
        // still reaches "after" but not "late"; the second reaches "after" and "late" but no
        // longer the removed listener.
        _listener.OnReceive = _ =>
        {
            _manager.UnbindingActionWithLua(_listener);
            _manager.BindingActionWithLua(late);
        };
        var peer = Connect();
        peer.SendFrame([1]);
        peer.SendFrame([2]);
        StepUntil(() => late.Received.Count == 1, "the second payload");
        Assert.Single(_listener.Received);
        Assert.Equal(2, after.Received.Count);
        Assert.Equal([2], late.Received[0].Payload);
        // Changing a list while it is being enumerated would throw, and the exception would appear
        // in this log.
        Assert.Empty(Messages(LogType.Exception));
    }

    [Fact]
    public void Binding_follows_table_identity_and_needs_a_receive_or_connect_function()
    {
        // The constructor has already bound one listener, so counts here start at 1.
        Assert.Equal(1, _manager.ListenerCount);
        _manager.BindingActionWithLua(_listener);
        Assert.Equal(1, _manager.ListenerCount);
        // A listener with just a disconnect function is ignored, while one with a connect function
        // is accepted below.
        _manager.BindingActionWithLua(new RecordingListener("only disconnect", receive: false, connectFinish: false));
        Assert.Equal(1, _manager.ListenerCount);
        _manager.BindingActionWithLua(new RecordingListener("only connect", receive: false));
        Assert.Equal(2, _manager.ListenerCount);

        // Unbinding an unknown listener logs an error that includes its name and leaves the others
        // bound.
        _manager.UnbindingActionWithLua(new RecordingListener("stranger"));
        Assert.Contains("UnbindingActionWithLua, Can't Find this luaTable! stranger", Messages(LogType.Error));
        Assert.Equal(2, _manager.ListenerCount);
    }

    [Fact]
    public void Script_tables_are_adapted_through_the_factory_and_their_adapters_released()
    {
        var made = new List<RecordingListener>();
        var tables = new Dictionary<string, object>();
        NetworkManager.LuaListenerFactory = table =>
        {
            // Null means that the object is no listener table; binding 42 below takes this path
            // and is logged.
            if (table is not string name) return null;
            // Every call makes a new adapter; the identity is the table's, as the Lua host's address would be.
            var adapter = new RecordingListener(name, receive: name != "bare", connectFinish: name != "bare",
                identity: tables.TryGetValue(name, out var id) ? id : tables[name] = new object());
            made.Add(adapter);
            return adapter;
        };
        _manager.BindingActionWithLua("t1");
        _manager.BindingActionWithLua("t1");
        _manager.BindingActionWithLua("bare");
        Assert.Equal(2, _manager.ListenerCount);
        // The adapter of the first "t1" is kept; the one for the repeated "t1" and the one for
        // "bare" are released at once. The count of 2 is "t1" plus the constructor's listener.
        Assert.Equal([false, true, true], made.Select(m => m.Disposed));

        _manager.UnbindingActionWithLua("t1");
        Assert.Equal(1, _manager.ListenerCount);
        Assert.True(made[0].Disposed);
        // Unbinding makes a fourth adapter to find the table by identity, then releases it along
        // with the bound one.
        Assert.True(made[3].Disposed);

        _manager.BindingActionWithLua(42);
        Assert.Contains("Not a listener table: 42", Messages(LogType.Error));
    }

    [Fact]
    public void DisplayError_calls_every_callback_in_order_and_survives_a_throwing_one()
    {
        var seen = new List<string>();
        // This callback sits between the constructor's and the recording one, so both its
        // neighbours must be called despite the exception.
        _manager.AddNetErrorCallBack((_, _) => throw new InvalidOperationException("callback fault"));
        _manager.AddNetErrorCallBack((key, kind) => seen.Add($"{key}/{kind}"));
        _manager.DisplayError(12, NetErrorType.Information);
        _manager.DisplayError(null, NetErrorType.CloseWaiting);
        // The key is turned into text, 12 into "12" and null into an empty string, and the kind
        // arrives as its number: 0 for Information, 3 for CloseWaiting.
        Assert.Equal(["12/0", "/3"], seen);
        Assert.Equal([("12", 0), ("", 3)], _errors);
        Assert.Contains(Messages(LogType.Exception), m => m.Contains("callback fault", StringComparison.Ordinal));
    }

    [Fact]
    public void Destruction_closes_the_socket_and_releases_the_listeners_and_the_error_callback()
    {
        var made = new RecordingListener("table");
        NetworkManager.LuaListenerFactory = _ => made;
        _manager.BindingActionWithLua("table");
        var peer = Connect();
        EngineObject.Destroy(_manager.SceneObject);
        // The checks follow one stepped frame, which gives the destruction time to be carried out.
        Frames(1);
        Assert.True(peer.ClientClosed());
        Assert.True(made.Disposed);
        Assert.Null(_manager.Client);
        _errors.Clear();
        // The manager object can still be called after its destruction, but the callback added in
        // the constructor is no longer held.
        _manager.DisplayError("x", 1);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Quitting_logs_game_quit_and_closes_the_socket_without_telling_the_listeners()
    {
        var peer = ConnectInGame();
        _timeline.Clear();
        Runtime.Quit();
        Assert.Contains("GAME QUIT", Messages(LogType.Log));
        Assert.True(peer.ClientClosed());
        // The timeline was cleared after connecting, so a disconnect report caused by quitting
        // would be its sole entry.
        Assert.Empty(_timeline);
    }
}
