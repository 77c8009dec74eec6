/*
 * Turns a PNG file held in memory into RGBA bytes, four per pixel, rows from the top. Decode walks
 * the chunks in file order, keeping the header fields, palette, transparency bytes and compressed
 * data, and at IEND hands them to Unfilter. Unfilter inflates the data, undoes each row's filter
 * using the row above, and widens the pixels to RGBA. The methods share no mutable state; a
 * refusal is a null result with the reason in the error parameter, which is empty on success.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Reads PNG images into RGBA bytes for the bundle writer: 8-bit grey, grey with alpha, RGB, RGBA and
/// palette images without interlacing, which is what content tools write. Anything else, and any
/// damaged file, is refused with the reason; sizes are checked before anything is allocated.
/// </summary>
internal static class PngDecoder
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private const int MaxSide = 16384;

    internal static (int Width, int Height, byte[] Rgba)? Decode(ReadOnlySpan<byte> file, out string error)
    {
        error = "";
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) { error = "it is not a PNG file"; return null; }
        int pos = 8, width = 0, height = 0, colourType = -1;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        while (true)
        {
            // A chunk opens with eight bytes, a big-endian length and a four-letter type, so both
            // must be present before they are read.
            if (pos + 8 > file.Length) { error = "it ends before its last chunk"; return null; }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            string type = System.Text.Encoding.ASCII.GetString(file.Slice(pos + 4, 4));
            // The 12L makes the sum a long, so a huge length cannot wrap round and pass; the first
            // test also keeps the int casts below exact.
            if (length > int.MaxValue || pos + 12L + length > file.Length) { error = $"chunk {type} claims more bytes than the file holds"; return null; }
            var data = file.Slice(pos + 8, (int)length);
            // Twelve is the length, type and trailing CRC, four bytes each, around the data.
            pos += 12 + (int)length;
            switch (type)
            {
                case "IHDR":
                    if (data.Length != 13) { error = "its header is damaged"; return null; }
                    // Clamping before the cast stops a value above int.MaxValue from turning
                    // negative; the clamped value then fails the MaxSide test.
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[4..]), int.MaxValue);
                    colourType = data[9];
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) { error = $"its size {width}x{height} is out of range"; return null; }
                    if (data[8] != 8) { error = $"bit depth {data[8]} is not supported (only 8)"; return null; }
                    if (colourType is not (0 or 2 or 3 or 4 or 6)) { error = $"colour type {colourType} is not valid"; return null; }
                    if (data[12] != 0) { error = "interlaced images are not supported"; return null; }
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": paletteAlpha = data.ToArray(); break;
                // The compressed stream may be split across IDAT chunks at any byte, so they are
                // joined before inflating.
                case "IDAT": idat.Write(data); break;
                case "IEND": return Unfilter(idat.ToArray(), width, height, colourType, palette, paletteAlpha, out error);
            }
            // IHDR accepts only widths from 1, so a width of 0 here means another chunk came
            // before it.
            if (width == 0) { error = "it does not start with its header"; return null; }
        }
    }

    private static (int, int, byte[])? Unfilter(byte[] compressed, int width, int height, int colourType,
        byte[]? palette, byte[]? paletteAlpha, out string error)
    {
        error = "";
        // At 8 bits a channel this is also the bytes per pixel; a palette pixel is one index byte.
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        if (colourType == 3 && palette is null) { error = "a palette image has no palette"; return null; }
        int stride = width * channels;
        // Each row has a filter byte in front: three RGB pixels take 9 + 1 = 10 bytes. At MaxSide
        // in RGBA the total is about 1.07 billion, which still fits an int.
        long rawSize = (long)(stride + 1) * height;
        byte[] raw = new byte[rawSize];
        try
        {
            using var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
            int read = 0;
            while (read < raw.Length)
            {
                // Read may return less than was asked for, so only 0 means the data has ended.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) { error = "its image data is shorter than its size"; return null; }
                read += n;
            }
        }
        catch (InvalidDataException e) { error = "its image data is damaged: " + e.Message; return null; }

        var rgba = new byte[(long)width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row; the two buffers
        // swap after each row.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            for (int x = 0; x < stride; x++)
            {
                // The neighbours are the same channel one pixel left (a), above (b) and above left
                // (c), already unfiltered; left of the row they count as 0.
                int a = x >= channels ? line[x - channels] : 0;
                int b = previous[x];
                int c = x >= channels ? previous[x - channels] : 0;
                int v = raw[row + 1 + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => -1000,
                };
                // Known filters give 0 to 510, while the -1000 marker leaves at most -745, so the
                // test cannot confuse them.
                if (v < -255) { error = $"row {y} has an unknown filter {filter}"; return null; }
                // The cast keeps the sum modulo 256, as PNG filtering requires: 200 + 100 = 300 is
                // stored as 44.
                line[x] = (byte)v;
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                switch (colourType)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[s]; rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[s]; rgba[o + 3] = line[s + 1]; break;
                    case 2: rgba[o] = line[s]; rgba[o + 1] = line[s + 1]; rgba[o + 2] = line[s + 2]; rgba[o + 3] = 255; break;
                    case 6: Array.Copy(line, s, rgba, o, 4); break;
                    case 3:
                        int index = line[s];
                        // Palette entries are three bytes, so index 5 needs bytes 15 to 17.
                        if (index * 3 + 2 >= palette!.Length) { error = $"pixel ({x}, {y}) names a colour the palette lacks"; return null; }
                        rgba[o] = palette[index * 3]; rgba[o + 1] = palette[index * 3 + 1]; rgba[o + 2] = palette[index * 3 + 2];
                        // The transparency list may be shorter than the palette; entries past its
                        // end are opaque.
                        rgba[o + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                }
            }
            (previous, line) = (line, previous);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. Ties go to a, then b, and that order must stay or
    /// the pixels decode wrongly. With a = 10, b = 20, c = 10, p is 20 and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
