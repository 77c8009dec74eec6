/*
 * Makes C# wrappers refuse calls from Lua and reads the outcome back through global variables. The
 * tests check the text and line of a caught refusal, then that later calls on the same interpreter
 * still answer, and last that an uncaught refusal makes DoString return false.
 */
using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>
/// A wrapper's refusal is raised from Lua after the wrapper has returned, with no Lua function between
/// the script and the wrapper: every kind of refusal names the line of the script that made the call,
/// a pcall catches it as any Lua error, and the interpreter goes on as before.
/// </summary>
public sealed class LuaCallErrorTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so no case sees the globals or the state another
    /// one left.
    /// </summary>
    private readonly LuaEnv _env = new(TestBindings.Exposures);

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The last case passes one table but reports two, because Lua's __call puts the called value,
    /// here the class table, ahead of the arguments.
    /// </summary>
    [Theory]
    [InlineData("CS.Game.Tests.Host.Lua.TableProbe.Sum('x')", "TableProbe.Sum: argument 1 (values) must be a table (double[]), got string")]
    [InlineData("CS.Engine.SceneObject('x'):SetActive('yes')", "SceneObject.SetActive: argument 1 (value) must be a boolean, got string")]
    [InlineData("local n = CS.Engine.SceneObject('x').Missing", "SceneObject.Missing is not offered to Lua")]
    [InlineData("CS.Engine.SceneObject('x').ActiveInHierarchy = true", "SceneObject.ActiveInHierarchy is read-only")]
    [InlineData("CS.BrennGameBasic.GameParameter.Link = 'three'", "GameParameter.Link: value must be an integer, got string")]
    [InlineData("local p = CS.Game.Tests.Host.Lua.IndexedProbe() p[9] = 1", "IndexedProbe.this[]: Index was outside the bounds of the array.")]
    [InlineData("local m = CS.Game.Tests.Host.Lua.TableProbe.NumberMap() m[1] = {}", "Dictionary`2 can not hold table")]
    [InlineData("CS.Engine.SceneObject({})", "SceneObject(): no form takes (table, table)")]
    public void A_refusal_is_raised_at_the_line_of_the_call(string statement, string message)
    {
        // The statement stands on the third line of the chunk, after the pcall line and a local,
        // which is where the 3 in the expected prefix comes from.
        Assert.True(_env.DoString($"ok, got = pcall(function()\n  local before = 1\n  {statement}\nend)", "chunk"));
        Assert.Equal(false, _env.GetGlobal("ok"));
        Assert.StartsWith("[string \"chunk\"]:3: " + message, (string)_env.GetGlobal("got")!);
    }

    [Fact]
    public void After_a_caught_refusal_the_same_and_other_calls_answer_as_before()
    {
        Assert.True(_env.DoString("""
            local T = CS.Game.Tests.Host.Lua.TableProbe
            local results = {}
            for i = 1, 3 do
              results[#results + 1] = tostring((pcall(T.Sum, 'bad')))
              results[#results + 1] = tostring(T.Sum({ i }))
            end
            local co = coroutine.create(function() return T.Sum({ 1, 'x' }) end)
            local ok, why = coroutine.resume(co)
            results[#results + 1] = tostring(ok) .. ' ' .. why
            results[#results + 1] = tostring(T.Sum({ 2, 3 }))
            joined = table.concat(results, ',')
            """, "chunk"));
        Assert.Equal(
            "false,1.0,false,2.0,false,3.0,false [string \"chunk\"]:7: TableProbe.Sum: argument 1 (values) element [2] must be a number, got string,5.0",
            _env.GetGlobal("joined"));
    }

    [Fact]
    public void A_refusal_no_script_catches_ends_the_hosts_call_and_the_next_call_runs()
    {
        // Without a pcall the refusal ends the whole chunk, and the host sees false instead of an
        // exception.
        Assert.False(_env.DoString("CS.Game.Tests.Host.Lua.TableProbe.Sum(false)", "chunk"));
        Assert.True(_env.DoString("x = CS.Game.Tests.Host.Lua.TableProbe.Sum({ 1, 2 })", "chunk"));
        Assert.Equal(3.0, Convert.ToDouble(_env.GetGlobal("x")));
    }
}
