/// <summary>
/// One listener table bound to the network manager, as the manager sees it: the scripts' table with
/// its functions "OnReceiveMassage", "OnConnectFinish" and "OnDisconnect". The Lua host supplies an
/// adapter per table (<see cref="NetworkManager.LuaListenerFactory"/>); native code and tests may
/// implement it directly. All calls come on the main thread, with no lock of the manager held.
/// </summary>
public interface INetworkListener : IDisposable
{
    /// <summary>
    /// The identity of the table behind the listener, compared with <see cref="object.Equals(object)"/>:
    /// two adapters of the same table must give equal identities, and adapters of different live tables
    /// unequal ones (the Lua host can use the table's address in its state, which stays fixed while the
    /// adapter holds the table). A native listener answers itself.
    /// </summary>
    object Identity { get; }

    /// <summary>The table has a function "OnReceiveMassage".</summary>
    bool HasReceiveMassage { get; }

    /// <summary>The table has a function "OnConnectFinish".</summary>
    bool HasConnectFinish { get; }

    /// <summary>The table has a function "OnDisconnect".</summary>
    bool HasDisconnect { get; }

    /// <summary>Calls "OnReceiveMassage"(table, payload, time): the payload as a binary-safe string, its arrival time in local-clock milliseconds.</summary>
    void OnReceiveMassage(byte[] payload, long timestamp);

    /// <summary>Calls "OnConnectFinish"(table, code) with a <see cref="ConnectFinishCode"/>.</summary>
    void OnConnectFinish(int code);

    /// <summary>Calls "OnDisconnect"(table).</summary>
    void OnDisconnect();
}

/// <summary>
/// A listener that reads each received payload in place: the manager hands it a view of the received
/// bytes instead of an array, so delivery allocates nothing for it. The view is valid only during the
/// call; a listener that keeps a payload copies it. Implemented by native listeners; the scripts'
/// tables need an array (a Lua string is made from one) and take the plain call.
/// </summary>
public interface INetworkViewListener : INetworkListener
{
    /// <summary>"OnReceiveMassage" with the payload as a view valid only during the call, and its arrival time.</summary>
    void OnReceiveMassageView(ReadOnlySpan<byte> payload, long timestamp);
}
