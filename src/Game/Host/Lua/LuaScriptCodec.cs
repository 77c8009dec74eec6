using System.Text;

namespace LuaCore;

/// <summary>
/// The two encodings of the packaged scripts, both ways. Scripts run by name (entry script, imported
/// modules, scripts of script-bound components): UTF-8 text of the Base64 of the XXTEA ciphertext of a
/// gzip stream of the source. Modules loaded by <c>require</c>: the raw XXTEA ciphertext of the source.
/// The ContentBuilder encodes with it; the Lua host decodes with it.
/// </summary>
public static class LuaScriptCodec
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The resource bytes of a script run by name.</summary>
    public static byte[] EncodeNamed(string source, string key)
    {
        byte[] cipher = Xxtea.Encrypt(FastCompressor.CompressString(source)!, key);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(cipher));
    }

    /// <summary>The resource bytes of a module loaded by <c>require</c>.</summary>
    public static byte[] EncodeRequired(string source, string key) => Xxtea.Encrypt(Utf8.GetBytes(source), key);

    /// <summary>
    /// The source of a script run by name. Raises <see cref="FormatException"/>, <see cref="DecoderFallbackException"/>,
    /// <see cref="InvalidDataException"/> (not gzip, more than "lua.maxUnzipBytes" of source, or ciphertext that
    /// does not fit, logged by the cipher).
    /// </summary>
    public static string DecodeNamed(ReadOnlySpan<byte> resource, string key)
    {
        string base64 = Utf8.GetString(resource);
        byte[] cipher = Convert.FromBase64String(base64);
        byte[] zipped = Xxtea.Decrypt(cipher, key) ?? throw new InvalidDataException("The ciphertext does not decipher under the script key.");
        // A script is held to the same output limit as the scripts' data blobs.
        return FastCompressor.DecompressToString(zipped, LuaSettings.MaxUnzipBytes)!;
    }

    /// <summary>The source bytes of a required module, or null (logged) when the ciphertext does not fit.</summary>
    public static byte[]? DecodeRequired(byte[] resource, string key) => Xxtea.Decrypt(resource, key);
}
