using System.Buffers;

/// <summary>
/// The received payloads with their arrival times and the connection that received them, oldest first.
/// Completion threads append, the main thread takes; the lock is held only for one append or one take.
/// Payload bytes are copied into pooled 64 KiB chunks (a larger payload into a pooled array of its
/// own), so a steady stream of payloads allocates nothing; the main thread reads each as a view that
/// stays valid until its next take or <see cref="Release"/>. The queue counts the bytes it holds so
/// the receive loop can stop reading while it is over its budget (<see cref="WaitForRoomAsync"/>).
/// Shared between the network manager and its clients, so it outlives a manager that is destroyed
/// while a completion still runs.
/// </summary>
internal sealed class ReceivedPayloadQueue
{
    private const int ChunkSize = 64 * 1024;

    // Payloads above this size get an array of their own, so a chunk is never mostly wasted.
    private const int OwnArrayAbove = ChunkSize / 4;

    private readonly object _gate = new();
    private readonly Queue<Entry> _entries = new();
    private readonly long _maxBytes;
    private Chunk? _tail;
    private Entry? _held;
    private long _bytes;
    private TaskCompletionSource? _roomWaiter;

    /// <param name="maxBytes">The byte budget: above it the receive loop stops reading until the main thread has taken enough.</param>
    public ReceivedPayloadQueue(long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        _maxBytes = maxBytes;
    }

    /// <summary>Payloads waiting to be taken.</summary>
    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    /// <summary>Bytes of the payloads waiting and of the one taken last and not yet released.</summary>
    public long Bytes
    {
        get { lock (_gate) return _bytes; }
    }

    /// <summary>The byte budget given at creation.</summary>
    public long MaxBytes => _maxBytes;

    /// <summary>True while the held bytes are over the budget.</summary>
    public bool IsFull
    {
        get { lock (_gate) return _bytes > _maxBytes; }
    }

    /// <summary>Appends a copy of one payload; any thread.</summary>
    public void Add(int connectionId, ReadOnlySpan<byte> payload, long timestamp)
    {
        lock (_gate)
        {
            Chunk chunk;
            int offset;
            if (payload.Length > OwnArrayAbove)
            {
                chunk = new Chunk(ArrayPool<byte>.Shared.Rent(payload.Length)) { Sealed = true };
                offset = 0;
            }
            else
            {
                if (_tail is null || _tail.Array.Length - _tail.Used < payload.Length)
                {
                    if (_tail is not null)
                    {
                        _tail.Sealed = true;
                        if (_tail.Live == 0) ArrayPool<byte>.Shared.Return(_tail.Array);
                    }
                    _tail = new Chunk(ArrayPool<byte>.Shared.Rent(ChunkSize));
                }
                chunk = _tail;
                offset = chunk.Used;
            }
            payload.CopyTo(chunk.Array.AsSpan(offset));
            if (!chunk.Sealed) chunk.Used += payload.Length;
            chunk.Live++;
            _bytes += payload.Length;
            _entries.Enqueue(new Entry(connectionId, chunk, offset, payload.Length, timestamp));
        }
    }

    /// <summary>
    /// Releases the payload taken last and takes the oldest, unless it is longer than <paramref name="maxLength"/>
    /// (then it stays first in the queue). The payload's bytes stay valid until the next take or <see cref="Release"/>.
    /// </summary>
    public bool TryTake(out ReceivedPayload item, long maxLength = long.MaxValue)
    {
        TaskCompletionSource? wake;
        bool taken;
        lock (_gate)
        {
            wake = ReleaseHeld();
            taken = _entries.TryPeek(out var entry) && entry.Length <= maxLength;
            if (taken)
            {
                _entries.Dequeue();
                _held = entry;
                item = new ReceivedPayload(entry.ConnectionId, new ReadOnlyMemory<byte>(entry.Chunk.Array, entry.Offset, entry.Length), entry.Timestamp);
            }
            else
            {
                item = default;
            }
        }
        wake?.TrySetResult();
        return taken;
    }

    /// <summary>Releases the payload taken last: its bytes may be reused.</summary>
    public void Release()
    {
        TaskCompletionSource? wake;
        lock (_gate) wake = ReleaseHeld();
        wake?.TrySetResult();
    }

    /// <summary>
    /// Completes at once while the queue is within its budget; otherwise once the main thread has taken
    /// it back within, or when <paramref name="stop"/> is cancelled (a closed connection stops waiting).
    /// </summary>
    public Task WaitForRoomAsync(CancellationToken stop)
    {
        TaskCompletionSource waiter;
        lock (_gate)
        {
            if (_bytes <= _maxBytes) return Task.CompletedTask;
            waiter = _roomWaiter ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        return stop.CanBeCanceled ? waiter.Task.WaitAsync(stop) : waiter.Task;
    }

    // Under the lock. Returns the waiter to wake (outside the lock) when the queue came back within its budget.
    private TaskCompletionSource? ReleaseHeld()
    {
        if (_held is not { } held) return null;
        _held = null;
        _bytes -= held.Length;
        var chunk = held.Chunk;
        if (--chunk.Live == 0)
        {
            if (chunk.Sealed) ArrayPool<byte>.Shared.Return(chunk.Array);
            // The chunk being filled with nothing left in it starts again from its beginning.
            else chunk.Used = 0;
        }
        if (_roomWaiter is null || _bytes > _maxBytes) return null;
        var wake = _roomWaiter;
        _roomWaiter = null;
        return wake;
    }

    private sealed class Chunk(byte[] array)
    {
        public readonly byte[] Array = array;
        public int Used;
        public int Live;
        public bool Sealed;
    }

    private readonly record struct Entry(int ConnectionId, Chunk Chunk, int Offset, int Length, long Timestamp);
}

/// <summary>
/// One received payload, its arrival time (local-clock milliseconds) and its connection. The bytes are a
/// view into the queue's storage, valid until the queue's next take or release.
/// </summary>
internal readonly record struct ReceivedPayload(int ConnectionId, ReadOnlyMemory<byte> Payload, long Timestamp);
