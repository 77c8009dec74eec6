/*
 * Drives the in-game debugger window as a user would: a test writes to the log or feeds the
 * pointer, runs a frame, and reads the elements drawn in it or the window's own fields. Drawing
 * happens inside a frame, so a change of state shows in the elements only after the next Frames
 * call. The GUI, the pointer input and the quality names are global, so they are reset around the
 * tests. The cases cover collecting and trimming messages, selection, the pages, scaling to the
 * screen height, and drawing without allocation.
 */
using System.Numerics;
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests.Tools;

public sealed class ConsoleDebuggerTests : GameTestBase
{
    /// <summary>
    /// Compared exactly with the window's colour; the green and blue parts are 235/255 and 4/255 as
    /// floats.
    /// </summary>
    private static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    public ConsoleDebuggerTests()
    {
        ImmediateGui.Reset();
        Input.Reset();
        ImmediateGui.MeasureWidth("x", 18); // the missing fonts are reported now, before any window listens
    }

    /// <summary>
    /// Puts the quality names back as well, since the quality tests replace that global table and
    /// later tests would otherwise see theirs.
    /// </summary>
    public override void Dispose()
    {
        ImmediateGui.Reset();
        Input.Reset();
        QualitySettings.SetNames(["Low", "Medium", "High"]);
        base.Dispose();
    }

    /// <summary>
    /// Runs one frame after adding the component, so that the window has drawn its button before a
    /// test looks for it or clicks it.
    /// </summary>
    private static ConsoleDebugger Window()
    {
        var debugger = new SceneObject("Debugger").AddComponent<ConsoleDebugger>();
        Frames(1);
        return debugger;
    }

    /// <summary>
    /// Presses and releases the pointer at the centre of the first element with exactly this text,
    /// one frame each, and throws if the last frame drew none. GUI areas count y from the top and
    /// the pointer from the bottom, so y is turned over: on a 720 high screen an element at y 0
    /// with height 50 is hit at 695.
    /// </summary>
    private static void Click(string text)
    {
        var e = ImmediateGui.CurrentElements.First(x => x.Text == text);
        var at = new Vector2(e.Area.X + e.Area.Width / 2, Device.ScreenHeight - (e.Area.Y + e.Area.Height / 2));
        Input.Feed(at, Vector2.Zero, 1);
        Frames(1);
        Input.Feed(at, Vector2.Zero, 0);
        Frames(1);
        Input.Feed(at, Vector2.Zero, 0); // the release is over: a frame without a new one follows
    }

    /// <summary>
    /// Single throws on no match and on two, so a lookup also checks that the text is drawn exactly
    /// once.
    /// </summary>
    private static ImmediateGui.Element Shown(string text) => ImmediateGui.CurrentElements.Single(x => x.Text == text);

    private static bool IsShown(string text) => ImmediateGui.CurrentElements.Any(x => x.Text == text);

    [Fact]
    public void Log_types_map_to_shown_types_and_the_frame_rate_colour_warns()
    {
        var debugger = Window();
        Assert.Equal(Color.White, debugger._fpsColor);
        Log.Warning("careful");
        Assert.Equal(Yellow, debugger._fpsColor);
        Log.Error("broken");
        Log.Warning("again");
        // The colour keeps the worst kind seen: a warning after an error leaves it red.
        Assert.Equal(Red, debugger._fpsColor);
        Log.Exception(new InvalidOperationException("thrown"));
        Log.Assert("asserted");
        Log.Info("plain");

        // An exception is listed as Error and an assert as Fatal. That makes two errors, one from
        // Log.Error and one from Log.Exception, while entry 3 is the exception and carries its
        // type in the stack trace.
        Assert.Equal(new[] { "Warning", "Error", "Warning", "Error", "Fatal", "Info" }, debugger.Entries.Select(e => e.type));
        Assert.Equal((1, 2, 2, 1), (debugger._infoLogCount, debugger._warningLogCount, debugger._errorLogCount, debugger._fatalLogCount));
        Assert.Matches(@"^\d\d:\d\d:\d\d$", debugger.Entries[0].time);
        Assert.Contains("InvalidOperationException", debugger.Entries[3].stackTrace);
    }

    [Fact]
    public void The_button_opens_the_window_hidden_warnings_are_counted_and_Clear_empties_and_whitens()
    {
        var debugger = Window();
        Log.Warning("hidden warning");
        Log.Error("listed error");
        Frames(1);
        Assert.Equal(18, Shown("DEBUGGER").FontSize); // 25 on a 1000-pixel screen, scaled to this 720
        Click("FPS:0");
        Assert.True(debugger._expansion);
        Assert.Equal(new Rect(0, 0, Device.ScreenWidth, Device.ScreenHeight), debugger._windowRect);
        // The click changed the window's state during its own frames; one more frame draws
        // everything with that state.
        Frames(1);

        Assert.Equal(Red, Shown("FPS:0").TextColor);
        Assert.True(IsShown("Warning [1]"));
        // Warnings start out hidden but are counted all the same, so the label says 1 while the
        // toggle is off and grey.
        Assert.False(Shown("Warning [1]").On);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Shown("Warning [1]").TextColor);
        Assert.Equal(Color.White, Shown("Error [1]").TextColor);
        // Rows are found by their ending, because the time in front of the message changes from
        // run to run.
        var row = ImmediateGui.CurrentElements.Single(x => x.Text.EndsWith("listed error"));
        Assert.Matches(@"^\[Error\] \[\d\d:\d\d:\d\d\] listed error$", row.Text);
        Assert.Equal(Red, row.TextColor);
        Assert.DoesNotContain(ImmediateGui.CurrentElements, x => x.Text.EndsWith("hidden warning"));

        Click("Warning [1]");
        Assert.True(debugger._showWarningLog);
        Frames(1);
        Assert.Equal(Yellow, ImmediateGui.CurrentElements.Single(x => x.Text.EndsWith("hidden warning")).TextColor);

        Click("Clear");
        Frames(1);
        // Clear resets the list, the four counters, the button's colour and the selection
        // together; an index left behind would point into an empty list.
        Assert.Empty(debugger.Entries);
        Assert.Equal(Color.White, Shown("FPS:0").TextColor);
        Assert.True(IsShown("Info [0]") && IsShown("Warning [0]") && IsShown("Error [0]") && IsShown("Fatal [0]"));
        Assert.Equal(-1, debugger._currentLogIndex);
    }

    [Fact]
    public void The_selection_keeps_its_index_as_messages_arrive_and_shows_the_detail()
    {
        var debugger = Window();
        // Opens the window by its fields. The rectangle has to be set along with the flag, as it
        // is the click on the button that otherwise makes it fill the screen.
        debugger._expansion = true;
        debugger._windowRect = new Rect(0, 0, Device.ScreenWidth, Device.ScreenHeight);
        debugger.logViewHeight = 200;
        Log.Write(LogType.Error, "first", "at one");
        Log.Write(LogType.Error, "second", "at two");
        Frames(1);
        // A row's toggle has no text of its own, so the rows are told apart by their order: index
        // 1 is the second message.
        var toggles = ImmediateGui.CurrentElements.Where(x => x.Kind == ImmediateGui.ElementKind.Toggle && x.Text == "").ToList();
        var second = toggles[1];
        // The same press and release as in Click, written out because Click searches by text and
        // would take the first of the toggles with an empty one. The point lies 10 units inside
        // the toggle's corner, with y turned over.
        var at = new Vector2(second.Area.X + 10, Device.ScreenHeight - (second.Area.Y + 10));
        Input.Feed(at, Vector2.Zero, 1);
        Frames(1);
        Input.Feed(at, Vector2.Zero, 0);
        Frames(1);
        Input.Feed(at, Vector2.Zero, 0);
        Assert.Equal(1, debugger._currentLogIndex);

        Log.Error("third");
        Frames(1);
        // The index counts from the oldest entry, so a message added at the end doesn't move the
        // selection.
        Assert.Equal(1, debugger._currentLogIndex);
        // The detail view shows the message, an empty line and the stack trace, with CR LF line
        // ends.
        Assert.True(IsShown("second\r\n\r\nat two"));
        Assert.True(ImmediateGui.CurrentElements.Where(x => x.Kind == ImmediateGui.ElementKind.Toggle && x.Text == "").ElementAt(1).On);
    }

    [Fact]
    public void The_list_is_bounded_the_oldest_going_first_while_the_counters_keep_their_totals()
    {
        var debugger = Window();
        debugger.maxLogEntries = 5;
        debugger._currentLogIndex = 3;
        for (int i = 0; i < 8; i++) Log.Info("line " + i);
        Assert.Equal(new[] { "line 3", "line 4", "line 5", "line 6", "line 7" }, debugger.Entries.Select(e => e.message));
        // The counter counts messages received, not entries kept, so trimming the list leaves it
        // at 8.
        Assert.Equal(8, debugger._infoLogCount);
        Assert.Equal(0, debugger._currentLogIndex); // still "line 3"
        Log.Info("line 8");
        Assert.Equal(-1, debugger._currentLogIndex); // the selected entry went
    }

    [Fact]
    public void Pages_show_their_labels_and_buttons()
    {
        var debugger = Window();
        debugger._expansion = true;
        debugger._windowRect = new Rect(0, 0, Device.ScreenWidth, Device.ScreenHeight);
        Frames(1);
        // The tab of the page on show is white and the others are grey.
        Assert.Equal(Color.White, Shown("Console").TextColor);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Shown("System").TextColor);

        Click("System");
        Frames(1);
        Assert.Equal(DebugType.System, debugger._debugType);
        Assert.True(IsShown("System Information"));
        // Values that depend on the machine are taken from the source at run time, so the test
        // passes on other machines too.
        Assert.True(IsShown("处理器数量：" + Environment.ProcessorCount));
        Assert.True(IsShown("设备标识：" + SystemInfo.DeviceUniqueIdentifier));
        Assert.True(IsShown("设备类型：Handheld")); // the Android identity

        Click("Screen");
        Frames(1);
        Assert.True(IsShown("分辨率：1280 x 720 @ 60Hz"));
        Assert.True(IsShown("DPI：96"));

        Click("Environment");
        Frames(1);
        Assert.True(IsShown("项目名称：GameHost"));
        Click("退出程序");
        Assert.True(Runtime.QuitRequested);
    }

    /// <summary>
    /// Checks all four edges, with 0.01 of slack for the rounding of float sums.
    /// </summary>
    private static void Inside(ImmediateGui.Element e, Rect area, string what)
    {
        var r = e.Area;
        Assert.True(r.X >= area.X - 0.01f && r.Y >= area.Y - 0.01f && r.X + r.Width <= area.X + area.Width + 0.01f && r.Y + r.Height <= area.Y + area.Height + 0.01f,
            $"{what} '{e.Text}' at {r} is not inside {area}");
    }

    [Theory]
    // screen, text size, whether the list and the detail view reach their full-scale heights, whether
    // the system page's lines all show without scrolling (text never shrinks below half size, so on a
    // very low screen they scroll)
    [InlineData(1280, 720, 18, false, true)]
    [InlineData(800, 600, 15, false, true)]
    [InlineData(640, 360, 12, false, false)]
    [InlineData(1920, 1080, 25, false, true)]
    [InlineData(2560, 2000, 25, true, true)]
    public void Every_page_fits_the_screen_its_text_and_controls_scaled_to_its_height(int width, int height, int fontSize, bool fullViews, bool systemFits)
    {
        // The screen is set before the window is made and drawn, so even its first frame is laid
        // out for this size.
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
        var screen = new Rect(0, 0, width, height);
        var debugger = Window();
        for (int i = 0; i < 60; i++) Log.Info("line " + i);
        // Selects an entry so that the detail view has a text to show.
        debugger._currentLogIndex = 0;
        Click("FPS:0");
        Frames(1);

        // The console: the list, then the detail view, both inside the window, in the proportion 1000 : 500.
        var boxes = ImmediateGui.CurrentElements.Where(e => e.Kind == ImmediateGui.ElementKind.Box && e.Text == "").ToList();
        // Of the console's elements, just the backgrounds of the two views are boxes without a
        // text, drawn in the order list, detail.
        Assert.Equal(2, boxes.Count);
        var (list, detail) = (boxes[0].Area, boxes[1].Area);
        Assert.All(boxes, b => Inside(b, screen, "view"));
        Assert.True(detail.Y >= list.Y + list.Height, "the detail view overlaps the list");
        // Below full height the two views share out the window and may leave at most one spacing
        // at the bottom. Once both have reached 1000 and 500, a taller screen may leave more.
        Assert.True(height - (detail.Y + detail.Height) <= ImmediateGui.Spacing + 0.01f || fullViews, $"the views leave the window's bottom empty: {detail}");
        if (fullViews) Assert.Equal((1000f, 500f), (list.Height, detail.Height));
        else Assert.InRange(list.Height / detail.Height, 1.95f, 2.05f);
        // The size is 25 at a height of 1000 and follows the height between 12 and 25: 600 gives
        // 15, 360 would give 9 and is raised to 12, and 1080 would give 27 and stays at 25.
        Assert.Equal(fontSize, Shown("Clear").FontSize);
        Assert.Contains(ImmediateGui.CurrentElements, e => e.Text.StartsWith("line 0\r\n", StringComparison.Ordinal));

        // The system page: every line inside its view, and the view inside the window.
        Click("System");
        Frames(1);
        // The system view is the last box without a text in the frame.
        var view = ImmediateGui.CurrentElements.Last(e => e.Kind == ImmediateGui.ElementKind.Box && e.Text == "");
        Inside(view, screen, "the system view");
        // The full-width colon picks out the "name：value" lines and leaves out the heading and the
        // buttons.
        var lines = ImmediateGui.CurrentElements.Where(e => e.Kind == ImmediateGui.ElementKind.Label && e.Text.Contains('：')).ToList();
        Assert.All(lines, l => Assert.Equal(fontSize, l.FontSize));
        // On the 360 high screen the lines have to scroll, so their number and places are checked
        // only where they fit.
        if (systemFits)
        {
            Assert.Equal(14, lines.Count);
            Assert.All(lines, l => Inside(l, view.Area, "a system line"));
            Assert.StartsWith("设备标识：", lines[^1].Text);
        }

        // Collapsed again, the window is as small as its button.
        Click("FPS:0");
        Frames(1);
        Assert.Equal(new Rect(0, 0, MathF.Round(140 * ConsoleDebugger.LayoutScale(height)), MathF.Round(70 * ConsoleDebugger.LayoutScale(height))), Shown("DEBUGGER").Area);
    }

    [Fact]
    public void The_system_page_shows_what_the_graphics_driver_reported_and_a_setting_still_wins()
    {
        // The arguments are, in order, what the lines below show as name, vendor, version, memory
        // in megabytes, device number and vendor number. A vendor number of -1 is shown as 0.
        DeviceInfo.ReportGraphicsDevice(new GraphicsDeviceReport("Testing Renderer 9", "Test Vendor", "4.5 (Core Profile) Test 1.0", 2048, 77, -1));
        var debugger = Window();
        debugger._expansion = true;
        debugger._windowRect = new Rect(0, 0, Device.ScreenWidth, Device.ScreenHeight);
        debugger._debugType = DebugType.System;
        Frames(1);
        Assert.True(IsShown("显卡：Testing Renderer 9"));
        Assert.True(IsShown("显卡类型：OpenGLCore 4.5 (Core Profile) Test 1.0"));
        Assert.True(IsShown("显存：2048MB"));
        Assert.True(IsShown("显卡标识：77"));
        Assert.True(IsShown("显卡供应商：Test Vendor"));
        Assert.True(IsShown("显卡供应商标识码：0")); // not told

        // No new report is made: the next frame alone shows the configured name, so the setting is
        // looked up after the report was stored and goes before it.
        Settings.Current.Set("device.graphicsDeviceName", "Configured GPU");
        Frames(1);
        Assert.True(IsShown("显卡：Configured GPU"));
    }

    /// <summary>
    /// A table with a single level is both lowest and highest; it gets the mark for the lowest
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Only" }, 0, "图形质量：Only [最低]")]
    [InlineData(new[] { "Low", "Medium", "High" }, 0, "图形质量：Low [最低]")]
    [InlineData(new[] { "Low", "Medium", "High" }, 1, "图形质量：Medium")]
    [InlineData(new[] { "Low", "Medium", "High" }, 2, "图形质量：High [最高]")]
    public void The_quality_line_marks_the_lowest_and_the_highest_level(string[] names, int level, string expected)
    {
        // The names come first, because the level is an index into them.
        QualitySettings.SetNames(names);
        QualitySettings.SetQualityLevel(level);
        Assert.Equal(expected, ConsoleDebugger.QualityText());
    }

    [Fact]
    public void The_quality_buttons_step_the_level_within_the_table()
    {
        QualitySettings.SetNames(["Low", "Medium", "High"]);
        var debugger = Window();
        debugger._expansion = true;
        debugger._windowRect = new Rect(0, 0, Device.ScreenWidth, Device.ScreenHeight);
        debugger._debugType = DebugType.Quality;
        Frames(1);
        Click("提升一级图形质量");
        // 2 is the last index of the three names; one step down from it gives 1, Medium.
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Click("降低一级图形质量");
        Frames(1);
        Assert.True(IsShown("图形质量：Medium"));
    }

    [Fact]
    public void With_debugging_off_nothing_is_collected_or_drawn_and_a_destroyed_window_hears_nothing()
    {
        var off = new SceneObject("Off").AddComponent<ConsoleDebugger>();
        // Switched off before its first frame, which runs inside Window() below.
        off.AllowDebugging = false;
        var on = Window();
        Log.Error("one");
        Assert.Empty(off.Entries);
        // Two debuggers exist, but only the one that is switched on draws its button.
        Assert.Single(ImmediateGui.CurrentElements, x => x.Text == "DEBUGGER");

        SceneObject.Destroy(on.SceneObject);
        Frames(1);
        Log.Error("two");
        // The destroyed component's list can still be read as a plain object; it holds the message
        // from before and not the one from after.
        Assert.Equal(new[] { "one" }, on.Entries.Select(e => e.message));
    }

    [Theory]
    // Every kind shown (the list of 2,000 rows), and warnings hidden as they start out.
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_open_console_draws_a_frame_without_allocating(bool showWarnings)
    {
        // With the packaged fonts, as in the game: the controls are measured by the real text layout.
        Device.DataPath = Path.Combine(RepositoryRoot(), "content");
        // The order matters: the rescan has to follow the change of the data path, and the GUI is
        // reset after it because the constructor already measured a text while the fonts were
        // missing.
        Engine.Resources.Rescan();
        ImmediateGui.Reset();
        Assert.NotNull(Font.Default);
        var debugger = Window();
        debugger._expansion = true;
        debugger._windowRect = new Rect(0, 0, Device.ScreenWidth, Device.ScreenHeight);
        debugger._showWarningLog = showWarnings;
        // The four kinds take turns, so with 2,000 entries there are 500 of each, and hiding the
        // warnings leaves 1,500 rows.
        LogType[] kinds = [LogType.Log, LogType.Warning, LogType.Error, LogType.Assert];
        for (int i = 0; i < debugger.maxLogEntries; i++) Log.Write(kinds[i % kinds.Length], "message " + i, "at line " + i);
        debugger._currentLogIndex = 7;
        // These frames take the work that is done once, such as the first layout of the texts, out
        // of the measurement.
        Frames(2);
        // Rows start with "[Type]". Without this check a console that draws no rows would pass for
        // one that doesn't allocate.
        int rows = ImmediateGui.CurrentElements.Count(e => e.Kind == ImmediateGui.ElementKind.Label && e.Text.StartsWith('['));
        Assert.True(rows > 0, "no row of the list is drawn");

        // The fewest bytes of three frames, as the text layout's check does: a one-off of the runtime's
        // own must not fail it, a console that allocates does so every frame.
        long fewest = long.MaxValue;
        // Stops at the first frame that allocates nothing, as no later one can be lower.
        for (int attempt = 0; attempt < 3 && fewest > 0; attempt++)
        {
            // The counter covers the calling thread alone, so what other threads allocate
            // meanwhile doesn't disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(1);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}
