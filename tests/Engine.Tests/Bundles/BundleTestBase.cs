/*
 * Gives bundle tests a known starting point and the helpers they share. The constructor creates a
 * folder, points the device's data path at it and empties the static bundle, atlas and resource
 * state; Dispose empties that state again before the base class cleans up and the folder goes. In
 * between, tests save bundles, make pixel data, encode PNGs and search the log.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Tests.Bundles;

/// <summary>A fresh engine with no open bundles and a temporary data folder for bundle files.</summary>
public abstract class BundleTestBase : EngineTestBase
{
    /// <summary>
    /// The random GUID gives each test instance its own folder, so tests running side by side can't
    /// touch one another's files.
    /// </summary>
    protected readonly string DataFolder = Path.Combine(Path.GetTempPath(), "bundle-tests-" + Guid.NewGuid().ToString("N"));

    protected BundleTestBase()
    {
        Directory.CreateDirectory(DataFolder);
        Device.DataPath = DataFolder;
        Resources.Reset();
        AssetBundle.UnloadAllAssetBundles(false);
        SpriteAtlasManager.Reset();
    }

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        SpriteAtlasManager.Reset();
        Resources.Reset();
        base.Dispose();
        // A folder that can't be deleted because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected string Save(BundleWriter writer, string relative)
    {
        string path = Path.Combine(DataFolder, relative);
        writer.Save(path);
        return path;
    }

    protected static byte[] Solid(int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, a);
        return px;
    }

    /// <summary>
    /// Holds the lock while searching, since other threads may add log lines during the
    /// enumeration.
    /// </summary>
    protected bool LoggedError(string fragment)
    {
        lock (Logged) return Logged.Any(l => l.Type == LogType.Error && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>An 8-bit RGBA PNG of the pixels, rows filtered with the "up" filter (CRCs left zero: readers here do not check them).</summary>
    protected static byte[] Png(int w, int h, byte[] rgba)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each row starts with its filter type, here 2 for "up". Bytes are then stored as the
            // difference from the byte above, modulo 256: 10 below 250 gives -240, stored as 16.
            // The first row subtracts 0.
            raw.WriteByte(2);
            for (int x = 0; x < w * 4; x++)
            {
                int up = y > 0 ? rgba[(y - 1) * w * 4 + x] : 0;
                raw.WriteByte((byte)(rgba[y * w * 4 + x] - up));
            }
        }
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, because that writes the final block;
        // leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        void Chunk(string type, byte[] data)
        {
            Span<byte> n = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(n, (uint)data.Length);
            png.Write(n);
            png.Write(System.Text.Encoding.ASCII.GetBytes(type));
            png.Write(data);
            png.Write([0, 0, 0, 0]);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        // Bit depth 8 and colour type 6, which is RGBA. The three bytes left at zero select
        // deflate, the standard filters and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk("IHDR", ihdr);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", []);
        return png.ToArray();
    }
}
