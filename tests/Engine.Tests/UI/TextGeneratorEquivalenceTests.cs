/*
 * Runs a list of text cases through the text generator and a reference generator, flattens
 * everything each one reports into a single string, and compares the two strings exactly. Each
 * case starts from the same base settings, which its own function adjusts, and both generators
 * must be populated before their lists are read. Two tests keep one pair of generators across the
 * cases, the second of them measuring another text before the results are read. The third shrinks
 * the shared glyph atlas so that layouts force it to start over. The fonts are loaded once and
 * shared, so both sides shape with the same font objects.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// The generator against the unmerged reference generator kept beside these tests: the same texts and
/// settings give the same vertices (positions, atlas coordinates, colours), character entries, lines,
/// links, extents, tag marks and preferred sizes, across tags, wrapping, CJK, right-to-left text,
/// truncation, best fit and raster scales. One generator of each lays every case out in turn, so what a
/// warm generator keeps from layout to layout is compared too.
/// </summary>
public sealed class TextGeneratorEquivalenceTests : EngineTestBase
{
    /// <summary>
    /// Loaded on first use and then kept, so listing the cases reads no file. The fallback is added
    /// inside the factory, before anyone can see the font: two cases take FallbackFonts[0] as their
    /// main font and need it to be there, and to be the CJK one.
    /// </summary>
    private static readonly Lazy<Font> Shipped = new(() =>
    {
        var latin = Font.FromBytes("Fonts/DejaVuSans", File.ReadAllBytes(Path.Combine(TextGeneratorTests.Fonts, "DejaVuSans.ttf")))!;
        latin.FallbackFonts.Add(Font.FromBytes("Fonts/DroidSansFallback", File.ReadAllBytes(Path.Combine(TextGeneratorTests.Fonts, "DroidSansFallback.ttf")))!);
        return latin;
    });

    /// <summary>
    /// Repeats the words and cuts them to exactly the given number of UTF-16 units. The division
    /// rounds down, so one more copy covers the remainder: 17 units cut to 400 take 400 / 17 + 1 =
    /// 24 copies, 408 units, of which 8 are dropped. The words must not be empty, or the division
    /// fails. The cut can fall inside a surrogate pair; the case with pairs avoids that, as 11
    /// copies of its 18 units make 198 and the last two units are one whole pair.
    /// </summary>
    private static string Long(string words, int length) => string.Concat(Enumerable.Repeat(words, length / words.Length + 1))[..length];

    /// <summary>
    /// Name goes into the failure message, and Adjust turns the base settings (size 20 in a 400 by
    /// 200 box) into those of the case; "s =&gt; s" keeps them as they are. The order matters to
    /// what is tested, since neighbours follow each other in a warm generator. A new case needs a
    /// width that really makes its text wrap, shrink or drop lines, or it passes without reaching
    /// that path.
    /// </summary>
    private static readonly (string Name, string Text, Func<TextGenerationSettings, TextGenerationSettings> Adjust)[] Cases =
    [
        ("plain wrapped", Long("The quick brown fox jumps over the lazy dog and keeps running ", 4000), s => s with { GenerationExtents = new Vector2(800, 100_000) }),
        ("plain unwrapped", Long("one line of words without any end ", 600), s => s with { HorizontalOverflow = HorizontalWrapMode.Overflow }),
        ("rich text", "Plain <b>bold <i>both</i></b> <color=#ff8000>amber <size=30>big</size></color> <u>under lined</u> <link=\"a\">go here</link> and <link=\"b\">there\nnext</link> end", s => s),
        ("tags split words and lines", Long("wo<b>rd</b>s <u>under <i>lined across</i> the wrap</u> <size=8>tiny</size><size=40>HUGE</size> <color=#0000ff80>blue</color> ", 1500), s => s with { GenerationExtents = new Vector2(180, 100_000) }),
        ("links wrap over lines", "Read <link=\"terms\">the whole of the terms and conditions before you go on</link> then <link=\"x\"><b>press</b></link>", s => s with { GenerationExtents = new Vector2(90, 400) }),
        ("unclosed and stray tags", "<b>open <i>never closed <color=#zzz>bad colour</b></u></size> <notatag> a < b > c", s => s),
        ("tags read as text", "<b>shown as typed</b> <size=30>too</size>", s => s with { RichText = false }),
        ("cjk and fallbacks", "Mixed 中文字符 text with a 😀 face and 한국어 words breaking anywhere 日本語の文章です。「括弧」も", s => s with { GenerationExtents = new Vector2(160, 400) }),
        ("long cjk", Long("日本語の文章を折り返して表示します中文字符", 1200), s => s with { GenerationExtents = new Vector2(300, 100_000) }),
        ("right to left", "שלום עולם and مرحبا بالعالم mixed with English words in one line", s => s with { GenerationExtents = new Vector2(140, 300) }),
        ("surrogate pairs at a wrap", Long("𝒜𝒷𝒸 😀😀😀 😀x ", 200), s => s with { GenerationExtents = new Vector2(70, 1000) }),
        ("addresses break at their parts", "see https://example.org/a/very/long/path?with=query&and=more&still=more for details", s => s with { GenerationExtents = new Vector2(120, 300) }),
        ("a word wider than the line", "Averyveryverylongwordthatdoesnotfitanywhere\tand\ttabs   trailing   \n\n  lead", s => s with { GenerationExtents = new Vector2(90, 300), FontStyle = FontStyle.Bold }),
        ("truncated with an ellipsis", "one two three four five six seven eight nine ten eleven twelve thirteen fourteen...", s => s with { VerticalOverflow = VerticalWrapMode.Truncate, GenerationExtents = new Vector2(120, 50), TextAnchor = TextAnchor.MiddleCenter, LineSpacing = 0.8f }),
        ("nothing fits", "too tall to show", s => s with { VerticalOverflow = VerticalWrapMode.Truncate, GenerationExtents = new Vector2(100, 3) }),
        ("best fit", "Fits the box at the largest size it can", s => s with { ResizeTextForBestFit = true, GenerationExtents = new Vector2(150, 60), TextAnchor = TextAnchor.LowerRight }),
        ("best fit of rich text", "<size=30>Big</size> and <b>bold</b> words that must shrink to fit", s => s with { ResizeTextForBestFit = true, ResizeTextMinSize = 6, ResizeTextMaxSize = 60, GenerationExtents = new Vector2(120, 80) }),
        ("italic scaled and centred", Long("Slanted letters drawn for a larger screen ", 900), s => s with { FontStyle = FontStyle.BoldAndItalic, ScaleFactor = 1.5f, TextAnchor = TextAnchor.UpperCenter, Pivot = new Vector2(0.5f, 0.5f), GenerationExtents = new Vector2(350, 100_000) }),
        ("accented letters aligned right in the middle", Long("Ça déjà vu: naïve façade, Zürich, Ærøskøbing, smörgåsbord — «guillemets» … ", 700), s => s with { TextAnchor = TextAnchor.MiddleRight, GenerationExtents = new Vector2(230, 600) }),
        ("lines dropped below a short box", Long("Words that run on far past the bottom of a short box ", 900), s => s with { VerticalOverflow = VerticalWrapMode.Truncate, TextAnchor = TextAnchor.LowerCenter, Pivot = Vector2.Zero, GenerationExtents = new Vector2(150, 70) }),
        ("angle brackets that are no tags", "if a < b and b > c then <notatag> holds, x<y, <b and <size=big> too", s => s with { GenerationExtents = new Vector2(110, 300) }),
        ("cjk in its own font", Long("日本語の文章を折り返して表示します\u3000中文字符、「括弧」も。 latin中文words 2024年 한국어 ", 700), s => s with { Font = Shipped.Value.FallbackFonts[0], GenerationExtents = new Vector2(210, 100_000) }),
        ("latin before cjk breaks in its own font", Long("ab中cd文ef字ghi符 jk、", 400), s => s with { Font = Shipped.Value.FallbackFonts[0], GenerationExtents = new Vector2(57, 100_000) }),
        ("breaks only", "\n\n\n", s => s),
        ("empty", "", s => s),
    ];

    public static TheoryData<string> CaseNames => new(Cases.Select(c => c.Name));

    /// <summary>
    /// Takes the parts rather than a generator, so that one method writes out both generator
    /// classes and a difference can only come from their results. Each section opens with a line
    /// break and a bar, which keeps a vertex too many from being read as a character entry.
    /// </summary>
    private static string Describe(List<UIVertex> verts, List<UICharInfo> characters, List<UILineInfo> lines, List<TextLink> links,
        int visible, int bestFit, Rect extents, Func<int, bool> isTag)
    {
        var s = new StringBuilder();
        // The round-trip format gives floats of different value different text, so the comparison
        // has no tolerance at all. The invariant culture keeps the decimal mark a point; a comma
        // would run into the separators.
        string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        foreach (var v in verts)
            s.Append(F(v.Position.X)).Append(',').Append(F(v.Position.Y)).Append(',').Append(F(v.Uv0.X)).Append(',').Append(F(v.Uv0.Y))
                .Append(',').Append(v.Color.R).Append(v.Color.G).Append(v.Color.B).Append(v.Color.A).Append(';');
        s.Append("\n|");
        // The index into the character entries is also the index into the text, tags included, so
        // the same i asks whether that unit belongs to a tag.
        for (int i = 0; i < characters.Count; i++)
            s.Append(F(characters[i].CursorPos.X)).Append(',').Append(F(characters[i].CursorPos.Y)).Append(',').Append(F(characters[i].CharWidth)).Append(isTag(i) ? "t" : "").Append(';');
        s.Append("\n|");
        foreach (var l in lines) s.Append(l.StartCharIdx).Append(',').Append(F(l.TopY)).Append(',').Append(F(l.Height)).Append(';');
        s.Append("\n|");
        // A link has a varying number of areas, so the semicolon is written only after the last of
        // them. An area that moved from one link to the next therefore changes the string.
        foreach (var l in links)
        {
            s.Append(l.Id).Append(',').Append(l.Start).Append(',').Append(l.End);
            foreach (var r in l.Areas) s.Append(',').Append(F(r.X)).Append(',').Append(F(r.Y)).Append(',').Append(F(r.Width)).Append(',').Append(F(r.Height));
            s.Append(';');
        }
        s.Append("\n|").Append(visible).Append(',').Append(bestFit).Append(',')
            .Append(F(extents.X)).Append(',').Append(F(extents.Y)).Append(',').Append(F(extents.Width)).Append(',').Append(F(extents.Height));
        return s.ToString();
    }

    /// <summary>
    /// Walks to the first index where the strings part, or to the end of the shorter one. The tests
    /// build their message before they assert, so this also runs for equal strings: i is then the
    /// full length and the excerpt is just the tail.
    /// </summary>
    private static string FirstDifference(string expected, string actual)
    {
        int i = 0;
        while (i < expected.Length && i < actual.Length && expected[i] == actual[i]) i++;
        // Cuts up to 80 characters on each side of i, clamped to the string: at i = 500 of 2000 it
        // starts at 420 and takes 160, at i = 30 it starts at 0 and takes 110. As i never passes
        // the end of either string, the count cannot be negative.
        string Around(string s) => s.Substring(Math.Max(0, i - 80), Math.Min(s.Length, i + 80) - Math.Max(0, i - 80));
        return $"first difference at {i}:\nexpected …{Around(expected)}…\nactual   …{Around(actual)}…";
    }

    [Fact]
    public void Every_case_lays_out_as_the_reference_generator_does()
    {
        // Both are created outside the loop on purpose. Fresh ones for each case would hide
        // anything left over from the previous layout.
        var generator = new TextGenerator();
        var reference = new ReferenceTextGenerator();
        // Forwards and back, so each case also follows layouts of other texts in a warm generator.
        foreach (var (name, text, adjust) in Cases.Concat(Cases.Reverse()))
        {
            // Adjust gets newly made base settings in each round, so nothing one case changes
            // reaches the next.
            var settings = adjust(TextGenerationSettings.For(Shipped.Value, 20, new Vector2(400, 200)));
            // Compares what Populate returns as well. Arguments are evaluated from left to right,
            // so the reference lays the text out first here; the atlas test below needs the
            // opposite order.
            Assert.Equal(reference.Populate(text, settings), generator.Populate(text, settings));
            string expected = Describe(reference.Verts, reference.Characters, reference.Lines, reference.Links, reference.CharacterCountVisible,
                reference.FontSizeUsedForBestFit, reference.RectExtents, reference.IsTagCharacter);
            string actual = Describe(generator.Verts, generator.Characters, generator.Lines, generator.Links, generator.CharacterCountVisible,
                generator.FontSizeUsedForBestFit, generator.RectExtents, generator.IsTagCharacter);
            Assert.True(expected == actual, name + ": " + FirstDifference(expected, actual));
            // Preferred sizes are compared with ==, again without tolerance. They are asked for
            // only after the results have been written out, so this test says nothing about
            // measuring in between; the next one does.
            Assert.True(reference.GetPreferredWidth(text, settings) == generator.GetPreferredWidth(text, settings), name + ": preferred width");
            Assert.True(reference.GetPreferredHeight(text, settings) == generator.GetPreferredHeight(text, settings), name + ": preferred height");
        }
    }

    [Fact]
    public void Vertices_read_after_measuring_another_text_are_those_of_the_layout()
    {
        // The vertices are written when first read: measuring in between reshapes and breaks another
        // text in the same generator, and must leave what the vertices are written from alone.
        var generator = new TextGenerator();
        var reference = new ReferenceTextGenerator();
        foreach (var (name, text, adjust) in Cases)
        {
            var settings = adjust(TextGenerationSettings.For(Shipped.Value, 20, new Vector2(400, 200)));
            reference.Populate(text, settings);
            generator.Populate(text, settings);
            // The parity of the length picks the text to measure, so that both a text with tags
            // and one without come up between layouts: the empty case (0) gets the rich one, the
            // three line breaks (3) the plain one.
            string other = text.Length % 2 == 0 ? "<b>other</b> words, measured" : "plain words to measure instead";
            generator.GetPreferredWidth(other, settings);
            // Best fit is switched on even where the case leaves it off, so measuring may try
            // sizes the layout never used. The reference is not measured at all, so its results
            // stay those of the layout alone.
            generator.GetPreferredHeight(other, settings with { ResizeTextForBestFit = true });
            string expected = Describe(reference.Verts, reference.Characters, reference.Lines, reference.Links, reference.CharacterCountVisible,
                reference.FontSizeUsedForBestFit, reference.RectExtents, reference.IsTagCharacter);
            // Everything is read only now, after the measuring, so lines, links, extents or a
            // best-fit size overwritten by it would show up here just as the vertices would.
            string actual = Describe(generator.Verts, generator.Characters, generator.Lines, generator.Links, generator.CharacterCountVisible,
                generator.FontSizeUsedForBestFit, generator.RectExtents, generator.IsTagCharacter);
            Assert.True(expected == actual, name + ": " + FirstDifference(expected, actual));
        }
    }

    /// <summary>
    /// Reaches the changing size in two ways: through a size tag inside text of size 20, where the
    /// words around it keep their size, and through the settings, where the form has no placeholder
    /// and Format returns it unchanged.
    /// </summary>
    [Theory]
    [InlineData("abc <size={0}>abcdefghijklmnop</size> abc", false)]
    [InlineData("abc abcdefghijklmnop abc", true)]
    public void A_layout_that_fills_the_atlas_starts_over_as_the_reference_generator_does(string form, bool sizedBySettings)
    {
        // A small atlas fills up after a few sizes, so a layout is made again once it starts empty:
        // the glyphs placed before must not be read from where they were.
        GlyphAtlas.Configure(128);
        // Read after the atlas is configured, so the check at the end counts only restarts that
        // the layouts themselves caused.
        int generation = GlyphAtlas.Shared.Generation;
        var reference = new ReferenceTextGenerator();
        var generator = new TextGenerator();
        // The sizes climb to fill the atlas and then return to 24 and 16, whose glyphs may have
        // been dropped or moved since they were first placed. A position remembered from the first
        // pass would give wrong atlas coordinates.
        foreach (int size in new[] { 16, 24, 32, 40, 24, 16 })
        {
            string text = string.Format(CultureInfo.InvariantCulture, form, size);
            var settings = TextGenerationSettings.For(Shipped.Value, sizedBySettings ? size : 20, new Vector2(300, 400));
            // The generator asks first; the reference then finds every glyph where the generator left it.
            generator.Populate(text, settings);
            reference.Populate(text, settings);
            string expected = Describe(reference.Verts, reference.Characters, reference.Lines, reference.Links, reference.CharacterCountVisible,
                reference.FontSizeUsedForBestFit, reference.RectExtents, reference.IsTagCharacter);
            string actual = Describe(generator.Verts, generator.Characters, generator.Lines, generator.Links, generator.CharacterCountVisible,
                generator.FontSizeUsedForBestFit, generator.RectExtents, generator.IsTagCharacter);
            Assert.True(expected == actual, $"size {size}, atlas generation {GlyphAtlas.Shared.Generation}: " + FirstDifference(expected, actual));
        }
        // Guards the test itself: if the atlas had room for every size, the comparisons above
        // would pass without a single restart. Raising the atlas size or shortening the texts can
        // trip this.
        Assert.True(GlyphAtlas.Shared.Generation > generation, "the atlas never started over");
    }
}
