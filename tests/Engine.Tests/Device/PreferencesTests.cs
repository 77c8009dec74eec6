/*
 * Checks how Preferences keeps typed values in a JSON file under the device's persistent folder,
 * and what happens when that file is damaged or cannot be replaced. Tests write through the static
 * setters and flush with Save or by stepping a frame. They then call Preferences.Unload, which
 * drops the values held in memory, so the next read has to come from disk. The base class gives
 * each test a persistent path of its own, so no file is there at the start.
 */
using System.Text.Json;
using Engine;

namespace Engine.Tests;

public class PreferencesTests : EngineTestBase
{
    private static string FilePath => Path.Combine(Device.PersistentDataPath, Preferences.FileName);

    /// <summary>
    /// The samples sit at the edges of what text storage can lose: a negative, the largest int, a
    /// fraction with no exact binary form, the smallest normal float, and text with quotes, a
    /// backslash, a line break and non-ASCII letters. AssertSamples compares them exactly, with no
    /// tolerance, so the two methods must change together.
    /// </summary>
    private static void SetSamples()
    {
        Preferences.SetInt("int", -42);
        Preferences.SetInt("max", int.MaxValue);
        Preferences.SetFloat("float", 0.1f);
        Preferences.SetFloat("tiny", 1.17549435E-38f);
        Preferences.SetString("text", "quotes \" and \\ and\nnew line, ünïcödé");
        Preferences.SetString("empty", "");
    }

    private static void AssertSamples()
    {
        Assert.Equal(-42, Preferences.GetInt("int"));
        Assert.Equal(int.MaxValue, Preferences.GetInt("max"));
        Assert.Equal(0.1f, Preferences.GetFloat("float"));
        Assert.Equal(1.17549435E-38f, Preferences.GetFloat("tiny"));
        Assert.Equal("quotes \" and \\ and\nnew line, ünïcödé", Preferences.GetString("text"));
        // An empty string counts as stored: the key exists and the read gives "" instead of the
        // default passed in.
        Assert.True(Preferences.HasKey("empty"));
        Assert.Equal("", Preferences.GetString("empty", "default"));
    }

    [Fact]
    public void Values_survive_a_new_process_once_a_frame_has_ended()
    {
        SetSamples();
        // Ending a frame flushes pending changes without a call to Save.
        Runtime.Step(0.01f);

        // Plays the part of the process ending: memory is dropped and nothing pending is written
        // out.
        Preferences.Unload();

        AssertSamples();
    }

    [Fact]
    public void Values_survive_a_new_process_after_Save()
    {
        SetSamples();
        Preferences.Save();

        Preferences.Unload();

        AssertSamples();
    }

    [Fact]
    public void Changes_not_yet_flushed_are_lost_with_the_process()
    {
        Preferences.SetInt("saved", 1);
        Preferences.Save();
        // Neither Save nor a frame follows, so this value exists in memory alone when Unload drops
        // it.
        Preferences.SetInt("unsaved", 2);

        Preferences.Unload();

        Assert.Equal(1, Preferences.GetInt("saved"));
        Assert.False(Preferences.HasKey("unsaved"));
    }

    /// <summary>
    /// Runs the six ordered pairs of differing types. The stored value is 5 in each type, so a
    /// reader that converted would give 5, for example from the text "5", where the default -1 is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "text")]
    [InlineData("float", "int")]
    [InlineData("float", "text")]
    [InlineData("text", "int")]
    [InlineData("text", "float")]
    public void Reading_a_key_as_another_type_gives_the_default(string storedAs, string readAs)
    {
        switch (storedAs)
        {
            case "int": Preferences.SetInt("k", 5); break;
            case "float": Preferences.SetFloat("k", 5f); break;
            default: Preferences.SetString("k", "5"); break;
        }
        // Going through the file proves that a value's type is stored with it, not just remembered
        // in memory.
        Preferences.Save();
        Preferences.Unload();

        switch (readAs)
        {
            case "int": Assert.Equal(-1, Preferences.GetInt("k", -1)); break;
            case "float": Assert.Equal(-1f, Preferences.GetFloat("k", -1f)); break;
            default: Assert.Equal("none", Preferences.GetString("k", "none")); break;
        }
    }

    [Fact]
    public void Deleting_keys_is_saved_too()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetInt("b", 2);
        Runtime.Step(0.01f);
        // The key is already on disk from the frame before, so it would come back after Unload if
        // the deletion were not written.
        Preferences.DeleteKey("a");
        Runtime.Step(0.01f);
        Preferences.Unload();
        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.HasKey("b"));

        Preferences.DeleteAll();
        Runtime.Step(0.01f);
        Preferences.Unload();
        Assert.False(Preferences.HasKey("b"));
    }

    /// <summary>
    /// Covers text that does not parse, a root that is not an object, an array as a value, a
    /// repeated key and a repeated member. One bad entry spoils the whole file: with "k" given as
    /// both 5 and 6, neither is used and the read gives the default 7.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{ "k": { "type": "int", "value": [5] } }""")]
    [InlineData("""{ "k": { "type": "int", "value": "5" }, "k": { "type": "int", "value": "6" } }""")]
    [InlineData("""{ "k": { "type": "int", "value": "5", "value": "6" } }""")]
    public void A_corrupt_file_is_kept_aside_and_the_game_starts_empty(string content)
    {
        Directory.CreateDirectory(Device.PersistentDataPath);
        File.WriteAllText(FilePath, content);

        Assert.Equal(7, Preferences.GetInt("k", 7));
        Assert.Single(LoggedOf(LogType.Error));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));

        // Saving must work again after the bad file was set aside, and must leave the copy ending
        // in .bad as it was.
        Preferences.SetInt("k", 1);
        Preferences.Save();
        Preferences.Unload();
        Assert.Equal(1, Preferences.GetInt("k"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.SetString("b", "two");
        Runtime.Step(0.01f);

        // Lists the whole folder, so a leftover temporary file of whatever name would fail the
        // comparison.
        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFiles(Device.PersistentDataPath).Select(Path.GetFileName));
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(2, doc.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void A_frame_without_changes_does_not_write()
    {
        Preferences.SetInt("a", 1);
        Runtime.Step(0.01f);
        var written = File.GetLastWriteTimeUtc(FilePath);
        // With the file gone, a write during the next three frames would show itself by creating
        // the file again.
        File.Delete(FilePath);

        Frames(3);

        Assert.False(File.Exists(FilePath));
        Assert.NotEqual(default, written);
    }

    [Fact]
    public void A_save_that_fails_keeps_the_changes_pending_reports_once_and_leaves_no_temporary_file()
    {
        Directory.CreateDirectory(FilePath); // a folder where the file must go: every replace fails
        Preferences.SetInt("kept", 7);

        Frames(3);

        // Three frames end with the change still pending, yet one error is logged, and the value
        // stays readable from memory.
        Assert.Single(LoggedOf(LogType.Error), m => m.Contains("could not be saved"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(7, Preferences.GetInt("kept"));

        // Clears the way for the file. No setter is called again, so the value found after Unload
        // was written from the change still pending.
        Directory.Delete(FilePath);
        Frames(1);
        Preferences.Unload();
        Assert.Equal(7, Preferences.GetInt("kept"));
    }

    [Fact]
    public void A_value_written_as_a_json_number_reads_like_its_text()
    {
        // The values are bare JSON numbers, not quoted text as in "value": "5"; both forms have to
        // read alike.
        File.WriteAllText(FilePath, "{ \"level\": { \"type\": \"int\", \"value\": 12 }, \"speed\": { \"type\": \"float\", \"value\": 1.5 } }");
        Preferences.Unload();

        Assert.Equal(12, Preferences.GetInt("level"));
        Assert.Equal(1.5f, Preferences.GetFloat("speed"));
    }
}
