using System.Diagnostics;

namespace Engine;

/// <summary>What an open or save dialog shows: its title, starting folder (empty: the dialog's own), default file name and extension filter (without the dot; empty: any).</summary>
public sealed record FileDialogRequest(string Title, string Folder = "", string DefaultName = "", string Extension = "");

/// <summary>An open or save dialog: the chosen path, or null when the user cancelled.</summary>
public interface IFileDialog
{
    string? Open(FileDialogRequest request);

    string? Save(FileDialogRequest request);
}

/// <summary>
/// The dialogs the tools use. The app puts its in-window dialog here, or the desktop's dialog program
/// when the setting names one; tests a scripted one. Without any, every dialog is a cancel (logged).
/// </summary>
public static class FileDialogs
{
    public static IFileDialog Current { get; set; } = new NoFileDialog();

    private sealed class NoFileDialog : IFileDialog
    {
        public string? Open(FileDialogRequest request) => Refuse(request);

        public string? Save(FileDialogRequest request) => Refuse(request);

        private static string? Refuse(FileDialogRequest request)
        {
            Log.Warning($"No file dialog on this host; \"{request.Title}\" is taken as cancelled.");
            return null;
        }
    }
}

/// <summary>A dialog whose answers a test has queued (null for a cancel); the requests are kept.</summary>
public sealed class ScriptedFileDialog : IFileDialog
{
    private readonly Queue<string?> _answers = new();

    public List<(bool Save, FileDialogRequest Request)> Requests { get; } = new();

    public ScriptedFileDialog Answer(string? path)
    {
        _answers.Enqueue(path);
        return this;
    }

    public string? Open(FileDialogRequest request) => Next(false, request);

    public string? Save(FileDialogRequest request) => Next(true, request);

    private string? Next(bool save, FileDialogRequest request)
    {
        Requests.Add((save, request));
        return _answers.TryDequeue(out var path) ? path : null;
    }
}

/// <summary>
/// The desktop's dialog program (e.g. a zenity-like tool named by the setting), started with an
/// argument list, never through a shell: the first line it prints is the path; a non-zero exit or no
/// output is a cancel. Arguments: "--file-selection", "--title=T", "--filename=F" (folder and default
/// name), "--file-filter=*.ext", and "--save" for a save dialog.
/// </summary>
public sealed class ProgramFileDialog(string program) : IFileDialog
{
    public string? Open(FileDialogRequest request) => Run(request, save: false);

    public string? Save(FileDialogRequest request) => Run(request, save: true);

    private string? Run(FileDialogRequest request, bool save)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--file-selection");
        start.ArgumentList.Add("--title=" + request.Title);
        string initial = Path.Combine(request.Folder ?? "", request.DefaultName ?? "");
        if (initial.Length > 0) start.ArgumentList.Add("--filename=" + initial);
        if (!string.IsNullOrEmpty(request.Extension)) start.ArgumentList.Add("--file-filter=*." + request.Extension);
        if (save) start.ArgumentList.Add("--save");
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            string path = output.Split('\n')[0].TrimEnd('\r');
            return process.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"The file dialog program {program} could not be run: {e.Message}");
            return null;
        }
    }
}
