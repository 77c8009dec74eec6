/*
 * Checks the ContentBuilder from the outside: sources are put in a temporary content folder, the
 * built program runs on them as a child process, and the tests judge its exit code, its printed
 * text and the files in the output folder. Write lays down the sources, and BuildDefault runs the
 * usual command through Build, which hands it to BuiltProgram.Run. Sources must be in place before
 * a run, and the rebuild tests run again over the same output folder. The solution must be built
 * first, because BuiltProgram.PathOf throws when the dll is absent.
 */
namespace Integration.Tests;

/// <summary>The built ContentBuilder laying out a packaged folder from content sources.</summary>
public sealed class ContentBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so no case sees another's
    /// sources or output, while the runs within one test share this folder.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string Content => _temp.Combine("content");
    private string Out => _temp.Combine("out");

    /// <summary>
    /// The dotnet host takes the dll's path first and the builder's own arguments after it. A
    /// non-zero exit code comes back in the Result instead of throwing, so the failure tests can
    /// inspect it.
    /// </summary>
    private BuiltProgram.Result Build(params string[] args) =>
        BuiltProgram.Run(BuiltProgram.Dotnet, [BuiltProgram.PathOf("ContentBuilder"), .. args], _temp.Path);

    private BuiltProgram.Result BuildDefault() => Build("--content", Content, "--out", Out);

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which is how the rebuild
    /// test edits a source.
    /// </summary>
    private void Write(string relative, string text)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Lays_out_resources_and_an_empty_assets_folder()
    {
        Write("resources/Scenes/A.scene.json", "{}");
        Write("resources/Templates/B.template.json", "{\"name\":\"B\"}");

        var result = BuildDefault();

        // Assert.True rather than Assert.Equal, so that a failure shows what the builder wrote to
        // its error stream.
        Assert.True(result.ExitCode == 0, result.StdErr);
        Assert.Equal("{}", File.ReadAllText(Path.Combine(Out, "resources", "Scenes", "A.scene.json")));
        Assert.Equal("{\"name\":\"B\"}", File.ReadAllText(Path.Combine(Out, "resources", "Templates", "B.template.json")));
        // Nothing was written under assets, yet the folder must exist; the counts below cover just
        // the two files.
        Assert.True(Directory.Exists(Path.Combine(Out, "assets")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(Out, "assets")));
        Assert.Contains("2 copied, 0 unchanged, 0 deleted", result.StdOut);
    }

    [Fact]
    public void Rebuild_copies_only_changes_and_removes_what_the_sources_dropped()
    {
        Write("resources/keep.txt", "same");
        Write("resources/edit.txt", "old");
        Write("assets/old/gone.bin", "x");
        Assert.Equal(0, BuildDefault().ExitCode);

        Assert.Contains("0 copied, 3 unchanged, 0 deleted", BuildDefault().StdOut);

        Write("resources/edit.txt", "newer text");
        // Only the file goes: its folder assets/old stays behind in the sources, now empty.
        File.Delete(Path.Combine(Content, "assets", "old", "gone.bin"));
        File.WriteAllText(Path.Combine(Out, "resources", "stray.txt"), "left by hand");
        var result = BuildDefault();

        Assert.True(result.ExitCode == 0, result.StdErr);
        // Copied is edit.txt, unchanged is keep.txt, and deleted are gone.bin and stray.txt. The
        // removed folder assets/old is not in the count.
        Assert.Contains("1 copied, 1 unchanged, 2 deleted", result.StdOut);
        Assert.Equal("newer text", File.ReadAllText(Path.Combine(Out, "resources", "edit.txt")));
        Assert.False(File.Exists(Path.Combine(Out, "resources", "stray.txt")));
        // An emptied subfolder disappears from the output although the source folder still exists,
        // but the top assets folder must stay.
        Assert.False(Directory.Exists(Path.Combine(Out, "assets", "old")));
        Assert.True(Directory.Exists(Path.Combine(Out, "assets")));
    }

    [Fact]
    public void Generated_bundles_survive_the_mirror_of_the_assets_folder()
    {
        Write("assets/Configs/a.json", "[]");
        Write("bundles/texts/readme.txt", "hello");
        Write("bundles/texts.bundle.json",
            """{ "name": "texts", "dependencies": [], "entries": [ { "name": "Readme", "type": "Text", "source": "texts/readme.txt" } ] }""");
        Assert.Equal(0, BuildDefault().ExitCode);
        // This file has no counterpart under content/assets, so a plain mirror of that folder
        // would delete it as stale.
        string bundle = Path.Combine(Out, "assets", "AssetBundles", "Android", "texts");
        Assert.True(File.Exists(bundle));
        var written = File.GetLastWriteTimeUtc(bundle);

        var again = BuildDefault();

        Assert.True(again.ExitCode == 0, again.StdErr);
        // The leading space keeps a count such as "10 deleted" from matching.
        Assert.Contains(" 0 deleted", again.StdOut);
        Assert.True(File.Exists(bundle));
        // An equal write time shows that the second run left the bundle alone, rather than
        // deleting and regenerating it.
        Assert.Equal(written, File.GetLastWriteTimeUtc(bundle));
    }

    [Fact]
    public void Stale_linked_folder_is_unlinked_without_touching_its_target()
    {
        Write("resources/a.txt", "a");
        string outside = _temp.Combine("outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "precious.txt"), "keep me");
        Directory.CreateDirectory(Path.Combine(Out, "resources"));
        // The link is put in the output before the first build and matches no source, so the
        // builder has to remove it; a recursive delete that followed it would destroy
        // precious.txt.
        Directory.CreateSymbolicLink(Path.Combine(Out, "resources", "link"), outside);

        var result = BuildDefault();

        Assert.True(result.ExitCode == 0, result.StdErr);
        // Directory.Exists follows links and would also be false for a dangling one; the next
        // check shows the target is still there, so the link itself is gone.
        Assert.False(Directory.Exists(Path.Combine(Out, "resources", "link")));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(outside, "precious.txt")));
    }

    [Theory]
    [InlineData(new string[0], "Missing --content")]
    [InlineData(new[] { "--content", "CONTENT" }, "Missing --out")]
    [InlineData(new[] { "--content", "CONTENT", "--out" }, "'--out' needs a folder")]
    [InlineData(new[] { "--content", "MISSING", "--out", "OUT" }, "does not exist")]
    [InlineData(new[] { "--content", "CONTENT", "--out", "CONTENT/resources" }, "must not contain each other")]
    [InlineData(new[] { "--content", "CONTENT", "--out", "OUT", "--temp-lua-code" }, "'--temp-lua-code' needs a folder")]
    [InlineData(new[] { "--bogus" }, "Unknown argument '--bogus'")]
    public void Bad_arguments_fail_with_a_message(string[] args, string message)
    {
        Directory.CreateDirectory(Content);
        // Attribute arguments must be constants, so the cases use upper-case placeholders for
        // paths known only at run time. Replace is case-sensitive and leaves "--content" and
        // "--out" as they are; "CONTENT/resources" becomes a folder inside the content folder.
        var resolved = args.Select(a => a
            .Replace("CONTENT", Content)
            .Replace("MISSING", _temp.Combine("missing"))
            .Replace("OUT", Out)).ToArray();

        var result = Build(resolved);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.StdErr);
        Assert.Contains("Usage:", result.StdErr);
    }

    [Fact]
    public void A_broken_shader_or_mesh_file_fails_the_build_with_its_file_and_line()
    {
        Write("resources/Shaders/Good.shader", "@pass P\n@vertex\n#version 330\nvoid main() {}\n@fragment\n#version 330\nvoid main() {}\n");
        Write("resources/Shaders/Bad.shader", "@pass P\n@cull sideways\n@vertex\n#version 330\nvoid main() {}\n@fragment\n#version 330\nvoid main() {}\n");
        Write("resources/Meshes/Bad.mesh.json", "{ \"vertices\": [[0, 0]] }");

        var result = BuildDefault();

        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains("Shader 'Shaders/Bad' line 2: cull 'sideways'", result.StdErr + result.StdOut);
        // Both the shader and the mesh must be reported by the same run, so the builder may not
        // stop at the first broken file.
        Assert.Contains("Mesh 'Meshes/Bad.mesh.json' could not be read", result.StdErr + result.StdOut);
        Assert.DoesNotContain("Shaders/Good", result.StdErr + result.StdOut);
    }

    // Six bytes changed in a track once made the decoder spin for ever; the build now fails at once, naming the file.
    [Fact]
    public void A_damaged_sound_fails_the_build_with_its_file_named()
    {
        // Five steps up from the dll's folder: configuration, bin, ContentBuilder, src, repository
        // root.
        string repository = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(BuiltProgram.PathOf("ContentBuilder"))!, "..", "..", "..", "..", ".."));
        byte[] track = File.ReadAllBytes(Path.Combine(repository, "content", "audio", "bgm_Main_2.ogg"));
        // Changes the copy in memory, so the repository's track stays intact. The track must be
        // longer than 10089 bytes, or the last offset throws.
        foreach (var (at, value) in new[] { (15, 0x53), (26, 0xC9), (44, 0x66), (3686, 0xF4), (5804, 0xE5), (10089, 0x2F) }) track[at] = (byte)value;
        Directory.CreateDirectory(Path.Combine(Content, "audio"));
        File.WriteAllBytes(Path.Combine(Content, "audio", "bgm_Main_2.ogg"), track);
        // An undamaged track beside the damaged one, to show that the log names only the file at
        // fault.
        File.Copy(Path.Combine(repository, "content", "audio", "bgm_night.ogg"), Path.Combine(Content, "audio", "bgm_night.ogg"));

        var result = BuildDefault();

        string log = result.StdErr + result.StdOut;
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains(Path.Combine("audio", "bgm_Main_2.ogg") + " could not be decoded: its OGG page 1 (at byte 0)", log);
        Assert.DoesNotContain("bgm_night", log);
    }
}
