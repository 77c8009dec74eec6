namespace LuaCore;

/// <summary>
/// A Lua listener table bound to the network manager: "OnReceiveMassage", "OnConnectFinish" and
/// "OnDisconnect" are called as methods of the table (the table first), payloads as binary-safe
/// strings. The table's identity is its address in the interpreter, fixed while this adapter holds
/// it. Calls after the interpreter is gone do nothing.
/// </summary>
internal sealed class LuaNetworkListener : INetworkListener
{
    private const string ReceiveName = "OnReceiveMassage";
    private const string ConnectFinishName = "OnConnectFinish";
    private const string DisconnectName = "OnDisconnect";

    private readonly LuaRef _table;

    private LuaNetworkListener(LuaEnv env, LuaRef table)
    {
        _table = table;
        var state = env.State;
        int top = state.GetTop();
        env.Push(table.Reference);
        Identity = state.ToPointer(-1);
        HasReceiveMassage = HasFunction(state, ReceiveName);
        HasConnectFinish = HasFunction(state, ConnectFinishName);
        HasDisconnect = HasFunction(state, DisconnectName);
        state.SetTop(top);
    }

    /// <summary>The adapter factory the network manager uses: a Lua table of the game's interpreter, or null.</summary>
    public static INetworkListener? Create(object lua)
    {
        if (lua is not LuaRef { IsTable: true }) return null;
        var env = LuaModule.Instance?.GetLuaEnv();
        var table = env?.RefOf(lua);
        return table is null ? null : new LuaNetworkListener(env!, table);
    }

    public object Identity { get; }
    public bool HasReceiveMassage { get; }
    public bool HasConnectFinish { get; }
    public bool HasDisconnect { get; }

    public void OnReceiveMassage(byte[] payload, long timestamp) => _table.CallMethod(ReceiveName, payload, timestamp);

    public void OnConnectFinish(int code) => _table.CallMethod(ConnectFinishName, code);

    public void OnDisconnect() => _table.CallMethod(DisconnectName);

    public void Dispose() => _table.Dispose();

    // The table is at the top of the stack.
    private static bool HasFunction(KeraLua.Lua state, string name)
    {
        bool found = state.GetField(-1, name) == KeraLua.LuaType.Function;
        state.Pop(1);
        return found;
    }
}
