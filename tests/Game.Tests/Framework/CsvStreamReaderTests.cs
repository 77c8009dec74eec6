/*
 * Pins down how CsvStreamReader splits CSV into cells, both from a string through ParseCsvText and
 * from a file through CreateReader. Most table comparisons go through Rows, which turns a reader
 * into a full grid using its 1-based indexer. The two entry points differ on blank lines: text
 * parsing skips them, while file reading keeps them as empty rows. The remaining cases fix the
 * exact error messages for malformed input, cells outside the table, bad row or column limits and
 * missing files.
 */
using System.Text;
using Assets.ThirdParty.BrennGameBasic;

namespace Game.Tests.Framework;

public class CsvStreamReaderTests : GameTestBase
{
    private const char Q = '"';

    /// <summary>
    /// Rows and columns count from 1. Each row is read out to ColCount, the widest row, so shorter
    /// rows come back padded with empty strings.
    /// </summary>
    private static string[][] Rows(CsvStreamReader reader) =>
        Enumerable.Range(1, reader.RowCount)
            .Select(r => Enumerable.Range(1, reader.ColCount).Select(c => reader[r, c]).ToArray())
            .ToArray();

    /// <summary>
    /// Inside a quoted cell a doubled quote becomes one quote, and a line break comes out as CRLF
    /// even when the text had a bare LF. In "a,""",b the first two of the three quotes are an
    /// escaped quote and the third closes the cell, giving a," and b.
    /// </summary>
    public static TheoryData<string, string[][]> TextCases => new()
    {
        { "a,\"b,c\",d", new[] { new[] { "a", "b,c", "d" } } },
        { "\"x\"\"y\"", new[] { new[] { "x\"y" } } },
        { "a,\"\",b", new[] { new[] { "a", "", "b" } } },                      // quoted empty cell
        { "\"\"\"\"", new[] { new[] { "\"" } } },                              // a quoted lone quote
        { "a,,b", new[] { new[] { "a", "", "b" } } },
        { "a,\"b\nc\",d", new[] { new[] { "a", "b\r\nc", "d" } } },
        { "a,b\r\nc,\"d\"\r\n", new[] { new[] { "a", "b" }, new[] { "c", "d" } } }, // CRLF, quoted last cell
        { "a\n\n\nb", new[] { new[] { "a" }, new[] { "b" } } },                 // blank lines skipped
        { "\"a\n\nb\"", new[] { new[] { "a\r\n\r\nb" } } },                     // ...but kept inside a cell
        { "\"a,\"\"\",b", new[] { new[] { "a,\"", "b" } } },
        { "x\"y\"z,w", new[] { new[] { "x\"y\"z", "w" } } },            // quotes inside a bare cell stay
        { "\"a,b\",\"c,d,e\",f", new[] { new[] { "a,b", "c,d,e", "f" } } },  // two quoted cells with commas
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void Text_parses_quoted_cells(string text, string[][] expected)
    {
        var reader = CsvStreamReader.ParseCsvText(text);
        Assert.Equal(expected, Rows(reader));
    }

    [Fact]
    public void CRLF_text_reads_like_LF_text()
    {
        const string lf = "id,name\n1,\"Knight, Red\"\n2,Archer\n";
        Assert.Equal(Rows(CsvStreamReader.ParseCsvText(lf)), Rows(CsvStreamReader.ParseCsvText(lf.Replace("\n", "\r\n"))));
    }

    /// <summary>
    /// The opening quote is still unmatched when the text ends, so the record is incomplete. This
    /// has a different message from a bad quoted cell within a finished record.
    /// </summary>
    [Theory]
    [InlineData("a,\"b")]
    [InlineData("a\n\"b,c")]
    public void A_record_left_open_at_the_end_of_the_text_is_reported(string text)
    {
        var e = Assert.Throws<FormatException>(() => CsvStreamReader.ParseCsvText(text));
        Assert.Equal("CSV文件的格式有错误", e.Message);
    }

    /// <summary>
    /// The quotes balance in these texts, so the record does end, but no unescaped closing quote
    /// stands directly before a comma or the end of the row.
    /// </summary>
    [Theory]
    [InlineData("\"a,b\"c")]
    [InlineData("x,\"a,b\"c")]
    [InlineData("\"a\"\",\"b\"\"")]
    public void A_quoted_cell_that_never_closes_in_its_row_is_a_format_error(string text)
    {
        var e = Assert.Throws<FormatException>(() => CsvStreamReader.ParseCsvText(text));
        Assert.Equal("数据格式有问题", e.Message);
    }

    /// <summary>
    /// Row 2 holds one cell, yet column 3 is legal there because the first row makes the table
    /// three wide.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "")]
    [InlineData(1, 3, "c")]
    public void Short_rows_answer_empty_cells(int row, int col, string cell)
    {
        var reader = CsvStreamReader.ParseCsvText("a,b,c\nd");
        Assert.Equal((2, 3), (reader.RowCount, reader.ColCount));
        Assert.Equal(cell, reader[row, col]);
    }

    /// <summary>
    /// Index 0 is already out of range. The column limit is the widest row, so 4 fails where 3
    /// would pass.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "没有当前行的数据")]
    [InlineData(0, 1, "行数不能小于0")]
    [InlineData(1, 0, "列数不能小于0")]
    [InlineData(1, 4, "没有当前列的数据")]
    public void Cells_outside_the_table_raise(int row, int col, string message)
    {
        var reader = CsvStreamReader.ParseCsvText("a,b,c\nd");
        var e = Assert.Throws<IndexOutOfRangeException>(() => reader[row, col]);
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// With two rows, -1, 1 and 2 are acceptable, while 0, values below -1 and values above 2
    /// raise.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(2, null)]
    [InlineData(0, "行数不能等于0或小于-1")]
    [InlineData(-2, "行数不能等于0或小于-1")]
    [InlineData(3, "没有当前行的数据")]
    public void The_row_count_check_passes_minus_one_and_counts_within_the_table(int max, string? message)
    {
        var reader = CsvStreamReader.ParseCsvText("a\nb");
        var e = Record.Exception(() => reader.CheckRowCount(max));
        Assert.Equal(message, e?.Message);
        // Reuses the row cases to check the column twin: the max of 0 must give the column
        // wording, and the other cases pass -1, which is accepted.
        Assert.Equal(max == 0 ? "列数不能等于0或小于-1" : null, Record.Exception(() => reader.CheckColCount(max == 0 ? 0 : -1))?.Message);
    }

    [Theory]
    [InlineData(-1, null)]
    [InlineData(1, null)]
    [InlineData(3, null)]
    [InlineData(4, "没有当前列的数据")]
    [InlineData(-3, "列数不能等于0或小于-1")]
    public void The_column_count_check_passes_counts_within_the_widest_row(int max, string? message)
    {
        var reader = CsvStreamReader.ParseCsvText("a,b,c\nd");
        Assert.Equal(message, Record.Exception(() => reader.CheckColCount(max))?.Message);
    }

    [Fact]
    public void An_empty_text_has_no_rows_or_columns()
    {
        var reader = CsvStreamReader.ParseCsvText("");
        Assert.Equal((0, 0), (reader.RowCount, reader.ColCount));
    }

    [Fact]
    public void DebugPrint_logs_every_cell_up_to_the_widest_row()
    {
        CsvStreamReader.ParseCsvText("a,b\nc").DebugPrint();
        // Cells are logged row by row, and the one-cell second row still logs an empty string for
        // its second column.
        Assert.Equal(new[] { "a", "b", "c", "" }, Logged.Select(l => l.Message));
    }

    /// <summary>
    /// Writes the text on construction and deletes the file on Dispose, so a using declaration
    /// cleans up even when an assertion throws. The random name keeps tests from sharing a file.
    /// </summary>
    private sealed class TempFile : IDisposable
    {
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"csv-{Guid.NewGuid():N}.csv");
        public TempFile(string text, Encoding encoding) => File.WriteAllText(Path, text, encoding);
        public void Dispose() => File.Delete(Path);
    }

    [Fact]
    public void A_file_reads_CRLF_cleanly_and_keeps_blank_lines_as_empty_rows()
    {
        // Encoding.UTF8 writes a byte order mark here, so expecting a plain "a" also checks that
        // the mark does not end up in the first cell when the encoding is null.
        using var file = new TempFile("a,\"b\"\r\n\r\n\"c\r\nd\",e\r\n", Encoding.UTF8);
        var reader = CsvStreamReader.CreateReader(file.Path, null);
        Assert.Equal(new[] { new[] { "a", "b" }, new[] { "", "" }, new[] { "c\r\nd", "e" } }, Rows(reader));
    }

    [Fact]
    public void A_file_is_read_in_the_given_encoding()
    {
        using var file = new TempFile("名前,\"値,1\"\n", Encoding.Unicode);
        var reader = CsvStreamReader.CreateReader(file.Path, Encoding.Unicode);
        Assert.Equal(new[] { "名前", "値,1" }, Rows(reader)[0]);
    }

    [Fact]
    public void A_file_ending_inside_a_quoted_cell_is_reported()
    {
        // The final line break falls inside the open quoted cell, so it does not end the record.
        using var file = new TempFile("a,b\n\"c,d\n", Encoding.UTF8);
        var e = Assert.Throws<FormatException>(() => CsvStreamReader.CreateReader(file.Path, null));
        Assert.Equal("CSV文件的格式有错误", e.Message);
    }

    /// <summary>
    /// A null name and an empty one are told apart: null reports that no name was given, while ""
    /// reports a file that does not exist. The exception type is left open and just the message is
    /// fixed.
    /// </summary>
    [Theory]
    [InlineData(null, "请指定要载入的CSV文件名")]
    [InlineData("", "指定的CSV文件不存在")]
    [InlineData("/no/such/folder/table.csv", "指定的CSV文件不存在")]
    public void A_missing_file_name_or_file_raises(string? name, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => CsvStreamReader.CreateReader(name!, null));
        Assert.Equal(message, e.Message);
    }
}
