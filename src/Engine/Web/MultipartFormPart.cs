namespace Engine;

/// <summary>
/// One part of a multipart form post: a text field, or a file with its name, bytes and content type.
/// </summary>
public sealed class MultipartFormPart
{
    /// <summary>Content type of a file part when none is given.</summary>
    public const string DefaultFileContentType = "application/octet-stream";

    private MultipartFormPart(string name, string? fileName, byte[] data, string? contentType)
    {
        Name = name;
        FileName = fileName;
        Data = data;
        ContentType = contentType;
    }

    /// <summary>The form field name.</summary>
    public string Name { get; }

    /// <summary>The file name sent with a file part; null for a text field.</summary>
    public string? FileName { get; }

    /// <summary>The part's bytes (a text field's value in UTF-8).</summary>
    public byte[] Data { get; }

    /// <summary>The part's content type; null for a text field, which is sent without one.</summary>
    public string? ContentType { get; }

    public bool IsFile => FileName is not null;

    /// <summary>A text field; a null value is sent as empty.</summary>
    public static MultipartFormPart Field(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new MultipartFormPart(name, null, System.Text.Encoding.UTF8.GetBytes(value ?? ""), null);
    }

    /// <summary>A file part. The content type defaults to <see cref="DefaultFileContentType"/>.</summary>
    /// <exception cref="ArgumentException">The content type is not a valid media type.</exception>
    public static MultipartFormPart File(string name, string fileName, byte[] data, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(data);
        contentType ??= DefaultFileContentType;
        if (!HttpTransfer.IsContentType(contentType))
            throw new ArgumentException($"'{contentType}' is not a valid content type.", nameof(contentType));
        return new MultipartFormPart(name, fileName, data, contentType);
    }

    /// <summary>
    /// The part's Content-Disposition value. Quotes and line breaks in names are percent-escaped,
    /// as browsers do, so a name can never end the header or start another.
    /// </summary>
    internal string Disposition =>
        FileName is null
            ? $"form-data; name=\"{Escape(Name)}\""
            : $"form-data; name=\"{Escape(Name)}\"; filename=\"{Escape(FileName)}\"";

    private static string Escape(string s) =>
        s.Replace("\"", "%22", StringComparison.Ordinal)
         .Replace("\r", "%0D", StringComparison.Ordinal)
         .Replace("\n", "%0A", StringComparison.Ordinal)
         .Replace("\0", "", StringComparison.Ordinal);
}
