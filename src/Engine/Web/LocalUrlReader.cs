using System.IO.Compression;

namespace Engine;

/// <summary>
/// Reads "file://" URLs and entries of "jar:file://" packages (a folder or a zip) for web requests,
/// on the worker thread. Reads report 200 when found and 404 when the file or entry is missing,
/// as the game's code expects of the device. An entry is read only when its real location,
/// links followed, lies inside its package.
/// </summary>
internal static class LocalUrlReader
{
    private const int MaxLinkHops = 40;
    private const int InitialBufferLimit = 16 * 1024 * 1024;

    internal static async Task<WebRequestOutcome> ReadFileAsync(RequestUrl url, WebRequest request, CancellationToken token)
    {
        string path = url.LocalPath;
        if (!File.Exists(path))
        {
            string what = Directory.Exists(path) ? "is a folder, not a file" : "does not exist";
            return WebRequestOutcome.HttpError(404, $"File not found: '{path}' {what} (requested as {url.Display}).", null);
        }
        return await ReadPlainFileAsync(path, url, request, token).ConfigureAwait(false);
    }

    internal static async Task<WebRequestOutcome> ReadEntryAsync(RequestUrl url, WebRequest request, CancellationToken token)
    {
        string package = url.LocalPath;
        if (Directory.Exists(package)) return await ReadFolderEntryAsync(package, url, request, token).ConfigureAwait(false);
        if (File.Exists(package)) return await ReadZipEntryAsync(package, url, request, token).ConfigureAwait(false);
        return WebRequestOutcome.HttpError(404, $"Package not found: '{package}' does not exist (requested as {url.Display}).", null);
    }

    private static async Task<WebRequestOutcome> ReadFolderEntryAsync(string package, RequestUrl url, WebRequest request, CancellationToken token)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(package));
        string candidate = Path.GetFullPath(Path.Combine(root, url.Entry.Replace('/', Path.DirectorySeparatorChar)));
        if (!IsInside(candidate, root)) return Refused(url);
        if (!File.Exists(candidate))
            return WebRequestOutcome.HttpError(404, $"Entry '{url.Entry}' not found in package folder '{package}' (requested as {url.Display}).", null);

        string? realRoot = ResolveLinks(root);
        string? realFile = ResolveLinks(candidate);
        if (realRoot is null || realFile is null || !IsInside(realFile, realRoot)) return Refused(url);
        return await ReadPlainFileAsync(realFile, url, request, token).ConfigureAwait(false);
    }

    private static async Task<WebRequestOutcome> ReadZipEntryAsync(string package, RequestUrl url, WebRequest request, CancellationToken token)
    {
        try
        {
            await using var file = new FileStream(package, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
            using var zip = new ZipArchive(file, ZipArchiveMode.Read);
            ZipArchiveEntry? entry = FindEntry(zip, url.Entry);
            if (entry is null)
                return WebRequestOutcome.HttpError(404, $"Entry '{url.Entry}' not found in package '{package}' (requested as {url.Display}).", null);
            if (entry.Length > Array.MaxLength)
                return WebRequestOutcome.LocalReadError($"Entry '{url.Entry}' in package '{package}' is too large to read ({entry.Length} bytes).");

            request.ReportProgress(0, entry.Length);
            await using var stream = entry.Open();
            byte[] body = (await ReadAllAsync(stream, entry.Length, request, token).ConfigureAwait(false))!;
            return WebRequestOutcome.Success(200, body);
        }
        catch (InvalidDataException e)
        {
            return WebRequestOutcome.LocalReadError($"Package '{package}' is not a readable zip ({e.Message}); entry '{url.Entry}' could not be read (requested as {url.Display}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WebRequestOutcome.LocalReadError($"Package '{package}' could not be read ({e.Message}) (requested as {url.Display}).");
        }
    }

    private static ZipArchiveEntry? FindEntry(ZipArchive zip, string name)
    {
        // Names are matched exactly, so a stored name such as "../x" can never be reached by a
        // checked request; zips written on Windows may use '\' between folders.
        var entry = zip.GetEntry(name);
        if (entry is null)
        {
            foreach (var e in zip.Entries)
                if (e.FullName.Replace('\\', '/') == name) { entry = e; break; }
        }
        return entry is null || entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\') ? null : entry;
    }

    private static async Task<WebRequestOutcome> ReadPlainFileAsync(string path, RequestUrl url, WebRequest request, CancellationToken token)
    {
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
            long length = file.Length;
            if (length > Array.MaxLength)
                return WebRequestOutcome.LocalReadError($"File '{path}' is too large to read ({length} bytes) (requested as {url.Display}).");
            request.ReportProgress(0, length);
            byte[] body = (await ReadAllAsync(file, length, request, token).ConfigureAwait(false))!;
            return WebRequestOutcome.Success(200, body);
        }
        catch (FileNotFoundException)
        {
            return WebRequestOutcome.HttpError(404, $"File not found: '{path}' (requested as {url.Display}).", null);
        }
        catch (DirectoryNotFoundException)
        {
            return WebRequestOutcome.HttpError(404, $"File not found: '{path}' (requested as {url.Display}).", null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WebRequestOutcome.LocalReadError($"File '{path}' could not be read ({e.Message}) (requested as {url.Display}).");
        }
    }

    /// <summary>
    /// Reads a stream to its end, reporting progress against the expected length (-1 when unknown).
    /// Null once more than <paramref name="maxBytes"/> bytes came (0: no bound); the rest is not read.
    /// </summary>
    internal static async Task<byte[]?> ReadAllAsync(Stream stream, long expected, WebRequest request, CancellationToken token, long maxBytes = 0)
    {
        // A claimed length sizes the buffer only up to a bound: a server's header must not make us allocate gigabytes up front.
        using var memory = expected > 0 ? new MemoryStream((int)Math.Min(expected, InitialBufferLimit)) : new MemoryStream();
        byte[] buffer = new byte[81920];
        long received = 0;
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            received += n;
            // Counted as read: a compressed answer is bounded by what it inflates to, not by what came over the wire.
            if (maxBytes > 0 && received > maxBytes) return null;
            memory.Write(buffer, 0, n);
            request.ReportProgress(received, expected);
        }
        return memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
    }

    private static WebRequestOutcome Refused(RequestUrl url) =>
        WebRequestOutcome.LocalReadError($"Refused URL '{url.Display}': entry '{url.Entry}' resolves outside its package; nothing was read.");

    private static bool IsInside(string path, string root)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, comparison);
    }

    /// <summary>
    /// The physical location of an absolute path: every symbolic link on the way is followed, as the
    /// file system would. Null when links loop or a link cannot be read.
    /// </summary>
    internal static string? ResolveLinks(string fullPath)
    {
        string current = Path.GetPathRoot(fullPath) ?? "";
        var pending = new Stack<string>();
        PushParts(pending, fullPath[current.Length..]);
        int hops = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, part);
            string? target;
            try
            {
                FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                target = info.LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) return null;
            string absolute = Path.IsPathFullyQualified(target) ? target : Path.Combine(current, target);
            current = Path.GetPathRoot(absolute) ?? current;
            PushParts(pending, absolute[current.Length..]);
        }
        return current;
    }

    private static void PushParts(Stack<string> pending, string relative)
    {
        string[] parts = relative.Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
