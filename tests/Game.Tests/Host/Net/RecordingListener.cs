namespace Game.Tests.Host.Net;

/// <summary>
/// A listener table as the network manager sees one, recording every call in order as text
/// ("receive 5", "connect 2", "disconnect") with the payloads and times it received.
/// </summary>
public sealed class RecordingListener(
    string name = "listener", bool receive = true, bool connectFinish = true, bool disconnect = true, object? identity = null)
    : INetworkListener
{
    public readonly List<string> Events = new();
    public readonly List<(byte[] Payload, long Time)> Received = new();

    /// <summary>Runs inside each "OnReceiveMassage", after the call was recorded.</summary>
    public Action<byte[]>? OnReceive;

    public string Name { get; } = name;

    public bool Disposed { get; private set; }

    public object Identity { get; } = identity ?? new object();

    public bool HasReceiveMassage { get; } = receive;
    public bool HasConnectFinish { get; } = connectFinish;
    public bool HasDisconnect { get; } = disconnect;

    public void OnReceiveMassage(byte[] payload, long timestamp)
    {
        Events.Add($"{Name} receive {payload.Length}");
        Received.Add((payload, timestamp));
        OnReceive?.Invoke(payload);
    }

    public void OnConnectFinish(int code) => Events.Add($"{Name} connect {code}");

    public void OnDisconnect() => Events.Add($"{Name} disconnect");

    public void Dispose() => Disposed = true;

    public override string ToString() => Name;
}
