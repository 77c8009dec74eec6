/*
 * Registers callbacks on NetworkManager from Lua chunks and reads the results back through Lua
 * globals. The constructor starts the Lua module on top of the base host and creates the tables
 * errors and codes, which the callbacks fill. The connection test also steps frames until the
 * callback has run.
 */
using LuaCore;

namespace Game.Tests.Host.Net;

/// <summary>
/// The network manager's plain callbacks added from real Lua: the error receivers hear every
/// DisplayError, the connect-finish callback hears the bare code of a real connection on 127.0.0.1,
/// and a payload callback is recorded (nothing calls it).
/// </summary>
public sealed class LuaNetCallbacksTests : NetTestBase
{
    private readonly LuaEnv _env;

    public LuaNetCallbacksTests()
    {
        TempCache.CreateInstance();
        LuaModule.CreateInstance();
        _env = LuaModule.Instance!.GetLuaEnv()!;
        _env.DoString("net = CS.NetworkManager.Instance errors = {} codes = {}", "chunk");
    }

    public override void Dispose()
    {
        // The Lua module is released while the host beneath it still exists.
        LuaModule.Instance?.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Every_DisplayError_reaches_each_Lua_receiver_in_the_order_added()
    {
        _env.DoString("""
            net:AddNetErrorCallBack(function(key, kind) errors[#errors + 1] = 'first ' .. key .. ' ' .. kind end)
            net:AddNetErrorCallBack(function(key, kind) errors[#errors + 1] = 'second ' .. key .. ' ' .. kind end)
            net:DisplayError('NetError', 1)
            """, "chunk");
        NetworkManager.Instance!.DisplayError("Disconnected_from_server", NetErrorType.Information);

        _env.DoString("all = table.concat(errors, '|')", "chunk");
        // Both receivers hear one call before the next call is reported, and
        // NetErrorType.Information arrives in Lua as the number 0.
        Assert.Equal("first NetError 1|second NetError 1|first Disconnected_from_server 0|second Disconnected_from_server 0", _env.GetGlobal("all"));
    }

    [Fact]
    public void A_Lua_connect_finish_callback_hears_the_bare_code()
    {
        _env.DoString($"""
            net:SetConnectFinishListener(function(code) codes[#codes + 1] = code end)
            net:ConnectServer('{Server.Host}', {Server.Port})
            """, "chunk");
        using var peer = Server.Accept();
        // Lua hands the length over as a long, so the pattern also checks the type.
        StepUntil(() => Lua("#codes") is long n && n == 1, "the connect report");
        Assert.Equal(2L, Lua("codes[1]"));
    }

    [Fact]
    public void A_Lua_payload_callback_is_recorded_and_a_missing_one_is_a_Lua_error()
    {
        // pcall turns the refusal of nil into ok = false and a message, so the chunk itself
        // finishes. The method is fetched with a dot, so net is passed explicitly as self.
        _env.DoString("net:AddMessagebytesListener(function(bytes) end) ok, message = pcall(net.AddMessagebytesListener, net, nil)", "chunk");
        Assert.Equal(false, _env.GetGlobal("ok"));
        Assert.Contains("AddMessagebytesListener", (string)_env.GetGlobal("message")!);
    }

    /// <summary>
    /// Evaluates an expression by storing it in the global result, which the next call overwrites.
    /// </summary>
    private object? Lua(string expression)
    {
        _env.DoString("result = " + expression, "chunk");
        return _env.GetGlobal("result");
    }
}
