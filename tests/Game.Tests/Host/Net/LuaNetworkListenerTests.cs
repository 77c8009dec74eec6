/*
 * Binds a Lua table to NetworkManager and follows traffic with a loopback server in both
 * directions. The constructor builds the table, whose functions append what they hear to its own
 * got, times and codes lists. The tests step frames until those lists have the expected length,
 * reading them through the Lua helper.
 */
using Engine;
using LuaCore;

namespace Game.Tests.Host.Net;

/// <summary>Lua listener tables bound to the network manager from real Lua, against a real server on 127.0.0.1.</summary>
public class LuaNetworkListenerTests : NetTestBase
{
    private readonly LuaEnv _env;

    public LuaNetworkListenerTests()
    {
        TempCache.CreateInstance();
        LuaModule.CreateInstance();
        _env = LuaModule.Instance!.GetLuaEnv()!;
        // The functions use a colon, so the manager must pass the table itself as self. Binding it
        // twice is deliberate: were it called twice per event, the waits for exact counts below
        // would time out.
        _env.DoString("""
            listener = { got = {}, times = {}, codes = {} }
            function listener:OnReceiveMassage(payload, time)
                self.got[#self.got + 1] = payload
                self.times[#self.times + 1] = time
            end
            function listener:OnConnectFinish(code) self.codes[#self.codes + 1] = code end
            function listener:OnDisconnect() self.lost = true end
            net = CS.NetworkManager.Instance
            net:BindingActionWithLua(listener)
            net:BindingActionWithLua(listener)
            """, "chunk");
    }

    private object? Lua(string expression)
    {
        _env.DoString("result = " + expression, "chunk");
        return _env.GetGlobal("result");
    }

    public override void Dispose()
    {
        LuaModule.Instance?.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_bound_table_hears_the_connection_and_gets_payloads_as_byte_strings_with_their_times()
    {
        _env.DoString($"net:ConnectServer('{Server.Host}', {Server.Port})", "chunk");
        using var peer = Server.Accept();
        StepUntil(() => Convert.ToInt64(Lua("#listener.codes")) == 1, "the connect report");
        Assert.Equal(2L, Convert.ToInt64(Lua("listener.codes[1]")));

        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Zero and 255 would be damaged if the payload passed through a text encoding or a
        // zero-terminated string.
        peer.SendFrame([1, 0, 2, 255]);
        peer.SendFrame([]);
        StepUntil(() => Convert.ToInt64(Lua("#listener.got")) == 2, "two payloads");

        // One table bound twice is one listener; the payload keeps its zero byte and its high byte.
        Assert.Equal("1,0,2,255", Lua("table.concat({ listener.got[1]:byte(1, -1) }, ',')"));
        Assert.Equal(0L, Convert.ToInt64(Lua("#listener.got[2]")));
        // A lower bound with a minute of slack; it shows that a plausible millisecond stamp
        // reaches Lua.
        Assert.True(Convert.ToInt64(Lua("listener.times[1]")) >= before - 60_000);
    }

    [Fact]
    public void Scripts_send_binary_messages_and_an_unbound_table_hears_nothing_more()
    {
        _env.DoString($"net:ConnectServer('{Server.Host}', {Server.Port})", "chunk");
        using var peer = Server.Accept();
        StepUntil(() => Convert.ToInt64(Lua("#listener.codes")) == 1, "the connect report");

        // The doubled backslashes leave Lua's own escapes \0 and \255 in the chunk, so the script
        // sends four bytes: a, 0, b, 255.
        _env.DoString("net:AddRequestString('a\\0b\\255', '0')", "chunk");
        Runtime.Step(1f / 60f);
        Assert.Equal(new byte[] { (byte)'a', 0, (byte)'b', 255 }, peer.ReadFrame());

        _env.DoString("net:UnbindingActionWithLua(listener)", "chunk");
        peer.SendFrame([7]);
        // Silence cannot be awaited by a condition, so 20 frames with short sleeps give the
        // payload at least 40 ms to arrive.
        for (int i = 0; i < 20; i++) { Runtime.Step(1f / 60f); Thread.Sleep(2); }
        Assert.Equal(0L, Convert.ToInt64(Lua("#listener.got")));
    }
}
