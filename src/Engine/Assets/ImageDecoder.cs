using StbImageSharp;

namespace Engine;

/// <summary>
/// Reads image files (PNG, JPEG, BMP, TGA, ...) into RGBA bytes, rows from the top as in the file.
/// The size is read and checked before anything is allocated, so a damaged or hostile header can not
/// make us allocate gigabytes; anything that can not be read is refused with the reason.
/// </summary>
internal static class ImageDecoder
{
    private static readonly byte[] PngSignature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The largest width or height accepted.</summary>
    internal const int MaxSide = 16384;

    /// <summary>Settings key of the most pixels (width times height) an image may have.</summary>
    public const string MaxPixelsKey = "image.maxPixels";

    /// <summary>Decodes a PNG file only (content tools write PNG); anything else is refused.</summary>
    internal static (int Width, int Height, byte[] Rgba)? DecodePng(ReadOnlySpan<byte> file, out string error)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(PngSignature)) { error = "it is not a PNG file"; return null; }
        return Decode(file.ToArray(), out error);
    }

    /// <summary>The pixel bound when the setting is missing or not a positive whole number: 4096 x 4096.</summary>
    public const long DefaultMaxPixels = 4096L * 4096;

    /// <summary>The most pixels an image may have: the setting when it is a positive whole number, else the default (logged).</summary>
    internal static long MaxPixels
    {
        get
        {
            string? text = Settings.Current.Get(MaxPixelsKey);
            if (text is null) return DefaultMaxPixels;
            if (long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long value) && value > 0)
                return value;
            Log.Warning($"Setting '{MaxPixelsKey}' must be a positive number of pixels; using {DefaultMaxPixels}.");
            return DefaultMaxPixels;
        }
    }

    /// <summary>Decodes any image file the decoder knows; null with the reason when it can not.</summary>
    internal static (int Width, int Height, byte[] Rgba)? Decode(byte[] file, out string error)
    {
        error = "";
        // The decoder's reader runs past the end of a JPEG whose segment is longer than the bytes left,
        // and then never finds the end it looks for: such a file must not reach it.
        if (file.Length >= 2 && file[0] == 0xFF && file[1] == 0xD8 && JpegDamage(file) is { } damage)
        {
            error = "its image data is damaged: " + damage;
            return null;
        }
        // Past a PNG's end the reader makes up chunk lengths, and grows its buffer to hold them (gigabytes
        // for a cut file of a few dozen bytes): every chunk must fit, up to the end chunk.
        if (file.AsSpan().StartsWith(PngSignature) && PngDamage(file) is { } cut)
        {
            error = "its image data is damaged: " + cut;
            return null;
        }
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(file, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) when (IsDecoderRefusal(e))
        {
            info = null;
        }
        if (info is not { } i) { error = "it is not an image file this host can read"; return null; }
        // Both bounds before decoding: a few kilobytes of deflated zeros can claim gigabytes of pixels.
        if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide || (long)i.Width * i.Height > MaxPixels)
        {
            error = $"its size {i.Width}x{i.Height} is out of range";
            return null;
        }
        try
        {
            var image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
            if (image.Data is null || image.Data.Length != (long)image.Width * image.Height * 4)
            {
                error = "its image data is shorter than its size";
                return null;
            }
            return (image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (IsDecoderRefusal(e))
        {
            // The decoder reports a damaged file by throwing with its reason.
            error = "its image data is damaged: " + e.Message;
            return null;
        }
    }

    // What the decoder throws on bytes it can not read; it reads a cut file's end as a stream's end.
    private static bool IsDecoderRefusal(Exception e) =>
        e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or IOException
            or NullReferenceException or OverflowException or NotSupportedException;

    /// <summary>The first chunk of a PNG that does not fit in the bytes left, in words; null when all do up to "IEND".</summary>
    internal static string? PngDamage(ReadOnlySpan<byte> file)
    {
        int at = PngSignature.Length;
        while (true)
        {
            if (file.Length - at < 12) return $"it ends at byte {file.Length} before its IEND chunk";
            uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            if (length > (uint)(file.Length - at - 12))
                return $"the chunk at byte {at} says {length} bytes and {file.Length - at - 12} are left";
            if (file.Slice(at + 4, 4).SequenceEqual("IEND"u8)) return null;
            at += 12 + (int)length;
        }
    }

    /// <summary>
    /// Walks a JPEG's markers and segments (and skips each scan's coded data) to its end; the first fault
    /// in words, or null when every segment fits in the bytes left. The decoder itself checks what the
    /// segments hold.
    /// </summary>
    internal static string? JpegDamage(ReadOnlySpan<byte> file)
    {
        int at = 2;
        bool frame = false, scan = false;
        while (true)
        {
            if (at >= file.Length) return scan ? null : "it ends before its first scan";
            if (file[at] != 0xFF) return $"no marker at byte {at}";
            if (at + 1 >= file.Length) return scan ? null : "it ends before its first scan";
            byte marker = file[at + 1];
            if (marker == 0xFF) { at++; continue; } // fill before a marker
            at += 2;
            if (marker == 0xD9) return scan ? null : "it ends before its first scan";
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue; // no segment of their own
            if (marker is 0x00 or 0xD8) return $"marker {marker:X2} at byte {at - 2} is out of place";
            if (at + 2 > file.Length) return $"the length of segment {marker:X2} at byte {at - 2} is cut off";
            int length = (file[at] << 8) | file[at + 1];
            if (length < 2 || length > file.Length - at)
                return $"segment {marker:X2} at byte {at - 2} says {length} bytes and {file.Length - at} are left";
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            at += length;
            if (marker != 0xDA) continue;
            if (!frame) return $"a scan at byte {at - length - 2} comes before the frame header";
            scan = true;
            // Coded data up to the next marker: 0xFF 0x00 is a coded 0xFF, restarts belong to the scan.
            while (at < file.Length && !(file[at] == 0xFF && at + 1 < file.Length && file[at + 1] != 0 && file[at + 1] is not (>= 0xD0 and <= 0xD7)))
                at++;
        }
    }
}
