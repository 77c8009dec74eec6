using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// The received payloads with their arrival times and the connection that received them, oldest first.
/// Completion threads append, the main thread takes; the lock is held for one read's appends or one
/// batch of takes. Payload bytes live in pooled 64 KiB chunks (a larger payload in a pooled array of its
/// own): a socket read lands straight in a chunk and the payloads it completes whole stay where they
/// landed, the others are copied in. A steady stream of payloads allocates nothing; the main thread reads each as a
/// view that stays valid until it calls <see cref="Release"/>. The queue counts the bytes it holds so
/// the receive loop can stop reading while it is over its budget (<see cref="WaitForRoomAsync"/>).
/// Shared between the network manager and its clients, so it outlives a manager that is destroyed
/// while a completion still runs.
/// </summary>
internal sealed class ReceivedPayloadQueue
{
    /// <summary>Given to <see cref="TakeBatch"/> as the connection: take the payloads of every connection.</summary>
    public const int AnyConnection = -1;

    private const int ChunkSize = 64 * 1024;

    // Payloads above this size get an array of their own, so a chunk is never mostly wasted.
    private const int OwnArrayAbove = ChunkSize / 4;

    // A read set aside at the end of a chunk is never shorter than this (unless asked for less).
    private const int SmallestRead = 1024;

    private readonly object _gate = new();
    private readonly long _maxBytes;
    private readonly List<Entry> _held = new();
    // Its length is always a power of two (it starts at 256 and doubles), so a position wraps with a
    // mask: a division for every payload added and taken was a measurable share of a busy read.
    private Entry[] _ring = new Entry[256];
    private int _head;
    private int _count;
    private Chunk? _tail;
    private long _bytes;
    private TaskCompletionSource? _roomWaiter;
    private TaskCompletionSource? _arrivalWaiter;

    /// <param name="maxBytes">The byte budget: above it the receive loop stops reading until the main thread has taken enough.</param>
    public ReceivedPayloadQueue(long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        _maxBytes = maxBytes;
    }

    /// <summary>Payloads waiting to be taken.</summary>
    public int Count
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>Bytes of the payloads waiting and of those taken and not yet released.</summary>
    public long Bytes
    {
        get { lock (_gate) return _bytes; }
    }

    /// <summary>True while the held bytes are over the budget.</summary>
    public bool IsFull
    {
        get { lock (_gate) return _bytes > _maxBytes; }
    }

    /// <summary>Appends a copy of one payload; any thread.</summary>
    public void Add(int connectionId, ReadOnlySpan<byte> payload, long timestamp)
    {
        TaskCompletionSource? wake;
        lock (_gate)
        {
            AddLocked(connectionId, payload, timestamp);
            wake = ArrivalWaiterToWake();
        }
        wake?.TrySetResult();
    }

    /// <summary>Takes the lock for several <see cref="AddLocked"/> calls (one read's payloads); pair with <see cref="ExitAppend"/>.</summary>
    public void EnterAppend() => Monitor.Enter(_gate);

    /// <summary>Lets the lock go; returns whether the held bytes were then over the budget, so a read needs no second lock to ask.</summary>
    public bool ExitAppend()
    {
        bool full = _bytes > _maxBytes;
        var wake = ArrivalWaiterToWake();
        Monitor.Exit(_gate);
        wake?.TrySetResult();
        return full;
    }

    /// <summary>Appends a copy of one payload; only between <see cref="EnterAppend"/> and <see cref="ExitAppend"/>.</summary>
    public void AddLocked(int connectionId, ReadOnlySpan<byte> payload, long timestamp)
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
            chunk = _tail is null || _tail.Array.Length - _tail.Used < payload.Length ? NewTail(ChunkSize) : _tail;
            offset = chunk.Used;
            chunk.Used += payload.Length;
        }
        payload.CopyTo(chunk.Array.AsSpan(offset));
        chunk.Live++;
        _bytes += payload.Length;
        if (_count == _ring.Length) Grow();
        _ring[(_head + _count) & (_ring.Length - 1)] = new Entry(connectionId, chunk, offset, payload.Length, timestamp);
        _count++;
    }

    /// <summary>
    /// Sets aside <paramref name="length"/> bytes at the free end of the chunk being filled (a fresh chunk
    /// when fewer are free) for one socket read to land in, so that the payloads it completes whole are
    /// queued where they lie (<see cref="AddInPlaceLocked"/>) instead of being copied out of a receive buffer.
    /// Every space must be given back once, by <see cref="CommitReadLocked"/> or <see cref="GiveBack"/>.
    /// Only between <see cref="EnterAppend"/> and <see cref="ExitAppend"/>.
    /// </summary>
    public ReadSpace ReserveReadLocked(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        // The end of a chunk takes a shorter read rather than going unused: a chunk's room left idle made
        // a busy stream hold more chunks than the pool keeps, and the rest were allocated.
        int least = Math.Min(length, SmallestRead);
        var chunk = _tail is null || _tail.Array.Length - _tail.Used < least ? NewTail(Math.Max(ChunkSize, length)) : _tail;
        int offset = chunk.Used;
        length = Math.Min(length, chunk.Array.Length - offset);
        chunk.Used += length;
        chunk.Readers++;
        return new ReadSpace(chunk, offset, length);
    }

    /// <summary>
    /// Queues one payload that lies whole in <paramref name="space"/>, with no copy; only between
    /// <see cref="EnterAppend"/> and <see cref="ExitAppend"/>, before the space is committed.
    /// </summary>
    public void AddInPlaceLocked(int connectionId, ReadSpace space, int offset, int length, long timestamp)
    {
        var chunk = space.Chunk!;
        chunk.Live++;
        _bytes += length;
        if (_count == _ring.Length) Grow();
        _ring[(_head + _count) & (_ring.Length - 1)] = new Entry(connectionId, chunk, offset, length, timestamp);
        _count++;
    }

    /// <summary>
    /// Ends a read that filled the first <paramref name="read"/> bytes of its space: the rest goes back to
    /// the chunk when nothing was set aside after it. Only between <see cref="EnterAppend"/> and <see cref="ExitAppend"/>.
    /// </summary>
    public void CommitReadLocked(ReadSpace space, int read)
    {
        var chunk = space.Chunk!;
        chunk.Readers--;
        if (chunk.Used == space.Offset + space.Length) chunk.Used = space.Offset + read;
        if (chunk.Live == 0) Unused(chunk);
    }

    /// <summary>Gives back a space whose read will not be queued (the loop ended, the connection went); any thread.</summary>
    public void GiveBack(ReadSpace space)
    {
        if (space.Chunk is null) return;
        lock (_gate) CommitReadLocked(space, 0);
    }

    /// <summary>
    /// Releases what was taken before, then takes payloads of <paramref name="connectionId"/>, oldest first, into
    /// <paramref name="into"/> while their bytes stay within <paramref name="maxBytes"/> (the first one of any length
    /// when <paramref name="firstOfAnyLength"/>). Payloads of other connections met on the way are dropped and counted
    /// in <paramref name="dropped"/>, unless the connection is <see cref="AnyConnection"/>. The views stay valid until <see cref="Release"/>; returns how many were taken.
    /// </summary>
    public int TakeBatch(Span<ReceivedPayload> into, int connectionId, long maxBytes, bool firstOfAnyLength, ref int dropped)
    {
        TaskCompletionSource? wake;
        int taken = 0;
        lock (_gate)
        {
            ReleaseHeld();
            long bytes = 0;
            while (taken < into.Length && _count > 0)
            {
                var entry = _ring[_head];
                bool wanted = connectionId == AnyConnection || entry.ConnectionId == connectionId;
                if (wanted && !(taken == 0 && firstOfAnyLength) && bytes + entry.Length > maxBytes) break;
                _ring[_head] = default;
                _head = (_head + 1) & (_ring.Length - 1);
                _count--;
                if (!wanted)
                {
                    ReleaseEntry(entry);
                    dropped++;
                    continue;
                }
                _held.Add(entry);
                into[taken++] = new ReceivedPayload(entry.ConnectionId, new ReadOnlyMemory<byte>(entry.Chunk.Array, entry.Offset, entry.Length), entry.Timestamp);
                bytes += entry.Length;
            }
            wake = RoomWaiterToWake();
        }
        wake?.TrySetResult();
        return taken;
    }

    /// <summary>Puts the last <paramref name="count"/> payloads taken back at the front, in their order, as if never taken.</summary>
    public void Untake(int count)
    {
        lock (_gate)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _held.Count);
            for (int i = _held.Count - 1; i >= _held.Count - count; i--)
            {
                if (_count == _ring.Length) Grow();
                _head = (_head - 1) & (_ring.Length - 1);
                _ring[_head] = _held[i];
                _count++;
            }
            _held.RemoveRange(_held.Count - count, count);
        }
    }

    /// <summary>Releases the payloads taken: their bytes may be reused.</summary>
    public void Release()
    {
        TaskCompletionSource? wake;
        lock (_gate)
        {
            ReleaseHeld();
            wake = RoomWaiterToWake();
        }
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

    /// <summary>
    /// Completes at once while payloads wait to be taken; otherwise once a read has appended some, or when
    /// <paramref name="stop"/> is cancelled. For a consumer with no frame loop of its own to poll from.
    /// </summary>
    public Task WaitForPayloadsAsync(CancellationToken stop)
    {
        TaskCompletionSource waiter;
        lock (_gate)
        {
            if (_count > 0) return Task.CompletedTask;
            waiter = _arrivalWaiter ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        return stop.CanBeCanceled ? waiter.Task.WaitAsync(stop) : waiter.Task;
    }

    // Under the lock: the waiter to wake (outside the lock) once payloads wait. A single field test
    // while nobody waits, which is every read of a game that polls once a frame.
    private TaskCompletionSource? ArrivalWaiterToWake()
    {
        if (_arrivalWaiter is null || _count == 0) return null;
        var wake = _arrivalWaiter;
        _arrivalWaiter = null;
        return wake;
    }

    // Under the lock.
    private void ReleaseHeld()
    {
        foreach (var entry in _held) ReleaseEntry(entry);
        _held.Clear();
    }

    // Under the lock.
    private void ReleaseEntry(Entry entry)
    {
        _bytes -= entry.Length;
        var chunk = entry.Chunk;
        if (--chunk.Live > 0) return;
        Unused(chunk);
    }

    // Under the lock, for a chunk no payload refers to any more: unless a read is landing in it, a sealed
    // one goes back to the pool and the one being filled starts again from its beginning.
    private static void Unused(Chunk chunk)
    {
        if (chunk.Readers > 0) return;
        if (chunk.Sealed) ArrayPool<byte>.Shared.Return(chunk.Array);
        else chunk.Used = 0;
    }

    // Under the lock: the chunk being filled is sealed (and goes back to the pool when nothing refers to
    // it) and a fresh one of at least that size takes its place.
    private Chunk NewTail(int size)
    {
        if (_tail is not null)
        {
            _tail.Sealed = true;
            if (_tail.Live == 0) Unused(_tail);
        }
        return _tail = new Chunk(ArrayPool<byte>.Shared.Rent(size));
    }

    // Under the lock: the waiter to wake (outside the lock) when the queue is back within its budget.
    private TaskCompletionSource? RoomWaiterToWake()
    {
        if (_roomWaiter is null || _bytes > _maxBytes) return null;
        var wake = _roomWaiter;
        _roomWaiter = null;
        return wake;
    }

    private void Grow()
    {
        var larger = new Entry[_ring.Length * 2];
        for (int i = 0; i < _count; i++) larger[i] = _ring[(_head + i) & (_ring.Length - 1)];
        _ring = larger;
        _head = 0;
    }

    internal sealed class Chunk(byte[] array)
    {
        public readonly byte[] Array = array;
        public int Used;
        // Payloads queued in it, and reads landing in it: while either is above zero its bytes stay put.
        public int Live;
        public int Readers;
        public bool Sealed;
    }

    /// <summary>Bytes of a chunk set aside for one socket read (<see cref="ReserveReadLocked"/>); default is none.</summary>
    internal readonly struct ReadSpace
    {
        internal readonly Chunk? Chunk;
        private readonly int _offset;
        private readonly int _length;

        internal ReadSpace(Chunk chunk, int offset, int length)
        {
            Chunk = chunk;
            _offset = offset;
            _length = length;
        }

        internal int Offset => _offset;
        internal int Length => _length;

        /// <summary>True for no space at all.</summary>
        public bool IsNone => Chunk is null;

        /// <summary>Where the read goes.</summary>
        public Memory<byte> Memory => Chunk!.Array.AsMemory(_offset, _length);

        /// <summary>
        /// True when <paramref name="bytes"/> lies wholly in this space (a view of the read, not of a buffer a
        /// frame spanning reads was gathered in); <paramref name="offset"/> is then its place in the chunk.
        /// </summary>
        public bool Holds(ReadOnlySpan<byte> bytes, out int offset)
        {
            offset = 0;
            if (Chunk is null) return false;
            nint at = Unsafe.ByteOffset(ref MemoryMarshal.GetArrayDataReference(Chunk.Array), ref MemoryMarshal.GetReference(bytes));
            if (at < _offset || at + bytes.Length > _offset + _length) return false;
            offset = (int)at;
            return true;
        }
    }

    private readonly record struct Entry(int ConnectionId, Chunk Chunk, int Offset, int Length, long Timestamp);
}

/// <summary>
/// One received payload, its arrival time (local-clock milliseconds) and its connection. The bytes are a
/// view into the queue's storage, valid until the queue's next take or release.
/// </summary>
internal readonly record struct ReceivedPayload(int ConnectionId, ReadOnlyMemory<byte> Payload, long Timestamp);
