using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// A font shapes a run word by word and remembers each word's advances; those must be, bit for bit,
/// the advances of the run shaped whole, as HarfBuzz gives them, whatever the script, the kerning
/// or the marks, the first time and from the store.
/// </summary>
public sealed class WordShapingTests : EngineTestBase
{
    private static readonly Lazy<(Font Latin, Font Cjk)> Shipped = new(() =>
    (
        Font.FromBytes("Fonts/DejaVuSans", File.ReadAllBytes(Path.Combine(TextGeneratorTests.Fonts, "DejaVuSans.ttf")))!,
        Font.FromBytes("Fonts/DroidSansFallback", File.ReadAllBytes(Path.Combine(TextGeneratorTests.Fonts, "DroidSansFallback.ttf")))!
    ));

    public static TheoryData<string, string> Runs => new()
    {
        { "latin", "AV To Wa Ty LT. \"Yes,\" f.y P, r. Av Te Yo WAVE 1,234.50 ok" },
        { "latin", "double  spaces   and\ttabs \t between  words  " },
        { "latin", " leading space, trailing space " },
        { "latin", "Ünïcödé çàfé naïve ﬁ ligature left alone fi fl ffi" },
        { "latin", "combining e\u0301 and a space before a mark: x \u0301y and \u200Djoiners \u200C here" },
        { "latin", "Кириллица и латиница: Добро пожаловать, Server 12" },
        { "latin", "Ελληνικά γράμματα και λέξεις" },
        { "latin", "مرحبا بالعالم كيف حالك" },
        { "latin", "abc مرحبا def שלום ghi" },
        { "latin", "עברית עם מילים רבות" },
        { "latin", "emoji 😀 after a space and 👍🏽 modifiers 🇫🇷 flags" },
        { "latin", "  " },
        { "latin", "" },
        { "cjk", "中文 服务器 登录 账号 进入游戏，好的。 日本語の 文章です 한국어 단어" },
        { "cjk", "中文 mixed with Latin words AV To 中文" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_shaped_word_by_word_has_the_advances_of_the_run_shaped_whole(string which, string run)
    {
        var font = which == "cjk" ? Shipped.Value.Cjk : Shipped.Value.Latin;
        Assert.True(font.WordsShapeAlone, "the shipped fonts leave the space out of their lookups");
        foreach (int size in new[] { 13, 20 })
        {
            var whole = new float[run.Length];
            font.ShapeWith(run, HarfBuzzSharp.Script.Invalid, font.ScaleFor(size), whole);
            for (int pass = 0; pass < 2; pass++) // learnt, then read from the store
            {
                var words = new float[run.Length];
                font.Shape(run, size, words);
                for (int k = 0; k < run.Length; k++)
                    Assert.True(BitConverter.SingleToInt32Bits(whole[k]) == BitConverter.SingleToInt32Bits(words[k]),
                        $"unit {k} ('{run[k]}') at {size}, pass {pass}: whole run {whole[k]:R}, by words {words[k]:R}");
            }
        }
    }

    // A store that grows as words arrive must find each word's own advances again, never those of a
    // word stored beside it: distinct words by the thousand, shaped once, then their first stretch again.
    [Fact]
    public void Words_by_the_thousand_read_back_the_advances_of_the_run_shaped_whole()
    {
        var font = Shipped.Value.Latin;
        var text = new System.Text.StringBuilder();
        // Word i spells its number in letters of different widths and kerning pairs, so no two words share advances.
        for (int i = 0; i < 5_000; i++)
        {
            foreach (char digit in i.ToString(System.Globalization.CultureInfo.InvariantCulture)) text.Append("AVTowaiylm"[digit - '0']);
            text.Append(i % 3 == 0 ? ". " : " ");
        }
        string run = text.ToString();
        var whole = new float[run.Length];
        font.ShapeWith(run, HarfBuzzSharp.Script.Invalid, font.ScaleFor(17), whole);
        string head = run[..(run.IndexOf(' ', 8_000) + 1)];
        foreach (string part in new[] { run, head })
        {
            var words = new float[part.Length];
            font.Shape(part, 17, words);
            for (int k = 0; k < part.Length; k++)
                Assert.True(BitConverter.SingleToInt32Bits(whole[k]) == BitConverter.SingleToInt32Bits(words[k]),
                    $"unit {k} ('{part[k]}') of {part.Length}: whole run {whole[k]:R}, by words {words[k]:R}");
        }
    }
}
