namespace Engine;

/// <summary>
/// The state of the in-window file dialog, apart from its drawing: the folder shown (its subfolders,
/// then its files that match the extension), the name field, and what OK gives. Entering ".." goes
/// up; picking a file puts its name in the field. OK with an empty name gives nothing.
/// </summary>
public sealed class FileDialogModel
{
    public FileDialogModel(FileDialogRequest request, bool save)
    {
        Request = request;
        Save = save;
        Name = request.DefaultName ?? "";
        string start = string.IsNullOrEmpty(request.Folder) ? Directory.GetCurrentDirectory() : request.Folder;
        Folder = Directory.Exists(start) ? Path.GetFullPath(start) : Directory.GetCurrentDirectory();
        Refresh();
    }

    public FileDialogRequest Request { get; }

    public bool Save { get; }

    public string Folder { get; private set; }

    public string Name { get; set; }

    /// <summary>The entries shown: "..", the subfolders (ending in '/'), then the matching files, each by ordinal name.</summary>
    public IReadOnlyList<string> Entries { get; private set; } = [];

    /// <summary>The file name the name field gives with the extension added when it has none.</summary>
    public string? Result
    {
        get
        {
            string name = Name.Trim();
            if (name.Length == 0 || name.Contains('/') || name.Contains('\\')) return null;
            if (!string.IsNullOrEmpty(Request.Extension) && Path.GetExtension(name).Length == 0) name += "." + Request.Extension;
            return Path.Combine(Folder, name);
        }
    }

    /// <summary>Acts on a click of entry <paramref name="index"/>: a folder is entered, a file named.</summary>
    public void Pick(int index)
    {
        if (index < 0 || index >= Entries.Count) return;
        string entry = Entries[index];
        if (entry == "..")
        {
            if (Directory.GetParent(Folder) is { } parent) Folder = parent.FullName;
            Refresh();
        }
        else if (entry.EndsWith('/'))
        {
            Folder = Path.Combine(Folder, entry[..^1]);
            Refresh();
        }
        else Name = entry;
    }

    private void Refresh()
    {
        var entries = new List<string> { ".." };
        try
        {
            entries.AddRange(Directory.EnumerateDirectories(Folder).Select(d => Path.GetFileName(d) + "/").Order(StringComparer.Ordinal));
            string pattern = string.IsNullOrEmpty(Request.Extension) ? "*" : "*." + Request.Extension;
            entries.AddRange(Directory.EnumerateFiles(Folder, pattern).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The folder {Folder} can not be listed: {e.Message}");
        }
        Entries = entries;
    }
}
