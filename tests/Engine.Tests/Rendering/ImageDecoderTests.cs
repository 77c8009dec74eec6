using System.IO.Compression;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>Image files from outside: damaged or hostile ones end in a refusal with its reason, quickly and without huge buffers.</summary>
public sealed class ImageDecoderTests : EngineTestBase
{
    // Decodes on a thread of its own, so a decoder that never returns fails the test instead of hanging the run.
    private static (int Width, int Height, byte[] Rgba)? DecodeWithin(byte[] file, out string error, double seconds = 10)
    {
        (int, int, byte[])? result = null;
        string reason = "";
        var thread = new Thread(() => result = ImageDecoder.Decode(file, out reason)) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(seconds)), $"Decoding {file.Length} bytes did not return within {seconds} s.");
        error = reason;
        return result;
    }

    // Each with the fault the walk over the markers finds: the refusal names it, so the file was turned
    // away before the decoder's reader ran (past the end it never finds the marker it looks for).
    public static TheoryData<string, byte[], string> DamagedJpegs => new()
    {
        // A start and an application segment whose length says 16 and which ends 2 bytes short.
        { "short APP0", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x77, 0x46, 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0x00, 0x00], "segment E0 at byte 2 says 16 bytes and 14 are left" },
        { "length below 2", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x01, 0x00, 0x00], "segment E0 at byte 2 says 1 bytes and 4 are left" },
        { "start only", [0xFF, 0xD8], "it ends before its first scan" },
        { "no marker after the start", [0xFF, 0xD8, 0x00, 0x00, 0x00, 0x00], "no marker at byte 2" },
    };

    [Theory]
    [MemberData(nameof(DamagedJpegs))]
    public void A_damaged_JPEG_is_refused_with_its_fault_before_the_decoder_reads_it(string what, byte[] file, string fault)
    {
        var image = DecodeWithin(file, out string error);

        Assert.Null(image);
        Assert.True(error == "its image data is damaged: " + fault, $"{what}: refused with \"{error}\"");
    }

    [Fact]
    public void A_JPEG_texture_in_place_of_the_PNG_is_refused_with_one_error_naming_it()
    {
        byte[] file = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x77, 0x46, 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0x00, 0x00];
        Texture? texture = null;
        var thread = new Thread(() => texture = Texture.LoadImage("Textures/Grass.jpg", file)) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "Loading the texture did not return.");

        Assert.Null(texture);
        Assert.Single(LoggedOf(LogType.Error), m => m.Contains("Textures/Grass.jpg", StringComparison.Ordinal));
    }

    [Fact]
    public void A_whole_JPEG_still_decodes()
    {
        var image = DecodeWithin(Jpeg(4, 3), out string error);

        Assert.True(image is not null, error);
        Assert.Equal((4, 3), (image.Value.Width, image.Value.Height));
    }

    [Theory]
    [InlineData(16384, 16384, null, "16384x16384")]
    [InlineData(4097, 4096, null, "4097x4096")]
    [InlineData(2048, 2049, "4194304", "2048x2049")]
    public void An_image_of_more_pixels_than_the_bound_is_refused_before_decoding(int width, int height, string? bound, string size)
    {
        var settings = new Settings();
        if (bound is not null) settings.Set(ImageDecoder.MaxPixelsKey, bound);
        Settings.Current = settings;
        try
        {
            byte[] png = ZeroPng(width, height);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var image = ImageDecoder.Decode(png, out string error);

            Assert.Null(image);
            Assert.Equal($"its size {size} is out of range", error);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "Nothing the size of the image may be allocated.");
        }
        finally
        {
            Settings.Current = new Settings();
        }
    }

    [Fact]
    public void An_image_at_the_pixel_bound_decodes()
    {
        var settings = new Settings();
        settings.Set(ImageDecoder.MaxPixelsKey, "64");
        Settings.Current = settings;
        try
        {
            var image = ImageDecoder.Decode(ZeroPng(8, 8), out string error);
            Assert.True(image is not null, error);
        }
        finally
        {
            Settings.Current = new Settings();
        }
    }

    public static TheoryData<string, string> DamagedPngs => new()
    {
        // A 64 x 64 button whose chunk after the data claims a length that leads the reader back before the file's start.
        { "a chunk that leads back", "89504E470D0A1A0A0000000D4948445200000040000000400806000000AA6971DE000000624944415478DAEDDB311100300C03B1F0476630E1D02E45516BF83BCFDA3D494E7303E08DDDAD0A00000000000000000000000000000000000000000000000000000000000000000000007300000000000000000000000000000000000000000000000000000000805F01BCC74BBBAEFF62361469D0080000000049454E44AE426082" },
        // A 32 x 32 image cut 47 bytes in, inside its data chunk: the reader made up the rest and took 1.7 GB for it.
        { "a cut that grew the buffer", "89504E470D0A1A0A0000000D4948445200000020000000200806000000737A7AF4370000004944415478DAEDD7A111" },
        // The same button cut inside its pixel data.
        { "a cut in the pixel data", "89504E470D0A1A0A0000000D4948445200000040000000400806000000AA6971DE000000624944415478DAEDDB311100300C03B1F0476630E1D02E45516BF83BCFDA3D494E7303E08DDDAD0A0000000000000000000000000000000000000000000000000000000000000000000000730000000000000000" },
    };

    [Theory]
    [MemberData(nameof(DamagedPngs))]
    public void A_damaged_PNG_is_refused_as_damaged_with_one_error_line(string what, string hex)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var texture = Texture.LoadImage("HostPlatformViews/btn_white.png", Convert.FromHexString(hex));

        Assert.Null(texture);
        string line = Assert.Single(LoggedOf(LogType.Error));
        Assert.True(line.Contains("its image data is damaged", StringComparison.Ordinal), $"{what}: {line}");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, $"{what}: a damaged file of a few bytes must not take a large buffer.");
    }

    // A PNG of zero pixels, deflated: a few kilobytes on disk whatever its size.
    internal static byte[] ZeroPng(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        using (var data = new MemoryStream())
        {
            using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
            {
                var row = new byte[1 + width * 4];
                for (int y = 0; y < height; y++) z.Write(row);
            }
            Chunk(png, "IDAT", data.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typed);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in typed)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        png.Write(tail);
    }

    /// <summary>
    /// A whole baseline JPEG of one grey block (up to 8 x 8), made by hand so the test needs no encoder:
    /// quantisation all ones, one Huffman code each for "no change" and "end of block".
    /// </summary>
    internal static byte[] Jpeg(int width, int height) =>
    [
        0xFF, 0xD8,
        0xFF, 0xDB, 0x00, 0x43, 0x00, .. Enumerable.Repeat((byte)1, 64),
        0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, (byte)height, 0x00, (byte)width, 0x01, 0x01, 0x11, 0x00,
        0xFF, 0xC4, 0x00, 0x14, 0x00, 0x01, .. new byte[15], 0x00,
        0xFF, 0xC4, 0x00, 0x14, 0x10, 0x01, .. new byte[15], 0x00,
        0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00,
        0x3F,
        0xFF, 0xD9,
    ];
}
