using System.IO.Compression;
using System.Text;

namespace LuaCore;

/// <summary>
/// The host's own gzip helper: turns a deciphered script into its source text, and offers the
/// reverse operations and a Base64 form. Not offered to Lua. A missing input gives a missing result;
/// data that is not gzip raises the decompressor's error, which the Lua host catches and logs.
/// Stateless; any thread.
/// </summary>
public static class FastCompressor
{
    /// <summary>Gzip stream of data at the fastest level; null for null.</summary>
    public static byte[]? Compress(byte[]? data)
    {
        if (data is null) return null;
        if (data.Length == 0) return EmptyGzip.ToArray();
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>
    /// The decompressed bytes; null for null. Invalid gzip, or output of more than <paramref name="maxBytes"/>
    /// bytes, raises <see cref="InvalidDataException"/>; reading stops at the limit, so a small stream that
    /// inflates without end costs no more than the limit.
    /// </summary>
    public static byte[]? Decompress(byte[]? compressedData, long maxBytes = long.MaxValue)
    {
        if (compressedData is null) return null;
        using var input = new MemoryStream(compressedData, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > maxBytes)
                throw new InvalidDataException($"The gzip stream decompresses to more than {maxBytes} bytes.");
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }

    /// <summary><see cref="Compress"/> of the text's UTF-8 bytes.</summary>
    public static byte[]? CompressString(string? text) => text is null ? null : Compress(Utf8.GetBytes(text));

    /// <summary><see cref="Decompress"/>, decoded as UTF-8.</summary>
    public static string? DecompressToString(byte[]? compressedData, long maxBytes = long.MaxValue)
    {
        byte[]? bytes = Decompress(compressedData, maxBytes);
        return bytes is null ? null : Utf8.GetString(bytes);
    }

    /// <summary>Base64 text of <see cref="CompressString"/>.</summary>
    public static string? CompressStringToBase64(string? text)
    {
        byte[]? bytes = CompressString(text);
        return bytes is null ? null : Convert.ToBase64String(bytes);
    }

    /// <summary><see cref="DecompressToString"/> of the Base64-decoded text; invalid Base64 raises <see cref="FormatException"/>.</summary>
    public static string? DecompressBase64String(string? base64Text) =>
        base64Text is null ? null : DecompressToString(Convert.FromBase64String(base64Text));

    /// <summary>
    /// A complete gzip stream of no data (header, an empty final deflate block, zero CRC and length).
    /// The base library's compressor writes nothing at all when given no data, which gzip readers reject.
    /// </summary>
    internal static ReadOnlySpan<byte> EmptyGzip =>
        [0x1f, 0x8b, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xff, 0x03, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
}
