/*
 * Checks what TextGenerationSettings.ScaleFactor does to a layout, first on bare generators and
 * then through a Text under a CanvasScaler. The generator tests compare layouts of one text at
 * different scales, and look into GlyphAtlas.Shared to see which pixel sizes were rasterised. The
 * canvas tests set the device's screen size, run a frame so that the scale reaches the text, and
 * read DrawnScale or PixelScale. The font is loaded on first use and shared.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// Glyphs rasterised at the pixel size a canvas draws them at: the layout stays the one of the
/// unscaled text, the glyph quads become the raster's boxes, and a text follows its canvas's scale.
/// </summary>
public sealed class TextRasterScaleTests : EngineTestBase
{
    private static readonly Lazy<Font> Shipped = new(() =>
    {
        var latin = Font.FromBytes("Fonts/DejaVuSans", File.ReadAllBytes(Path.Combine(TextGeneratorTests.Fonts, "DejaVuSans.ttf")))!;
        latin.FallbackFonts.Add(Font.FromBytes("Fonts/DroidSansFallback", File.ReadAllBytes(Path.Combine(TextGeneratorTests.Fonts, "DroidSansFallback.ttf")))!);
        return latin;
    });

    private static Font Latin => Shipped.Value;

    /// <summary>
    /// Brings together tags, a size change, fallback glyphs, a link, an underline and enough words
    /// to wrap in the 220-wide box, so the comparisons reach more than plain glyphs.
    /// </summary>
    private const string Mixed = "Login <b>bold</b> <size=30>big</size> 中文服务器 <link=\"x\">link</link> <u>under</u> and a long tail to wrap";

    private static TextGenerationSettings Settings(float scale) =>
        TextGenerationSettings.For(Latin, 20, new Vector2(220, 300)) with { ScaleFactor = scale };

    /// <summary>
    /// At font size 20 these scales ask for 13, 17, 30 and 60 pixel rasters, so the glyph boxes
    /// differ from those at scale one while the layout answers may not.
    /// </summary>
    [Theory]
    [InlineData(0.625f)]
    [InlineData(0.8333333f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void A_scale_changes_no_layout_answer(float scale)
    {
        var plain = new TextGenerator();
        var scaled = new TextGenerator();
        Assert.True(plain.Populate(Mixed, Settings(1)));
        Assert.True(scaled.Populate(Mixed, Settings(scale)));

        Assert.Equal(plain.Characters, scaled.Characters);
        Assert.Equal(plain.Lines, scaled.Lines);
        Assert.Equal(plain.CharacterCountVisible, scaled.CharacterCountVisible);
        Assert.Equal(plain.RectExtents, scaled.RectExtents);
        // The areas are joined into a string so that the tuples compare by the contents of the
        // areas.
        Assert.Equal(plain.Links.Select(l => (l.Id, l.Start, l.End, string.Join(";", l.Areas))), scaled.Links.Select(l => (l.Id, l.Start, l.End, string.Join(";", l.Areas))));
        // Just the count is compared: the vertex positions follow the raster's boxes and may
        // differ between scales.
        Assert.Equal(plain.Verts.Count, scaled.Verts.Count);
        Assert.Equal(plain.GetPreferredWidth(Mixed, Settings(1)), scaled.GetPreferredWidth(Mixed, Settings(scale)));
        Assert.Equal(plain.GetPreferredHeight(Mixed, Settings(1)), scaled.GetPreferredHeight(Mixed, Settings(scale)));
    }

    [Theory]
    [InlineData(20, 0.625f, 13)] // 12.5 pixels: the nearer whole size above
    [InlineData(24, 0.625f, 15)]
    [InlineData(20, 1f, 20)]
    [InlineData(20, 1.5f, 30)]
    [InlineData(20, 0.01f, 1)] // never below one pixel
    [InlineData(20, 0f, 20)] // no scale given: the font size
    [InlineData(20, float.NaN, 20)]
    public void A_glyph_is_rasterised_at_the_nearest_whole_pixel_size(int size, float scale, int expected)
    {
        Assert.Equal(expected, GlyphAtlas.RasterSize(size, scale));
    }

    [Theory]
    [InlineData(0.625f)]
    [InlineData(1.5f)]
    public void A_glyph_quad_is_its_raster_box_brought_back_to_layout_units(float scale)
    {
        // 24 at 0.625 and 20 at 1.5 land on whole sizes (15 and 30): a quad then covers exactly the
        // raster's texels on screen, and its uv span is that box in the atlas.
        int size = scale == 0.625f ? 24 : 20;
        // The three characters are one UTF-16 unit each and carry no tags, so one index serves the
        // text, the character entries and the quads. The last one comes from the fallback font.
        var g = new TextGenerator();
        var settings = Settings(scale) with { FontSize = size };
        Assert.True(g.Populate("Wg中", settings));
        var atlas = GlyphAtlas.Shared;
        int raster = GlyphAtlas.RasterSize(size, scale);
        // Holds because this text is the only one in the atlas at this point; Single below relies
        // on the same.
        Assert.All(atlas.Entries, e => Assert.Equal(raster, e.Size));
        for (int c = 0; c < 3; c++)
        {
            // A glyph takes six vertices. As the differences below show, 0 to 1 runs along the
            // width and 2 lies below 0, with both position and texture Y growing upwards.
            var quad = g.Verts.Skip(c * 6).Take(6).ToArray();
            var entry = atlas.Entries.Single(e => e.CodePoint == "Wg中"[c]);
            // Quads are in layout units, so multiplying by the scale gives screen pixels, which
            // must equal the raster's width. The texture span times the atlas size must give the
            // same number.
            Assert.Equal(entry.Width, (quad[1].Position.X - quad[0].Position.X) * scale, 3);
            Assert.Equal(entry.Height, (quad[0].Position.Y - quad[2].Position.Y) * scale, 3);
            Assert.Equal(entry.Width, (quad[1].Uv0.X - quad[0].Uv0.X) * atlas.Width, 3);
            Assert.Equal(entry.Height, (quad[0].Uv0.Y - quad[2].Uv0.Y) * atlas.Height, 3);
            // The box keeps its place on the pen: the raster's offset from the pen, in layout units.
            Assert.Equal(g.Characters[c].CursorPos.X + entry.Left / scale, quad[0].Position.X, 3);
        }
    }

    [Fact]
    public void At_scale_one_the_quads_are_those_of_a_request_without_a_scale()
    {
        var none = new TextGenerator();
        var one = new TextGenerator();
        // A factor of 0 counts as no scale given, so the font size itself is the raster size.
        // Equal texture coordinates show that both requests drew from the same place in the atlas.
        none.Populate(Mixed, Settings(1) with { ScaleFactor = 0 });
        one.Populate(Mixed, Settings(1));
        Assert.Equal(none.Verts.Select(v => (v.Position, v.Uv0)), one.Verts.Select(v => (v.Position, v.Uv0)));
    }

    /// <summary>
    /// Text and remaining settings are the same in both calls, so the scale alone has to make the
    /// generator discard its earlier quads. Half of font size 20 is the 10 pixel raster looked for
    /// at the end.
    /// </summary>
    [Fact]
    public void The_same_text_at_another_scale_is_laid_out_again()
    {
        var g = new TextGenerator();
        g.Populate("Scale", Settings(1));
        float width1 = g.Verts[1].Position.X - g.Verts[0].Position.X;
        g.Populate("Scale", Settings(0.5f));
        float width2 = g.Verts[1].Position.X - g.Verts[0].Position.X;
        Assert.NotEqual(width1, width2);
        Assert.Contains(GlyphAtlas.Shared.Entries, e => e.Size == 10);
    }

    /// <summary>
    /// Builds a 24 unit caption under a canvas that scales from a 1280 by 720 reference. It runs no
    /// frame: the caller sets the screen size and then steps one, after which the text has been
    /// laid out at the canvas's scale.
    /// </summary>
    private static Text CaptionOnScaledCanvas(out CanvasScaler scaler)
    {
        var canvasObject = new SceneObject("canvas");
        canvasObject.AddComponent<Canvas>();
        scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var label = new SceneObject("label");
        label.Transform.SetParent(canvasObject.Transform, false);
        var text = label.AddComponent<Text>();
        text.Font = Latin;
        text.FontSize = 24;
        text.Value = "服务器 Server";
        text.RectTransform.Size = new Vector2(400, 60);
        return text;
    }

    [Fact]
    public void A_text_follows_its_canvas_scale_and_its_own_scale_on_the_canvas()
    {
        Device.ScreenWidth = 1280;
        Device.ScreenHeight = 720;
        var text = CaptionOnScaledCanvas(out _);
        Frames(1);
        Assert.Equal(1f, text.CachedTextGenerator.DrawnScale, 4);
        // A copy, so that the later comparison is with the first layout and not with a list the
        // generator may have refilled.
        var characters = text.CachedTextGenerator.Characters.ToArray();

        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
        Frames(1);
        // The canvas scale here follows the width: 800 / 1280 = 0.625, where the height would give
        // 0.833. The caption is then rasterised at 24 x 0.625 = 15 pixels, with its character
        // entries unchanged.
        Assert.Equal(0.625f, text.CachedTextGenerator.DrawnScale, 4);
        Assert.Contains(GlyphAtlas.Shared.Entries, e => e.Size == 15 && e.CodePoint == '服');
        Assert.Equal(characters, text.CachedTextGenerator.Characters);

        // The element's own scale multiplies the canvas's: 0.625 x 2 = 1.25, so 24 units become 30
        // pixels.
        text.Transform.LocalScale = new Vector3(2, 2, 1);
        Frames(1);
        Assert.Equal(1.25f, text.CachedTextGenerator.DrawnScale, 4);
        Assert.Contains(GlyphAtlas.Shared.Entries, e => e.Size == 30 && e.CodePoint == '服');
    }

    [Fact]
    public void A_scale_that_keeps_every_raster_size_keeps_the_text_as_it_was_built()
    {
        Device.ScreenWidth = 1280;
        Device.ScreenHeight = 720;
        var text = CaptionOnScaledCanvas(out _);
        Frames(1);
        var verts = text.CanvasRenderer.Vertices.ToArray();

        // 24 x 1.01 is still 24 pixels: nothing to rasterise anew, so nothing is laid out again.
        Device.ScreenWidth = 1293;
        Frames(1);
        // The canvas scale is now 1293 / 1280 = 1.0102, which would differ in the second decimal.
        // DrawnScale still reads 1 because it is the scale of the last layout, not the current one
        // of the canvas.
        Assert.Equal(1f, text.CachedTextGenerator.DrawnScale, 4);
        Assert.Equal(verts, text.CanvasRenderer.Vertices);

        Device.ScreenWidth = 1320; // 24 x 1.03 = 24.75: 25 pixels
        Frames(1);
        Assert.Equal(1320f / 1280, text.CachedTextGenerator.DrawnScale, 4);
    }

    [Fact]
    public void A_text_outside_any_canvas_and_on_a_camera_canvas_gets_a_sensible_scale()
    {
        // No canvas, no font and no frame run: the scale falls back to exactly 1.
        var loose = new SceneObject("loose").AddComponent<Text>();
        Assert.Equal(1f, loose.PixelScale());

        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var canvasObject = new SceneObject("canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var label = new SceneObject("label");
        label.Transform.SetParent(canvasObject.Transform, false);
        var text = label.AddComponent<Text>();
        text.Font = Latin;
        Frames(1);
        // The canvas's plane is in world units; the scale that counts is still the canvas's own factor.
        Assert.Equal(0.625f, text.PixelScale(), 4);
    }
}
