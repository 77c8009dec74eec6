using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// 100,000 frames of 100 bytes sent to an echo server on 127.0.0.1 and received back: through the
/// game-server client into the network manager's received queue, taken as views as the manager's
/// frame work takes them (framing, queued gathered sends, reassembly, pooled storage), the same taken by
/// a consumer that waits on the queue between takes, and through the client's public payload listener
/// (one array per payload, which that listener keeps), against the floor of a plain socket pair copying
/// the same bytes with no framing. On every side the thread that started the run learns that the last
/// bytes are in as soon as it can (a join, an event, its next frame, a wait on the queue), never after a
/// fixed sleep.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int FrameCount = 100_000;
    private const int PayloadSize = 100;
    private const int FrameSize = PayloadSize + 4;

    private Socket _listener = null!;
    private Thread _echo = null!;
    private ClientSocketConnect _client = null!;
    private ClientSocketConnect _queued = null!;
    private ReceivedPayloadQueue _queue = null!;
    private byte[][] _frames = Array.Empty<byte[]>();
    private byte[] _stream = Array.Empty<byte>();
    private Socket _plain = null!;
    private int _received;
    private readonly ReceivedPayload[] _batch = new ReceivedPayload[NetworkManager.ReceiveBatchSize];
    private readonly ManualResetEventSlim _done = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new QuietLog();
        Log.InfoEnabled = false;
        Runtime.Reset();
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(4);
        int port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _echo = new Thread(EchoAll) { IsBackground = true };
        _echo.Start();

        _frames = new byte[FrameCount][];
        for (int i = 0; i < FrameCount; i++)
        {
            var payload = new byte[PayloadSize];
            payload.AsSpan().Fill((byte)i);
            _frames[i] = ProtobufUtils.GetByteArrayWithLengthPrefix(payload, PayloadSize);
        }
        _stream = _frames.SelectMany(f => f).ToArray();

        _client = new ClientSocketConnect();
        _client.SetMessagebytesListener(_ =>
        {
            if (++_received == FrameCount) _done.Set();
        });
        Connect(_client, port);
        _queue = new ReceivedPayloadQueue(NetworkManager.DefaultReceiveQueueMaxBytes);
        _queued = new ClientSocketConnect();
        _queued.SetPayloadQueue(_queue);
        Connect(_queued, port);

        _plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _plain.Connect(new IPEndPoint(IPAddress.Loopback, port));
    }

    private static void Connect(ClientSocketConnect client, int port)
    {
        client.ConnectServer("127.0.0.1", port);
        while (client.Status != SocketStatus.Connected)
        {
            Runtime.Step(0.001f);
            client.CheckContent();
            Thread.Sleep(1);
        }
    }

    // One thread per accepted connection, copying every byte back.
    private void EchoAll()
    {
        try
        {
            while (true)
            {
                var peer = _listener.Accept();
                peer.NoDelay = true;
                new Thread(() =>
                {
                    var buffer = new byte[64 * 1024];
                    try
                    {
                        int read;
                        while ((read = peer.Receive(buffer)) > 0)
                            for (int at = 0; at < read;) at += peer.Send(buffer, at, read - at, SocketFlags.None);
                    }
                    catch (SocketException) { }
                    catch (ObjectDisposedException) { }
                }) { IsBackground = true }.Start();
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.CloseSocket();
        _queued.CloseSocket();
        _plain.Dispose();
        _listener.Dispose();
        Runtime.Reset();
        Log.Reset();
    }

    [Benchmark(Baseline = true, Description = "plain socket copy of the same bytes")]
    public void PlainSocketCopy()
    {
        // A reader thread drains while this one writes, in the client's buffer-sized reads.
        var reader = new Thread(() =>
        {
            var buffer = new byte[8192];
            long left = _stream.Length;
            while (left > 0) left -= _plain.Receive(buffer);
        });
        reader.Start();
        for (int at = 0; at < _stream.Length;) at += _plain.Send(_stream, at, Math.Min(65536, _stream.Length - at), SocketFlags.None);
        reader.Join();
    }

    [Benchmark(Description = "100,000 frames of 100 bytes through the client into the received queue, taken as views")]
    public long ThroughTheClientQueue()
    {
        var frames = _frames;
        for (int i = 0; i < frames.Length; i++) _queued.SendRequest(frames[i]);
        // Frames of the manager's frame work, back to back: each takes what is queued within the frame's
        // budgets, in the manager's batches (only the frame's first payload may be of any length), and then
        // releases it. A frame that found nothing gives up the rest of its time slice, as a frame loop gives
        // its time up presenting. It never waits on the queue (the manager never does: a wake on every read
        // cost the receive loop more than the take itself) nor sleeps a fixed time.
        long sum = 0;
        var batch = _batch;
        int dropped = 0, connection = _queued.CurrentConnectionId;
        for (int taken = 0; taken < FrameCount;)
        {
            int delivered = 0;
            long bytes = 0;
            while (delivered < NetworkManager.DefaultReceivePayloadsPerFrame)
            {
                int n = _queue.TakeBatch(batch.AsSpan(0, Math.Min(batch.Length, NetworkManager.DefaultReceivePayloadsPerFrame - delivered)),
                    connection, NetworkManager.DefaultReceiveBytesPerFrame - bytes, firstOfAnyLength: delivered == 0, ref dropped);
                if (n == 0) break;
                for (int i = 0; i < n; i++)
                {
                    sum += batch[i].Payload.Span[0];
                    bytes += batch[i].Payload.Length;
                }
                delivered += n;
            }
            _queue.Release();
            taken += delivered;
            if (delivered == 0) Thread.Yield();
        }
        return sum;
    }

    [Benchmark(Description = "the same, taken by a consumer that waits on the queue whenever it is empty")]
    public long ThroughTheClientQueueWaiting()
    {
        var frames = _frames;
        for (int i = 0; i < frames.Length; i++) _queued.SendRequest(frames[i]);
        // A consumer with no frame loop: woken as soon as a read has queued payloads, it takes all there is.
        long sum = 0;
        var batch = _batch;
        int dropped = 0, connection = _queued.CurrentConnectionId;
        for (int taken = 0; taken < FrameCount;)
        {
            _queue.WaitForPayloadsAsync(CancellationToken.None).Wait();
            int n;
            while ((n = _queue.TakeBatch(batch, connection, long.MaxValue, firstOfAnyLength: true, ref dropped)) > 0)
            {
                for (int i = 0; i < n; i++) sum += batch[i].Payload.Span[0];
                taken += n;
            }
            _queue.Release();
        }
        return sum;
    }

    [Benchmark(Description = "100,000 frames of 100 bytes through the client's array listener")]
    public void ThroughTheClient()
    {
        _received = 0;
        _done.Reset();
        var frames = _frames;
        for (int i = 0; i < frames.Length; i++) _client.SendRequest(frames[i]);
        _done.Wait();
    }

    private sealed class QuietLog : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace) { }

        public bool IsWritten(LogType type) => false;
    }
}
