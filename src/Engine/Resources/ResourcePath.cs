namespace Engine;

/// <summary>
/// The rules for resource paths given by callers (scripts and content name them, so they are
/// outside input): '/' separated, relative, with no "." or ".." segment, no backslash, no drive
/// or colon and no NUL. A path that breaks them is refused before any lookup, so no resource path
/// ever names a file outside the resources folder.
/// </summary>
public static class ResourcePath
{
    /// <summary>Null when the path may be looked up, otherwise why it is refused.</summary>
    public static string? Problem(string path)
    {
        if (path.Contains('\\')) return "it contains a backslash";
        if (path.Contains(':')) return "it contains a drive or colon";
        if (path.Contains('\0')) return "it contains a NUL character";
        if (path.StartsWith('/') || System.IO.Path.IsPathRooted(path)) return "it is rooted";
        foreach (var segment in path.Split('/'))
            if (segment is "." or "..") return "it contains a '.' or '..' segment";
        return null;
    }

    /// <summary>Checks a path, logging an error naming it when it is refused.</summary>
    internal static bool IsAcceptable(string path, string what)
    {
        var problem = Problem(path);
        if (problem is null) return true;
        Log.Error($"Resource path '{path}' ({what}) is refused: {problem}.");
        return false;
    }
}
