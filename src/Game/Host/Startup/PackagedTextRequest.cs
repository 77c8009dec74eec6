using System.IO.Compression;
using Engine;

/// <summary>
/// Reads a packaged text file by the URL forms of the packaged assets: "file://PATH" and
/// "jar:file://PACKAGE!/ENTRY", where PACKAGE is the packaged folder or a zip package. The read
/// is done when the request is made; a routine that yields it resumes on the next frame.
/// </summary>
internal sealed class PackagedTextRequest : IWaitable
{
    private PackagedTextRequest(string url, string? text, string? error)
    {
        Url = url;
        Text = text ?? "";
        Error = error;
    }

    public string Url { get; }

    /// <summary>The file's text; empty on an error.</summary>
    public string Text { get; }

    /// <summary>Why the read failed; null on success.</summary>
    public string? Error { get; }

    bool IWaitable.KeepWaiting => false;

    /// <summary>Reads the file the URL names.</summary>
    public static PackagedTextRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        try
        {
            if (url.StartsWith("jar:file://", StringComparison.Ordinal))
            {
                string rest = url["jar:file://".Length..];
                int bang = rest.IndexOf("!/", StringComparison.Ordinal);
                if (bang < 0) return new(url, null, "Malformed package URL");
                string package = rest[..bang];
                string entry = rest[(bang + 2)..];
                if (Directory.Exists(package)) return ReadFile(url, Path.Combine(package, entry));
                if (!File.Exists(package)) return new(url, null, "Package not found");
                using var zip = ZipFile.OpenRead(package);
                var found = zip.GetEntry(entry);
                if (found is null) return new(url, null, "File not found");
                using var reader = new StreamReader(found.Open());
                return new(url, reader.ReadToEnd(), null);
            }
            if (url.StartsWith("file://", StringComparison.Ordinal)) return ReadFile(url, url["file://".Length..]);
            return new(url, null, "Unsupported URL");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return new(url, null, e.Message);
        }
    }

    private static PackagedTextRequest ReadFile(string url, string path) =>
        File.Exists(path) ? new(url, File.ReadAllText(path), null) : new(url, null, "File not found");
}
