/*
 * Encodes a small texture and decodes it again to compare pixels, then checks that impossible
 * sizes throw.
 */
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>PNG output, read back by the image decoder the engine loads textures with.</summary>
public sealed class PngEncoderTests : EngineTestBase
{
    [Fact]
    public void A_texture_comes_back_pixel_for_pixel_with_its_top_row_first()
    {
        var texture = new Texture("t", 3, 2);
        // Six distinct colours for 3 x 2 pixels, so swapped rows or columns would show; two of
        // them also test the alpha channel.
        var colours = new[] { Color.Red, Color.Green, Color.Blue, Color.White, Color.FromBytes(10, 20, 30, 128), Color.Clear };
        texture.SetPixels(colours);
        var png = texture.EncodeToPNG();
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], png.Take(4));

        var back = Texture.LoadImage("back", png)!;
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(texture.GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void Sizes_that_do_not_match_the_pixels_are_refused()
    {
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(new byte[7], 1, 2));
        // An empty array does match 0 x 0 pixels, so here the size itself is refused, with a
        // different exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode([], 0, 0));
    }
}
