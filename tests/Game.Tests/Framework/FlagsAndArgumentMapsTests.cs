/*
 * Checks the small value types of the framework: 64-bit flag sets, "name:value" argument maps and
 * log records. The flag tests go through long conversions to compare whole words. The argument
 * tests run the same lookups on XExtraArgs and XExtraArgsC through IXExtraArg, so both must read a
 * text alike, and then cover what differs between them. Warnings and written records are read from
 * the Logged list of the base class.
 */
using BrennGameBasic;
using EngineLogType = Engine.LogType;

namespace Game.Tests.Framework;

public class FlagsAndArgumentMapsTests : GameTestBase
{
    /// <summary>
    /// Bit 63 is the sign bit of a long, so its word is long.MinValue rather than a positive
    /// number.
    /// </summary>
    [Theory]
    [InlineData(0, 1L)]
    [InlineData(40, 1L << 40)]
    [InlineData(63, long.MinValue)]
    public void CreateByBit_sets_only_that_bit(int bit, long word) => Assert.Equal(word, (long)XVBitFlag.CreateByBit(bit));

    /// <summary>
    /// The range has to be checked explicitly: C# uses just the low six bits of a long's shift
    /// count, so 1L &lt;&lt; 64 would quietly give bit 0 and 1L &lt;&lt; -1 would give bit 63.
    /// </summary>
    [Theory]
    [InlineData(64)]
    [InlineData(-1)]
    public void CreateByBit_refuses_a_bit_outside_the_word(int bit)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => XVBitFlag.CreateByBit(bit));
        Assert.Contains("flag index should be in 0~63", e.Message);
    }

    /// <summary>
    /// One shared bit is enough: 0110 and 0100 have 0100 in common. An empty set shares nothing,
    /// and the sign bit row guards against testing the common bits with "greater than zero", since
    /// that word is negative.
    /// </summary>
    [Theory]
    [InlineData(0b0110L, 0b0100L, true)]
    [InlineData(0b0110L, 0b1001L, false)]
    [InlineData(0b0110L, 0L, false)]
    [InlineData(long.MinValue, long.MinValue, true)]
    public void Contains_is_true_when_the_sets_share_a_flag(long a, long b, bool shared) =>
        Assert.Equal(shared, new XVBitFlag(a).Contains(new XVBitFlag(b)));

    /// <summary>
    /// The second row separates union from arithmetic: 0101 and 0100 must stay 0101, where adding
    /// the numbers would give 1001.
    /// </summary>
    [Theory]
    [InlineData(0b0001L, 0b0100L, 0b0101L)]
    [InlineData(0b0101L, 0b0100L, 0b0101L)]
    [InlineData(0L, 0L, 0L)]
    [InlineData(long.MinValue, 1L, long.MinValue | 1L)]
    public void Adding_flag_sets_gives_their_union(long a, long b, long union) =>
        Assert.Equal(union, (long)(new XVBitFlag(a) + new XVBitFlag(b)));

    /// <summary>
    /// Each row holds the raw entries, the pairs expected in order and the warnings. A repeated
    /// name keeps its first value and an entry without a colon is dropped, both with a warning.
    /// Pieces after the second are ignored, an empty name or value is accepted, and a null entry is
    /// passed over silently.
    /// </summary>
    public static TheoryData<string?[], string[], string[]> MapCases => new()
    {
        { new[] { "speed:1.5", "speed:2" }, new[] { "speed=1.5" }, new[] { "Attr name duplicated speed:2" } },
        { new[] { "flag" }, Array.Empty<string>(), new[] { "Attr length too short flag" } },
        { new[] { "a:b:c" }, new[] { "a=b" }, Array.Empty<string>() },
        { new[] { "a:", ":v", null, "b:1" }, new[] { "a=", "=v", "b=1" }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(MapCases))]
    public void GenMapSSByStringArray_keeps_first_entries_and_warns(string?[] raw, string[] entries, string[] warnings)
    {
        var map = XExtraArgs.GenMapSSByStringArray(raw!)!;
        Assert.Equal(entries, map.Select(p => $"{p.Key}={p.Value}").ToArray());
        Assert.Equal(warnings, Logged.Where(l => l.Type == EngineLogType.Warning).Select(l => l.Message).ToArray());
    }

    [Fact]
    public void GenMapSSByStringArray_of_no_array_gives_no_map() => Assert.Null(XExtraArgs.GenMapSSByStringArray(null));

    /// <summary>
    /// Gives one data row per implementation, built from the same texts, so a lookup test runs once
    /// on each.
    /// </summary>
    public static IEnumerable<object[]> BothMaps(string[] raw)
    {
        yield return new object[] { new XExtraArgs(raw) };
        yield return new object[] { new XExtraArgsC(raw) };
    }

    /// <summary>
    /// The odd spacing and casing are the test data: spaces around a value are trimmed but the tab
    /// in "knight\t" survives, and "True" and "1" are there to be refused as bools.
    /// </summary>
    private static readonly string[] Row = { "count: 7 ", "on:true", "cap:True", "one:1", "name:  knight\t ", "speed:1.5e1" };

    public static IEnumerable<object[]> Maps => BothMaps(Row);

    [Theory]
    [MemberData(nameof(Maps))]
    public void Lookups_read_texts_numbers_and_bools(IXExtraArg args)
    {
        Assert.Equal("7", args.GetExtraAttrS("count"));
        Assert.Equal(7f, args.GetExtraAttrF("count"));
        Assert.Equal("knight\t", args.GetExtraAttrS("name"));
        Assert.Equal(15f, args.GetExtraAttrF("speed"));
        Assert.True(args.GetExtraAttrB("on"));
        Assert.False(args.GetExtraAttrB("cap"));
        Assert.False(args.GetExtraAttrB("one"));
        Assert.Equal(1f, args.GetExtraAttrF("one"));
        // A text that is present but is no number gives the same -1 as a missing name, so callers
        // cannot tell the two apart by the default.
        Assert.Equal(-1f, args.GetExtraAttrF("on"));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_missing_name_gives_the_defaults(IXExtraArg args)
    {
        Assert.Equal("", args.GetExtraAttrS("missing"));
        Assert.Equal(-1f, args.GetExtraAttrF("missing"));
        Assert.Equal("x", args.GetExtraAttrS("missing", "x"));
        Assert.Equal(3f, args.GetExtraAttrF("missing", 3));
        Assert.False(args.GetExtraAttrB("missing"));
    }

    [Fact]
    public void XExtraArgs_without_a_map_answers_defaults()
    {
        // The cast chooses the string array constructor; a bare null would not say which overload
        // is meant.
        var args = new XExtraArgs((string[]?)null);
        Assert.Null(args.extraAttrs);
        Assert.Equal("d", args.GetExtraAttrS("a", "d"));
        Assert.Equal(-1f, args.GetExtraAttrF("a"));
        Assert.False(args.GetExtraAttrB("a"));
    }

    [Fact]
    public void XExtraArgsC_parses_once_into_three_maps_and_refuses_a_repeated_key()
    {
        // Every value goes into the text map, and also into the number or bool map when it parses
        // as one: "2" reaches attrMapF, "false" reaches attrMapB and "text" reaches neither.
        var args = new XExtraArgsC(new Dictionary<string, string> { ["n"] = "2", ["b"] = "false", ["t"] = "text" });
        Assert.Equal(3, args.attrMapS.Count);
        Assert.Equal(2f, args.attrMapF["n"]);
        Assert.False(args.attrMapB["b"]);
        Assert.False(args.attrMapF.ContainsKey("t") || args.attrMapB.ContainsKey("t"));
        // Adding a name twice throws here, unlike GenMapSSByStringArray, which warns and keeps the
        // first value.
        Assert.Throws<ArgumentException>(() => args.AddAttr("n", "3"));
        Assert.Throws<ArgumentNullException>(() => new XExtraArgsC((Dictionary<string, string>)null!));
    }

    [Fact]
    public void A_log_message_of_the_exception_level_without_an_error_is_an_error()
    {
        // The EXCEPTION level needs an exception object behind it, so a record made from text
        // alone is lowered to ERROR.
        Assert.Equal(BrennGameBasic.LogType.ERROR, new LogMessage(BrennGameBasic.LogType.EXCEPTION, "x").type);
        var plain = new LogMessage(BrennGameBasic.LogType.WARNING);
        Assert.Equal("TestLog", plain.content);
        Assert.Null(plain.exception);

        Exception thrown;
        // The exception is really thrown because StackTrace stays null until then, and the record
        // takes its content from that trace.
        try { throw new InvalidOperationException("boom"); } catch (Exception e) { thrown = e; }
        var withError = new LogMessage(thrown);
        Assert.Equal(BrennGameBasic.LogType.EXCEPTION, withError.type);
        Assert.Same(thrown, withError.exception);
        Assert.Equal(thrown.StackTrace, withError.content);
    }

    [Theory]
    [InlineData(BrennGameBasic.LogType.NORMAL, EngineLogType.Log)]
    [InlineData(BrennGameBasic.LogType.WARNING, EngineLogType.Warning)]
    [InlineData(BrennGameBasic.LogType.ERROR, EngineLogType.Error)]
    public void LogMessageStage_writes_at_the_records_level(BrennGameBasic.LogType level, EngineLogType engineLevel)
    {
        BrennBasicUtil.LogMessageStage(new LogMessage(level, "hello"));
        Assert.Equal((engineLevel, "hello"), Assert.Single(Logged));
    }

    [Fact]
    public void LogMessageStage_writes_an_error_record_as_an_exception()
    {
        // The record's content is the stack trace, so finding "boom" in the line shows that the
        // exception itself was passed on to the log.
        BrennBasicUtil.LogMessageStage(new LogMessage(new InvalidOperationException("boom")));
        var line = Assert.Single(Logged);
        Assert.Equal(EngineLogType.Exception, line.Type);
        Assert.Contains("boom", line.Message);
    }
}
