using System.IO.Compression;
using Engine;

namespace LuaCore;

/// <summary>
/// Gzip for data blobs of the Lua scripts (offered to Lua; no host component calls it). Blobs cross
/// as Lua strings. Decompressing stops at an output limit, the setting "lua.maxUnzipBytes"
/// (<see cref="LuaSettings.MaxUnzipBytes"/>), so that a hostile or damaged blob can not exhaust memory.
/// Failures are logged and give null (nil in Lua). Stateless; any thread.
/// </summary>
public static class CustomZip
{
    /// <summary>Gzip stream of data at the default level; null (logged) for null.</summary>
    public static byte[]? Compress(byte[]? data)
    {
        if (data is null)
        {
            Log.Error("CustomZip.Compress: no data.");
            return null;
        }
        if (data.Length == 0) return FastCompressor.EmptyGzip.ToArray();
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>
    /// The decompressed bytes, or null with a logged error when data is missing, is not gzip, or
    /// would decompress to more than <paramref name="limit"/> bytes (the setting when not given).
    /// </summary>
    public static byte[]? Decompress(byte[]? data, long? limit = null)
    {
        if (data is null)
        {
            Log.Error("CustomZip.Decompress: no data.");
            return null;
        }
        long max = limit ?? LuaSettings.MaxUnzipBytes;
        try
        {
            using var input = new MemoryStream(data, writable: false);
            using var gzip = new GZipStream(input, CompressionMode.Decompress, leaveOpen: true);
            using var output = new MemoryStream();
            var buffer = new byte[4096];
            int read;
            while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + read > max)
                {
                    Log.Error($"CustomZip.Decompress: output exceeds the limit of {max} bytes (lua.maxUnzipBytes).");
                    return null;
                }
                output.Write(buffer, 0, read);
            }
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            Log.Error("CustomZip.Decompress: " + e.Message);
            return null;
        }
    }
}
