/*
 * Checks the vertices, texture and effect settings that UI graphics pass on. Each test builds an
 * object under a fresh canvas and configures the components on it. The text and raw image tests
 * call Rebuild before they read the canvas renderer, since that is where the vertices and texture
 * they compare come from. The shadow test instantiates a copy of the object and reads the settings
 * from the copy.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// What UI graphics hand a material's shader beyond position, uv and colour: the text's mark on its own
/// glyphs in the second uv set (kept by copies the engine's effects make), the shadow settings a copy
/// keeps, and a raw image's texture and uv rectangle.
/// </summary>
public sealed class GraphicMaterialDataTests : EngineTestBase
{
    /// <summary>
    /// Loaded on first use, so a test that draws no text doesn't read the font file.
    /// </summary>
    private static readonly Lazy<Font> Latin = new(() =>
        Font.FromBytes("Fonts/DejaVuSans", File.ReadAllBytes(Path.Combine(TextGeneratorTests.Fonts, "DejaVuSans.ttf")))!);

    private static SceneObject UnderCanvas(string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(new SceneObject("Canvas").AddComponent<Canvas>().Transform, false);
        return o;
    }

    [Fact]
    public void A_text_marks_its_glyph_vertices_in_the_second_uv_set_and_an_outline_s_copies_keep_the_mark()
    {
        var o = UnderCanvas("Label");
        var text = o.AddComponent<Text>();
        text.Font = Latin.Value;
        text.Value = "ab";
        o.AddComponent<Outline>();
        text.Rebuild();

        var vertices = text.CanvasRenderer.GetVertices();
        // Two glyphs of six vertices each, drawn five times (the text itself and four outline
        // copies), make 60.
        Assert.Equal(5 * 2 * 6, vertices.Count);
        Assert.All(vertices, v => Assert.Equal(1f, v.Uv1.X));
    }

    [Fact]
    public void A_copy_of_an_object_keeps_its_shadow_s_colour_and_distance()
    {
        var o = UnderCanvas("Label");
        o.AddComponent<Image>();
        var shadow = o.AddComponent<Shadow>();
        shadow.EffectColor = Color.Red;
        shadow.EffectDistance = new Vector2(7, -3);

        var copy = SceneObject.Instantiate(o).GetComponent<Shadow>()!;

        Assert.Equal((Color.Red, new Vector2(7, -3)), (copy.EffectColor, copy.EffectDistance));
    }

    [Fact]
    public void A_raw_image_fills_its_rectangle_with_the_part_of_its_texture_its_uv_rectangle_picks()
    {
        var o = UnderCanvas("Picture");
        var raw = o.AddComponent<RawImage>();
        raw.RectTransform.SizeDelta = new Vector2(40, 20);
        var texture = new Texture("t", 4, 4);
        raw.Texture = texture;
        raw.UvRect = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        raw.Rebuild();

        var vertices = raw.CanvasRenderer.GetVertices();
        Assert.Same(texture, raw.CanvasRenderer.Texture);
        Assert.Equal(6, vertices.Count);
        // The range ends at corner plus size: 0.25 + 0.5 = 0.75 across and 0.5 + 0.25 = 0.75 up.
        Assert.Equal((0.25f, 0.75f), (vertices.Min(v => v.Uv0.X), vertices.Max(v => v.Uv0.X)));
        Assert.Equal((0.5f, 0.75f), (vertices.Min(v => v.Uv0.Y), vertices.Max(v => v.Uv0.Y)));
        Assert.Equal((-20f, 20f), (vertices.Min(v => v.Position.X), vertices.Max(v => v.Position.X)));

        EngineObject.DestroyImmediate(texture);
        // Marking the material dirty makes the next Rebuild pick the texture again, and a
        // destroyed one must then reach the renderer as null.
        raw.SetMaterialDirty();
        raw.Rebuild();
        Assert.Null(raw.CanvasRenderer.Texture);
    }
}
