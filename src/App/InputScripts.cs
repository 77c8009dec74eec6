using System.Text;
using Engine;

namespace App;

/// <summary>
/// Reads the <c>--input FILE</c> script; a file that can not be read is logged and the run goes on
/// without it. A script is a regular file of at most <see cref="MaxBytes"/>: the path is the user's,
/// and a device (/dev/zero), a pipe or a huge file must not take the process's memory or its start.
/// </summary>
internal static class InputScripts
{
    /// <summary>The largest script read: far above any hand-written or recorded script.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>How long the read may take before the file is given up on (a pipe nobody writes to).</summary>
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);

    public static ScriptedInput? Load(string? path)
    {
        if (path is null) return null;
        // On a thread of its own: opening a pipe waits for a writer, for ever if none comes. A dedicated
        // thread, not the pool's, so that the bound measures the read and not how soon a busy pool (at
        // start-up, on a loaded machine) gets round to starting it; left blocked, it does not keep the
        // process alive.
        string? json = null, problem = null;
        var reader = new Thread(() => (json, problem) = Read(path)) { IsBackground = true, Name = "Input script read" };
        reader.Start();
        if (!reader.Join(ReadTimeout))
        {
            Log.Error($"Input script '{path}' could not be read: nothing came within {ReadTimeout.TotalSeconds:0} s (it is not a regular file); the run goes on without it.");
            return null;
        }
        if (json is null)
        {
            Log.Error($"Input script '{path}' could not be read: {problem}; the run goes on without it.");
            return null;
        }
        return ScriptedInput.FromJson(json, path);
    }

    private static (string? Json, string? Problem) Read(string path)
    {
        try
        {
            if (Directory.Exists(path)) return (null, "it is a folder");
            var info = new FileInfo(path);
            if (!info.Exists) return (null, "there is no such file");
            long size = info.Length;
            if (size > MaxBytes) return (null, $"it holds {size} bytes, over the bound of {MaxBytes}");
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            // A regular file gives its size and then ends; a device or a pipe says 0 and gives what it likes.
            var buffer = new byte[Math.Min(size, MaxBytes) + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = file.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > size) return (null, $"it is not a regular file (it gave more than the {size} bytes of its size)");
            return (new UTF8Encoding(false).GetString(buffer, 0, total).TrimStart('\uFEFF'), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }
}
