namespace ContentBuilder;

/// <summary>
/// Makes OUT/&lt;folder&gt; an exact copy of CONTENT/&lt;folder&gt;: copies files whose size or time
/// differ, leaves the others alone and deletes files and folders the sources no longer have.
/// A missing source folder gives an empty output folder. The copy takes the source's modification
/// time, which is what lets the next build see it unchanged without reading it.
/// Sub-folders that later steps generate (named relative to the folder) are left alone.
/// </summary>
internal sealed class MirrorFolderStep(string folder, params string[] generatedFolders) : IBuildStep
{
    public string Name => "mirror " + folder;

    public void Run(BuildContext context)
    {
        string source = Path.Combine(context.Options.ContentFolder, folder);
        string target = Path.Combine(context.Options.OutputFolder, folder);
        try
        {
            Directory.CreateDirectory(target);
            var wanted = new HashSet<string>(StringComparer.Ordinal);
            if (Directory.Exists(source))
            {
                foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
                {
                    string relative = Path.GetRelativePath(source, file);
                    wanted.Add(relative);
                    CopyIfChanged(context, file, Path.Combine(target, relative));
                }
            }
            DeleteStale(context, target, target, wanted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Errors.Add($"{Name}: {e.Message}");
        }
    }

    private static void CopyIfChanged(BuildContext context, string from, string to)
    {
        var src = new FileInfo(from);
        var dst = new FileInfo(to);
        if (dst.Exists && dst.Length == src.Length && dst.LastWriteTimeUtc == src.LastWriteTimeUtc)
        {
            context.Unchanged++;
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
        File.SetLastWriteTimeUtc(to, src.LastWriteTimeUtc);
        context.Copied++;
    }

    // Removes files not wanted and folders left empty; returns true when the folder is empty afterwards.
    private bool DeleteStale(BuildContext context, string root, string dir, HashSet<string> wanted)
    {
        bool empty = true;
        foreach (string sub in Directory.EnumerateDirectories(dir))
        {
            if (dir == root && generatedFolders.Contains(Path.GetFileName(sub), StringComparer.Ordinal))
            {
                empty = false;
                continue;
            }
            if (new DirectoryInfo(sub).LinkTarget is not null)
            {
                // A linked folder in the output is never ours to walk: removing the link keeps what it points at.
                Directory.Delete(sub);
                context.Deleted++;
                continue;
            }
            if (DeleteStale(context, root, sub, wanted)) Directory.Delete(sub);
            else empty = false;
        }
        foreach (string file in Directory.EnumerateFiles(dir))
        {
            if (wanted.Contains(Path.GetRelativePath(root, file))) { empty = false; continue; }
            File.Delete(file);
            context.Deleted++;
        }
        return empty && !string.Equals(dir, root, StringComparison.Ordinal);
    }
}
