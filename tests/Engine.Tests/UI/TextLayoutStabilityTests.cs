/*
 * Runs text through TextGenerator.Populate and checks the whole result, in two ways. Describe
 * turns a generator's public results into one string; the pinned test hashes that string with
 * DigestOf and compares it with the digest stored in Cases, while the reuse tests compare the
 * strings of a fresh and a reused generator directly. SettingsOf builds the settings for a case
 * from the shared font, which is loaded on first use. A last test measures the bytes allocated by
 * a generator whose buffers have already grown.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// Layouts pinned whole: every vertex position and colour, character entry, line, link and extent of
/// texts that reach each branch of the generator (tags, fallback fonts, surrogate pairs, wrapping,
/// truncation, best fit, texts longer than the stack buffers), recorded as a digest, and the same
/// layouts from a generator that laid out other texts first. Where a glyph sits in the atlas is left
/// out: that is the atlas's business.
/// </summary>
public sealed class TextLayoutStabilityTests : EngineTestBase
{
    /// <summary>
    /// Loaded once, on first use, and shared by the tests that leave it unchanged. The recorded
    /// digests depend on both font files and on the fallback being attached, so a test that alters
    /// or destroys a font has to load its own.
    /// </summary>
    private static readonly Lazy<Font> Shipped = new(() =>
    {
        var latin = Font.FromBytes("Fonts/DejaVuSans", File.ReadAllBytes(Path.Combine(TextGeneratorTests.Fonts, "DejaVuSans.ttf")))!;
        latin.FallbackFonts.Add(Font.FromBytes("Fonts/DroidSansFallback", File.ReadAllBytes(Path.Combine(TextGeneratorTests.Fonts, "DroidSansFallback.ttf")))!);
        return latin;
    });

    private static Font Latin => Shipped.Value;

    /// <summary>
    /// Adjust receives the common settings from SettingsOf and returns the case's own, so a case
    /// spells out just what differs. Digest is the 16 hex digits that DigestOf gives for the
    /// expected layout.
    /// </summary>
    public sealed record Case(string Name, string Text, Func<TextGenerationSettings, TextGenerationSettings> Adjust, string Digest);

    /// <summary>
    /// Repeats the words once more than the whole number of times they fit, then cuts to the exact
    /// length. For 62 characters and a length of 3000, 3000 / 62 + 1 = 49 copies give 3038
    /// characters, cut to 3000. The cut ignores markup: the 80-character phrase of "long rich" ends
    /// its 2500 characters on "&lt;u&gt;u", leaving that last underline open.
    /// </summary>
    private static string Long(string words, int length) => string.Concat(Enumerable.Repeat(words, length / words.Length + 1))[..length];

    /// <summary>
    /// Names must be unique, since the theory looks a case up by name with Single. Changing a text,
    /// an adjustment, the base settings or the format of Describe changes the digest, which then
    /// has to be recorded again.
    /// </summary>
    public static readonly Case[] Cases =
    [
        new("plain wrapped", Long("The quick brown fox jumps over the lazy dog and keeps running ", 3000), s => s with { GenerationExtents = new Vector2(800, 100_000) }, "D7570B7A005BAC5A"),
        new("rich text", "Plain <b>bold <i>both</i></b> <color=#ff8000>amber <size=30>big</size></color> <u>under lined</u> <link=\"a\">go here</link> and <link=\"b\">there\nnext</link> end", s => s, "580A6290A62A2BB6"),
        new("fallback and pairs", "Mixed 中文字符 text with a 😀 face and 한국어 words breaking anywhere 日本語の文章です", s => s with { GenerationExtents = new Vector2(160, 400) }, "BD60452B0756D6E4"),
        new("truncated and centred", "one two three four five six seven eight nine ten eleven twelve thirteen fourteen", s => s with { VerticalOverflow = VerticalWrapMode.Truncate, GenerationExtents = new Vector2(120, 50), TextAnchor = TextAnchor.MiddleCenter, LineSpacing = 0.8f }, "0FF35942AD651933"),
        new("best fit", "Fits the box at the largest size it can", s => s with { ResizeTextForBestFit = true, GenerationExtents = new Vector2(150, 60), TextAnchor = TextAnchor.LowerRight }, "8D3FC7189B10ED54"),
        new("breaks and spaces", "a\n\nword   \n  Averyveryverylongwordthatdoesnotfit   trailing   \n", s => s with { GenerationExtents = new Vector2(90, 300), FontStyle = FontStyle.Bold }, "79086E50A325C7C0"),
        new("long rich", Long("<b>Bold</b> and <u>under</u> <color=#00ff00>green</color> <link=\"x\">link</link> ", 2500), s => s with { GenerationExtents = new Vector2(500, 100_000), Pivot = new Vector2(0.5f, 1) }, "78FC46C2744DCAFD"),
        new("overflow", "no wrapping here even though the line is long\nsecond", s => s with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow, GenerationExtents = new Vector2(50, 10) }, "C95492469FF6AFC9"),
    ];

    /// <summary>
    /// The theory is fed names instead of the cases themselves, because a case holds a delegate,
    /// which the test runner cannot serialise; plain strings also make readable test names.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Select(c => c.Name));

    /// <summary>
    /// Starts from font size 20 in a 400 by 200 box and lets the case override what it needs. The
    /// font is first touched here, not while Cases is being built.
    /// </summary>
    private static TextGenerationSettings SettingsOf(Case c) => c.Adjust(TextGenerationSettings.For(Latin, 20, new Vector2(400, 200)));

    /// <summary>
    /// Writes vertices, characters, lines, links and totals in a fixed order, with '|' between
    /// sections. Texture coordinates are left out, so moving a glyph within the atlas does not
    /// alter the string. Order, separators and number format are part of what the digests pin.
    /// </summary>
    private static string Describe(TextGenerator g)
    {
        var s = new StringBuilder();
        // "R" writes a float so that it reads back as the same value, so even a last-bit change
        // shows; the invariant culture keeps a machine's decimal comma out of the digest.
        string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        foreach (var v in g.Verts) s.Append(F(v.Position.X)).Append(',').Append(F(v.Position.Y)).Append(',').Append(v.Color.R).Append(v.Color.G).Append(v.Color.B).Append(v.Color.A).Append(';');
        s.Append('|');
        foreach (var c in g.Characters) s.Append(F(c.CursorPos.X)).Append(',').Append(F(c.CursorPos.Y)).Append(',').Append(F(c.CharWidth)).Append(';');
        s.Append('|');
        foreach (var l in g.Lines) s.Append(l.StartCharIdx).Append(',').Append(F(l.TopY)).Append(',').Append(F(l.Height)).Append(';');
        s.Append('|');
        foreach (var l in g.Links)
        {
            s.Append(l.Id).Append(',').Append(l.Start).Append(',').Append(l.End);
            foreach (var r in l.Areas) s.Append(',').Append(F(r.X)).Append(',').Append(F(r.Y)).Append(',').Append(F(r.Width)).Append(',').Append(F(r.Height));
            s.Append(';');
        }
        s.Append('|').Append(g.CharacterCountVisible).Append(',').Append(g.FontSizeUsedForBestFit).Append(',')
            .Append(F(g.RectExtents.X)).Append(',').Append(F(g.RectExtents.Y)).Append(',').Append(F(g.RectExtents.Width)).Append(',').Append(F(g.RectExtents.Height));
        return s.ToString();
    }

    /// <summary>
    /// Keeps the first 16 hex digits, that is 8 of the 32 hash bytes: enough to notice a change,
    /// but a mismatch does not say what moved. Comparing the output of Describe does.
    /// </summary>
    private static string DigestOf(string description) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(description)))[..16];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_layout_is_the_recorded_one(string name)
    {
        var c = Cases.Single(x => x.Name == name);
        var g = new TextGenerator();
        Assert.True(g.Populate(c.Text, SettingsOf(c)));
        Assert.Equal(c.Digest, DigestOf(Describe(g)));
    }

    [Fact]
    public void A_generator_that_laid_out_other_texts_first_lays_each_out_as_a_fresh_one_does()
    {
        var warm = new TextGenerator();
        // Forwards then backwards gives a case different predecessors on its two visits, with
        // short texts following long ones, so state left over from an earlier layout would show.
        // The last case is laid out twice in a row, which covers the unchanged request too.
        foreach (var c in Cases.Concat(Cases.Reverse()))
        {
            var fresh = new TextGenerator();
            fresh.Populate(c.Text, SettingsOf(c));
            warm.Populate(c.Text, SettingsOf(c));
            Assert.True(Describe(fresh) == Describe(warm), c.Name);
        }
    }

    /// <summary>
    /// Lays the same request out on a new generator and on the warm one, and expects equal results.
    /// The warm generator keeps its state between calls, so the order of the calls in the test
    /// below is part of what is tested.
    /// </summary>
    private static void AssertLaidOutAsFresh(TextGenerator warm, string text, TextGenerationSettings settings, string what)
    {
        var fresh = new TextGenerator();
        fresh.Populate(text, settings);
        warm.Populate(text, settings);
        Assert.True(Describe(fresh) == Describe(warm), what);
        // Describe does not cover the tag marks, so they are compared here for each UTF-16 unit of
        // the text.
        for (int i = 0; i < text.Length; i++) Assert.Equal(fresh.IsTagCharacter(i), warm.IsTagCharacter(i));
    }

    [Fact]
    public void Laying_out_again_follows_every_change_of_text_settings_fonts_and_atlas()
    {
        // Private copies of the fonts: this test adds a fallback and destroys both, which would
        // spoil the shared font for other tests.
        var latin = Font.FromBytes("Fonts/DejaVuSans", File.ReadAllBytes(Path.Combine(TextGeneratorTests.Fonts, "DejaVuSans.ttf")))!;
        var cjk = Font.FromBytes("Fonts/DroidSansFallback", File.ReadAllBytes(Path.Combine(TextGeneratorTests.Fonts, "DroidSansFallback.ttf")))!;
        const string text = "Hello <b>中文</b> world <u>again</u> and again";
        var settings = TextGenerationSettings.For(latin, 20, new Vector2(120, 200));
        var warm = new TextGenerator();
        AssertLaidOutAsFresh(warm, text, settings, "first");
        AssertLaidOutAsFresh(warm, text, settings, "unchanged");
        // With the length unchanged, comparing lengths would not reveal the new text; the contents
        // have to be compared.
        AssertLaidOutAsFresh(warm, text.Replace("again", "AGAIN"), settings, "text of the same length");
        AssertLaidOutAsFresh(warm, text, settings with { Color = new Color(1, 0, 0) }, "colour");
        AssertLaidOutAsFresh(warm, text, settings with { GenerationExtents = new Vector2(200, 200) }, "extents");
        AssertLaidOutAsFresh(warm, text, settings with { FontStyle = FontStyle.Italic }, "style");
        AssertLaidOutAsFresh(warm, text, settings with { LineSpacing = 0 }, "line spacing left at zero");
        AssertLaidOutAsFresh(warm, text, settings with { LineSpacing = 0 }, "line spacing left at zero, again");
        AssertLaidOutAsFresh(warm, text, settings, "back");
        latin.FallbackFonts.Add(cjk);
        AssertLaidOutAsFresh(warm, text, settings, "a fallback font added");
        // Measuring goes through the same generator with a different text, so the next layout must
        // not be mistaken for, or mixed with, what was measured.
        warm.GetPreferredWidth("<i>other</i>", settings);
        AssertLaidOutAsFresh(warm, text, settings, "another text measured in between");
        GlyphAtlas.Configure(256);
        AssertLaidOutAsFresh(warm, text, settings, "a new atlas");
        EngineObject.DestroyImmediate(cjk);
        AssertLaidOutAsFresh(warm, text, settings, "the fallback font destroyed");
        // Verts is the generator's own list and callers can change it. The request is the same as
        // the last one, yet the vertices have to be there again afterwards.
        warm.Verts.Clear();
        AssertLaidOutAsFresh(warm, text, settings, "the vertices cleared by a caller");
        // With the main font gone, Populate reports failure and leaves no vertices of the earlier
        // layout behind.
        EngineObject.DestroyImmediate(latin);
        Assert.False(warm.Populate(text, settings));
        Assert.Empty(warm.Verts);
    }

    [Fact]
    public void A_warm_generator_lays_out_plain_and_tagged_text_without_allocating()
    {
        var g = new TextGenerator();
        string plain = Long("The quick brown fox jumps over the lazy dog ", 5000);
        string tagged = Long("<b>Bold</b> <i>slanted</i> <u>under</u> <size=30>big</size> ", 5000);
        string coloured = Long("<color=#ff8000>amber</color> <color=Red>red</color> <color=#0000ff80>blue</color> words ", 5000);
        var settings = TextGenerationSettings.For(Latin, 18, new Vector2(600, 100_000));
        // The second text differs by one full stop. Alternating the two means no call repeats the
        // text of the call before, so an unchanged-text shortcut cannot make the measurement pass.
        // Both strings are built here, outside the measured span.
        foreach (var (text, other) in new[] { (plain, plain + "."), (tagged, tagged + "."), (coloured, coloured + ".") })
        {
            // Unmeasured first passes, in which buffers may grow and glyphs may be rasterised.
            g.Populate(text, settings);
            g.Populate(other, settings);
            // A layout that allocates does so every time; the fewest bytes of three tries keeps a rare
            // one-off of the runtime's own (seen about once in a dozen full runs) from failing the check.
            long fewest = long.MaxValue;
            // Stops at the first try that allocates nothing.
            for (int attempt = 0; attempt < 3 && fewest > 0; attempt++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                g.Populate(text, settings);
                g.Populate(other, settings);
                fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(0, fewest);
        }
    }
}
