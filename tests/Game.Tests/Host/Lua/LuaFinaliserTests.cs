using Engine;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Lua;

/// <summary>Finalisers run with hooks off, out of the time budget's reach: a script may not set one.</summary>
public sealed class LuaFinaliserTests : LuaTestBase
{
    // Runs the chunk and then a collection on a thread of their own, so a hang fails the test instead of the run.
    private static bool RunWithin(LuaEnv env, string chunk, double seconds = 10)
    {
        bool ran = false;
        var thread = new Thread(() =>
        {
            ran = env.DoString(chunk, "finaliser");
            env.DoString("collectgarbage() collectgarbage()", "collector");
        }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(seconds)), "The collector ran an endless finaliser.");
        return ran;
    }

    [Theory]
    [InlineData("setmetatable({}, { __gc = function() while true do end end })")]
    [InlineData("local mt = { __gc = true } setmetatable({}, mt) mt.__gc = function() while true do end end")]
    [InlineData("local t = {} setmetatable(t, { __gc = function() while true do end end }) t = nil")]
    public void A_metatable_with_gc_is_refused_with_a_logged_error_and_the_collector_returns(string chunk)
    {
        Settings.Current.Set(LuaSettings.CallBudgetSecondsKey, "0.2");
        using var env = new LuaEnv();

        Assert.False(RunWithin(env, chunk));

        string error = Assert.Single(Messages(LogType.Error));
        Assert.Contains("'finaliser'", error, StringComparison.Ordinal);
        Assert.Contains("may not carry __gc", error, StringComparison.Ordinal);
        Assert.True(env.DoString("x = 1 + 1", "after"));
    }

    [Fact]
    public void Metatables_without_gc_and_the_bindings_own_handles_are_untouched()
    {
        using var env = new LuaEnv();

        Assert.True(RunWithin(env, """
            local t = setmetatable({}, { __index = function(_, k) return k .. '!' end })
            seen = t.a
            for i = 1, 200 do local v = CS.Engine.SceneObject('h' .. i) end
            """));

        Assert.Equal("a!", env.GetGlobal("seen"));
        Assert.Empty(Messages(LogType.Error));
    }
}
