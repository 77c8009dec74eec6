/*
 * Steps the memory tools frame by frame and checks them through their label, the log and their
 * fields. The heap tests build a tool over their own LuaEnv with Checker and then feed it time or
 * key states, while the watcher test replaces the profiler's total with a number it controls.
 * Inputs are set first and a frame is run after them, since the effect is looked for once that
 * frame has handled them.
 */
using Engine;
using Game.Tests.Host.Startup;
using LuaCore;

namespace Game.Tests.Tools;

public sealed class MemoryToolsTests : HostTestBase
{
    private readonly LuaEnv _env = new();

    /// <summary>
    /// Key state is static and outlives a test, so it is cleared here and again in Dispose; a key
    /// left held could otherwise count as released in the next test.
    /// </summary>
    public MemoryToolsTests() => Input.Reset();

    public override void Dispose()
    {
        Input.Reset();
        _env.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The label sits on a child named "Text" that is in place before the tool is added. The tool
    /// is never handed the label, yet the tests read its output there.
    /// </summary>
    private (SimpleMemoryCheckerTool Tool, TextLabel Text) Checker()
    {
        var root = new SceneObject("SimpleMemoryLeakTool");
        var child = new SceneObject("Text");
        child.Transform.SetParent(root.Transform);
        var label = child.AddComponent<TextLabel>();
        var tool = root.AddComponent<SimpleMemoryCheckerTool>();
        tool.luaenv = _env;
        return (tool, label);
    }

    [Fact]
    public void A_long_frame_shows_the_heap_once_and_keeps_the_remainder_for_the_next_frame()
    {
        var (tool, text) = Checker();
        // One long frame takes off a single second: 2.5 - 1 leaves 1.5. The next frame makes it
        // 1.6, which shows the heap again and leaves 0.6; the one after reaches only 0.7 and shows
        // nothing.
        Frames(1, dt: 2.5f);
        Assert.Equal(1.5f, tool.tickTime, 4);
        Assert.Matches(@"^LuaMemory:\d+\.\d{4}MB$", text.Text);
        Assert.Equal(_env.MemoryKilobytes / 1024f, float.Parse(text.Text["LuaMemory:".Length..^2], System.Globalization.CultureInfo.InvariantCulture), 3);

        text.Text = "";
        Frames(1, dt: 0.1f);
        Assert.StartsWith("LuaMemory:", text.Text);
        Assert.Equal(0.6f, tool.tickTime, 4);
        text.Text = "";
        Frames(1, dt: 0.1f);
        Assert.Equal("", text.Text);
    }

    [Theory]
    [InlineData(KeyCode.O, "do LuaGC, before:")]
    [InlineData(KeyCode.P, "do LuaFullGC, before:")]
    public void Releasing_O_or_P_collects_and_logs_the_heap_before_and_after(KeyCode key, string start)
    {
        Checker();
        // Leaves 20000 unreachable tables behind, so that a full collection has something to free
        // and the "after" figure must drop.
        _env.DoString("garbage = {} for i = 1, 20000 do garbage[i] = { i } end garbage = nil", "fill");
        Frames(1);
        // The key is held for one frame and let go in the next; the log must stay empty until the
        // release.
        Input.FeedKeys([key], "");
        Frames(1);
        Assert.DoesNotContain(Messages(LogType.Log), l => l.StartsWith("do Lua"));
        Input.FeedKeys([], "");
        Frames(1);

        string line = Assert.Single(Messages(LogType.Log), l => l.StartsWith("do Lua"));
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^do Lua\w+, before:(\d+\.\d{4})MB, after:(\d+\.\d{4})MB$");
        Assert.True(m.Success, line);
        Assert.StartsWith(start, line);
        // Only the full collection is required to shrink the heap; for O the format and the prefix
        // are enough.
        if (key == KeyCode.P) Assert.True(double.Parse(m.Groups[2].Value) < double.Parse(m.Groups[1].Value), line);
    }

    [Fact]
    public void Releasing_both_keys_in_one_frame_handles_O_alone()
    {
        Checker();
        Input.FeedKeys([KeyCode.O, KeyCode.P], "");
        Frames(1);
        Input.FeedKeys([], "");
        Frames(1);
        // Eight characters tell the two lines apart: O gives "do LuaGC", while P would give "do
        // LuaFu".
        Assert.Equal("do LuaGC", Assert.Single(Messages(LogType.Log), l => l.StartsWith("do Lua"))[..8]);
    }

    private List<string> MemoryWarnings() => Messages(LogType.Warning).Where(w => w.StartsWith("Memory iscrease")).ToList();

    [Fact]
    public void The_first_sample_compares_with_nothing_and_growth_of_exactly_the_threshold_is_quiet()
    {
        long total = 300L * 1048576 + 5;
        // The lambda captures the variable, so each later change of total is what the next sample
        // reads.
        Profiler.TotalAllocatedMemorySource = () => total;
        var watcher = new SceneObject("Watcher").AddComponent<XMemoryWatcher>();
        Frames(5, dt: 0.25f); // 1.25 s: one sample
        Assert.Equal("Memory iscrease by 300MB in last second\nTotal memory is: 300MB", Assert.Single(MemoryWarnings()));
        Assert.Equal(total, watcher.lastSample);

        // Exactly 100 MB more (100 * 1048576) adds no warning. The quarter second left over from
        // the first five frames means four more frames complete one sample.
        total += 104857600;
        Frames(4, dt: 0.25f);
        Assert.Single(MemoryWarnings());
        // One byte above the threshold warns. The total is now 500 MB and 6 bytes, printed as
        // whole megabytes.
        total += 104857601;
        Frames(4, dt: 0.25f);
        Assert.Equal(2, MemoryWarnings().Count);
        Assert.Equal("Memory iscrease by 100MB in last second\nTotal memory is: 500MB", MemoryWarnings()[1]);
    }

    [Fact]
    public void An_error_reminder_raises_its_message_when_its_object_starts_and_stays()
    {
        var left = new SceneObject("Left").AddComponent<ErrorReminder>();
        var made = ErrorReminder.Create(new SceneObject("Made"), "fix this template");
        Frames(2);
        Assert.Equal(new[] { "默认错误值，如果发现这条报错，请联系程序在prefab上删除", "fix this template" }, Messages(LogType.Error));
        Assert.True(left && made);
    }
}

public sealed class MemoryCheckerCreateTests : StartupTestBase
{
    [Fact]
    public void Create_with_no_environment_watches_the_Lua_host_s()
    {
        Build();
        RunChain(AddStarter());
        var tool = SimpleMemoryCheckerTool.Create(null);
        Assert.NotNull(tool);
        Assert.Null(tool!.luaenv);
        // Two frames of 0.6 s pass the one-second mark, so the tool has both picked up the host's
        // environment and written its label.
        Frames(2, dt: 0.6f);
        Assert.Same(LuaModule.Instance!.GetLuaEnv(), tool.luaenv);
        Assert.StartsWith("LuaMemory:", tool.text!.Text);
    }
}
