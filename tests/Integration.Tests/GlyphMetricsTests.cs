/*
 * Loads the same font file into the engine's font and into raylib, then compares the two glyph by
 * glyph at one pixel size. Box size and left offset must match exactly, because a glyph drawn into
 * a place of another size would be stretched or cut; only the advance has a tolerance.
 */
using Engine;
using Raylib_cs;
using EngineFont = Engine.Font;

namespace Integration.Tests;

/// <summary>
/// The engine places glyphs by HarfBuzz and the presenter fills those places with raylib's
/// rasteriser: both must see the same glyph boxes for the text the game shows.
/// </summary>
public sealed unsafe class GlyphMetricsTests
{
    /// <summary>
    /// Five levels up lead from the build output folder (bin, configuration, framework) past the
    /// project and tests folders to the repository root.
    /// </summary>
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "resources", "Fonts");

    [Theory]
    [InlineData("DejaVuSans.ttf", "Hello, world! 0123456789 ABCDEFGHIJKLMNOPQRSTUVWXYZ abcdefghijklmnopqrstuvwxyz ()[]:;.-_/?", 16)]
    [InlineData("DejaVuSans.ttf", "Account Login Server", 24)]
    [InlineData("DroidSansFallback.ttf", "中文服务器登录账号进入游戏选择", 20)]
    [InlineData("DroidSansFallback.ttf", "中文服务器登录账号进入游戏选择", 32)]
    // Sizes a canvas scaled for a small window rasterises at (24 and 20 units at 0.625).
    [InlineData("DroidSansFallback.ttf", "中文服务器登录账号进入游戏选择", 15)]
    [InlineData("DejaVuSans.ttf", "Account Login: Server 12 Wg", 13)]
    public void HarfBuzz_and_raylib_agree_on_glyph_boxes_and_advances(string file, string text, int size)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(Fonts, file));
        var font = EngineFont.FromBytes(file, bytes)!;
        // Each character is checked once, and the space is left out as it has no ink to compare.
        // The cast takes one char as one code point, so test texts must not need surrogate pairs.
        int[] codepoints = text.Distinct().Where(c => c != ' ').Select(c => (int)c).ToArray();
        GlyphInfo* glyphs;
        // The arrays are pinned only for the call; the returned glyphs are unmanaged memory and
        // are released in the finally block.
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
        Assert.True(glyphs != null);
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                var box = font.GlyphBox(codepoints[i], size);
                string what = $"'{(char)codepoints[i]}' at {size}";
                Assert.True(box.Width == g.Image.Width && box.Height == g.Image.Height,
                    $"{what}: HarfBuzz box {box.Width}x{box.Height}, raylib {g.Image.Width}x{g.Image.Height}");
                Assert.Equal(box.Left, g.OffsetX);
                // raylib stores the advance as a whole number, so a difference of up to one pixel
                // is accepted.
                Assert.True(MathF.Abs(font.Advance(codepoints[i], size) - g.AdvanceX) <= 1f, $"{what}: advance {font.Advance(codepoints[i], size)} against {g.AdvanceX}");
            }
        }
        finally
        {
            // The count must be the one used for loading, since raylib frees the image of each
            // glyph in turn.
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
