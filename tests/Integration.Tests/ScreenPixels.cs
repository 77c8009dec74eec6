using Raylib_cs;

namespace Integration.Tests;

/// <summary>A screenshot read as colours by column and row (rows from the top), and the mean colour of a region.</summary>
internal static class ScreenPixels
{
    /// <summary>The picture's pixels, after checking that it has the size the run asked for.</summary>
    public static (byte R, byte G, byte B)[,] Read(string png, int width, int height)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            var pixels = new (byte, byte, byte)[width, height];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[x, y] = (c.R, c.G, c.B);
                }
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The mean colour of a region; y counts from the top of the screenshot.</summary>
    public static (double R, double G, double B) Mean((byte R, byte G, byte B)[,] p, int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) { r += p[x, y].R; g += p[x, y].G; b += p[x, y].B; }
        int n = w * h;
        return (r / n, g / n, b / n);
    }
}
