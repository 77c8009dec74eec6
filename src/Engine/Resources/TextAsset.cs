using System.Text;

namespace Engine;

/// <summary>
/// A file resource read as it is: scripts, JSON configurations, binary tables. Any file in the
/// resources folder that no other asset kind claims is a text asset; its path loses only the last
/// extension ("LScript/LuaEntrance.txt" is "LScript/LuaEntrance").
/// </summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>Makes a text asset of the given bytes (kept as they are; the array is not copied).</summary>
    public TextAsset(string path, byte[] bytes) : base(path)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    /// <summary>Makes a text asset of the UTF-8 encoding of a string.</summary>
    public TextAsset(string path, string text) : this(path, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text)))) { }

    /// <summary>
    /// The file's exact bytes, a copy on each call so that no caller can change the cached asset.
    /// Use <see cref="Data"/> to read without copying.
    /// </summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    /// <summary>The file's exact bytes, read-only, without a copy.</summary>
    public ReadOnlyMemory<byte> Data => _bytes;

    /// <summary>The bytes decoded as UTF-8, a leading byte-order mark left out.</summary>
    public string Text => _text ??= Decode(_bytes);

    /// <summary>Same as <see cref="Text"/>.</summary>
    public override string ToString() => Text;

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
