/*
 * Checks how OutLog carries log messages to a file and to its list of recent lines. StartLogger
 * adds the component and runs one frame, which clears an older file and records the path; messages
 * logged after that wait in mWriteTxt until a frame appends them. The queue and the recent lines
 * are static, so the tests read them from the type and not from the component.
 */
using System.Text;
using Engine;

namespace Game.Tests.Tools;

public class OutLogTests : HostTestBase
{
    private string FilePath => Path.Combine(Device.PersistentDataPath, OutLog.FileName);

    private OutLog StartLogger()
    {
        var logger = new SceneObject("OutLog").AddComponent<OutLog>();
        Frames(1);
        return logger;
    }

    [Fact]
    public void The_file_of_an_earlier_run_is_gone_before_the_first_message_and_the_new_file_opens_with_the_mark()
    {
        File.WriteAllText(FilePath, "earlier run\n");
        var logger = StartLogger();
        // Starting only deletes the old file; a new one appears with the first message written.
        Assert.False(File.Exists(FilePath));

        Log.Info("first");
        Frames(1);

        byte[] bytes = File.ReadAllBytes(FilePath);
        // These three bytes are the UTF-8 byte order mark. They are skipped in the text comparison
        // below, because GetString would keep them as a character.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal("first" + Environment.NewLine, Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
        Assert.Equal(Device.PersistentDataPath + "/outLog.txt", logger.outpath);
    }

    [Fact]
    public void Messages_are_written_alone_multi_line_ones_unchanged_and_equal_ones_both_in_order()
    {
        StartLogger();
        Log.Warning("two\r\nline ends\nkept");
        Log.Info("same");
        Log.Info("same");
        // All three wait in the queue, the repeated one included, as no frame has run since they
        // were logged.
        Assert.Equal(3, OutLog.mWriteTxt.Count);
        Frames(1);

        Assert.Equal("two\r\nline ends\nkept" + Environment.NewLine + "same" + Environment.NewLine + "same" + Environment.NewLine,
            File.ReadAllText(FilePath));
        Assert.Empty(OutLog.mWriteTxt);
    }

    [Fact]
    public void A_warning_reaches_the_file_only_and_an_error_adds_its_text_and_stack_to_the_recent_lines()
    {
        StartLogger();
        Log.Warning("careful");
        Assert.Single(OutLog.mLines); // the path alone

        // An error or exception adds two entries, the message and then its stack, so two of them
        // after the path make five.
        Log.Write(LogType.Error, "broken", "at somewhere");
        Log.Write(LogType.Exception, "thrown", "at elsewhere");
        Frames(1);

        // outpath is joined with a forward slash and FilePath with the platform's separator, so
        // the path entry is normalised on both sides before comparing.
        Assert.Equal(new[] { FilePath.Replace('\\', '/'), "broken", "at somewhere", "thrown", "at elsewhere" },
            OutLog.mLines.Select((l, i) => i == 0 ? l.Replace('\\', '/') : l));
        Assert.Contains("careful", File.ReadAllText(FilePath));
    }

    [Fact]
    public void Thirty_errors_leave_twenty_one_entries_the_newest_last_and_the_path_dropped()
    {
        var logger = StartLogger();
        // Thirty errors bring 60 entries on top of the path, well past what the list keeps, so the
        // oldest must go.
        for (int i = 0; i < 30; i++) Log.Write(LogType.Error, "error " + i, "stack " + i);

        var lines = OutLog.mLines;
        Assert.Equal(21, lines.Count);
        Assert.DoesNotContain(logger.outpath, lines);
        Assert.Equal(("stack 29", "error 29"), (lines[^1], lines[^2]));
    }

    [Fact]
    public void Log_joins_the_values_with_a_comma()
    {
        // A null becomes an empty string between its commas, and a call without values still adds
        // an empty line.
        OutLog.Log("a", 2, null, 1.5);
        OutLog.Log();
        Assert.Equal(new[] { "a, 2, , 1.5", "" }, OutLog.mLines);
    }

    [Fact]
    public void A_line_that_can_not_be_written_stays_queued_with_one_warning_and_is_written_once_storage_recovers()
    {
        StartLogger();
        Directory.CreateDirectory(FilePath); // a folder where the file should be: every append fails
        Log.Info("kept for later");
        // Several frames retry the same append, yet only one warning may come out of them.
        Frames(3);

        Assert.Single(Logged, l => l.Type == LogType.Warning && l.Message.Contains("could not be written"));
        Assert.Contains("kept for later", OutLog.mWriteTxt);

        Directory.Delete(FilePath);
        Frames(1);
        var lines = File.ReadAllLines(FilePath);
        Assert.Equal("kept for later", lines[0].TrimStart('\uFEFF'));
        // The warning is itself a log message, so it was queued behind the kept line and reaches
        // the file with it.
        Assert.Contains(lines, l => l.Contains("could not be written"));
        Assert.Empty(OutLog.mWriteTxt);
    }
}
