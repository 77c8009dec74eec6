using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// The received payloads with their arrival times and the connection that received them, oldest first.
/// Completion threads append; one thread at a time (the main thread) takes, puts back and releases. The
/// appenders fill one list under the lock, held for one read's appends; the taker swaps that whole list
/// for its own emptied one in one short step and works through it with no lock held, taking the lock
/// again only to give back what it took (per run of payloads in one chunk, not per payload) or to swap
/// once its own list is used up. A lock taken by the taker for every payload or batch kept the receive
/// loop waiting for it on every read. Payload bytes live in pooled 64 KiB chunks (a larger payload in a
/// pooled array of its own): a socket read lands straight in a chunk and the payloads it completes whole stay where they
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
    // The taker's own: payloads taken and not yet released, and payloads of other connections dropped
    // on the way, both given back in one step under the lock.
    private readonly List<Entry> _held = new();
    private readonly List<Entry> _dropped = new();
    // Appended under the lock, oldest first.
    private Entry[] _incoming = new Entry[256];
    private int _incomingCount;
    // The taker's own, swapped out of the incoming list: waiting from _outAt to _outEnd, oldest first.
    private Entry[] _out = new Entry[256];
    private int _outAt;
    private int _outEnd;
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

    /// <summary>Payloads waiting to be taken (exact on the taking thread).</summary>
    public int Count
    {
        get { lock (_gate) return _incomingCount + _outEnd - _outAt; }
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
        if (_incomingCount == _incoming.Length) Array.Resize(ref _incoming, _incoming.Length * 2);
        _incoming[_incomingCount++] = new Entry(connectionId, chunk, offset, payload.Length, timestamp);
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
    /// Queues payloads that lie whole in <paramref name="space"/>, in their order, with no copy: one read's,
    /// counted against its chunk in one step. Only between <see cref="EnterAppend"/> and <see cref="ExitAppend"/>,
    /// before the space is committed.
    /// </summary>
    public void AddInPlaceLocked(int connectionId, ReadSpace space, ReadOnlySpan<PayloadPlace> payloads, long timestamp)
    {
        var chunk = space.Chunk!;
        int count = _incomingCount;
        if (count + payloads.Length > _incoming.Length)
            Array.Resize(ref _incoming, Math.Max(_incoming.Length * 2, count + payloads.Length));
        var incoming = _incoming;
        long bytes = 0;
        foreach (var payload in payloads)
        {
            incoming[count++] = new Entry(connectionId, chunk, payload.Offset, payload.Length, timestamp);
            bytes += payload.Length;
        }
        _incomingCount = count;
        chunk.Live += payloads.Length;
        _bytes += bytes;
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
        if (_held.Count > 0) Release();
        int taken = 0;
        long bytes = 0;
        while (taken < into.Length)
        {
            // A take with nothing waiting reads one count and never touches the lock, so a frame loop
            // polling an idle (or just drained) queue never holds up the receive loop. A count read just
            // before an append lands only leaves those payloads for the next take.
            if (_outAt == _outEnd && (Volatile.Read(ref _incomingCount) == 0 || !SwapIn())) break;
            var entry = _out[_outAt];
            bool wanted = connectionId == AnyConnection || entry.ConnectionId == connectionId;
            if (wanted && !(taken == 0 && firstOfAnyLength) && bytes + entry.Length > maxBytes) break;
            _outAt++;
            if (!wanted)
            {
                _dropped.Add(entry);
                dropped++;
                continue;
            }
            _held.Add(entry);
            into[taken++] = new ReceivedPayload(entry.ConnectionId, new ReadOnlyMemory<byte>(entry.Chunk.Array, entry.Offset, entry.Length), entry.Timestamp);
            bytes += entry.Length;
        }
        if (_dropped.Count > 0) GiveBackDropped();
        return taken;
    }

    // The taker's list is used up: swap it (emptied, so it keeps no chunk alive) for everything appended.
    // False when nothing was.
    private bool SwapIn()
    {
        var emptied = _out;
        Array.Clear(emptied, 0, _outEnd);
        _outAt = _outEnd = 0;
        lock (_gate)
        {
            if (_incomingCount == 0) return false;
            _out = _incoming;
            _outEnd = _incomingCount;
            _incoming = emptied;
            _incomingCount = 0;
        }
        return true;
    }

    private void GiveBackDropped()
    {
        TaskCompletionSource? wake;
        lock (_gate)
        {
            ReleaseAll(_dropped);
            wake = RoomWaiterToWake();
        }
        wake?.TrySetResult();
    }

    /// <summary>Puts the last <paramref name="count"/> payloads taken back at the front, in their order, as if never taken.</summary>
    public void Untake(int count)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _held.Count);
        if (count == 0) return;
        if (_outAt < count)
        {
            // Taken across a swap: make room at the front of the taker's list.
            var larger = new Entry[Math.Max(_out.Length, count + _outEnd - _outAt)];
            Array.Copy(_out, _outAt, larger, count, _outEnd - _outAt);
            _outEnd = count + _outEnd - _outAt;
            _outAt = count;
            _out = larger;
        }
        for (int i = _held.Count - 1; i >= _held.Count - count; i--) _out[--_outAt] = _held[i];
        _held.RemoveRange(_held.Count - count, count);
    }

    /// <summary>Releases the payloads taken: their bytes may be reused.</summary>
    public void Release()
    {
        // Only the taking thread changes what is held.
        if (_held.Count == 0) return;
        TaskCompletionSource? wake;
        lock (_gate)
        {
            ReleaseAll(_held);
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
            if (_incomingCount > 0 || _outAt < _outEnd) return Task.CompletedTask;
            waiter = _arrivalWaiter ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        return stop.CanBeCanceled ? waiter.Task.WaitAsync(stop) : waiter.Task;
    }

    // Under the lock: the waiter to wake (outside the lock) once payloads wait. A single field test
    // while nobody waits, which is every read of a game that polls once a frame.
    private TaskCompletionSource? ArrivalWaiterToWake()
    {
        if (_arrivalWaiter is null || _incomingCount == 0) return null;
        var wake = _arrivalWaiter;
        _arrivalWaiter = null;
        return wake;
    }

    // Under the lock: gives back the payloads of the list and empties it, one step per run of payloads
    // in the same chunk (a read's payloads share one), not one per payload.
    private void ReleaseAll(List<Entry> entries)
    {
        var span = CollectionsMarshal.AsSpan(entries);
        long bytes = 0;
        for (int i = 0; i < span.Length;)
        {
            var chunk = span[i].Chunk;
            int run = i;
            for (; i < span.Length && ReferenceEquals(span[i].Chunk, chunk); i++) bytes += span[i].Length;
            chunk.Live -= i - run;
            if (chunk.Live == 0) Unused(chunk);
        }
        _bytes -= bytes;
        entries.Clear();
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

    /// <summary>Where one payload lies in a chunk (see <see cref="ReadSpace.Holds"/>).</summary>
    internal readonly record struct PayloadPlace(int Offset, int Length);

    private readonly record struct Entry(int ConnectionId, Chunk Chunk, int Offset, int Length, long Timestamp);
}

/// <summary>
/// One received payload, its arrival time (local-clock milliseconds) and its connection. The bytes are a
/// view into the queue's storage, valid until the queue's next take or release.
/// </summary>
internal readonly record struct ReceivedPayload(int ConnectionId, ReadOnlyMemory<byte> Payload, long Timestamp);
