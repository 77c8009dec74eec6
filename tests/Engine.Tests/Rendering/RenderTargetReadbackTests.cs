using Engine;

namespace Engine.Tests.Rendering;

/// <summary>Reading a render target back into a texture at an offset, with a reader standing in for the window's.</summary>
public class RenderTargetReadbackTests : EngineTestBase
{
    public override void Dispose()
    {
        RenderTexture.PixelReader = null;
        base.Dispose();
    }

    // A 2 x 2 target whose rows from the top are red, green / blue, white.
    private static byte[] TwoByTwo() => [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];

    [Fact]
    public void The_pixels_land_with_their_lower_left_corner_at_the_offset_counted_from_the_bottom()
    {
        var target = new RenderTexture(2, 2, 0);
        RenderTexture.PixelReader = rt => rt == target ? TwoByTwo() : null;
        var atlas = new Texture("atlas", 4, 4);
        int version = atlas.Version;

        Assert.True(atlas.ReadPixels(target, 2, 2));
        Assert.True(atlas.Version > version);
        // Offset (2, 2) from the bottom of a 4-high texture is the top right quarter.
        Assert.Equal(Color.Red, atlas.GetPixel(2, 0));
        Assert.Equal(Color.Green, atlas.GetPixel(3, 0));
        Assert.Equal(Color.Blue, atlas.GetPixel(2, 1));
        Assert.Equal(Color.White, atlas.GetPixel(3, 1));
        Assert.Equal(Color.Clear, atlas.GetPixel(0, 3));

        // Partly outside: only the part inside is copied (the target's top right pixel, in the bottom left corner).
        Assert.True(atlas.ReadPixels(target, -1, -1));
        Assert.Equal(Color.Green, atlas.GetPixel(0, 3));
        Assert.Equal(Color.Clear, atlas.GetPixel(1, 3));
    }

    [Fact]
    public void Without_a_reader_or_a_drawn_target_nothing_is_copied()
    {
        var target = new RenderTexture(2, 2, 0);
        var atlas = new Texture("atlas", 4, 4);
        Assert.False(atlas.ReadPixels(target, 0, 0));
        RenderTexture.PixelReader = _ => null;
        Assert.False(atlas.ReadPixels(target, 0, 0));
        RenderTexture.PixelReader = _ => TwoByTwo();
        Assert.False(new Texture("half", 4, 4, TextureFormat.RGBAHalf).ReadPixels(target, 0, 0));
        Assert.All(atlas.GetPixels(), c => Assert.Equal(Color.Clear, c));
    }
}
