using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>The generator on the fonts the game ships.</summary>
public sealed class TextGeneratorTests : EngineTestBase
{
    internal static readonly string Fonts =
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "resources", "Fonts"));

    private static readonly Lazy<(Font Latin, Font Cjk)> Shipped = new(() =>
    {
        var latin = Font.FromBytes("Fonts/DejaVuSans", File.ReadAllBytes(Path.Combine(Fonts, "DejaVuSans.ttf")))!;
        var cjk = Font.FromBytes("Fonts/DroidSansFallback", File.ReadAllBytes(Path.Combine(Fonts, "DroidSansFallback.ttf")))!;
        latin.FallbackFonts.Add(cjk);
        return (latin, cjk);
    });

    private static Font Latin => Shipped.Value.Latin;
    private static Font Cjk => Shipped.Value.Cjk;

    private static TextGenerationSettings Settings(float width = 400, float height = 200, int size = 20, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var s = TextGenerationSettings.For(Latin, size, new Vector2(width, height));
        s.TextAnchor = anchor;
        s.Pivot = Vector2.Zero; // local space: (0, 0) bottom left of the rectangle
        return s;
    }

    [Fact]
    public void Every_character_gets_six_vertices_in_corner_order_and_tags_give_none()
    {
        var g = new TextGenerator();
        const string text = "a<b>b</b> c";
        Assert.True(g.Populate(text, Settings()));
        Assert.Equal(text.Length, g.Characters.Count);
        Assert.Equal(4 * 6, g.Verts.Count); // a, b, space, c
        var a = g.Verts.Take(6).Select(v => v.Position).ToArray();
        Assert.Equal(a[2], a[3]);
        Assert.Equal(a[0], a[5]);
        Assert.True(a[0].Y > a[2].Y && a[1].X > a[0].X && a[4].X == a[0].X && a[4].Y == a[2].Y, $"top left, top right, bottom right, bottom left: {string.Join(" ", a)}");
        // The tag's units sit at the pen without width; 'b' is bold.
        Assert.Equal(0, g.Characters[1].CharWidth);
        Assert.Equal(g.Characters[1].CursorPos.X, g.Characters[4].CursorPos.X);
        Assert.True(g.Characters[4].CharWidth > Latin.Advance('b', 20));
        Assert.Equal(text.Length, g.CharacterCountVisible);
    }

    [Fact]
    public void Latin_wraps_at_spaces_and_chinese_breaks_anywhere()
    {
        var g = new TextGenerator();
        float word = new TextGenerator().GetPreferredWidth("hello", Settings());
        Assert.True(g.Populate("hello world again", Settings(width: word * 1.6f)));
        Assert.Equal(new[] { 0, 6, 12 }, g.Lines.Select(l => l.StartCharIdx));

        float glyph = Cjk.Advance('中', 20);
        Assert.True(g.Populate("中文字体显示", Settings(width: glyph * 2.5f)));
        Assert.Equal(new[] { 0, 2, 4 }, g.Lines.Select(l => l.StartCharIdx));
        Assert.Equal(glyph, g.Characters[0].CharWidth, 2);
        Assert.True(g.Lines[1].TopY < g.Lines[0].TopY);
        Assert.Equal(g.Lines[0].TopY - g.Lines[0].Height, g.Lines[1].TopY, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 1f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 0f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Alignment_places_the_block_in_its_rectangle(TextAnchor anchor, float fx, float fy)
    {
        var g = new TextGenerator();
        Assert.True(g.Populate("Align", Settings(anchor: anchor)));
        var r = g.RectExtents;
        Assert.Equal(fx * (400 - r.Width), r.X, 2);
        Assert.Equal(fy * (200 - r.Height), r.Y, 2);
    }

    [Fact]
    public void Truncate_drops_whole_lines_and_the_visible_count_stops_before_them()
    {
        var g = new TextGenerator();
        float line = Latin.LineHeight(20);
        var s = Settings(height: line * 2.5f);
        Assert.True(g.Populate("one\ntwo\nthree", s));
        Assert.Equal(2, g.Lines.Count);
        Assert.Equal(8, g.CharacterCountVisible);
        Assert.Equal(8 * 6, g.Verts.Count);

        s.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.True(g.Populate("one\ntwo\nthree", s));
        Assert.Equal(3, g.Lines.Count);
        Assert.Equal(13, g.CharacterCountVisible);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits_between_the_limits()
    {
        var g = new TextGenerator();
        var s = Settings(width: 120, height: 30);
        s.ResizeTextForBestFit = true;
        s.ResizeTextMinSize = 8;
        s.ResizeTextMaxSize = 60;
        Assert.True(g.Populate("Best fit", s));
        int size = g.FontSizeUsedForBestFit;
        Assert.InRange(size, 9, 59);
        var at = Settings(width: float.PositiveInfinity, size: size);
        var over = Settings(width: float.PositiveInfinity, size: size + 1);
        Assert.True(g.GetPreferredWidth("Best fit", at) <= 120 && Latin.LineHeight(size) <= 30);
        Assert.True(g.GetPreferredWidth("Best fit", over) > 120 || Latin.LineHeight(size + 1) > 30);

        s.ResizeTextMaxSize = 8;
        Assert.True(g.Populate("A much longer text than the box could ever hold", s));
        Assert.Equal(8, g.FontSizeUsedForBestFit);
    }

    [Fact]
    public void Preferred_sizes_are_the_unwrapped_width_and_the_wrapped_height()
    {
        var g = new TextGenerator();
        float expected = "Hi there".Sum(c => Latin.Advance(c, 20));
        Assert.Equal(expected, g.GetPreferredWidth("Hi there", Settings()), 0);
        float word = g.GetPreferredWidth("there", Settings());
        Assert.Equal(2 * Latin.LineHeight(20), g.GetPreferredHeight("Hi there", Settings(width: word + 1)), 2);
    }

    [Fact]
    public void A_link_is_hit_inside_its_glyphs_only_and_tags_count_as_characters()
    {
        var g = new TextGenerator();
        const string text = "go <link=\"shop\"><color=#FF0000>shop</color></link> now";
        Assert.True(g.Populate(text, Settings()));
        var link = Assert.Single(g.Links);
        Assert.Equal("shop", link.Id);
        Assert.Equal(text.IndexOf("shop<", StringComparison.Ordinal), link.Start);
        var area = Assert.Single(link.Areas);
        Assert.Equal("shop", g.LinkAt(new Vector2(area.X + area.Width / 2, area.Y + area.Height / 2)));
        Assert.Null(g.LinkAt(new Vector2(g.Characters[0].CursorPos.X + 1, area.Y + area.Height / 2)));
        // Red from the colour tag on the link's glyphs, white elsewhere.
        int quad = text[..link.Start].Count(c => true) - "<link=\"shop\"><color=#FF0000>".Length;
        Assert.Equal(new Color32(255, 0, 0, 255), g.Verts[quad * 6].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), g.Verts[0].Color);
    }

    [Fact]
    public void Code_points_the_latin_font_lacks_come_from_the_fallback()
    {
        Assert.Same(Cjk, Latin.FontFor('中'));
        Assert.Same(Latin, Latin.FontFor('A'));
        Assert.True(Latin.Advance(0xA0, 20) > 0, "a no-break space advances by HarfBuzz's metrics");
        var g = new TextGenerator();
        Assert.True(g.Populate("A中", Settings()));
        Assert.Equal(Cjk.Advance('中', 20), g.Characters[1].CharWidth, 2);
    }

    [Fact]
    public void A_full_atlas_starts_again_and_says_so()
    {
        var atlas = new GlyphAtlas(64, 64);
        int rebuilt = 0;
        atlas.Rebuilt += () => rebuilt++;
        for (int c = 'A'; c <= 'Z'; c++) Assert.True(atlas.TryGet(Latin, c, 20, FontStyle.Normal, out _));
        Assert.True(rebuilt > 0);
        Assert.Equal(rebuilt, atlas.Generation);
        Assert.False(atlas.TryGet(Latin, 'W', 200, FontStyle.Normal, out _));
    }
}
