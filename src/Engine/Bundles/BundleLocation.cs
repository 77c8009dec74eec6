/*
 * Turns a location string into the complete bytes of one file, held in memory. Read picks the
 * route: text without "://" is taken as a path, and anything else must parse as a URL whose kind
 * leads to the plain, folder or zip reader. Those readers report the failures they foresee as null
 * with a message, and Read turns I/O, access and corrupt-zip exceptions into the same form. No
 * state is kept between calls.
 */
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Reads a bundle file from where the game says it lies: a plain path, a "file://" URL, or a
/// "jar:file://PACKAGE!/ENTRY" URL (the package a folder or a zip), the form the device reports for
/// its packaged assets. An entry is read only when it lies inside its package.
/// </summary>
internal static class BundleLocation
{
    /// <summary>The file's bytes, or null with the reason.</summary>
    internal static byte[]? Read(string location, out string error)
    {
        error = "";
        try
        {
            if (!location.Contains("://", StringComparison.Ordinal)) return ReadPlain(location, out error);
            if (!RequestUrl.TryParse(location, out var url, out error)) return null;
            switch (url.Kind)
            {
                case RequestUrl.UrlKind.File:
                    return ReadPlain(url.LocalPath, out error);
                case RequestUrl.UrlKind.PackageEntry:
                    if (Directory.Exists(url.LocalPath)) return ReadFolderEntry(url.LocalPath, url.Entry, out error);
                    if (File.Exists(url.LocalPath)) return ReadZipEntry(url.LocalPath, url.Entry, out error);
                    error = $"package '{url.LocalPath}' does not exist";
                    return null;
                default:
                    error = "bundles are opened from files and packages, not from the network";
                    return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = e.Message;
            return null;
        }
    }

    private static byte[]? ReadPlain(string path, out string error)
    {
        error = "";
        if (!File.Exists(path)) { error = $"file '{path}' does not exist"; return null; }
        return File.ReadAllBytes(path);
    }

    private static byte[]? ReadFolderEntry(string package, string entry, out string error)
    {
        error = "";
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(package));
        // GetFullPath collapses ".." segments, and Combine drops the root when the entry is itself
        // rooted, so the candidate may lie outside the package until the check below.
        string candidate = Path.GetFullPath(Path.Combine(root, entry.Replace('/', Path.DirectorySeparatorChar)));
        // Links are resolved on both sides, so a link inside the package is judged by its target,
        // and a package reached through a link still matches its own files.
        string? realRoot = LocalUrlReader.ResolveLinks(root);
        string? realFile = File.Exists(candidate) ? LocalUrlReader.ResolveLinks(candidate) : null;
        if (realFile is null) { error = $"entry '{entry}' does not exist in package '{package}'"; return null; }
        // The added separator keeps siblings out: with root "/data/pack", "/data/pack2/a" would
        // pass a bare prefix test.
        if (realRoot is null || !realFile.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error = $"entry '{entry}' lies outside package '{package}'";
            return null;
        }
        return File.ReadAllBytes(realFile);
    }

    private static byte[]? ReadZipEntry(string package, string entryName, out string error)
    {
        error = "";
        using var zip = ZipFile.OpenRead(package);
        var entry = zip.GetEntry(entryName);
        // A zip marks a folder by a name ending in '/', which has no file content to return.
        if (entry is null || entry.FullName.EndsWith('/')) { error = $"entry '{entryName}' does not exist in package '{package}'"; return null; }
        if (entry.Length > Array.MaxLength) { error = $"entry '{entryName}' is too large"; return null; }
        using var stream = entry.Open();
        // The declared length only sets the starting capacity, capped at 16 MiB; a 40 MiB entry
        // starts there and the stream grows while copying.
        using var memory = new MemoryStream((int)Math.Min(entry.Length, 16 * 1024 * 1024));
        stream.CopyTo(memory);
        return memory.ToArray();
    }
}
