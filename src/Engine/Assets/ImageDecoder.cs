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

    /// <summary>Decodes a PNG file only (content tools write PNG); anything else is refused.</summary>
    internal static (int Width, int Height, byte[] Rgba)? DecodePng(ReadOnlySpan<byte> file, out string error)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(PngSignature)) { error = "it is not a PNG file"; return null; }
        return Decode(file.ToArray(), out error);
    }

    /// <summary>Decodes any image file the decoder knows; null with the reason when it can not.</summary>
    internal static (int Width, int Height, byte[] Rgba)? Decode(byte[] file, out string error)
    {
        error = "";
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(file, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or EndOfStreamException)
        {
            info = null;
        }
        if (info is not { } i) { error = "it is not an image file this host can read"; return null; }
        if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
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
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or EndOfStreamException or NullReferenceException)
        {
            // The decoder reports a damaged file by throwing with its reason.
            error = "its image data is damaged: " + e.Message;
            return null;
        }
    }
}
