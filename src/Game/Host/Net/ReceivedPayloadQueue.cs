/// <summary>
/// The received payloads with their arrival times and the connection that received them, oldest first.
/// Completion threads append, the main thread takes; the lock is held only for one append or one take.
/// Shared between the network manager and its clients' payload listeners, so it outlives a manager
/// that is destroyed while a completion still runs.
/// </summary>
internal sealed class ReceivedPayloadQueue
{
    private readonly Queue<ReceivedPayload> _items = new();

    public int Count
    {
        get { lock (_items) return _items.Count; }
    }

    public void Add(int connectionId, byte[] payload, long timestamp)
    {
        var item = new ReceivedPayload(connectionId, payload, timestamp);
        lock (_items) _items.Enqueue(item);
    }

    public bool TryTake(out ReceivedPayload item)
    {
        lock (_items) return _items.TryDequeue(out item);
    }
}

/// <summary>One received payload, its arrival time (local-clock milliseconds) and its connection.</summary>
internal readonly record struct ReceivedPayload(int ConnectionId, byte[] Payload, long Timestamp);
