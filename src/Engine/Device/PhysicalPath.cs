namespace Engine;

/// <summary>
/// Where a path physically lies, every symbolic link on the way followed, and whether that is inside a
/// folder. For files that scripts name: a link planted in a writable folder must not lead out of it.
/// </summary>
public static class PhysicalPath
{
    /// <summary>The physical location of <paramref name="path"/> (made absolute first); null when links loop or can not be read.</summary>
    public static string? Resolve(string path) => LocalUrlReader.ResolveLinks(Path.GetFullPath(path));

    /// <summary>
    /// True when <paramref name="path"/> physically lies strictly inside <paramref name="folder"/>
    /// (both resolved, so a link in either is seen through). A path that need not exist yet is fine.
    /// </summary>
    public static bool IsInside(string path, string folder)
    {
        string? real = Resolve(path), root = Resolve(folder);
        if (real is null || root is null) return false;
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return real.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, comparison);
    }
}
