/*
 * Checks the local save store by calling it directly and, in a few tests, through Lua, then
 * looking at the real files it leaves. Saves live as text files under the persistent folder, and
 * packaged copies under the assets folder answer when a save is missing or empty. Much of the code
 * guards the folder's border: bad keys, symbolic links and hard links must not let a write or read
 * reach other files. Refusals are recognised by the returned false, "" or null together with the
 * logged errors, which the tests count.
 */
using System.Text;
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Http;

/// <summary>Local saves in the test's own persistent folder, with packaged copies read through the web request.</summary>
public sealed class LocalSaveTests : HttpTestBase
{
    /// <summary>
    /// Spells out the expected place on disk independently of the store, so the tests also pin the
    /// folder name and the ".txt" ending.
    /// </summary>
    private string LocalFile(string key) => Path.Combine(Folder, "persistent", "LocalSave", key + ".txt");

    /// <summary>
    /// Writes raw bytes, because the encoding tests need control over the byte order mark.
    /// </summary>
    private void Packaged(string key, byte[] bytes)
    {
        string file = Path.Combine(Assets, "LocalSave", key + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    [Fact]
    public void Set_then_Get_gives_the_text_and_a_line_feed_and_append_adds_lines()
    {
        Assert.True(LocalSave.Set("k", "v"));
        Assert.Equal("v\n", LocalSave.Get("k"));

        LocalSave.SetAppend("log", "a");
        LocalSave.SetAppend("log", "b");
        Assert.Equal("a\nb\n", File.ReadAllText(LocalFile("log")));
        // The file must not begin with the UTF-8 byte order mark EF BB BF.
        Assert.False(File.ReadAllBytes(LocalFile("k")).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }

    [Fact]
    public void The_packaged_copy_stands_in_for_a_missing_or_empty_save_and_after_Clear()
    {
        // The packaged text has no line feed, while Set adds one, so the result itself tells which
        // copy answered: "packaged" or "mine\n".
        Packaged("k", Encoding.UTF8.GetBytes("packaged"));
        Assert.Equal("packaged", LocalSave.Get("k"));
        Assert.Equal("", LocalSave.Get("never"));

        // Writes an empty save; it counts as missing, so the packaged copy answers again.
        LocalSave.SetOuterFile("k", "");
        Assert.Equal("packaged", LocalSave.Get("k"));

        LocalSave.Set("k", "mine");
        Assert.Equal("mine\n", LocalSave.Get("k"));
        Assert.True(LocalSave.Clear());
        // Clear removes the folder itself, not just the files in it.
        Assert.False(Directory.Exists(Path.GetDirectoryName(LocalFile("k"))));
        Assert.Equal("packaged", LocalSave.Get("k"));
        Assert.Equal("packaged", LocalSave.GetInnerFile("k"));
    }

    [Fact]
    public void On_a_Windows_player_Get_answers_from_the_packaged_copy_and_lines_end_in_CRLF()
    {
        // Replaces the Android platform set by the base constructor. Set still writes the local
        // file, but Get no longer reads it, so the written text is visible only through
        // GetOuterFile.
        Device.Platform = RuntimePlatform.WindowsPlayer;
        Packaged("k", Encoding.UTF8.GetBytes("packaged"));

        LocalSave.Set("k", "mine");

        Assert.Equal("packaged", LocalSave.Get("k"));
        Assert.Equal("mine\r\n", LocalSave.GetOuterFile("k"));
    }

    /// <summary>
    /// Each row holds the same text in other bytes, so a wrongly chosen decoder or a mark left in
    /// the result makes the comparison fail.
    /// </summary>
    public static TheoryData<string, byte[]> Encodings => new()
    {
        { "utf-8 bom", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo")] },
        { "utf-16 le bom", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("héllo")] },
        { "utf-16 be bom", [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes("héllo")] },
        { "no bom", Encoding.UTF8.GetBytes("héllo") },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Reading_follows_the_byte_order_mark_locally_and_packaged(string name, byte[] bytes)
    {
        // The name only labels the row in the test results.
        _ = name;
        Packaged("p", bytes);
        // Saved as a memory stream because that keeps the bytes as given, whereas Set would encode
        // text and add a line feed.
        LocalSave.SaveMemoryStream("l", bytes);

        Assert.Equal("héllo", LocalSave.Get("p"));
        Assert.Equal("héllo", LocalSave.Get("l"));
    }

    [Fact]
    public void Memory_streams_round_trip_in_a_txt_file_and_a_missing_one_gives_null_to_CSharp()
    {
        // Zero, 0xFF and both line-end bytes are included, since text handling would change them.
        byte[] data = [0, 1, 0xFF, 0, 10, 13];
        Assert.True(LocalSave.SaveMemoryStream("blob", data));

        Assert.Equal(data, LocalSave.LoadMemoryStream("blob"));
        Assert.True(File.Exists(LocalFile("blob")));
        Assert.Null(LocalSave.LoadMemoryStream("missing"));
        Assert.NotEmpty(Messages(LogType.Error));
    }

    /// <summary>
    /// The rows cover parent steps, both kinds of slash, absolute and drive paths, an empty key and
    /// control characters. "C:evil" has no slash and yet names another drive on Windows.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/tmp/abs")]
    [InlineData("C:evil")]
    [InlineData("")]
    [InlineData("a\0b")]
    [InlineData("line\nbreak")]
    public void A_key_that_could_leave_the_folder_is_refused_for_every_operation(string key)
    {
        string outside = Path.Combine(Folder, "persistent");

        Assert.False(LocalSave.Set(key, "x"));
        Assert.False(LocalSave.SetAppend(key, "x"));
        Assert.False(LocalSave.SetOuterFile(key, "x"));
        Assert.False(LocalSave.SaveMemoryStream(key, [1]));
        Assert.False(LocalSave.SaveConfigToLua(key, "x"));
        Assert.False(LocalSave.DeleteOuterFile(key));
        Assert.Equal("", LocalSave.Get(key));
        Assert.Equal("", LocalSave.GetOuterFile(key));
        Assert.Equal("", LocalSave.GetInnerFile(key));
        Assert.Equal("", LocalSave.GetConfigsJson(key));
        Assert.Null(LocalSave.LoadMemoryStream(key));

        // Eleven calls were made above and each logs one refusal; a new operation added to the
        // list raises this number.
        Assert.Equal(11, Messages(LogType.Error).Count(m => m.Contains("refused", StringComparison.Ordinal)));
        // The refusal comes before anything is created, so not even the save folder exists.
        Assert.False(Directory.Exists(Path.Combine(outside, "LocalSave")));
        // The search starts at the test's whole folder, so "../escape" would be found as a file
        // next to the save folder.
        Assert.Empty(Directory.GetFiles(Folder, "*.txt", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_link_planted_in_the_folder_is_not_followed_out_of_it()
    {
        string target = Path.Combine(Folder, "elsewhere.txt");
        File.WriteAllText(target, "kept");
        // No save has succeeded yet, so the folder must be made before the link can be placed in
        // it.
        Directory.CreateDirectory(Path.GetDirectoryName(LocalFile("k"))!);
        File.CreateSymbolicLink(LocalFile("k"), target);

        Assert.False(LocalSave.Set("k", "overwritten"));
        Assert.False(LocalSave.SetAppend("k", "appended"));
        Assert.False(LocalSave.SaveMemoryStream("k", [1, 2]));
        Assert.Null(LocalSave.LoadMemoryStream("k"));
        Assert.Equal("", LocalSave.GetOuterFile("k"));

        Assert.Equal("kept", File.ReadAllText(target));
        // One error for each of the five calls above, reads and writes alike.
        Assert.Equal(5, Messages(LogType.Error).Count(m => m.Contains("is a link that leads outside", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_link_that_stays_inside_the_folder_is_followed()
    {
        Assert.True(LocalSave.Set("real", "v"));
        // The target lies in the same folder, so the append goes through the link: "real" holds
        // "v\n" and becomes "v\nw\n".
        File.CreateSymbolicLink(LocalFile("alias"), LocalFile("real"));

        Assert.True(LocalSave.SetAppend("alias", "w"));

        Assert.Equal("v\nw\n", File.ReadAllText(LocalFile("real")));
    }

    [Fact]
    public void A_key_with_URL_characters_reads_its_own_packaged_copy()
    {
        // Packaged copies are read through a URL, where '%' starts an escape, '?' a query and '#'
        // a fragment. Unless the key is escaped, the path would end early or name another file.
        Packaged("100% a#b?c", Encoding.UTF8.GetBytes("odd"));

        Assert.Equal("odd", LocalSave.Get("100% a#b?c"));
    }

    [Fact]
    public void Editor_tools_read_json_configurations_and_write_lua_configurations_beside_the_data_folder()
    {
        // Both configuration folders sit next to "persistent", the data folder, and not inside it.
        Directory.CreateDirectory(Path.Combine(Folder, "JsonConfigs"));
        File.WriteAllText(Path.Combine(Folder, "JsonConfigs", "units.json"), "{\"a\":1}");

        Assert.Equal("{\"a\":1}", LocalSave.GetConfigsJson("units"));
        Assert.Equal("", LocalSave.GetConfigsJson("none"));
        Assert.True(LocalSave.SaveConfigToLua("UnitConfigList", "return {}"));
        // Like Set, this writer ends the text with a line feed.
        Assert.Equal("return {}\n", File.ReadAllText(Path.Combine(Folder, "Product", "LuaScript", "LConfigs", "UnitConfigList.lua")));
    }

    [Fact]
    public void Lua_keeps_byte_strings_and_texts_through_the_local_save()
    {
        // The raw C# literal leaves the backslashes alone, so Lua itself turns \0 and \255 into
        // bytes.
        Lua("""
            CS.LocalSave.SaveMemoryStream("bin", "a\0b\255")
            back = CS.LocalSave.LoadMemoryStream("bin")
            same = back == "a\0b\255"
            CS.LocalSave.Set("name", "Jürgen")
            text = CS.LocalSave.Get("name") == "Jürgen\n"
            refused = CS.LocalSave.Set("../x", "y")
            """);

        Assert.Equal(true, Env.GetGlobal("same"));
        Assert.Equal(true, Env.GetGlobal("text"));
        Assert.Equal(false, Env.GetGlobal("refused"));
    }

    // A script that reads a save it never wrote finds out through pcall: the call fails with the reason.
    [Theory]
    [InlineData("nothing", "Could not find")]
    [InlineData("../x", "is refused")]
    public void Lua_gets_an_error_carrying_the_reason_when_a_memory_stream_can_not_be_loaded(string key, string reason)
    {
        // The function is called once directly by pcall and once from inside a Lua function, so
        // the error must be catchable both ways. C# callers get null for the same keys.
        Lua($$"""
            ok, err = pcall(CS.LocalSave.LoadMemoryStream, "{{key}}")
            ok2, err2 = pcall(function() return CS.LocalSave.LoadMemoryStream("{{key}}") end)
            """);

        Assert.Equal(false, Env.GetGlobal("ok"));
        Assert.Equal(false, Env.GetGlobal("ok2"));
        Assert.Contains("LoadMemoryStream", (string)Env.GetGlobal("err")!);
        Assert.Contains(reason, (string)Env.GetGlobal("err")!);
        Assert.Contains(reason, (string)Env.GetGlobal("err2")!);
    }

    [Fact]
    public void A_hard_link_planted_in_the_folder_keeps_the_file_it_shares()
    {
        string target = Path.Combine(Folder, "elsewhere.txt");
        File.WriteAllText(target, "kept");
        Directory.CreateDirectory(Path.GetDirectoryName(LocalFile("k"))!);
        // A hard link has no target path to check: both names share one content, so writing in
        // place would change the other file too. The test passes only if a save puts a new file
        // under the name.
        HardLink(target, LocalFile("k"));

        Assert.True(LocalSave.Set("k", "written"));
        Assert.True(LocalSave.SetAppend("k", "appended"));
        Assert.True(LocalSave.SaveMemoryStream("m", [1]));
        // Set has already separated "k" from the target, so a fresh link is needed to test the
        // memory stream writer on a shared file.
        HardLink(target, LocalFile("m2"));
        Assert.True(LocalSave.SaveMemoryStream("m2", [1, 2]));
        Assert.True(LocalSave.SetOuterFile("k", "outer"));

        Assert.Equal("kept", File.ReadAllText(target));
        Assert.Equal("outer", File.ReadAllText(LocalFile("k")));
        Assert.Equal([1, 2], File.ReadAllBytes(LocalFile("m2")));
        // No temporary file may remain after the saves.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(LocalFile("k"))!, "*.tmp"));
    }

    [Fact]
    public void A_local_save_folder_that_is_a_link_to_elsewhere_is_refused_and_cleared_alone()
    {
        string elsewhere = Path.Combine(Folder, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        File.WriteAllText(Path.Combine(elsewhere, "k.txt"), "kept");
        Directory.CreateDirectory(Path.Combine(Folder, "persistent"));
        // Here the save folder itself is the link, so a check of the file alone would find an
        // ordinary "k.txt" inside it.
        Directory.CreateSymbolicLink(Path.Combine(Folder, "persistent", "LocalSave"), elsewhere);

        Assert.False(LocalSave.Set("k", "overwritten"));
        Assert.False(LocalSave.SetAppend("new", "x"));
        Assert.False(LocalSave.SaveMemoryStream("k", [1]));
        Assert.False(LocalSave.DeleteOuterFile("k"));
        Assert.Equal("", LocalSave.GetOuterFile("k"));
        Assert.Null(LocalSave.LoadMemoryStream("k"));
        // Six calls above, six errors; the text names the folder, which tells this case from a
        // linked file.
        Assert.Equal(6, Messages(LogType.Error).Count(m => m.Contains("the folder '", StringComparison.Ordinal) && m.Contains("is a link that leads outside", StringComparison.Ordinal)));

        // Clear succeeds by removing the link only; following it would delete the files in
        // "elsewhere".
        Assert.True(LocalSave.Clear());
        Assert.False(Directory.Exists(Path.Combine(Folder, "persistent", "LocalSave")));
        Assert.Equal(["k.txt"], Directory.GetFiles(elsewhere).Select(Path.GetFileName));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(elsewhere, "k.txt")));
    }

    /// <summary>
    /// Runs the "ln" command, so the tests that use it need one on the path. The exit code is
    /// checked so that a link that was not made fails here and not in a later assertion.
    /// </summary>
    private static void HardLink(string existing, string link)
    {
        using var process = System.Diagnostics.Process.Start("ln", [existing, link]);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
