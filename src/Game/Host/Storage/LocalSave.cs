using System.Text;
using BrennGameBasic;
using Engine;

/// <summary>
/// Small files the Lua scripts want to find again on the next start, one per key: "KEY.txt" in the
/// "LocalSave" folder under the local-save path, with a packaged copy of the same name standing in
/// until the game has written its own. Also two editor-time operations for Lua tools (project JSON
/// configurations in, generated Lua configurations out). A key is a plain file name: one that could
/// leave its folder (separators, "..", a drive or root, control characters) is refused with a logged
/// error and nothing is read or written. File-system failures are logged and give "", false or null;
/// nothing is thrown to the caller, except that Lua's <c>LoadMemoryStream</c> raises a Lua error for a
/// save it can not read, as scripts expect. Main thread only; every operation finishes before it returns.
/// <para>
/// Links can not carry a write elsewhere: the "LocalSave" folder must physically lie in the local-save
/// path (a folder that is a link to another place is refused), a file's link must stay in the folder,
/// and every write makes a new file beside the target and renames it over, so a hard link planted in
/// the folder keeps the content of the file it shares.
/// </para>
/// </summary>
public static class LocalSave
{
    /// <summary>The folder of the local saves, under the local-save path and the packaged assets.</summary>
    public const string FolderName = "LocalSave";

    private const string Extension = ".txt";
    private const double PackagedReadTimeoutSeconds = 10;
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // ---- offered to Lua ----

    /// <summary>
    /// The local save's text when this platform reads local saves and it is not empty, otherwise the
    /// packaged copy's text, otherwise "". Reading the packaged copy blocks for up to 10 seconds.
    /// </summary>
    public static string Get(string tip)
    {
        if (!TryLocalFile(tip, nameof(Get), out string file)) return "";
        string text = "";
        if (ReadsLocalSaves && File.Exists(file)) text = ReadText(file) ?? "";
        if (text.Length > 0) return text;
        return ReadPackaged(tip) ?? text;
    }

    /// <summary>Replaces the local save with <paramref name="content"/> and a line break; false when it could not (logged).</summary>
    public static bool Set(string tip, string content) => Write(tip, nameof(Set), (content ?? "") + LineBreak, append: false);

    /// <summary>Appends <paramref name="content"/> and a line break to the local save, creating it when missing.</summary>
    public static bool SetAppend(string tip, string content) => Write(tip, nameof(SetAppend), (content ?? "") + LineBreak, append: true);

    /// <summary>Deletes the "LocalSave" folder with everything in it, if it exists; false when it could not (logged).</summary>
    public static bool Clear()
    {
        string folder = LocalFolder;
        try
        {
            // A folder that is a link goes alone: what it leads to is not the game's to delete.
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget is not null) info.Delete();
            else if (info.Exists) info.Delete(recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"LocalSave.Clear: '{folder}' could not be deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>Replaces the local save with the bytes of <paramref name="buff"/> (the file still ends in ".txt").</summary>
    public static bool SaveMemoryStream(string tip, byte[] buff)
    {
        if (!TryLocalFile(tip, nameof(SaveMemoryStream), out string file)) return false;
        return Guard(nameof(SaveMemoryStream), file, () =>
        {
            Directory.CreateDirectory(LocalFolder);
            Replace(file, buff ?? [], append: false);
        });
    }

    /// <summary>All bytes of the local save; null (logged) when it is missing or unreadable.</summary>
    public static byte[]? LoadMemoryStream(string tip)
    {
        if (!TryLocalFile(tip, nameof(LoadMemoryStream), out string file)) return null;
        byte[]? bytes = null;
        Guard(nameof(LoadMemoryStream), file, () => bytes = File.ReadAllBytes(file));
        return bytes;
    }

    /// <summary>
    /// <see cref="LoadMemoryStream(string)"/> as Lua calls it (CS.LocalSave.LoadMemoryStream): the bytes;
    /// a save that can not be read (missing among other reasons) throws, which the binding raises to the
    /// Lua caller as a Lua error carrying the message.
    /// </summary>
    /// <exception cref="IOException">The key is refused or the file can not be read.</exception>
    internal static byte[] LoadMemoryStreamOrRaise(string tip)
    {
        if (!TryLocalFile(tip, nameof(LoadMemoryStream), out string file))
            throw new IOException($"the key \"{Printable(tip)}\" is refused (see the log)");
        return File.ReadAllBytes(file);
    }

    /// <summary>The text of the project's "JsonConfigs/KEY.json", or "" when it does not exist.</summary>
    public static string GetConfigsJson(string tip)
    {
        if (!TryFileIn(ProjectFolder + "JsonConfigs", tip, ".json", nameof(GetConfigsJson), out string file)) return "";
        return File.Exists(file) ? ReadText(file) ?? "" : "";
    }

    /// <summary>Replaces the project's "Product/LuaScript/LConfigs/KEY.lua" with <paramref name="content"/> and a line break.</summary>
    public static bool SaveConfigToLua(string tip, string content)
    {
        string folder = ProjectFolder + "Product/LuaScript/LConfigs";
        if (!TryFileIn(folder, tip, ".lua", nameof(SaveConfigToLua), out string file)) return false;
        return Guard(nameof(SaveConfigToLua), file, () =>
        {
            Directory.CreateDirectory(folder);
            Replace(file, Utf8NoBom.GetBytes((content ?? "") + LineBreak), append: false);
        });
    }

    // ---- public, not used by the game ----

    /// <summary>The local save's text, or "" when it does not exist (no platform test, no packaged copy).</summary>
    public static string GetOuterFile(string tip)
    {
        if (!TryLocalFile(tip, nameof(GetOuterFile), out string file)) return "";
        return File.Exists(file) ? ReadText(file) ?? "" : "";
    }

    /// <summary>Like <see cref="Set"/>, without the line break.</summary>
    public static bool SetOuterFile(string tip, string content) => Write(tip, nameof(SetOuterFile), content ?? "", append: false);

    /// <summary>The packaged copy's text, or "" when it can not be read.</summary>
    public static string GetInnerFile(string tip) =>
        TryLocalFile(tip, nameof(GetInnerFile), out _) ? ReadPackaged(tip) ?? "" : "";

    /// <summary>Deletes the local save if it exists; false when it could not (logged) or the key is refused.</summary>
    public static bool DeleteOuterFile(string tip)
    {
        if (!TryLocalFile(tip, nameof(DeleteOuterFile), out string file)) return false;
        return Guard(nameof(DeleteOuterFile), file, () =>
        {
            if (File.Exists(file)) File.Delete(file);
        });
    }

    // ---- places ----

    /// <summary>The "LocalSave" folder under the local-save path.</summary>
    public static string LocalFolder => FilePathConfig.RuntimeAssetsLSPath(false) + "/" + FolderName;

    /// <summary>
    /// The project folder of the editor-time operations: the folder that holds the packaged data folder,
    /// with a trailing "/" (the names below it are joined without a separator).
    /// </summary>
    internal static string ProjectFolder
    {
        get
        {
            string data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Device.DataPath));
            string parent = Path.GetDirectoryName(data) ?? data;
            return parent.Replace('\\', '/').TrimEnd('/') + "/";
        }
    }

    // Local saves are read back only where the device keeps them; elsewhere the packaged copy answers.
    private static bool ReadsLocalSaves => Device.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer
        or RuntimePlatform.LinuxPlayer or RuntimePlatform.OSXEditor;

    private static string LineBreak => Device.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor ? "\r\n" : "\n";

    // ---- keys ----

    /// <summary>True when the key is a plain file name that can not leave its folder; otherwise says why.</summary>
    internal static bool IsSafeKey(string? tip, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(tip)) reason = "the key is empty";
        else if (tip.IndexOfAny(['/', '\\']) >= 0) reason = "the key holds a folder separator";
        else if (tip.Contains("..", StringComparison.Ordinal)) reason = "the key holds \"..\"";
        else if (tip.Contains(':') || Path.IsPathRooted(tip)) reason = "the key names a drive or a root";
        else if (tip.Any(c => char.IsControl(c) || Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0)) reason = "the key holds a character a file name can not hold";
        else if (tip.Trim().Length == 0) reason = "the key is blank";
        return reason.Length == 0;
    }

    private static bool TryLocalFile(string? tip, string operation, out string file)
    {
        file = "";
        if (!FolderIsItsOwn(operation)) return false;
        return TryFileIn(LocalFolder, tip, Extension, operation, out file);
    }

    // The folder itself may be a link planted to another place; then every save would land there.
    private static bool FolderIsItsOwn(string operation)
    {
        string root = FilePathConfig.RuntimeAssetsLSPath(false);
        if (PhysicalPath.IsInside(LocalFolder, root)) return true;
        Log.Error($"LocalSave.{operation}: the folder '{LocalFolder}' is a link that leads outside '{PhysicalPath.Resolve(root) ?? root}'; nothing was read or written.");
        return false;
    }

    private static bool TryFileIn(string folder, string? tip, string extension, string operation, out string file)
    {
        file = "";
        if (!IsSafeKey(tip, out string reason))
        {
            Log.Error($"LocalSave.{operation}: key \"{Printable(tip)}\" refused: {reason}; nothing was read or written.");
            return false;
        }
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string candidate = Path.GetFullPath(Path.Combine(root, tip + extension));
        if (!string.Equals(Path.GetDirectoryName(candidate), root, StringComparison.Ordinal))
        {
            Log.Error($"LocalSave.{operation}: key \"{Printable(tip)}\" refused: it resolves outside '{root}'; nothing was read or written.");
            return false;
        }
        // A symbolic link planted in the folder would carry every read and write wherever it points.
        if (!PhysicalPath.IsInside(candidate, root))
        {
            Log.Error($"LocalSave.{operation}: key \"{Printable(tip)}\" refused: its file is a link that leads outside '{root}'; nothing was read or written.");
            return false;
        }
        file = candidate;
        return true;
    }

    private static string Printable(string? s) => s is null ? "(none)" : new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    // ---- reading and writing ----

    private static bool Write(string tip, string operation, string text, bool append)
    {
        if (!TryLocalFile(tip, operation, out string file)) return false;
        return Guard(operation, file, () =>
        {
            Directory.CreateDirectory(LocalFolder);
            Replace(file, Utf8NoBom.GetBytes(text), append);
        });
    }

    // A new file beside the target (after the old content when appending), renamed over it. A hard link
    // to the target keeps the old content under its other name, and a file that is a link (already
    // checked to stay in its folder) is replaced where it leads, so the link goes on working.
    private static void Replace(string file, byte[] bytes, bool append)
    {
        string target = PhysicalPath.Resolve(file) ?? file;
        string temporary = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (append && File.Exists(target))
                {
                    using var old = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read);
                    old.CopyTo(stream);
                }
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    private static bool Guard(string operation, string file, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"LocalSave.{operation}: '{file}' failed: {e.Message}");
            return false;
        }
    }

    private static string? ReadText(string file)
    {
        byte[]? bytes = null;
        return Guard("read", file, () => bytes = File.ReadAllBytes(file)) ? DecodeText(bytes!) : null;
    }

    /// <summary>Text by its byte-order mark (UTF-8, UTF-16 or UTF-32, either order), UTF-8 without one; the mark is dropped.</summary>
    internal static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Utf8NoBom, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // On Android the packaged assets sit inside the application package and are reached only through a
    // web request, so every platform reads them that way; the caller waits for it.
    private static string? ReadPackaged(string tip)
    {
        string url = FilePathConfig.RuntimeAssetsPath(true) + "/" + FolderName + "/" + Uri.EscapeDataString(tip) + Extension;
        using var request = WebRequest.Get(url);
        request.TimeoutSeconds = PackagedReadTimeoutSeconds;
        request.Send();
        while (!request.IsDone) Thread.Sleep(1);
        return request.Succeeded && request.Bytes is { } bytes ? DecodeText(bytes) : null;
    }
}
