using System.Text;
using Engine;

namespace Assets.ThirdParty.BrennGameBasic;

/// <summary>
/// Reads comma-separated tables, from a text or a file, into rows of cell texts offered by 1-based
/// row and column. Quoted cells may hold commas, doubled quotes and line breaks (kept as "\r\n").
/// Text and file input give the same rows, except that a text skips blank lines outside quoted cells
/// while a file keeps each as a row of one empty cell. Malformed input raises a
/// <see cref="FormatException"/>; bad cell coordinates raise an <see cref="IndexOutOfRangeException"/>.
/// </summary>
public sealed class CsvStreamReader
{
    private readonly List<List<string>> rowAL = new();
    private readonly string fileName = "";
    private readonly Encoding encoding = Encoding.Default;

    private CsvStreamReader() { }

    private CsvStreamReader(string fileName, Encoding encoding)
    {
        this.fileName = fileName;
        this.encoding = encoding;
    }

    /// <summary>A reader filled from a text; lines may end in "\n" or "\r\n".</summary>
    /// <exception cref="FormatException">A quoted cell is left open or its quotes do not match.</exception>
    public static CsvStreamReader ParseCsvText(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var reader = new CsvStreamReader();
        var record = new StringBuilder();
        bool open = false;
        // Lines are read in place: a long text costs no string per line beside the rows it gives.
        var rest = str.AsSpan();
        while (true)
        {
            int end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            if (line.EndsWith('\r')) line = line[..^1];
            if (open || line.Length > 0) reader.AddLine(record, ref open, line);
            if (end < 0) break;
            rest = rest[(end + 1)..];
        }
        if (open) throw new FormatException("CSV文件的格式有错误");
        return reader;
    }

    /// <summary>A reader filled from a file read with the given encoding (none: the platform's default).</summary>
    /// <exception cref="ArgumentException">No file name is given.</exception>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="FormatException">A quoted cell is left open or its quotes do not match.</exception>
    public static CsvStreamReader CreateReader(string fileName, Encoding? encoding)
    {
        if (fileName is null) throw new ArgumentException("请指定要载入的CSV文件名");
        if (fileName.Length == 0 || !File.Exists(fileName)) throw new FileNotFoundException("指定的CSV文件不存在", fileName);
        var reader = new CsvStreamReader(fileName, encoding ?? Encoding.Default);
        var record = new StringBuilder();
        bool open = false;
        using (var stream = new StreamReader(reader.fileName, reader.encoding))
        {
            while (stream.ReadLine() is { } line) reader.AddLine(record, ref open, line);
        }
        if (open) throw new FormatException("CSV文件的格式有错误");
        return reader;
    }

    public int RowCount => rowAL.Count;

    /// <summary>The largest number of cells in any row; 0 without rows.</summary>
    public int ColCount
    {
        get
        {
            int max = 0;
            foreach (var row in rowAL) max = Math.Max(max, row.Count);
            return max;
        }
    }

    /// <summary>The cell at a 1-based row and column; the empty text where a row is shorter.</summary>
    /// <exception cref="IndexOutOfRangeException">The row or column lies outside the table.</exception>
    public string this[int row, int col]
    {
        get
        {
            if (row <= 0) throw new IndexOutOfRangeException("行数不能小于0");
            if (row > RowCount) throw new IndexOutOfRangeException("没有当前行的数据");
            if (col <= 0) throw new IndexOutOfRangeException("列数不能小于0");
            if (col > ColCount) throw new IndexOutOfRangeException("没有当前列的数据");
            var cells = rowAL[row - 1];
            return col <= cells.Count ? cells[col - 1] : "";
        }
    }

    /// <summary>Logs every cell, row by row, each row up to <see cref="ColCount"/> columns.</summary>
    public void DebugPrint()
    {
        int cols = ColCount;
        for (int r = 1; r <= RowCount; r++)
            for (int c = 1; c <= cols; c++)
                Log.Info(this[r, c]);
    }

    /// <summary>Checks a maximum row count: −1 always passes; 0, below −1 or beyond the table raise.</summary>
    internal void CheckRowCount(int maxRow)
    {
        if (maxRow == 0 || maxRow < -1) throw new IndexOutOfRangeException("行数不能等于0或小于-1");
        if (maxRow > RowCount) throw new IndexOutOfRangeException("没有当前行的数据");
    }

    /// <summary>Checks a maximum column count: −1 always passes; 0, below −1 or beyond the table raise.</summary>
    internal void CheckColCount(int maxCol)
    {
        if (maxCol == 0 || maxCol < -1) throw new IndexOutOfRangeException("列数不能等于0或小于-1");
        if (maxCol > ColCount) throw new IndexOutOfRangeException("没有当前列的数据");
    }

    /// <summary>
    /// Adds a line to the record under way; a record with an even number of quotes becomes a row. The
    /// record is open exactly while its quote count is odd, so only the new line's quotes are counted:
    /// a cell spanning many lines costs time in its length, not in its length times its lines.
    /// </summary>
    private void AddLine(StringBuilder record, ref bool open, ReadOnlySpan<char> line)
    {
        if (open) record.Append("\r\n");
        record.Append(line);
        if (line.Count('"') % 2 == 1) open = !open;
        if (open) return;
        rowAL.Add(ParseRow(record.ToString()));
        record.Clear();
    }

    private static List<string> ParseRow(string record)
    {
        var cells = new List<string>();
        var pending = new StringBuilder();
        bool quoted = false;
        foreach (var piece in record.Split(','))
        {
            if (quoted)
            {
                pending.Append(',').Append(piece);
                if (TrailingQuotes(piece) % 2 == 1)
                {
                    cells.Add(CleanCell(pending.ToString()));
                    pending.Clear();
                    quoted = false;
                }
                continue;
            }
            if (LeadingQuotes(piece) % 2 == 1 &&
                (TrailingQuotes(piece) % 2 == 0 || piece.Length < 3 || piece.Count(static c => c == '"') % 2 == 1))
            {
                quoted = true;
                pending.Append(piece);
                continue;
            }
            cells.Add(CleanCell(piece));
        }
        if (quoted) throw new FormatException("数据格式有问题");
        return cells;
    }

    private static string CleanCell(string cell)
    {
        if (cell.Length == 0) return cell;
        int leading = LeadingQuotes(cell);
        if (leading % 2 == 1)
        {
            if (TrailingQuotes(cell) % 2 == 0 || cell.Length < 2) throw new FormatException("数据引号无法匹配" + cell);
            return Unquote(cell);
        }
        // A cell of just two quotes is a quoted empty cell.
        if (cell == "\"\"") return "";
        if (cell.Length < 3 || leading == 0) return cell;
        return Unquote(cell);
    }

    /// <summary>Drops the first and last character and turns each pair of adjacent quotes into one.</summary>
    private static string Unquote(string cell) => cell[1..^1].Replace("\"\"", "\"");

    private static int LeadingQuotes(string text)
    {
        int n = 0;
        while (n < text.Length && text[n] == '"') n++;
        return n;
    }

    private static int TrailingQuotes(string text)
    {
        int n = 0;
        while (n < text.Length && text[text.Length - 1 - n] == '"') n++;
        return n;
    }
}
