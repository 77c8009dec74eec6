/*
 * Covers two things a subclass or mesh effect relies on: asking a laid-out generator which text
 * units belong to tags, and setting a Text's value without marking its vertices dirty. The first
 * test works on a bare generator, the second on a Text under a canvas with a counting callback.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>What the text element offers the game's kinds of text and mesh effects: tag units of a layout, and a quiet text write.</summary>
public sealed class TextSubclassHooksTests : EngineTestBase
{
    private static readonly Lazy<Font> Latin = new(() =>
        Font.FromBytes("Fonts/DejaVuSans", File.ReadAllBytes(Path.Combine(TextGeneratorTests.Fonts, "DejaVuSans.ttf")))!);

    [Fact]
    public void A_layout_tells_its_tag_units_apart_from_its_glyphs()
    {
        var g = new TextGenerator();
        g.Populate("<b>a</b> c", TextGenerationSettings.For(Latin.Value, 16, new Vector2(300, 40)));
        // In "<b>a</b> c", units 0 to 2 and 4 to 7 are tags; 3, 8 and 9 are the letters and the
        // space. Indices outside the text answer false instead of throwing.
        Assert.Equal([true, true, true, false, true, true, true, true, false, false], Enumerable.Range(0, 10).Select(g.IsTagCharacter));
        Assert.False(g.IsTagCharacter(-1));
        Assert.False(g.IsTagCharacter(10));
        // The space gets a quad as well, so three characters give 18 vertices.
        Assert.Equal(3 * 6, g.Verts.Count);
    }

    [Fact]
    public void A_quiet_write_changes_the_text_without_a_dirty_mark()
    {
        var o = new SceneObject("Label");
        o.Transform.SetParent(new SceneObject("Canvas").AddComponent<Canvas>().Transform, false);
        var text = o.AddComponent<Text>();
        text.Font = Latin.Value;
        Frames(1);
        // Counting starts after a frame has run, so marks made while setting up the label are not
        // included.
        int marks = 0;
        text.RegisterDirtyVerticesCallback(() => marks++);
        text.SetValueWithoutNotify("quiet");
        Assert.Equal(("quiet", 0), (text.Value, marks));
        text.Value = "loud";
        Assert.Equal(1, marks);
    }
}
