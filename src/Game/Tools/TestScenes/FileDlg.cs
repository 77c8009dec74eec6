using Engine;

namespace Common;

/// <summary>
/// The desktop common-dialog record of the test scenes' tools, field for field in its native order.
/// Handles and pointers stay zero: the dialogs behind <see cref="OpenFileDialog"/> and
/// <see cref="SaveFileDialog"/> are the platform layer's, which read the texts and write the answer back.
/// </summary>
public class FileDlg
{
    public int structSize;
    public IntPtr dlgOwner = IntPtr.Zero;
    public IntPtr instance = IntPtr.Zero;
    /// <summary>Pairs of description and pattern, each ended by '\0' ("Lua\0*.lua\0\0").</summary>
    public string? filter;
    public string? customFilter;
    public int maxCustFilter;
    public int filterIndex;
    /// <summary>In: the default name; out: the chosen path.</summary>
    public string? file;
    public int maxFile;
    /// <summary>Out: the chosen file's name.</summary>
    public string? fileTitle;
    public int maxFileTitle;
    public string? initialDir;
    public string? title;
    public int flags;
    /// <summary>Out: where the file name starts in <see cref="file"/>.</summary>
    public short fileOffset;
    /// <summary>Out: where the extension starts in <see cref="file"/> (0 when it has none).</summary>
    public short fileExtension;
    public string? defExt;
    public IntPtr custData = IntPtr.Zero;
    public IntPtr hook = IntPtr.Zero;
    public string? templateName;
    public IntPtr reservedPtr = IntPtr.Zero;
    public int reservedInt;
    public int flagsEx;

    /// <summary>The platform dialog's request made of the record's texts.</summary>
    internal FileDialogRequest ToRequest() =>
        new(title ?? "", initialDir ?? "", Path.GetFileName((file ?? "").Trim().TrimEnd('\0')), Extension());

    // The first pattern of the filter ("*.lua" gives "lua"; "*.*" or none gives any file), else the default extension.
    private string Extension()
    {
        string[] parts = (filter ?? "").Split('\0');
        int index = Math.Max(filterIndex, 1) * 2 - 1;
        string pattern = index < parts.Length ? parts[index] : parts.Length > 1 ? parts[1] : "";
        string first = pattern.Split(';')[0].Trim();
        if (first.StartsWith("*.", StringComparison.Ordinal) && first != "*.*") return first[2..];
        return (defExt ?? "").TrimStart('.');
    }

    /// <summary>Writes the chosen path back as the native dialog does; false when there is none.</summary>
    internal bool Answer(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        file = path;
        fileTitle = Path.GetFileName(path);
        fileOffset = (short)Math.Min(path.Length - fileTitle.Length, short.MaxValue);
        int dot = fileTitle.LastIndexOf('.');
        fileExtension = dot > 0 ? (short)Math.Min(fileOffset + dot + 1, short.MaxValue) : (short)0;
        return true;
    }
}

/// <summary>The record of an open dialog.</summary>
public class OpenFileDlg : FileDlg { }

/// <summary>The record of a save dialog.</summary>
public class SaveFileDlg : FileDlg { }

/// <summary>The open dialog of the test scenes, answered by the platform layer's dialog.</summary>
public static class OpenFileDialog
{
    /// <summary>True, with the path in the record, when the user confirmed.</summary>
    public static bool GetOpenFileName(OpenFileDlg ofd)
    {
        ArgumentNullException.ThrowIfNull(ofd);
        return ofd.Answer(FileDialogs.Current.Open(ofd.ToRequest()));
    }
}

/// <summary>The save dialog of the test scenes, answered by the platform layer's dialog.</summary>
public static class SaveFileDialog
{
    /// <summary>True, with the path in the record, when the user confirmed.</summary>
    public static bool GetSaveFileName(SaveFileDlg ofd)
    {
        ArgumentNullException.ThrowIfNull(ofd);
        return ofd.Answer(FileDialogs.Current.Save(ofd.ToRequest()));
    }
}
