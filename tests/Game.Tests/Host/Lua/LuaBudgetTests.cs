/*
 * Runs Lua code that would loop or allocate without end and checks that the time budget or the
 * heap cap stops it with a logged error. Limits are written to Settings.Current before the
 * interpreter under test is made. Most tests then run a second script on the same interpreter, to
 * show that it is still usable. The memory tests work from LuaBudget.TotalBytes, a count shared by
 * the interpreters of the process, so they set their caps relative to what is already held.
 */
using Engine;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Lua;

/// <summary>Scripts that never end or never stop allocating, run from the host on the real runtime: each ends in a logged Lua error and the game goes on.</summary>
public class LuaBudgetTests : LuaTestBase
{
    /// <summary>
    /// n is raised before the loop starts, so the stopped first frame counts too. Later frames skip
    /// the loop, and three frames leave n at 3.
    /// </summary>
    private const string Looper = """
        n = 0
        return {
          LuaUpdate = function()
            n = n + 1
            if n == 1 then while true do end end
          end }
        """;

    /// <summary>
    /// The cases differ in where the error has to get through. The tail call never grows the stack,
    /// so no overflow ends it. The repeat loop starts again whenever its pcall catches an error,
    /// and coroutine.resume turns an error into a return value, so one stop inside the inner call
    /// is not enough.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local function f() return f() end f()")]
    [InlineData("repeat local ok = pcall(function() while true do end end) until ok")]
    [InlineData("local co = coroutine.wrap(function() while true do end end) co()")]
    [InlineData("local co = coroutine.create(function() while true do end end) local ok, e = coroutine.resume(co) error(e, 0)")]
    [InlineData("while true do coroutine.resume(coroutine.create(function() while true do end end)) end")]
    [InlineData("while true do pcall(string.rep, 'x', 10) end")]
    public void An_endless_chunk_ends_in_a_logged_error_naming_it_and_the_interpreter_stays_usable(string loop)
    {
        Settings.Current.Set(LuaSettings.CallBudgetSecondsKey, "0.2");
        using var env = new LuaEnv();

        Assert.False(env.DoString(loop, "EndlessScript"));
        Assert.True(env.DoString("after = 1 + 1", "NextScript"));

        Assert.Equal(2L, Convert.ToInt64(env.GetGlobal("after")));
        string error = Assert.Single(Messages(LogType.Error), m => m.Contains("EndlessScript"));
        Assert.Contains("time budget of 0.2 s (lua.callBudgetSeconds)", error);
    }

    [Fact]
    public void The_main_thread_runs_without_a_hook_and_each_coroutine_with_one()
    {
        using var env = new LuaEnv();

        Assert.True(env.DoString("co = coroutine.create(function() end) wrapped = coroutine.wrap(function() return 5 end)", "chunk"));

        // The main thread must show no hook even with a budget in force, while a coroutine carries
        // a count hook from its creation, before it is first resumed.
        Assert.Equal(KeraLua.LuaHookMask.Disabled, env.State.HookMask);
        env.State.GetGlobal("co");
        // ToThread reads the value GetGlobal pushed. Popping it restores the stack, and the global
        // co keeps the coroutine from being collected.
        var co = env.State.ToThread(-1);
        env.State.Pop(1);
        Assert.Equal(KeraLua.LuaHookMask.Count, co.HookMask);
        Assert.True(env.DoString("five = wrapped()", "chunk"));
        Assert.Equal(5L, Convert.ToInt64(env.GetGlobal("five")));
    }

    [Fact]
    public void An_endless_frame_function_is_stopped_and_the_next_frame_runs()
    {
        Settings.Current.Set(LuaSettings.CallBudgetSecondsKey, "0.2");
        Source("Looper", Looper);
        BuildScripts();
        Host();
        LuaMonoBehaviour.Create(new SceneObject("Bound"), "Looper");

        Frames(3);

        Assert.Equal(3L, Convert.ToInt64(Global("n")));
        // One error for three frames: the first was stopped and the other two ran through.
        string error = Assert.Single(Messages(LogType.Error));
        Assert.Contains("LuaUpdate of Looper", error);
        Assert.Contains("time budget", error);
        // The script name also stands in the message before the traceback, so the text is cut at
        // the traceback to prove the name is there as well.
        Assert.Contains("Looper", error[error.IndexOf("stack traceback", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void Calls_that_each_stay_within_the_budget_are_never_stopped_however_many_run()
    {
        // A call takes about a millisecond: even a machine a hundred times busier keeps each far within the budget.
        Settings.Current.Set(LuaSettings.CallBudgetSecondsKey, "1");
        using var env = new LuaEnv();
        env.DoString("function work() local s = 0 for i = 1, 30000 do s = s + i end return s end", "chunk");
        var work = env.RefOf(env.GetGlobal("work"))!;

        // Well past the budget in all, each call far within it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int calls = 0;
        // The loop lasts at least 1.5 s against a budget of 1 s, so a budget added up over calls
        // would run out. The minimum of 20 calls keeps a slow machine from passing with a few.
        while (clock.Elapsed < TimeSpan.FromSeconds(1.5) || calls < 20)
        {
            Assert.NotNull(work.Call());
            calls++;
        }
        Assert.Empty(Messages(LogType.Error));
    }

    /// <summary>
    /// The three bombs allocate differently: a string that doubles, reaching 32 MiB after 25
    /// rounds, one table that keeps growing, and many strings of about 1000 bytes.
    /// </summary>
    [Theory]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("local t = {} for i = 1, math.maxinteger do t[i] = i end")]
    [InlineData("local t = {} for i = 1, math.maxinteger do t[i] = string.rep('y', 1000) .. i end")]
    public void A_memory_bomb_ends_in_a_logged_not_enough_memory_error_and_the_heap_is_given_back(string bomb)
    {
        // The cap is shared by every interpreter of the process: 32 MiB above what the others hold already.
        long cap = LuaBudget.TotalBytes + 32 * 1024 * 1024;
        Settings.Current.Set(LuaSettings.MaxMemoryBytesKey, cap.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var env = new LuaEnv();

        Assert.False(env.DoString(bomb, "BombScript"));
        // The full collection frees what the bomb left before the heap is measured, and the new
        // string shows that allocation works again.
        Assert.True(env.DoString("collectgarbage() after = #string.rep('z', 1000)", "NextScript"));

        Assert.Equal(1000L, Convert.ToInt64(env.GetGlobal("after")));
        Assert.Contains(Messages(LogType.Error), m => m.Contains("BombScript") && m.Contains("not enough memory"));
        Assert.Contains(Messages(LogType.Warning), m => m.Contains($"cap of {cap} bytes (lua.maxMemoryBytes)"));
        Assert.True(env.MemoryKilobytes < 8 * 1024, $"{env.MemoryKilobytes} KiB still held");
    }

    [Fact]
    public void With_both_checks_off_a_long_call_runs_to_its_end()
    {
        // A value of 0 turns a check off, for the time budget and the memory cap alike.
        Settings.Current.Set(LuaSettings.CallBudgetSecondsKey, "0");
        Settings.Current.Set(LuaSettings.MaxMemoryBytesKey, "0");
        using var env = new LuaEnv();

        Assert.True(env.DoString("local s = 0 for i = 1, 3e7 do s = s + 1 end done = s", "Long"));

        Assert.Equal(30_000_000L, Convert.ToInt64(env.GetGlobal("done")));
    }
    [Fact]
    public void Several_interpreters_share_one_heap_cap_and_a_closed_one_gives_its_share_back()
    {
        // Room for three fresh interpreters and 25 MB more than what the process's interpreters hold already.
        long before = LuaBudget.TotalBytes;
        // One interpreter is opened and closed first, so anything that stays counted after a first
        // use is in the baseline and not in the measured size.
        using (LuaEnv.ForTools()) { }
        long made = LuaBudget.TotalBytes;
        // made holds the baseline until this line and the cost of one fresh interpreter after it,
        // read while probe is still open.
        using (var probe = LuaEnv.ForTools()) made = LuaBudget.TotalBytes - made;
        // Each Grab keeps 10,000 strings of about 1000 bytes, some 10 MB. Two fit into the 25 MB
        // of room, and a third would need about 30.
        long cap = before + 3 * made + 25L * 1000 * 1000;
        Settings.Current.Set(LuaSettings.MaxMemoryBytesKey, cap.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // About 10 MB of strings each, made without garbage.
        const string Grab = "held = {} for i = 1, 10000 do held[i] = string.rep('x', 1000 + i % 7) end";

        using var game = new LuaEnv();
        using var tools = LuaEnv.ForTools();
        var third = LuaEnv.ForTools();

        // The first two fit; the third meets the cap they share.
        Assert.True(game.DoString(Grab, "GameScript"));
        Assert.True(tools.DoString(Grab, "ToolScript"));
        Assert.False(third.DoString(Grab, "ThirdScript"));
        Assert.True(LuaBudget.TotalBytes <= cap, $"{LuaBudget.TotalBytes} bytes held under a cap of {cap}");
        Assert.Contains(Messages(LogType.Error), m => m.Contains("ThirdScript") && m.Contains("not enough memory"));

        third.Dispose();
        // Game ends up with about 20 MB of strings. If tools still held its 10 MB, the total would
        // pass the room of 25 MB and the last script would fail.
        Assert.True(tools.DoString("held = nil collectgarbage()", "ToolScript"));
        Assert.True(game.DoString("more = {} for i = 1, 10000 do more[i] = string.rep('y', 1000 + i % 7) end", "GameScript"));
    }
}
