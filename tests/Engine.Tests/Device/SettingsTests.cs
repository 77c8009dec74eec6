/*
 * Checks Settings, a store of text values under dotted keys that ignore case, filled in layers
 * from JSON, environment variables and code. Tests build an instance, load or set values, then
 * read them back through Get, the typed getters or Describe, which lists each key with its value
 * and the source it came from. The typed getters take a fallback and log a warning when a value is
 * present but unreadable, so tests count warnings in the log kept by the base class. Secret names
 * are registered on the type, not on an instance.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class SettingsTests : EngineTestBase
{
    /// <summary>
    /// CreateDirectory does nothing when the folder exists, so the write works whether or not
    /// something made TempFolder earlier. A second call in one test overwrites the same file.
    /// </summary>
    private string WriteFile(string json)
    {
        Directory.CreateDirectory(TempFolder);
        string path = Path.Combine(TempFolder, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void A_settings_file_flattens_nested_objects_into_dotted_keys()
    {
        var s = new Settings();
        string path = WriteFile("""
            {
              // comments and trailing commas are allowed
              "window": { "width": 800, "title": "Game", "full": { "screen": false } },
              "debug": true,
              "list": [1, 2],
              "gone": null,
            }
            """);

        Assert.True(s.LoadFile(path));

        // Values are held as text whatever their JSON type: 800 becomes "800" and false becomes
        // "false". An array is not flattened but kept under one key as its JSON text, and a null
        // leaves no key at all.
        Assert.Equal("800", s.Get("window.width"));
        Assert.Equal("Game", s.Get("WINDOW.TITLE"));
        Assert.Equal("false", s.Get("window.full.screen"));
        Assert.Equal("true", s.Get("debug"));
        // Spaces are stripped so that the check does not depend on how the array's text is laid
        // out.
        Assert.Equal("[1,2]", s.Get("list")!.Replace(" ", ""));
        Assert.False(s.Has("gone"));
        Assert.Equal(800, s.GetInt("window.width", 0));
    }

    /// <summary>
    /// The second and third rows are valid JSON, but their root has no member names to turn into
    /// keys, so they are refused like broken text.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public void A_file_that_is_not_a_JSON_object_is_refused_with_an_error(string json)
    {
        var s = new Settings();
        Assert.False(s.LoadFile(WriteFile(json)));
        Assert.Single(LoggedOf(LogType.Error));
        Assert.Empty(s.Keys);
    }

    [Fact]
    public void A_member_without_a_name_is_skipped_with_a_warning_and_the_rest_is_read()
    {
        var s = new Settings();
        Assert.True(s.LoadJson("""{ "": 1, "a": { "": 2 }, "b": 3 }""", "test"));
        // What counts is the full dotted key. The outer "" gives an empty key and is skipped,
        // while the "" inside "a" gives "a.", which is kept and read below; hence one warning, not
        // two.
        Assert.Single(LoggedOf(LogType.Warning));
        Assert.Equal(3, s.GetInt("b", 0));
        Assert.Equal(2, s.GetInt("a.", 0));
    }

    [Fact]
    public void A_missing_file_is_refused_with_an_error()
    {
        Assert.False(new Settings().LoadFile(Path.Combine(TempFolder, "nope.json")));
        Assert.Single(LoggedOf(LogType.Error));
    }

    [Fact]
    public void A_member_with_an_empty_name_is_skipped_with_a_warning_and_the_rest_is_read()
    {
        var s = new Settings();

        Assert.True(s.LoadJson("""{ "": 1, "window": { "width": 800 }, "x": { "": { "": 2 } } }""", "file"));

        Assert.Equal(800, s.GetInt("window.width", 0));
        // The nested empty names under "x" add no second warning of this kind, since their joined
        // keys are not empty.
        Assert.Single(LoggedOf(LogType.Warning), m => m.Contains("empty name", StringComparison.Ordinal));
    }

    [Fact]
    public void Environment_variables_with_the_prefix_override_keys()
    {
        var s = new Settings();
        s.LoadJson("""{ "window": { "width": 800 } }""", "file");
        // The prefix is matched without regard to case and cut off, and a double underscore turns
        // into a dot: GAMEHOST_WINDOW__WIDTH becomes window.width.
        s.LoadEnvironment(new Hashtable
        {
            ["GAMEHOST_WINDOW__WIDTH"] = "1024",
            ["GAMEHOST_PLATFORM"] = "LinuxPlayer",
            ["gamehost_paths__data"] = "/data",
            ["GAMEHOST_"] = "ignored",
            ["HOME"] = "/home/x",
        });

        Assert.Equal("1024", s.Get("window.width"));
        Assert.Equal("LinuxPlayer", s.Get("platform"));
        Assert.Equal("/data", s.Get("paths.data"));
        Assert.False(s.Has("home"));
        // The three are window.width, platform and paths.data. The bare prefix leaves no name and
        // HOME lacks the prefix, so neither adds a key.
        Assert.Equal(3, s.Keys.Count());
        Assert.Contains("window.width = 1024 (environment)", s.Describe());
    }

    [Fact]
    public void Later_layers_win()
    {
        var s = new Settings();
        s.Set("a", "default", "defaults");
        s.Set("b", "default", "defaults");
        s.Set("c", "default", "defaults");
        s.LoadJson("""{ "b": "file", "c": "file" }""", "file");
        s.LoadEnvironment(new Hashtable { ["GAMEHOST_C"] = "env" });
        s.Set("a", "command line", "command line");

        // A later write replaces both the value and its source. Key c goes from "default" to
        // "file" to "env", and Describe shows the last pair alone.
        Assert.Equal(new[] { "a = command line (command line)", "b = file (file)", "c = env (environment)" }, s.Describe());
    }

    /// <summary>
    /// A null value means not set, so the fallback 5 comes back silently, whereas an empty string
    /// is a value that fails to parse and warns. Outer spaces are accepted, "1.5" is not rounded,
    /// and 99999999999 is beyond the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("12", 12, false)]
    [InlineData("-3", -3, false)]
    [InlineData(" 7 ", 7, false)]
    [InlineData("abc", 5, true)]
    [InlineData("1.5", 5, true)]
    [InlineData("", 5, true)]
    [InlineData("99999999999", 5, true)]
    [InlineData(null, 5, false)]
    public void GetInt_falls_back_with_a_warning_on_a_bad_value(string? value, int expected, bool warns)
    {
        var s = new Settings();
        s.Set("k", value);
        Assert.Equal(expected, s.GetInt("k", 5));
        Assert.Equal(warns ? 1 : 0, LoggedOf(LogType.Warning).Count);
    }

    /// <summary>
    /// The comma in "1,5" is taken neither as a decimal point (1.5) nor as a group separator (15),
    /// so the result is the same on machines of every culture. No readable row equals the fallback
    /// 9, so a fallback cannot pass for a parsed value.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f, false)]
    [InlineData("-2e3", -2000f, false)]
    [InlineData("1,5", 9f, true)]
    [InlineData("fast", 9f, true)]
    [InlineData(null, 9f, false)]
    public void GetFloat_reads_invariant_numbers_and_falls_back_with_a_warning(string? value, float expected, bool warns)
    {
        var s = new Settings();
        s.Set("k", value);
        Assert.Equal(expected, s.GetFloat("k", 9f));
        Assert.Equal(warns ? 1 : 0, LoggedOf(LogType.Warning).Count);
    }

    /// <summary>
    /// The fallback is true, so the false rows prove that their words were understood. The true
    /// rows are told apart from a fallback by the missing warning; "maybe" gives the same result
    /// but warns.
    /// </summary>
    [Theory]
    [InlineData("true", true, false)]
    [InlineData("YES", true, false)]
    [InlineData(" on ", true, false)]
    [InlineData("1", true, false)]
    [InlineData("false", false, false)]
    [InlineData("Off", false, false)]
    [InlineData("0", false, false)]
    [InlineData("maybe", true, true)]
    [InlineData(null, true, false)]
    public void GetBool_reads_the_usual_words_and_falls_back_with_a_warning(string? value, bool expected, bool warns)
    {
        var s = new Settings();
        s.Set("k", value);
        Assert.Equal(expected, s.GetBool("k", true));
        Assert.Equal(warns ? 1 : 0, LoggedOf(LogType.Warning).Count);
    }

    [Fact]
    public void Secrets_are_masked_in_Describe_and_never_logged()
    {
        Settings.RegisterSecret("server.token");
        var s = new Settings();
        s.LoadJson("""{ "server": { "token": "hunter2-secret", "host": "example.test" } }""", "file");

        // Copied to a list because several checks below go through the lines.
        var lines = s.Describe().ToList();
        s.GetInt("server.token", 0); // a bad value warns by key, not by value
        s.GetFloat("server.token", 0);
        s.GetBool("server.token", false);

        // The token's text is no int, float or bool, so the three reads above give one warning
        // each.
        Assert.Equal(3, LoggedOf(LogType.Warning).Count);
        Assert.DoesNotContain(Logged, l => l.Message.Contains("hunter2"));

        Assert.Contains("server.token = ****** (file)", lines);
        Assert.Contains("server.host = example.test (file)", lines);
        Assert.DoesNotContain(lines, l => l.Contains("hunter2"));
        Assert.True(Settings.IsSecret("SERVER.TOKEN"));
        Assert.Equal("hunter2-secret", s.Get("server.token")); // the code that needs it still reads it
    }

    // A secret given as a JSON object (or an array) flattens into keys below the secret's own.
    [Theory]
    [InlineData("""{ "battleClient": { "password": { "inner": "PW-1" } } }""", "battleClient.password.inner")]
    [InlineData("""{ "BATTLECLIENT": { "Password": { "a": { "b": "PW-1" } } } }""", "BATTLECLIENT.Password.a.b")]
    [InlineData("""{ "battleClient": { "password": ["PW-1"] } }""", "battleClient.password")]
    public void Every_key_below_a_secret_is_masked(string json, string key)
    {
        Settings.RegisterSecret("battleClient.password");
        var s = new Settings();
        s.LoadJson(json, "file");
        // Starts with the secret's name but has no dot after it, so it is a sibling and stays
        // readable. The parent key set next is not masked either: masking covers the secret itself
        // and what lies below it.
        s.Set("battleClient.passwordHint", "shown");
        s.Set("battleClient", "shown too");

        var lines = s.Describe().ToList();
        // The key is printed with the case it was loaded with, though matching against the secret
        // ignores case. In the array row the key is the secret's own, since arrays are not
        // flattened.
        Assert.Contains($"{key} = ****** (file)", lines);
        Assert.DoesNotContain(lines, l => l.Contains("PW-1"));
        // Set without a source argument is listed under the source "code".
        Assert.Contains("battleClient.passwordHint = shown (code)", lines);
        Assert.Contains("battleClient = shown too (code)", lines);
        Assert.True(Settings.IsSecret(key));
        Assert.False(Settings.IsSecret("battleClient.passwordHint"));
    }
}
