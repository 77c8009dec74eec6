using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using Engine;

namespace Game.Tests.Host.Net;

/// <summary>The socket client on its own against a real server on 127.0.0.1, driven frame by frame.</summary>
public class ClientSocketConnectTests : NetTestBase
{
    private readonly List<int> _codes = new();
    private readonly List<(string Key, int Kind)> _reports = new();
    private readonly ConcurrentQueue<byte[]> _payloads = new();
    private readonly ClientSocketConnect _client;

    public ClientSocketConnectTests()
    {
        _client = NewClient();
    }

    private ClientSocketConnect NewClient()
    {
        var client = new ClientSocketConnect((key, kind) => _reports.Add((key, kind)));
        client.SetConnectFinishListener(_codes.Add);
        client.SetMessagebytesListener(_payloads.Enqueue);
        return client;
    }

    public override void Dispose()
    {
        _client.CloseSocket();
        base.Dispose();
    }

    /// <summary>One frame of the manager's part: the connect check while connecting.</summary>
    private void Frame(float dt = 1f / 60f)
    {
        Runtime.Step(dt);
        _client.CheckContent();
    }

    private FramePeer Connect()
    {
        _client.ConnectServer(Server.Host, Server.Port);
        var peer = Server.Accept();
        StepUntil(() => { _client.CheckContent(); return _codes.Count > 0; }, "the connect result");
        Assert.Equal([ConnectFinishCode.Connected], _codes);
        return peer;
    }

    private List<byte[]> TakePayloads(int count)
    {
        WaitUntil(() => _payloads.Count >= count, $"{count} payloads");
        var taken = new List<byte[]>();
        while (_payloads.TryDequeue(out var p)) taken.Add(p);
        Assert.Equal(count, taken.Count);
        return taken;
    }

    [Fact]
    public void A_connect_reports_code_2_closes_the_waiting_indicator_and_receives()
    {
        Connect();
        Assert.Equal(SocketStatus.Connected, _client.Status);
        Assert.True(_client.CheckSocketStatus());
        Assert.Equal([("", NetErrorType.CloseWaiting)], _reports);
        Assert.Contains(Messages(LogType.Log), m => m == "socket connected ");
    }

    [Theory]
    [InlineData(false, ConnectFinishCode.ConnectFailed)]
    [InlineData(true, ConnectFinishCode.ReconnectFailed)]
    public void A_refused_connect_reports_its_failure_only_after_ten_seconds_of_frame_time(bool reconnect, int code)
    {
        int port = FrameServer.UnusedPort();
        _client.ConnectServer(Server.Host, port);
        if (reconnect)
        {
            _client.CloseSocket();
            _client.ReconnectServer();
        }
        Assert.Equal(SocketStatus.Connecting, _client.Status);
        WaitUntil(() => Messages(LogType.Error).Any(m => m.StartsWith("socket connect failed", StringComparison.Ordinal)), "the refusal");

        for (int i = 0; i < 40; i++) Frame(0.25f); // counts 10 s
        Assert.Empty(_codes);
        Frame(0.25f);
        Assert.Equal([code], _codes);
        Assert.Equal(SocketStatus.Closed, _client.Status);
        Assert.Equal([("", NetErrorType.CloseWaiting)], _reports);
    }

    [Fact]
    public void A_connect_that_never_completes_times_out_with_code_1()
    {
        using var stalled = new StalledListener();
        Assert.True(stalled.IsFull, "the local listener's accept queue could not be filled");
        _client.ConnectTimeOutSeconds = 2;
        _client.ConnectServer("127.0.0.1", stalled.Port);
        for (int i = 0; i < 5; i++) Frame(0.4f);
        Assert.Empty(_codes);
        Frame(0.4f);
        Assert.Equal([ConnectFinishCode.ConnectFailed], _codes);
        Assert.Equal(SocketStatus.Closed, _client.Status);
    }

    [Theory]
    [InlineData("127.0.0.1", 70000)]
    [InlineData("", 80)]
    [InlineData("   ", 80)]
    public void A_connect_that_can_not_start_reports_code_1_at_once(string host, int port)
    {
        _client.ConnectServer(host, port);
        Assert.Equal([ConnectFinishCode.ConnectFailed], _codes);
        Assert.Equal([("", NetErrorType.CloseWaiting)], _reports);
        Assert.Equal(SocketStatus.Closed, _client.Status);
    }

    [Fact]
    public void Reconnect_while_connecting_does_nothing()
    {
        _client.ConnectServer(Server.Host, FrameServer.UnusedPort());
        int connection = _client.CurrentConnectionId;
        _client.ReconnectServer();
        Assert.Equal(connection, _client.CurrentConnectionId);
        Assert.Equal(SocketStatus.Connecting, _client.Status);
    }

    [Fact]
    public void Frames_of_0_5_and_20000_bytes_split_at_every_position_arrive_whole()
    {
        var peer = Connect();
        byte[][] sent = [FrameServer.Payload(0), FrameServer.Payload(5, 1), FrameServer.Payload(20_000, 2)];
        var stream = FrameServer.Stream(sent);
        long received = 0;
        for (int split = 0; split <= stream.Length; split++)
        {
            // The client has read everything before the second part is written, so its read ends at the split.
            peer.SendRaw(stream.AsSpan(0, split));
            received += split;
            WaitUntil(() => _client.ReceivedBytes == received, "the first part");
            peer.SendRaw(stream.AsSpan(split));
            received += stream.Length - split;
            var payloads = TakePayloads(3);
            for (int i = 0; i < 3; i++) Assert.Equal(sent[i], payloads[i]);
        }
    }

    [Fact]
    public void Random_chunkings_arrive_whole_and_in_order()
    {
        var peer = Connect();
        var random = new Random(99);
        for (int round = 0; round < 100; round++)
        {
            var sent = Enumerable.Range(0, random.Next(1, 10))
                .Select(i => FrameServer.Payload(random.Next(4) switch { 0 => 0, 1 => 5, 2 => 20_000, _ => random.Next(1, 12_000) }, i))
                .ToArray();
            var stream = FrameServer.Stream(sent);
            for (int at = 0; at < stream.Length;)
            {
                int size = Math.Min(stream.Length - at, random.Next(1, random.Next(2) == 0 ? 10 : 10_000));
                peer.SendRaw(stream.AsSpan(at, size));
                at += size;
                if (random.Next(4) == 0) Thread.Sleep(0);
            }
            var payloads = TakePayloads(sent.Length);
            for (int i = 0; i < sent.Length; i++) Assert.Equal(sent[i], payloads[i]);
        }
    }

    // Reads land in the received queue's own storage and most payloads stay where they landed: a payload
    // taken and not yet released must keep its bytes while later reads land, and a released one's room
    // must be reused only once no view of it is held. The sizes straddle the read (8192 bytes) and the
    // queue's own-array limit (16 KiB), and the writes are cut anywhere, so both in-place and gathered
    // payloads are held together.
    [Fact]
    public void Payloads_taken_from_the_queue_keep_their_bytes_while_later_reads_land_until_released()
    {
        var queue = new ReceivedPayloadQueue(long.MaxValue);
        _client.SetPayloadQueue(queue);
        var peer = Connect();
        var random = new Random(5);
        int[] sizes = [0, 1, 100, 4000, 8187, 8188, 8189, 16_384, 16_385, 30_000];
        var sent = Enumerable.Range(0, 600).Select(i => FrameServer.Payload(sizes[random.Next(sizes.Length)], i)).ToArray();
        var stream = FrameServer.Stream(sent);
        var writer = new Thread(() =>
        {
            var cuts = new Random(6);
            for (int at = 0; at < stream.Length;)
            {
                int size = Math.Min(stream.Length - at, cuts.Next(1, 40_000));
                peer.SendRaw(stream.AsSpan(at, size));
                at += size;
                if (cuts.Next(3) == 0) Thread.Sleep(1);
            }
        });
        writer.Start();

        var batch = new ReceivedPayload[7];
        int taken = 0, dropped = 0, connection = _client.CurrentConnectionId;
        while (taken < sent.Length)
        {
            WaitUntil(() => queue.Count > 0, $"payload {taken}");
            int n = queue.TakeBatch(batch, connection, long.MaxValue, firstOfAnyLength: true, ref dropped);
            // Held across the next reads: they must not land on these bytes.
            Thread.Sleep(1);
            for (int i = 0; i < n; i++) Assert.Equal(sent[taken + i], batch[i].Payload.ToArray());
            taken += n;
            queue.Release();
        }
        writer.Join();
        Assert.Equal(0, dropped);
        Assert.Equal(0, queue.Count);
        Assert.Equal(0, queue.Bytes);
    }

    [Fact]
    public void Many_frames_written_at_once_are_all_handed_over_in_order()
    {
        var peer = Connect();
        var sent = Enumerable.Range(0, 1000).Select(i => FrameServer.Payload(i % 9, i)).ToArray();
        peer.SendRaw(FrameServer.Stream(sent));
        var payloads = TakePayloads(sent.Length);
        for (int i = 0; i < sent.Length; i++) Assert.Equal(sent[i], payloads[i]);
    }

    [Fact]
    public void Sent_frames_arrive_whole_and_in_call_order()
    {
        var peer = Connect();
        var frames = Enumerable.Range(0, 2000).Select(i => FrameServer.Frame(FrameServer.Payload(i % 300, i))).ToArray();
        foreach (var frame in frames) _client.SendRequest(frame);
        for (int i = 0; i < frames.Length; i++) Assert.Equal(frames[i][4..], peer.ReadFrame());
    }

    // Senders on several threads, or one that pauses now and then so the send loop runs dry between its
    // frames and must be started again: every frame arrives whole, each sender's in its own order, none lost.
    [Theory]
    [InlineData(1, true)]
    [InlineData(4, false)]
    [InlineData(4, true)]
    public void Frames_of_concurrent_or_pausing_senders_arrive_whole_in_each_senders_order(int senders, bool pauses)
    {
        const int perSender = 1500;
        var peer = Connect();
        static byte[] PayloadOf(int sender, int index)
        {
            // Lengths vary up to 700 bytes, so frames straddle the send loop's gathered writes.
            var payload = FrameServer.Payload(8 + (index * 37 + sender * 11) % 700, index);
            BinaryPrimitives.WriteInt32BigEndian(payload, sender);
            BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(4), index);
            return payload;
        }

        using var start = new Barrier(senders);
        var threads = Enumerable.Range(0, senders).Select(sender => new Thread(() =>
        {
            start.SignalAndWait();
            var random = new Random(sender);
            for (int i = 0; i < perSender; i++)
            {
                _client.SendRequest(FrameServer.Frame(PayloadOf(sender, i)));
                if (pauses && random.Next(8) == 0) Thread.SpinWait(random.Next(20_000));
            }
        })).ToList();
        threads.ForEach(t => t.Start());

        var next = new int[senders];
        for (int n = 0; n < senders * perSender; n++)
        {
            var payload = peer.ReadFrame();
            int sender = BinaryPrimitives.ReadInt32BigEndian(payload);
            Assert.InRange(sender, 0, senders - 1);
            Assert.Equal(PayloadOf(sender, next[sender]), payload);
            next[sender]++;
        }
        threads.ForEach(t => t.Join());
        Assert.All(next, count => Assert.Equal(perSender, count));
        Assert.Equal(0, _client.SendQueuedBytes);
    }

    [Fact]
    public void Sending_without_a_socket_loses_the_frame_with_a_message()
    {
        _client.CloseSocket();
        _client.SendRequest([0, 0, 0, 0]);
        Assert.Contains("clientSocket is null", Messages(LogType.Error));
    }

    [Fact]
    public void A_server_that_closes_leaves_the_client_closed_without_a_stored_error()
    {
        var peer = Connect();
        peer.Close();
        WaitUntil(() => _client.Status == SocketStatus.Closed, "the close");
        Assert.Null(_client.StoredError);
        Assert.Contains("server disconnected", Messages(LogType.Error));
        Assert.False(_client.CheckSocketStatus());
    }

    // A read is cut into frames before its payloads are queued in one step: a server that goes away in the
    // middle of a frame must leave every payload it completed queued, whole and in order (those gathered
    // from several reads among those that lay whole in one), and nothing of the frame it cut.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(9000)]
    public void A_server_closing_inside_a_frame_leaves_the_payloads_before_it_queued_whole_and_in_order(int cutAfter)
    {
        var queue = new ReceivedPayloadQueue(long.MaxValue);
        _client.SetPayloadQueue(queue);
        var peer = Connect();
        var sent = Enumerable.Range(0, 300).Select(i => FrameServer.Payload(i % 7 == 0 ? 9000 : 100, i)).ToArray();
        var stream = FrameServer.Stream(sent);
        var cut = FrameServer.Frame(FrameServer.Payload(20_000, 1));
        // Written in pieces that end inside frames, so the reads mix gathered and in-place payloads.
        for (int at = 0; at < stream.Length; at += 5000) peer.SendRaw(stream.AsSpan(at, Math.Min(5000, stream.Length - at)));
        peer.SendRaw(cut.AsSpan(0, cutAfter));
        peer.Close();
        WaitUntil(() => _client.Status == SocketStatus.Closed, "the close");

        var batch = new ReceivedPayload[64];
        var taken = new List<byte[]>();
        int dropped = 0, n;
        while ((n = queue.TakeBatch(batch, ReceivedPayloadQueue.AnyConnection, long.MaxValue, firstOfAnyLength: true, ref dropped)) > 0)
            taken.AddRange(batch[..n].Select(p => p.Payload.ToArray()));
        Assert.Equal(sent.Length, taken.Count);
        for (int i = 0; i < sent.Length; i++) Assert.Equal(sent[i], taken[i]);
        Assert.Equal(0, queue.Bytes);
        Assert.Null(_client.StoredError);
    }

    [Fact]
    public void A_reset_is_stored_and_reported_as_disconnected_from_server()
    {
        var peer = Connect();
        _reports.Clear();
        peer.Reset();
        WaitUntil(() => _client.StoredError is not null, "the stored error");
        Assert.Equal(SocketError.ConnectionReset, Assert.IsType<SocketException>(_client.StoredError).SocketErrorCode);
        _client.ProcessException();
        Assert.Equal([("Disconnected_from_server", NetErrorType.Error)], _reports);
        Assert.Equal(SocketStatus.Closed, _client.Status);
        Assert.Null(_client.StoredError);
    }

    [Theory]
    [InlineData(0x8000_0000u)]
    [InlineData(0xFFFF_FFF0u)]
    [InlineData(4097u)]
    public void A_header_outside_the_format_closes_the_connection_and_reports_the_disconnect(uint length)
    {
        Settings.Current.Set(ClientSocketConnect.MaxFrameBytesSetting, "4096");
        var client = NewClient();
        try
        {
            client.ConnectServer(Server.Host, Server.Port);
            var peer = Server.Accept();
            StepUntil(() => { client.CheckContent(); return _codes.Count > 0; }, "the connect result");
            _reports.Clear();

            peer.SendFrame(FrameServer.Payload(4096));
            peer.SendHeader(length);
            peer.SendRaw(new byte[100]);
            WaitUntil(() => client.Status == SocketStatus.Closed, "the close");
            Assert.IsType<FrameFormatException>(client.StoredError);
            Assert.Contains(Messages(LogType.Error), m => m.Contains($"Frame length {length}", StringComparison.Ordinal));
            Assert.Equal(4096, TakePayloads(1)[0].Length);
            Assert.True(peer.ClientClosed());

            client.ProcessException();
            Assert.Equal([("Disconnected_from_server", NetErrorType.Error)], _reports);
        }
        finally
        {
            client.CloseSocket();
        }
    }

    [Fact]
    public void A_half_received_frame_of_an_old_connection_does_not_leak_into_the_next()
    {
        var first = Connect();
        first.SendHeader(20);
        first.SendRaw(new byte[7]);
        WaitUntil(() => _client.ReceivedBytes == 11, "the partial frame");
        _client.ReconnectServer();
        var second = Server.Accept();
        StepUntil(() => { _client.CheckContent(); return _codes.Count > 1; }, "the reconnection");
        Assert.Equal(ConnectFinishCode.Reconnected, _codes[1]);

        second.SendFrame([1, 2, 3]);
        Assert.Equal([1, 2, 3], TakePayloads(1)[0]);
    }

    [Fact]
    public void A_throwing_payload_listener_is_logged_and_later_payloads_still_arrive()
    {
        int calls = 0;
        _client.SetMessagebytesListener(_ => { if (++calls == 1) throw new InvalidOperationException("listener fault"); });
        var peer = Connect();
        peer.SendFrame([1]);
        peer.SendFrame([2]);
        var payloads = TakePayloads(2);
        Assert.Equal([2], payloads[1]);
        Assert.Contains(Messages(LogType.Exception), m => m.Contains("listener fault", StringComparison.Ordinal));
        Assert.Equal(SocketStatus.Connected, _client.Status);
    }

    [Fact]
    public void An_error_stored_while_a_new_connect_runs_is_dropped_without_a_report()
    {
        var peer = Connect();
        _reports.Clear();
        peer.Reset();
        WaitUntil(() => _client.StoredError is not null, "the stored error");
        // Only the current connection may store; a fresh connect then clears what the old one left.
        _client.ReconnectServer();
        Assert.Equal(SocketStatus.Connecting, _client.Status);
        _client.ProcessException();
        Assert.Null(_client.StoredError);
        Assert.Empty(_reports);
    }

    [Fact]
    public void Observers_see_the_connect_the_first_receive_and_every_send()
    {
        var seen = new ConcurrentQueue<SocketCompletion>();
        _client.SetSocketContentCallback(seen.Enqueue);
        _client.SetSocketReceiveCallback(seen.Enqueue);
        _client.SetSocketSendCallback(seen.Enqueue);
        var peer = Connect();
        _client.SendRequest(FrameServer.Frame([7]));
        Assert.Equal([7], peer.ReadFrame());
        peer.SendFrame([1]);
        peer.SendFrame([2]);
        TakePayloads(2);
        WaitUntil(() => seen.Count(c => c.Operation == SocketAsyncOperation.Send) == 1, "the send completion");
        Assert.Single(seen, c => c.Operation == SocketAsyncOperation.Connect && c.Succeeded);
        Assert.Single(seen, c => c.Operation == SocketAsyncOperation.Receive);
        Assert.Equal(5, seen.Single(c => c.Operation == SocketAsyncOperation.Send).BytesTransferred);
    }

    [Fact]
    public void Frames_queued_while_a_write_is_in_flight_follow_it_in_one_send_loop_in_order()
    {
        // The big frame must still be in flight when the two small ones are queued: it is larger than all the
        // kernel can hold while the server reads nothing. The client's send buffer grows at most to the kernel's
        // bound (the last value of tcp_wmem); the server's receive buffer grows only as the server reads, so it
        // stays at its starting size (the middle value of tcp_rmem) until the reads below.
        int size = Math.Max(8 * 1024 * 1024, KernelBuffer("tcp_wmem", ^1) + 2 * KernelBuffer("tcp_rmem", 1) + 1024 * 1024);
        if (size + 1024 > _client.SendQueueMaxBytes)
            Settings.Current.Set(ClientSocketConnect.SendQueueMaxBytesSetting, (2L * size).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var client = size + 1024 > _client.SendQueueMaxBytes ? NewClient() : _client;
        var sends = new ConcurrentQueue<SocketCompletion>();
        client.SetSocketSendCallback(sends.Enqueue);
        client.ConnectServer(Server.Host, Server.Port);
        var peer = Server.Accept();
        StepUntil(() => { client.CheckContent(); return _codes.Count > 0; }, "the connect result");
        Assert.Equal([ConnectFinishCode.Connected], _codes);
        var big = FrameServer.Frame(FrameServer.Payload(size, 3));
        var first = FrameServer.Frame(FrameServer.Payload(10, 1));
        var second = FrameServer.Frame(FrameServer.Payload(20, 2));
        client.SendRequest(big);
        // The send loop has taken the big frame's first piece: the two that follow can only queue behind it.
        WaitUntil(() => client.SendQueuedBytes < big.Length, "the big frame's first write");
        client.SendRequest(first);
        client.SendRequest(second);

        Assert.Equal(big[4..], peer.ReadFrame());
        Assert.Equal(first[4..], peer.ReadFrame());
        Assert.Equal(second[4..], peer.ReadFrame());
        WaitUntil(() => sends.Sum(c => c.BytesTransferred) >= big.Length + first.Length + second.Length, "the sends");
        // The big frame went first, in write pieces of its own; the two queued meanwhile were gathered into one write after it.
        var written = sends.Select(c => c.BytesTransferred).ToList();
        Assert.Equal(big.Length, written.Take(written.Count - 1).Sum());
        Assert.Equal(first.Length + second.Length, written[^1]);
        if (!ReferenceEquals(client, _client)) client.CloseSocket();
    }

    // One of the kernel's TCP buffer sizes (minimum, start, most) from /proc/sys/net/ipv4.
    private static int KernelBuffer(string name, Index which)
    {
        var fields = File.ReadAllText("/proc/sys/net/ipv4/" + name).Split((char[])[' ', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries);
        return int.Parse(fields[which], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Frames_of_a_write_chunk_and_more_arrive_whole_between_small_ones()
    {
        var peer = Connect();
        byte[][] payloads =
        [
            FrameServer.Payload(3, 1), FrameServer.Payload(64 * 1024 - 4, 2), FrameServer.Payload(5, 3),
            FrameServer.Payload(64 * 1024, 4), FrameServer.Payload(300_000, 5), FrameServer.Payload(1, 6),
        ];
        foreach (var payload in payloads) _client.SendRequest(FrameServer.Frame(payload));
        foreach (var payload in payloads) Assert.Equal(payload, peer.ReadFrame());
    }

    [Fact]
    public void The_first_receive_is_observed_once_though_frames_arrive_in_separate_reads()
    {
        var receives = new ConcurrentQueue<SocketCompletion>();
        _client.SetSocketReceiveCallback(receives.Enqueue);
        var peer = Connect();
        peer.SendFrame([1, 2]);
        TakePayloads(1);
        peer.SendFrame([3]);
        TakePayloads(1);
        peer.SendFrame([4]);
        TakePayloads(1);

        var receive = Assert.Single(receives);
        Assert.True(receive.Succeeded);
        Assert.Equal(6, receive.BytesTransferred);
    }

    [Fact]
    public void A_reconnect_after_part_of_a_time_out_gets_the_whole_time_out()
    {
        using var stalled = new StalledListener();
        Assert.True(stalled.IsFull, "the local listener's accept queue could not be filled");
        _client.ConnectTimeOutSeconds = 2;
        _client.ConnectServer("127.0.0.1", stalled.Port);
        for (int i = 0; i < 3; i++) Frame(0.4f); // 1.2 of the 2 s
        _client.CloseSocket();
        _client.ReconnectServer();
        Assert.Equal(SocketStatus.Connecting, _client.Status);

        for (int i = 0; i < 5; i++) Frame(0.4f);
        Assert.Empty(_codes);
        Frame(0.4f);
        Assert.Equal([ConnectFinishCode.ReconnectFailed], _codes);
    }

    [Fact]
    public void A_send_that_fails_is_logged_stored_and_observed_as_lost()
    {
        var sends = new ConcurrentQueue<SocketCompletion>();
        _client.SetSocketSendCallback(sends.Enqueue);
        var peer = Connect();
        peer.Reset();
        // The first writes after a reset may still be taken by the system; keep sending until one fails.
        WaitUntil(() =>
        {
            if (_client.Status == SocketStatus.Connected && sends.All(c => c.Succeeded)) _client.SendRequest(FrameServer.Frame([9]));
            Thread.Sleep(2);
            return sends.Any(c => !c.Succeeded);
        }, "a failed send");

        var failed = sends.First(c => !c.Succeeded);
        Assert.Equal(0, failed.BytesTransferred);
        // The receive side may see the reset first and close the connection: then the failed send is
        // still observed, and the loss is the receive side's to log.
        Assert.Contains(Messages(LogType.Error), m => m.StartsWith("Send callback Exception: ", StringComparison.Ordinal) || m == "server disconnected");
        Assert.NotNull(_client.StoredError);
    }
}
