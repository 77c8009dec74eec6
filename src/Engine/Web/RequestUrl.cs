namespace Engine;

/// <summary>
/// A web request's URL, checked and taken apart: an http(s) address, a local file, or an entry
/// inside a package (a folder or a zip). Packaged files are read through "jar:file://" URLs, so
/// the entry part is outside input as far as this layer knows: it may never name anything outside
/// its package.
/// </summary>
internal sealed class RequestUrl
{
    internal enum UrlKind { Http, File, PackageEntry }

    private const string FilePrefix = "file://";
    private const string PackagePrefix = "jar:file://";
    private const string EntrySeparator = "!/";

    private RequestUrl(UrlKind kind, string display)
    {
        Kind = kind;
        Display = display;
    }

    internal UrlKind Kind { get; }

    /// <summary>The URL as messages show it: no user information and no query, which may carry secrets.</summary>
    internal string Display { get; }

    internal Uri? HttpUri { get; private init; }

    /// <summary>Absolute path of the file, or of the package for a package entry.</summary>
    internal string LocalPath { get; private init; } = "";

    /// <summary>The entry inside the package: '/'-separated, no empty, "." or ".." parts.</summary>
    internal string Entry { get; private init; } = "";

    /// <summary>Takes a URL apart; on failure says why in words that name the URL.</summary>
    internal static bool TryParse(string? url, out RequestUrl parsed, out string error)
    {
        parsed = null!;
        string text = url?.Trim() ?? "";
        string display = DisplayOf(text);
        if (text.Length == 0)
        {
            error = "Malformed URL: the URL is empty.";
            return false;
        }

        int colon = text.IndexOf(':');
        if (colon <= 0 || !IsScheme(text.AsSpan(0, colon)))
        {
            error = $"Malformed URL '{display}': it is not an absolute URL with a scheme.";
            return false;
        }

        string scheme = text[..colon].ToLowerInvariant();
        switch (scheme)
        {
            case "http":
            case "https":
                return TryParseHttp(text, display, out parsed, out error);
            case "file":
                return TryParseFile(text, display, out parsed, out error);
            case "jar":
                return TryParsePackage(text, display, out parsed, out error);
            default:
                error = $"Unsupported URL scheme '{scheme}' in '{display}': only http, https, file and jar:file URLs can be requested.";
                return false;
        }
    }

    /// <summary>The URL cut before any query or fragment, for messages.</summary>
    internal static string DisplayOf(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (url.StartsWith("http", StringComparison.OrdinalIgnoreCase)
            && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsAbsoluteUri && uri.Host.Length > 0)
            return $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}";
        int cut = url.IndexOfAny(['?', '#']);
        return cut >= 0 && !url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase)
            ? url[..cut]
            : url;
    }

    private static bool IsScheme(ReadOnlySpan<char> s)
    {
        if (!char.IsAsciiLetter(s[0])) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return false;
        return true;
    }

    private static bool TryParseHttp(string text, string display, out RequestUrl parsed, out string error)
    {
        parsed = null!;
        if (!text.Contains("://", StringComparison.Ordinal)
            || !Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || uri.Host.Length == 0)
        {
            error = $"Malformed URL '{display}': it has no valid host.";
            return false;
        }
        parsed = new RequestUrl(UrlKind.Http, display) { HttpUri = uri };
        error = "";
        return true;
    }

    private static bool TryParseFile(string text, string display, out RequestUrl parsed, out string error)
    {
        parsed = null!;
        if (!text.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            error = $"Malformed URL '{display}': a file URL starts with \"file://\" followed by an absolute path.";
            return false;
        }
        if (!TryLocalPath(text[FilePrefix.Length..], out string path, out string why))
        {
            error = $"Malformed URL '{display}': {why}";
            return false;
        }
        parsed = new RequestUrl(UrlKind.File, display) { LocalPath = path };
        error = "";
        return true;
    }

    private static bool TryParsePackage(string text, string display, out RequestUrl parsed, out string error)
    {
        parsed = null!;
        if (!text.StartsWith(PackagePrefix, StringComparison.OrdinalIgnoreCase))
        {
            error = $"Unsupported URL '{display}': only \"jar:file://PACKAGE!/ENTRY\" URLs are read from packages.";
            return false;
        }
        string rest = text[PackagePrefix.Length..];
        // Split before decoding, so that an encoded "!" in the package path stays part of the path.
        int bang = rest.IndexOf(EntrySeparator, StringComparison.Ordinal);
        if (bang < 0)
        {
            error = $"Malformed URL '{display}': a package URL names an entry after \"!/\".";
            return false;
        }
        if (!TryLocalPath(rest[..bang], out string package, out string why))
        {
            error = $"Malformed URL '{display}': {why}";
            return false;
        }
        if (!TryEntry(Uri.UnescapeDataString(rest[(bang + EntrySeparator.Length)..]), out string entry, out why))
        {
            error = $"Refused URL '{display}': {why}";
            return false;
        }
        parsed = new RequestUrl(UrlKind.PackageEntry, display) { LocalPath = package, Entry = entry };
        error = "";
        return true;
    }

    /// <summary>The absolute local path after "file://": "/abs/path", "localhost/abs/path", or "/C:/path" on Windows.</summary>
    private static bool TryLocalPath(string encoded, out string path, out string why)
    {
        path = "";
        if (encoded.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) encoded = encoded["localhost".Length..];
        if (!encoded.StartsWith('/'))
        {
            why = "a file URL needs an absolute path (three slashes: file:///path); other hosts are not supported.";
            return false;
        }
        string decoded = Uri.UnescapeDataString(encoded);
        if (decoded.Contains('\0'))
        {
            why = "the path holds a NUL character.";
            return false;
        }
        if (OperatingSystem.IsWindows() && decoded.Length >= 3 && decoded[2] == ':' && char.IsAsciiLetter(decoded[1]))
            decoded = decoded[1..];
        if (!Path.IsPathFullyQualified(decoded))
        {
            why = "the path is not absolute.";
            return false;
        }
        path = Path.GetFullPath(decoded);
        why = "";
        return true;
    }

    /// <summary>
    /// Checks an entry name without touching the disk: no root, no drive, no ".." anywhere
    /// (a ".." that would stay inside is refused too: packaged names never need one).
    /// </summary>
    internal static bool TryEntry(string decoded, out string entry, out string why)
    {
        entry = "";
        if (decoded.Contains('\0'))
        {
            why = "the entry holds a NUL character.";
            return false;
        }
        string s = decoded.Replace('\\', '/');
        if (s.StartsWith('/') || s.Contains(':'))
        {
            why = $"the entry '{decoded}' is rooted; entries are relative to their package.";
            return false;
        }
        var parts = new List<string>();
        foreach (string part in s.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                why = $"the entry '{decoded}' climbs out with \"..\"; entries must stay inside their package.";
                return false;
            }
            parts.Add(part);
        }
        if (parts.Count == 0)
        {
            why = "the URL names no entry inside the package.";
            return false;
        }
        entry = string.Join('/', parts);
        why = "";
        return true;
    }
}
