/*
 * Checks the two gzip helpers, FastCompressor and CustomZip, from C# and from Lua, plus the byte
 * layout of CustomMemoryStream. Each helper reads what the other writes, but they differ on bytes
 * that are not gzip: FastCompressor throws, while CustomZip logs an error and returns null. The
 * Lua tests call Host before using Env, run a chunk that leaves its results in globals, and read
 * those back with Global.
 */
using Engine;
using LuaCore;

namespace Game.Tests.Host.Lua;

public class CompressionTests : LuaTestBase
{
    [Fact]
    public void Empty_arrays_compress_to_valid_gzip_with_both_helpers()
    {
        Assert.Empty(FastCompressor.Decompress(FastCompressor.Compress([]))!);
        Assert.Empty(CustomZip.Decompress(CustomZip.Compress([]))!);
        // Readers other than ours (the gzip tool) need the whole frame, not zero bytes.
        Assert.Equal(20, FastCompressor.Compress([])!.Length);
        // The 20 bytes are a 10-byte header, a 2-byte empty deflate block and an 8-byte trailer,
        // and both helpers must write the same ones.
        Assert.Equal(FastCompressor.Compress([]), CustomZip.Compress([]));
    }

    [Theory]
    [InlineData("")]
    [InlineData("print('hello')")]
    [InlineData("été 世界 \u0000 🙂")]
    public void Base64_text_round_trips_any_text(string text) =>
        Assert.Equal(text, FastCompressor.DecompressBase64String(FastCompressor.CompressStringToBase64(text)));

    [Fact]
    public void Each_helper_reads_the_others_streams()
    {
        byte[] x = Enumerable.Range(0, 10_000).Select(i => (byte)(i % 251)).ToArray();
        Assert.Equal(x, CustomZip.Decompress(FastCompressor.Compress(x)));
        Assert.Equal(x, FastCompressor.Decompress(CustomZip.Compress(x)));
    }

    [Fact]
    public void Missing_input_gives_a_missing_result()
    {
        Assert.Null(FastCompressor.Compress(null));
        Assert.Null(FastCompressor.Decompress(null));
        Assert.Null(FastCompressor.CompressString(null));
        Assert.Null(FastCompressor.DecompressToString(null));
        Assert.Null(FastCompressor.CompressStringToBase64(null));
        Assert.Null(FastCompressor.DecompressBase64String(null));
        Assert.Null(CustomZip.Compress(null));
        Assert.Contains(Messages(LogType.Error), m => m.Contains("CustomZip.Compress"));
    }

    [Fact]
    public void Bytes_that_are_not_gzip_are_an_error()
    {
        Assert.ThrowsAny<InvalidDataException>(() => FastCompressor.Decompress([1, 2, 3, 4]));
        Assert.Null(CustomZip.Decompress([1, 2, 3, 4]));
        Assert.Contains(Messages(LogType.Error), m => m.StartsWith("CustomZip.Decompress: "));
    }

    [Fact]
    public void A_blob_over_the_output_limit_is_a_logged_error_not_an_allocation()
    {
        byte[] bomb = CustomZip.Compress(new byte[5_000_000])!;
        Assert.True(bomb.Length < 10_000);
        Settings.Current.Set(LuaSettings.MaxUnzipBytesKey, "1000000");
        // Five million zeros pack into under 10,000 bytes, so the limit has to apply to the
        // unpacked size, not to the input.
        Assert.Null(CustomZip.Decompress(bomb));
        Assert.Contains(Messages(LogType.Error), m => m.Contains("exceeds the limit of 1000000 bytes"));
        // An explicit limit takes the place of the configured one, and output of exactly that
        // length is allowed.
        Assert.Equal(5_000_000, CustomZip.Decompress(bomb, limit: 5_000_000)!.Length);
    }

    [Fact]
    public void Lua_passes_blobs_as_byte_strings_both_ways()
    {
        Host();
        // The blob holds zero bytes and a 255, which would be cut short or changed if it crossed
        // as ordinary text. The global head joins the first two packed bytes: 31 * 256 + 139 =
        // 8075, the gzip mark 0x1f8b.
        Env.DoString("""
            local blob = "a\0b\255\0" .. string.rep("xyz", 100)
            local packed = CS.LuaCore.CustomZip.Compress(blob)
            head = packed:byte(1) * 256 + packed:byte(2)
            same = CS.LuaCore.CustomZip.Decompress(packed) == blob
            bad = CS.LuaCore.CustomZip.Decompress("not gzip")
            """, "chunk");
        Assert.Equal(true, Global("same"));
        Assert.Equal(0x1f8b, Convert.ToInt64(Global("head")));
        Assert.Null(Global("bad"));
    }

    [Fact]
    public void Lua_reads_and_writes_memory_streams_with_byte_strings_both_ways()
    {
        Host();
        Env.DoString("""
            local input = CS.CustomMemoryStream.New("\1\0\0\0\255")
            first = input:ReadInt()
            last = input:ReadByte()
            local out = CS.CustomMemoryStream.New()
            out:WriteInt(258)
            out:WriteString("h\0i")
            bytes = CS.CustomMemoryStream.GetStream(out)
            okBad, bad = pcall(CS.CustomMemoryStream.GetStream, "not a stream")
            """, "chunk");
        // The four bytes 1,0,0,0 are read low byte first, giving 1, and the byte after them comes
        // back unsigned as 255.
        Assert.Equal(1L, Convert.ToInt64(Global("first")));
        Assert.Equal(255L, Convert.ToInt64(Global("last")));
        Assert.Equal(false, Global("okBad"));
        Assert.Contains("CustomMemoryStream.GetStream: must be called on a CustomMemoryStream", (string)Global("bad")!);
        // bytes was left as a global, so this second chunk can still see it.
        Env.DoString("""
            local t = {}
            for i = 1, #bytes do t[i] = bytes:byte(i) end
            joined = table.concat(t, ",")
            """, "chunk");
        // 258 = 2 + 1 * 256 gives 2,1,0,0; then comes the length 3 in two bytes, 3,0, and the text
        // with its inner zero kept, 104,0,105.
        Assert.Equal("2,1,0,0,3,0,104,0,105", Global("joined"));
    }
}
