/*
 * Runs NetworkManager over a real connection with limits taken from Settings, stepping the runtime
 * by hand while the server floods, sends one huge frame or reads nothing. Manager comes first,
 * because it writes the settings before a connection exists; ConnectInGame then binds the listener
 * and waits for its connect entry. CheckingListener and the error callback append to the same
 * _timeline, which lets a test compare the order of an error and a disconnect. Blocking server
 * writes run on background threads so that the test thread can keep stepping.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Net;

/// <summary>
/// The network manager against servers that misbehave on purpose: one that floods the client with
/// frames, one that never reads what the client sends. Real sockets on 127.0.0.1.
/// </summary>
public class BoundedQueuesTests : NetTestBase
{
    private readonly List<string> _timeline = new();
    private readonly List<(string Key, int Kind)> _errors = new();

    private NetworkManager Manager(params (string Key, string Value)[] settings)
    {
        // Written before any connection is opened, so the client under test starts with these
        // limits.
        foreach (var (key, value) in settings) Settings.Current.Set(key, value);
        var manager = NetworkManager.Instance!;
        manager.AddNetErrorCallBack((key, kind) =>
        {
            _errors.Add((key, kind));
            // The stall test searches for this exact text, so a change of format must be made
            // there too.
            _timeline.Add($"error '{key}' {kind}");
        });
        return manager;
    }

    private FramePeer ConnectInGame(NetworkManager manager, INetworkListener listener)
    {
        // Bound before connecting, since the wait below depends on this listener's own "connect 2"
        // entry.
        manager.BindingActionWithLua(listener);
        manager.ConnectServer(Server.Host, Server.Port);
        var peer = Server.Accept();
        StepUntil(() => _timeline.Contains("connect 2"), "the connection");
        manager.serverConnected = true;
        return peer;
    }

    // Payload i carries i in its first four bytes and the low byte of i in every other byte, so a
    // payload delivered out of order, twice, or with bytes of another is seen.
    private static byte[] Numbered(int i, int size)
    {
        var payload = new byte[size];
        payload.AsSpan().Fill((byte)i);
        // Overwrites the first four fill bytes, so size must be at least 4. Payload 258 begins 00
        // 00 01 02 and continues with 02.
        BinaryPrimitives.WriteInt32BigEndian(payload, i);
        return payload;
    }

    [Theory]
    [InlineData(100, 50_000, 50, 4096, 64 * 1024)]
    [InlineData(256 * 1024, 60, 10, 100_000, 512 * 1024)]
    public void A_flooding_server_gets_every_frame_delivered_in_order_within_each_frames_budget_and_the_queue_stays_bounded(
        int payloadSize, int count, int perFrame, int bytesPerFrame, int queueBytes)
    {
        // With 100-byte payloads the 4096-byte budget bites before the count of 50: at most 40 fit
        // in a frame. With 256 KiB payloads a single one already exceeds the 100,000-byte budget.
        var manager = Manager(
            (NetworkManager.ReceivePayloadsPerFrameSetting, perFrame.ToString()),
            (NetworkManager.ReceiveBytesPerFrameSetting, bytesPerFrame.ToString()),
            (NetworkManager.ReceiveQueueMaxBytesSetting, queueBytes.ToString()));
        var listener = new CheckingListener(payloadSize, _timeline);
        var peer = ConnectInGame(manager, listener);
        // Held bytes may pass the budget by what one read completes: the read itself and a frame it finishes.
        long bound = queueBytes + ReadBufferSize + payloadSize + 4;

        // SendFrame can block once the client stops reading, so on the test thread it would stop
        // the very steps that drain the queue.
        var flood = new Thread(() =>
        {
            try
            {
                for (int i = 0; i < count; i++) peer.SendFrame(Numbered(i, payloadSize));
            }
            catch (Exception) { /* the test reports what did not arrive */ }
        }) { IsBackground = true };
        flood.Start();

        // A main thread that pauses: the socket is not read past the budget meanwhile.
        Thread.Sleep(300);
        // No step has run since the flood began, so nothing has been delivered and this is the
        // queue's level with a stalled consumer.
        long peak = manager.ReceivedBytes;
        Assert.InRange(peak, 0, bound);

        var watch = Stopwatch.StartNew();
        while (listener.Count < count)
        {
            if (watch.Elapsed > FrameServer.Patience * 3) Assert.Fail($"{listener.Count} of {count} payloads arrived.");
            // Clears the per-frame counters first, so that they cover exactly the one step that
            // follows.
            listener.StartFrame();
            Runtime.Step(1f / 60f);
            Assert.InRange(listener.FramePayloads, 0, perFrame);
            // A lone payload may exceed the byte budget, or one larger than the budget could never
            // be delivered; from two payloads on the budget must hold.
            if (listener.FramePayloads > 1) Assert.InRange(listener.FrameBytes, 0, bytesPerFrame);
            long held = manager.ReceivedBytes;
            Assert.InRange(held, 0, bound);
            peak = Math.Max(peak, held);
        }

        flood.Join(FrameServer.Patience);
        // The loop ends at count or beyond, so equality also catches surplus payloads.
        Assert.Equal(count, listener.Count);
        Assert.Null(listener.Fault);
        // Guards against a vacuous pass: if the queue had stayed nearly empty, the bound checks
        // above would prove nothing.
        Assert.True(peak > queueBytes / 2, $"the queue never filled (peak {peak} bytes): the budget was not exercised");
        Assert.DoesNotContain(_errors, e => e.Kind != NetErrorType.CloseWaiting);
    }

    [Fact]
    public void A_payload_as_large_as_the_default_cap_arrives_whole_and_the_connection_stays_up()
    {
        // A server's state dump comes as one frame this large; the default bounds must take it.
        int size = ClientSocketConnect.DefaultMaxFrameBytes;
        // Pins the default at 67,108,864 bytes, so a changed constant fails here and not just in
        // the transfer.
        Assert.Equal(64 * 1024 * 1024, size);
        var manager = Manager();
        var listener = new CheckingListener(size, _timeline);
        var peer = ConnectInGame(manager, listener);

        // The write can finish only as the client reads, so it runs beside the stepping below.
        var send = new Thread(() =>
        {
            try
            {
                peer.SendHeader((uint)size);
                peer.SendRaw(Numbered(0, size));
            }
            catch (Exception) { /* the test reports what did not arrive */ }
        }) { IsBackground = true };
        send.Start();

        StepUntil(() => listener.Count == 1, "the large payload");
        send.Join(FrameServer.Patience);
        Assert.Null(listener.Fault);
        Assert.Equal(SocketStatus.Connected, manager.Client!.Status);
        Assert.DoesNotContain(_errors, e => e.Kind != NetErrorType.CloseWaiting);
        Assert.DoesNotContain("disconnect", _timeline);
    }

    public static TheoryData<string, string, string, string> Stalls => new()
    {
        // setting that gives up, its value, the other setting kept generous, the log fragment
        { ClientSocketConnect.SendQueueMaxBytesSetting, "1048576", ClientSocketConnect.SendTimeOutSetting, "net.sendQueueMaxBytes" },
        { ClientSocketConnect.SendTimeOutSetting, "300", ClientSocketConnect.SendQueueMaxBytesSetting, "net.sendTimeOutMs" },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_server_that_never_reads_is_disconnected_and_the_loss_reported_as_a_dropped_connection(
        string limit, string value, string generous, string logged)
    {
        // The other limit is set far out of reach, ten minutes or 1 GiB, so that only the limit
        // under test can close the connection.
        var manager = Manager((limit, value), (generous, generous == ClientSocketConnect.SendTimeOutSetting ? "600000" : "1073741824"));
        var listener = new CheckingListener(0, _timeline);
        var peer = ConnectInGame(manager, listener);
        var chunk = new byte[64 * 1024];

        long peakQueued = 0;
        var watch = Stopwatch.StartNew();
        while (!_timeline.Contains("disconnect"))
        {
            // Sampled before this pass adds its chunks, so it shows what the previous pass left
            // queued.
            peakQueued = Math.Max(peakQueued, manager.Client!.SendQueuedBytes);
            if (watch.Elapsed > FrameServer.Patience * 3) Assert.Fail("The client kept sending to a server that never reads.");
            // The status can leave Connected before the listener hears of the disconnect, so
            // adding stops here while stepping goes on. Each pass adds 256 KiB, so about four
            // undrained passes reach the 1 MiB limit.
            if (manager.Client!.Status == SocketStatus.Connected)
                for (int i = 0; i < 4; i++) manager.AddRequestString(chunk, "1");
            Runtime.Step(Math.Min(1f / 60f, (float)watch.Elapsed.TotalSeconds));
            // Lets real time pass between steps, which the 300 ms time-out case needs.
            Thread.Sleep(1);
        }

        Assert.Contains(Messages(LogType.Error), m => m.StartsWith("Closing the connection to 127.0.0.1:", StringComparison.Ordinal) && m.Contains(logged, StringComparison.Ordinal));
        int report = _timeline.IndexOf("error 'Disconnected_from_server' 1");
        // IndexOf gives -1 for a missing entry, which would pass the order comparison alone; hence
        // the check for 0 or more.
        Assert.True(report >= 0 && report < _timeline.IndexOf("disconnect"), string.Join(", ", _timeline));
        Assert.NotEqual(SocketStatus.Connected, manager.Client!.Status);
        // Checked for the byte limit only, as the time-out case allows the queue up to 1 GiB.
        if (limit == ClientSocketConnect.SendQueueMaxBytesSetting) Assert.InRange(peakQueued, 0, 1048576);
    }

    private static int ReadBufferSize => BrennGameBasic.GameParameter.Network_BufferSize;

    /// <summary>A native listener reading payloads in place, checking their order and contents as they come.</summary>
    private sealed class CheckingListener(int payloadSize, List<string> timeline) : INetworkViewListener
    {
        /// <summary>
        /// Payloads seen so far, which is also the number the next payload must carry.
        /// </summary>
        public int Count;
        public int FramePayloads;
        public long FrameBytes;
        /// <summary>
        /// Description of a failure, or null while all is well; tests assert on it after the
        /// transfer.
        /// </summary>
        public string? Fault;

        public void StartFrame()
        {
            FramePayloads = 0;
            FrameBytes = 0;
        }

        public object Identity => this;
        public bool HasReceiveMassage => true;
        public bool HasConnectFinish => true;
        public bool HasDisconnect => true;

        public void OnReceiveMassageView(ReadOnlySpan<byte> payload, long timestamp)
        {
            // Counted even after a fault, so that the waiting loops still reach their total and
            // the test fails on Fault, not on a time-out.
            FramePayloads++;
            FrameBytes += payload.Length;
            int expected = Count++;
            if (Fault is not null) return;
            // The length is compared first, so a payload of the wrong size is never read further.
            // Payload 300 must hold 300 in its first four bytes and 44, its low byte, in the rest.
            if (payload.Length != payloadSize || BinaryPrimitives.ReadInt32BigEndian(payload) != expected
                || payload[4..].ContainsAnyExcept((byte)expected))
                Fault = $"payload {expected} arrived wrong (length {payload.Length}, number {(payload.Length >= 4 ? BinaryPrimitives.ReadInt32BigEndian(payload) : -1)})";
        }

        /// <summary>
        /// Reaching this overload is itself a failure, since this listener takes payloads as spans.
        /// </summary>
        public void OnReceiveMassage(byte[] payload, long timestamp) => Fault = "the array form was called for a listener that reads in place";

        public void OnConnectFinish(int code) => timeline.Add($"connect {code}");

        public void OnDisconnect() => timeline.Add("disconnect");

        public void Dispose() { }
    }
}
