/*
 * Exercises two ways of getting a file path from the user: FileDialogModel, which lists a folder
 * and follows picks or a typed name, and ProgramFileDialog, which starts an outside program and
 * reads the path from its output. The constructor builds a small folder tree that the tests browse
 * and where they put their scripts, and Dispose removes it.
 */
using Engine;

namespace Engine.Tests.Dialogs;

/// <summary>The in-window dialog's state over a real folder, and the desktop dialog program run as a real process.</summary>
public sealed class FileDialogTests : EngineTestBase
{
    /// <summary>
    /// Lies beside the base class's TempFolder, not under it, so this class has to delete it
    /// itself.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dialog-" + Guid.NewGuid().ToString("N"));

    public FileDialogTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "sub"));
        File.WriteAllText(Path.Combine(_root, "b.lua"), "");
        File.WriteAllText(Path.Combine(_root, "a.lua"), "");
        File.WriteAllText(Path.Combine(_root, "notes.txt"), "");
        File.WriteAllText(Path.Combine(_root, "sub", "c.lua"), "");
    }

    public override void Dispose()
    {
        // A failed clean-up is swallowed so that base.Dispose still runs.
        try { Directory.Delete(_root, true); } catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public void The_dialog_lists_folders_then_matching_files_enters_folders_and_names_files()
    {
        var model = new FileDialogModel(new FileDialogRequest("Open File", _root, "", "lua"), save: false);
        // The order matters because Pick takes an index into this list: 1 is "sub/" and 3 is
        // "b.lua". The file notes.txt is left out by the "lua" filter.
        Assert.Equal(["..", "sub/", "a.lua", "b.lua"], model.Entries);
        Assert.Null(model.Result);
        model.Pick(3);
        Assert.Equal(Path.Combine(_root, "b.lua"), model.Result);
        model.Pick(1);
        Assert.Equal(["..", "c.lua"], model.Entries);
        // Entering "sub" rebuilt the list, so index 0 is now that folder's way back up to _root.
        model.Pick(0);
        Assert.Equal(Path.GetFullPath(_root), model.Folder);
    }

    /// <summary>
    /// A name without an extension gets the request's one, and a name that has one keeps it. A
    /// blank name, or one that leads out of the folder, gives no result.
    /// </summary>
    [Theory]
    [InlineData("newConfig", "newConfig.lua")]
    [InlineData("x.txt", "x.txt")]
    [InlineData("  ", null)]
    [InlineData("../up", null)]
    public void The_name_field_gives_a_file_of_the_folder_with_the_extension(string name, string? expected)
    {
        var model = new FileDialogModel(new FileDialogRequest("Save Config", _root, "newConfig", "lua"), save: true) { Name = name };
        Assert.Equal(expected is null ? null : Path.Combine(_root, expected), model.Result);
    }

    /// <summary>
    /// Writes a shell script to start in place of a real dialog. Outside Windows it needs the
    /// execute permission, which a newly written file lacks.
    /// </summary>
    private string Program(string body)
    {
        string file = Path.Combine(_root, "dialog.sh");
        File.WriteAllText(file, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return file;
    }

    [Fact]
    public void The_dialog_program_gets_its_arguments_as_a_list_and_its_first_line_is_the_path()
    {
        string args = Path.Combine(_root, "args.txt");
        // The script appends each argument to args.txt on a line of its own, which shows where one
        // argument ends and the next begins.
        var dialog = new ProgramFileDialog(Program($"for a in \"$@\"; do echo \"$a\" >> '{args}'; done\necho '/chosen/x y.lua'\necho second"));
        Assert.Equal("/chosen/x y.lua", dialog.Save(new FileDialogRequest("Save; $(touch pwned)", "/f", "newConfig", "lua")));
        Assert.Equal(["--file-selection", "--title=Save; $(touch pwned)", "--filename=/f/newConfig", "--file-filter=*.lua", "--save"], File.ReadAllLines(args));
        // A shell reading the title would have run the touch command in it and made this file,
        // here or in the current folder.
        Assert.False(File.Exists(Path.Combine(_root, "pwned")));
        Assert.False(File.Exists("pwned"));
    }

    [Theory]
    [InlineData("exit 1")]
    [InlineData("exit 0")]
    public void A_cancelled_or_silent_dialog_program_gives_no_path(string body)
    {
        Assert.Null(new ProgramFileDialog(Program(body)).Open(new FileDialogRequest("Open")));
    }

    [Fact]
    public void A_missing_dialog_program_is_logged_and_gives_no_path()
    {
        Assert.Null(new ProgramFileDialog(Path.Combine(_root, "absent")).Open(new FileDialogRequest("Open")));
    }
}
