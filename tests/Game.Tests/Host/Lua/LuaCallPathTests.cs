using Engine;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Lua;

/// <summary>
/// The error handler of the host's calls stays at the bottom of the stack between calls: errors of
/// outermost calls, of calls nested in a host call and of calls after the stack was disturbed all keep
/// their traceback, and the stack is left as it was.
/// </summary>
public sealed class LuaCallPathTests : LuaTestBase
{
    [Theory]
    // A frame hook, called by the engine between host calls.
    [InlineData("t = { LuaUpdate = function() error('in update') end } CS.LuaCore.LuaMonoBehaviour.CreateByLua(CS.Engine.SceneObject('A'), 'Frame', t)", "in update", "LuaUpdate of Frame")]
    // Awake runs inside the chunk's own call: Lua calls the host, which calls Lua again.
    [InlineData("t = { LuaAwake = function() error('in awake') end } CS.LuaCore.LuaMonoBehaviour.CreateByLua(CS.Engine.SceneObject('B'), 'Nested', t)", "in awake", "LuaAwake of Nested")]
    public void An_error_in_an_outermost_or_a_nested_call_is_logged_with_its_traceback(string chunk, string message, string where)
    {
        Host();
        int top = Env.State.GetTop();
        Assert.True(Env.DoString(chunk, "chunk"));
        Frames(2);

        var errors = Messages(LogType.Error).Where(m => m.Contains(message, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains(where, e, StringComparison.Ordinal));
        Assert.All(errors, e => Assert.Contains("stack traceback", e, StringComparison.Ordinal));
        Assert.Equal(top, Env.State.GetTop());
    }

    [Fact]
    public void A_disturbed_stack_base_is_put_back_at_the_next_tick_and_errors_keep_their_traceback()
    {
        Host();
        Assert.True(Env.DoString("t = { LuaUpdate = function() error('after reset') end } CS.LuaCore.LuaMonoBehaviour.CreateByLua(CS.Engine.SceneObject('C'), 'Reset', t)", "chunk"));
        Env.State.SetTop(0);
        Env.State.PushInteger(7);

        Env.Tick();
        Frames(1);

        Assert.Single(Messages(LogType.Warning), m => m.Contains("other than the error handler", StringComparison.Ordinal));
        var errors = Messages(LogType.Error).Where(m => m.Contains("after reset", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains("stack traceback", e, StringComparison.Ordinal));
    }

    [Fact]
    public void A_table_read_whose_metamethod_raises_is_a_logged_error_not_an_unprotected_one()
    {
        using var env = new LuaEnv();
        Assert.True(env.DoString("""
            t = setmetatable({ f = function(self, x) return x + 1 end }, { __index = function(_, k) error('no field ' .. k) end })
            """, "chunk"));
        var table = Assert.IsType<LuaRef>(env.GetGlobal("t"));

        Assert.Null(table["missing"]);
        Assert.Null(table.CallMethod("absent"));
        Assert.Equal([2L], table.CallMethod("f", 1L));

        Assert.Contains(Messages(LogType.Error), m => m.Contains("no field missing", StringComparison.Ordinal) && m.Contains("stack traceback", StringComparison.Ordinal));
        Assert.Contains(Messages(LogType.Error), m => m.Contains("no field absent", StringComparison.Ordinal));
        Assert.True(env.DoString("x = 1", "after"));
    }
}
