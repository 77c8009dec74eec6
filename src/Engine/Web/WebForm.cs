using System.Text;

namespace Engine;

/// <summary>
/// A URL-encoded form built field by field, as its byte body: what a form POST sends. Fields keep
/// the order they were added in; names and values are encoded as UTF-8.
/// </summary>
public sealed class WebForm
{
    /// <summary>The content type of the body.</summary>
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly StringBuilder _body = new();

    /// <summary>Adds one field; a null value is sent as empty.</summary>
    public void AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_body.Length > 0) _body.Append('&');
        _body.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value ?? ""));
    }

    /// <summary>The encoded body; a new array each call.</summary>
    public byte[] Data => Encoding.ASCII.GetBytes(_body.ToString());
}
