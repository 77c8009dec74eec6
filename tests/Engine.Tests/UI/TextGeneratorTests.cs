/*
 * Lays out short texts with real font files and checks the resulting characters, lines, vertices,
 * links and sizes. Expected numbers come mostly from the fonts' own advances and line heights, not
 * from fixed pixel values. The wrapping tests first measure a piece of text with a separate
 * generator, then use that width, often with a small margin, as the box, which decides exactly
 * which character no longer fits. Settings puts the pivot at the bottom left, so unless a test
 * changes it the box runs from (0, 0) upwards and to the right. The two fonts are loaded once and
 * shared.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>The generator on the fonts the game ships.</summary>
public sealed class TextGeneratorTests : EngineTestBase
{
    /// <summary>
    /// Climbs five directories from the folder of the test binaries, which fits an output folder
    /// three levels below the test project: framework, configuration, bin, project, tests. An
    /// output path of another depth breaks it, here and in the equivalence tests that read the same
    /// constant.
    /// </summary>
    internal static readonly string Fonts =
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "resources", "Fonts"));

    /// <summary>
    /// One pair of instances serves all the tests here. That matters where a test asks for the same
    /// object back, as the fallback test does with Assert.Same.
    /// </summary>
    private static readonly Lazy<(Font Latin, Font Cjk)> Shipped = new(() =>
    {
        var latin = Font.FromBytes("Fonts/DejaVuSans", File.ReadAllBytes(Path.Combine(Fonts, "DejaVuSans.ttf")))!;
        var cjk = Font.FromBytes("Fonts/DroidSansFallback", File.ReadAllBytes(Path.Combine(Fonts, "DroidSansFallback.ttf")))!;
        latin.FallbackFonts.Add(cjk);
        return (latin, cjk);
    });

    private static Font Latin => Shipped.Value.Latin;
    private static Font Cjk => Shipped.Value.Cjk;

    /// <summary>
    /// The defaults are used throughout: a 400 by 200 box, size 20, upper left. Tests that write
    /// 400 or 200 in their expectations rely on them.
    /// </summary>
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
        // The text has 11 units, of which the 7 in the tags give no quad. The space does give one,
        // so quads can be counted off as characters outside tags.
        Assert.Equal(4 * 6, g.Verts.Count); // a, b, space, c
        // The six vertices are two triangles: top left, top right, bottom right, then bottom
        // right, bottom left, top left. Hence 2 equals 3 and 0 equals 5. Other tests here index
        // single corners by this order.
        var a = g.Verts.Take(6).Select(v => v.Position).ToArray();
        Assert.Equal(a[2], a[3]);
        Assert.Equal(a[0], a[5]);
        Assert.True(a[0].Y > a[2].Y && a[1].X > a[0].X && a[4].X == a[0].X && a[4].Y == a[2].Y, $"top left, top right, bottom right, bottom left: {string.Join(" ", a)}");
        // The tag's units sit at the pen without width; 'b' is bold.
        Assert.Equal(0, g.Characters[1].CharWidth);
        Assert.Equal(g.Characters[1].CursorPos.X, g.Characters[4].CursorPos.X);
        Assert.True(g.Characters[4].CharWidth > Latin.Advance('b', 20));
        // The visible count is in units of the text, so the tags count although they draw nothing:
        // 11, not 4.
        Assert.Equal(text.Length, g.CharacterCountVisible);
    }

    [Fact]
    public void Latin_wraps_at_spaces_and_chinese_breaks_anywhere()
    {
        var g = new TextGenerator();
        float word = new TextGenerator().GetPreferredWidth("hello", Settings());
        // At 1.6 times "hello" one word fits and two do not. The space stays at the end of its
        // line, so the next lines start at 6 and 12, on the letters.
        Assert.True(g.Populate("hello world again", Settings(width: word * 1.6f)));
        Assert.Equal(new[] { 0, 6, 12 }, g.Lines.Select(l => l.StartCharIdx));

        float glyph = Cjk.Advance('中', 20);
        // Two and a half glyphs fit two, so six characters without a space make three lines, from
        // 0, 2 and 4.
        Assert.True(g.Populate("中文字体显示", Settings(width: glyph * 2.5f)));
        Assert.Equal(new[] { 0, 2, 4 }, g.Lines.Select(l => l.StartCharIdx));
        Assert.Equal(glyph, g.Characters[0].CharWidth, 2);
        Assert.True(g.Lines[1].TopY < g.Lines[0].TopY);
        // Y grows upwards, so the next line's top is this line's top minus its height.
        Assert.Equal(g.Lines[0].TopY - g.Lines[0].Height, g.Lines[1].TopY, 3);
    }

    /// <summary>
    /// The two shares say how much of the free space lies to the left of the block and below it. An
    /// upper anchor has 1 for the second, because Y of the extents is the bottom edge: the block
    /// then starts at 200 minus its height.
    /// </summary>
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
        // Room for two and a half lines: the third would only fit in part, and is dropped as a
        // whole.
        var s = Settings(height: line * 2.5f);
        Assert.True(g.Populate("one\ntwo\nthree", s));
        Assert.Equal(2, g.Lines.Count);
        // "one" and "two" with their line breaks are 4 + 4 units. A line break has a quad as well,
        // which gives the 8 * 6 vertices below.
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
        // Strictly between 8 and 60, so the size was found by fitting and is not just one of the
        // limits.
        Assert.InRange(size, 9, 59);
        // With no limit on the width, the two checks below measure the text in one line. The
        // chosen size must fit both ways, and one size more must fail in at least one.
        var at = Settings(width: float.PositiveInfinity, size: size);
        var over = Settings(width: float.PositiveInfinity, size: size + 1);
        Assert.True(g.GetPreferredWidth("Best fit", at) <= 120 && Latin.LineHeight(size) <= 30);
        Assert.True(g.GetPreferredWidth("Best fit", over) > 120 || Latin.LineHeight(size + 1) > 30);

        // Both limits are now 8 and the text still does not fit. The smallest size is used all the
        // same, and Populate reports success.
        s.ResizeTextMaxSize = 8;
        Assert.True(g.Populate("A much longer text than the box could ever hold", s));
        Assert.Equal(8, g.FontSizeUsedForBestFit);
    }

    [Fact]
    public void Preferred_sizes_are_the_unwrapped_width_and_the_wrapped_height()
    {
        var g = new TextGenerator();
        float expected = "Hi there".Sum(c => Latin.Advance(c, 20));
        // Precision 0 rounds both sides to whole units before they are compared.
        Assert.Equal(expected, g.GetPreferredWidth("Hi there", Settings()), 0);
        float word = g.GetPreferredWidth("there", Settings());
        // One unit more than "there" is too narrow for both words, so the height is that of two
        // lines.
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
        // The link starts at its first shown character, after the colour tag as well, not right
        // behind its own tag. Searching for "shop<" skips the same word in the tag, where a quote
        // follows it.
        Assert.Equal(text.IndexOf("shop<", StringComparison.Ordinal), link.Start);
        var area = Assert.Single(link.Areas);
        Assert.Equal("shop", g.LinkAt(new Vector2(area.X + area.Width / 2, area.Y + area.Height / 2)));
        Assert.Null(g.LinkAt(new Vector2(g.Characters[0].CursorPos.X + 1, area.Y + area.Height / 2)));
        // Red from the colour tag on the link's glyphs, white elsewhere.
        int quad = text[..link.Start].Count(c => true) - "<link=\"shop\"><color=#FF0000>".Length;
        // The link starts at 31, and the two tags before it take 13 + 15 = 28 units. That leaves 3
        // quads for "go ", so quad 3 is the "s".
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
        // A private atlas, so the shared one is left alone. It cannot hold 26 capitals at size 20,
        // yet each request succeeds, because a full atlas is emptied and the glyph placed again.
        var atlas = new GlyphAtlas(64, 64);
        int rebuilt = 0;
        atlas.Rebuilt += () => rebuilt++;
        for (int c = 'A'; c <= 'Z'; c++) Assert.True(atlas.TryGet(Latin, c, 20, FontStyle.Normal, out _));
        Assert.True(rebuilt > 0);
        Assert.Equal(rebuilt, atlas.Generation);
        // A glyph of size 200 is larger than the whole atlas, so emptying it cannot help and the
        // request is refused.
        Assert.False(atlas.TryGet(Latin, 'W', 200, FontStyle.Normal, out _));
    }
    /// <summary>
    /// Measures with a new generator, so the one under test has seen no other text before it is
    /// populated.
    /// </summary>
    private static float Width(string text, int size = 20) => new TextGenerator().GetPreferredWidth(text, Settings(size: size));

    private static int[] Starts(TextGenerator g) => g.Lines.Select(l => l.StartCharIdx).ToArray();

    /// <summary>
    /// The second text is shorter and has no link, so any entry left from the first would raise one
    /// of the counts.
    /// </summary>
    [Fact]
    public void Populating_again_keeps_only_the_second_text()
    {
        var g = new TextGenerator();
        Assert.True(g.Populate("<link=\"a\">first</link> label\nwith two lines", Settings()));
        Assert.True(g.Populate("ok", Settings()));
        Assert.Equal(2, g.Characters.Count);
        Assert.Equal(2 * 6, g.Verts.Count);
        Assert.Single(g.Lines);
        Assert.Empty(g.Links);
        Assert.Equal(2, g.CharacterCountVisible);
    }

    [Fact]
    public void A_layout_that_rebuilds_the_atlas_is_laid_out_once_more_from_the_start()
    {
        // An atlas too small for the text: placing its glyphs empties it, and the text starts over.
        GlyphAtlas.Configure(64);
        int rebuilt = 0;
        GlyphAtlas.Shared.Rebuilt += () => rebuilt++;
        const string text = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        var g = new TextGenerator();

        // The box is wide enough for one line, so a first attempt that was not cleared away would
        // show as a doubled count or a second line.
        Assert.True(g.Populate(text, Settings(width: 2000)));

        Assert.True(rebuilt > 0);
        Assert.Equal(text.Length, g.Characters.Count);
        Assert.Equal(text.Length * 6, g.Verts.Count);
        Assert.Single(g.Lines);
    }

    [Fact]
    public void A_line_exactly_as_wide_as_its_rectangle_stays_one_line()
    {
        var g = new TextGenerator();
        // The box is exactly the measured width with no margin, so the fit test has to accept
        // equality.
        Assert.True(g.Populate("hello world", Settings(width: Width("hello world"))));
        Assert.Equal([0], Starts(g));
    }

    [Fact]
    public void A_word_wider_than_the_line_breaks_before_the_first_character_that_does_not_fit()
    {
        var g = new TextGenerator();
        // Three letters and half of the fourth fit, so with no space to break at the lines are
        // "abc", "def" and "gh".
        Assert.True(g.Populate("abcdefgh", Settings(width: Width("abc") + Width("d") / 2)));
        Assert.Equal([0, 3, 6], Starts(g));
    }

    [Theory]
    // An address wider than the line wraps after its last "/", "?" or "&" that fits, not inside a part.
    [InlineData("see host/path/page", "see host/path/pa", new[] { 0, 14 })]
    [InlineData("see https://host/a", "see https:/", new[] { 0, 11 })]
    [InlineData("page?x=1&y=2", "page?x=1&y", new[] { 0, 9 })]
    [InlineData("page?long", "page?lo", new[] { 0, 5 })]
    public void A_long_address_wraps_after_a_slash_question_mark_or_ampersand(string text, string fits, int[] starts)
    {
        var g = new TextGenerator();
        // The box takes the text up to the end of "fits", so the next character overflows. In the
        // first row the space at 3 is a possible break too, but the slash at 13 is later and wins,
        // giving 14. In the second, only the first of two slashes fits, so the line breaks between
        // them, at 11.
        Assert.True(g.Populate(text, Settings(width: Width(fits) + 0.1f)));
        Assert.Equal(starts, Starts(g));
    }

    [Fact]
    public void A_paragraph_wraps_each_of_its_lines_at_the_last_space_that_fits()
    {
        // Each line breaks inside the third word, so the letters already measured on the line
        // before carry over to the next one: a line that forgot them would wrap late.
        var g = new TextGenerator();
        // A word and its space take five units and two words fit, so the lines start ten apart and
        // the seventh word stands alone at 30.
        Assert.True(g.Populate("abcd abcd abcd abcd abcd abcd abcd", Settings(width: Width("abcd abcd ab") + 0.1f)));
        Assert.Equal([0, 10, 20, 30], Starts(g));
    }

    [Theory]
    [InlineData(TextAnchor.UpperCenter, 0.5f)]
    [InlineData(TextAnchor.UpperRight, 1f)]
    public void A_wrapped_line_is_aligned_without_its_trailing_space(TextAnchor anchor, float share)
    {
        var g = new TextGenerator();
        float word = Width("abcd"), width = Width("abcd ab") + 0.1f;
        Assert.True(g.Populate("abcd abcd", Settings(width: width, anchor: anchor)));
        Assert.Equal([0, 5], Starts(g));
        // Both lines hold the same word, so both must start at the same X. Counting the space that
        // ends the first line would shift that line to the left.
        Assert.Equal(share * (width - word), g.Characters[0].CursorPos.X, 2);
        Assert.Equal(share * (width - word), g.Characters[5].CursorPos.X, 2);
    }

    [Theory]
    [InlineData("ok 中文字", 4)]      // Chinese
    [InlineData("ok あいう", 4)]      // Japanese kana
    [InlineData("ok 한국어", 4)]      // Hangul
    [InlineData("ok，abc", 3)]       // full-width punctuation ends a line before Latin
    public void East_asian_text_and_full_width_punctuation_break_anywhere(string text, int secondLine)
    {
        // The fifth character is the first that does not fit; Latin alone would break at the space
        // before it or, without one, before that character.
        var g = new TextGenerator();
        // In "ok 中文字" the character at 4 overflows: breaking at the space would give 3, breaking
        // between the characters gives 4. In "ok，abc" the overflow is at 4 as well, but the comma
        // at 2 allows a break after it, so the line starts at 3.
        Assert.True(g.Populate(text, Settings(width: Width(text[..5]) - 0.1f)));
        Assert.Equal(secondLine, g.Lines[1].StartCharIdx);
    }

    [Fact]
    public void A_chinese_line_may_end_in_a_full_width_comma()
    {
        var g = new TextGenerator();
        Assert.True(g.Populate("你好，世界", Settings(width: Width("你好，") + 0.5f)));
        Assert.Equal([0, 3], Starts(g));
    }

    [Fact]
    public void Line_spacing_multiplies_the_distance_between_lines()
    {
        var g = new TextGenerator();
        var s = Settings();
        s.LineSpacing = 1.5f;
        Assert.True(g.Populate("one\ntwo", s));
        float line = Latin.LineHeight(20);
        // The factor applies to the height of each line, the last one included, so two lines take
        // 2 * 1.5 = 3 line heights in both the extents and the preferred height.
        Assert.Equal(1.5f * line, g.Lines[0].Height, 3);
        Assert.Equal(g.Lines[0].TopY - 1.5f * line, g.Lines[1].TopY, 3);
        Assert.Equal(3 * line, g.RectExtents.Height, 3);
        Assert.Equal(3 * line, g.GetPreferredHeight("one\ntwo", s), 3);
    }

    [Fact]
    public void A_centred_pivot_puts_the_local_origin_in_the_middle_of_the_rectangle()
    {
        var g = new TextGenerator();
        var s = Settings();
        s.Pivot = new Vector2(0.5f, 0.5f);
        Assert.True(g.Populate("Pivot", s));
        // The box now runs from -200 to 200 and from -100 to 100, so its top left corner is (-200,
        // 100). The cursor position lies on the top of the line, not on the baseline.
        Assert.Equal(new Vector2(-200, 100), g.Characters[0].CursorPos);
        Assert.Equal(100, g.Lines[0].TopY, 3);
        Assert.Equal(-200, g.RectExtents.X, 3);
    }

    [Fact]
    public void A_line_mixing_sizes_sits_on_one_baseline()
    {
        var g = new TextGenerator();
        Assert.True(g.Populate("x<size=40>x</size>x", Settings()));
        // Quads of the three x's: the bottom of an x is its baseline at every size.
        float Bottom(int quad) => g.Verts[quad * 6 + 2].Position.Y;
        Assert.Equal(Bottom(0), Bottom(2), 2);
        Assert.Equal(Bottom(0), Bottom(1), 0);
        Assert.Equal(Latin.LineHeight(40), g.Lines[0].Height, 3);
    }

    [Fact]
    public void With_rich_text_off_a_tag_is_text()
    {
        var g = new TextGenerator();
        var s = Settings();
        s.RichText = false;
        Assert.True(g.Populate("<b>x</b>", s));
        Assert.Equal(8 * 6, g.Verts.Count);
        Assert.False(g.IsTagCharacter(0));
        Assert.True(g.Characters[0].CharWidth > 0);
    }

    [Fact]
    public void The_colour_and_the_link_end_at_their_closing_tags()
    {
        var g = new TextGenerator();
        const string text = "<color=#FF0000>r</color>w <link=\"shop\">go</link> now";
        Assert.True(g.Populate(text, Settings()));
        Assert.Equal(new Color32(255, 0, 0, 255), g.Verts[0].Color);
        // Quad 1 is the "w" right after the closing tag, back in the base colour.
        Assert.Equal(new Color32(255, 255, 255, 255), g.Verts[6].Color);
        var link = Assert.Single(g.Links);
        // The end is exclusive: it is the index of the closing tag's first character.
        Assert.Equal(text.IndexOf("go<", StringComparison.Ordinal) + 2, link.End);
        var now = g.Characters[text.IndexOf("now", StringComparison.Ordinal)];
        // The cursor lies at the top of the line and Y grows upwards, so 5 less is inside the
        // line. Both probes use this height, which leaves X to decide between hit and miss.
        Assert.Null(g.LinkAt(new Vector2(now.CursorPos.X + now.CharWidth / 2, now.CursorPos.Y - 5)));
        Assert.Equal("shop", g.LinkAt(new Vector2(link.Areas[0].X + 1, now.CursorPos.Y - 5)));
    }

    [Theory]
    [InlineData("b")]
    [InlineData("i")]
    [InlineData("u")]
    public void A_style_nested_in_itself_lasts_until_its_outer_closing_tag(string tag)
    {
        var g = new TextGenerator();
        string text = $"<{tag}>x<{tag}>x</{tag}>x</{tag}>x";
        Assert.True(g.Populate(text, Settings()));
        int[] xs = Enumerable.Range(0, text.Length).Where(i => text[i] == 'x' && !g.IsTagCharacter(i)).ToArray();
        Assert.Equal(4, xs.Length);
        float plain = Latin.Advance('x', 20);
        // An underline is a quad of its own after the four glyph quads. Only the "u" row has one,
        // so the other rows fall back to the default and never look at it.
        var underline = g.Verts.Count > 4 * 6 ? g.Verts[4 * 6] : default;
        // Each style is told by its own trace: bold by a wider advance, italic by a top left
        // corner that is not above the bottom left one, underline by a bar reaching from the start
        // to the end of the letter. The last x must fail the test, or the style ran on past its
        // outer tag.
        bool Styled(int quad) => tag switch
        {
            "b" => g.Characters[xs[quad]].CharWidth > plain + 0.01f,
            "i" => g.Verts[quad * 6].Position.X != g.Verts[quad * 6 + 4].Position.X,  // sheared: the top left leans right
            _ => g.Verts.Count > 4 * 6 && underline.Position.X <= g.Characters[xs[quad]].CursorPos.X
                 && g.Verts[4 * 6 + 1].Position.X >= g.Characters[xs[quad]].CursorPos.X + plain - 0.01f,
        };
        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(Styled));
    }

    [Fact]
    public void A_size_nested_in_a_size_returns_to_the_outer_size()
    {
        var g = new TextGenerator();
        const string text = "<size=30>x<size=40>x</size>x</size>x";
        Assert.True(g.Populate(text, Settings()));
        // Picks the width of each shown x in text order, giving 30, 40, 30 and 20. If a closing
        // tag went straight back to the base size, the third would be 20.
        float[] widths = Enumerable.Range(0, text.Length).Where(i => text[i] == 'x' && !g.IsTagCharacter(i)).Select(i => g.Characters[i].CharWidth).ToArray();
        Assert.Equal(Latin.Advance('x', 30), widths[0], 2);
        Assert.Equal(Latin.Advance('x', 40), widths[1], 2);
        Assert.Equal(Latin.Advance('x', 30), widths[2], 2);
        Assert.Equal(Latin.Advance('x', 20), widths[3], 2);
    }

    [Fact]
    public void The_preferred_width_of_several_lines_is_the_widest_line()
    {
        Assert.Equal(Width("abcdef"), Width("ab\nabcdef\nabc"), 3);
    }

    [Fact]
    public void The_preferred_height_is_measured_for_the_text_asked_about()
    {
        var g = new TextGenerator();
        Assert.True(g.Populate("one", Settings()));
        // The generator still holds the one-line layout, so an answer taken from it would be one
        // line high instead of three.
        Assert.Equal(3 * Latin.LineHeight(20), g.GetPreferredHeight("one\ntwo\nthree", Settings()), 3);

        var label = new SceneObject("Label");
        label.Transform.SetParent(new SceneObject("Canvas").AddComponent<Canvas>().Transform, false);
        var text = label.AddComponent<Text>();
        text.Font = Latin;
        text.FontSize = 20;
        text.Value = "one";
        Frames(1);
        // The value changes after a frame has run and the height is read before another one, so
        // the component has to measure the new text.
        text.Value = "one\ntwo";
        Assert.Equal(2 * Latin.LineHeight(20), text.PreferredHeight, 3);
    }

    [Fact]
    public void Best_fit_shrinks_until_every_wrapped_line_fits_the_height()
    {
        var g = new TextGenerator();
        var s = Settings(width: 150, height: 70);
        s.ResizeTextForBestFit = true;
        s.ResizeTextMinSize = 6;
        s.ResizeTextMaxSize = 60;
        const string text = "one two three four five six seven";
        Assert.True(g.Populate(text, s));
        int size = g.FontSizeUsedForBestFit;
        // Guards the test: at a size where the text stayed on one line, the checks on the wrapped
        // height would prove nothing.
        Assert.True(g.Lines.Count > 1, "the text wraps at the size chosen");
        Assert.True(g.GetPreferredHeight(text, Settings(width: 150, size: size)) <= 70.01f);
        // One size more must overflow, so the size is the largest that fits and not merely a small
        // one. The 0.01 allows for rounding.
        Assert.True(g.GetPreferredHeight(text, Settings(width: 150, size: size + 1)) > 70.01f);
        Assert.Equal(text.Length, g.CharacterCountVisible);
    }

    [Theory]
    [InlineData("ab\U0001F600\U0001F600\U0001F600")]   // emoji
    [InlineData("\U00020000\U00020001\U00020002\U00020003")] // CJK beyond the basic plane, which breaks anywhere
    public void A_surrogate_pair_is_one_character_and_never_split_across_lines(string text)
    {
        var g = new TextGenerator();
        // Index of the first pair: 2 in the row with "ab" in front, 0 in the other. Its code point
        // picks the font that supplies the expected advance.
        int lead = text.IndexOf(text.First(char.IsHighSurrogate));
        float glyph = Latin.FontFor(char.ConvertToUtf32(text[lead], text[lead + 1])).Advance(char.ConvertToUtf32(text[lead], text[lead + 1]), 20);
        Assert.True(glyph > 0);
        // Room for one and a half glyphs, so a second pair overflows on every line and a break is
        // forced right where a pair could be split.
        Assert.True(g.Populate(text, Settings(width: glyph * 1.5f)));
        Assert.Equal(glyph, g.Characters[lead].CharWidth, 2);
        // The first half carries the whole advance and the second has none, yet both keep an entry
        // and a quad: 8 units give 48 vertices.
        Assert.Equal(0, g.Characters[lead + 1].CharWidth);
        Assert.True(g.Lines.Count > 1);
        Assert.All(g.Lines, l => Assert.False(char.IsLowSurrogate(text[l.StartCharIdx]), $"a line starts inside a pair: {string.Join(",", Starts(g))}"));
        Assert.Equal(text.Length * 6, g.Verts.Count);
    }
}
