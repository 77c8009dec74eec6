using DocumentFormat.OpenXml;
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;

namespace BrennBattle;

/// <summary>
/// One worksheet of a translation workbook as the localisation tools write it: text cells by row and
/// column (both from 1), saved as an Office Open XML workbook with this one sheet. Rows are appended
/// below <see cref="LastUsedRow"/>, which counts as 1 on an empty sheet, so the first row of an export
/// stays empty, as the translators' sheets have always had it.
/// </summary>
public sealed class LangWorksheet
{
    private readonly SortedDictionary<int, SortedDictionary<int, string>> _rows = new();

    public LangWorksheet() : this(LangWorkbook.SheetName) { }

    public LangWorksheet(string name) => Name = name;

    public string Name { get; }

    /// <summary>The last row holding a cell; 1 on an empty sheet.</summary>
    public int LastUsedRow => _rows.Count == 0 ? 1 : _rows.Keys.Max();

    /// <summary>Rows holding at least one cell.</summary>
    public int RowCount => _rows.Count;

    /// <summary>Sets a text cell; a null or empty text leaves the cell empty, as a spreadsheet keeps it.</summary>
    public void SetText(int row, int column, string? text)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(row, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(column, 1);
        if (string.IsNullOrEmpty(text)) return;
        if (!_rows.TryGetValue(row, out var cells)) _rows[row] = cells = new SortedDictionary<int, string>();
        cells[column] = text;
    }

    /// <summary>The text of a cell, or null.</summary>
    public string? GetText(int row, int column) =>
        _rows.TryGetValue(row, out var cells) && cells.TryGetValue(column, out var text) ? text : null;

    internal IEnumerable<KeyValuePair<int, SortedDictionary<int, string>>> Rows => _rows;
}

/// <summary>A row of a workbook's first sheet as read: its number and, by column from 1, the cells that hold text.</summary>
public sealed record LangRow(int Number, IReadOnlyDictionary<int, string> Texts)
{
    public string? Text(int column) => Texts.TryGetValue(column, out var text) ? text : null;
}

/// <summary>Reads and writes translation workbooks (Office Open XML spreadsheets).</summary>
public static class LangWorkbook
{
    /// <summary>The one worksheet the tools write.</summary>
    public const string SheetName = "sheet";

    /// <summary>The setting bounding the size of one part of a workbook read, in bytes once inflated (and in characters once read).</summary>
    public const string MaxPartBytesSetting = "tools.lang.maxPartBytes";

    /// <summary>The bound of one part when the setting gives none: far above any translators' workbook.</summary>
    public const long DefaultMaxPartBytes = 64L * 1024 * 1024;

    /// <summary>The bound of one part read, from <see cref="MaxPartBytesSetting"/>.</summary>
    public static long MaxPartBytes()
    {
        long bound = Engine.Settings.Current.GetInt(MaxPartBytesSetting, (int)DefaultMaxPartBytes);
        return bound > 0 ? bound : DefaultMaxPartBytes;
    }

    /// <summary>
    /// Saves the sheet as a new workbook at <paramref name="path"/>. It is written beside the target
    /// first and then moved over it, so a failed save leaves the earlier file as it was.
    /// </summary>
    public static void Save(LangWorksheet sheet, string path)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temporary = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var document = SpreadsheetDocument.Create(temporary, SpreadsheetDocumentType.Workbook))
                Write(document, sheet);
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    private static void Write(SpreadsheetDocument document, LangWorksheet sheet)
    {
        var workbookPart = document.AddWorkbookPart();
        workbookPart.Workbook = new Workbook();
        var strings = new Dictionary<string, int>(StringComparer.Ordinal);
        var table = new SharedStringTable();
        var data = new SheetData();
        foreach (var (number, cells) in sheet.Rows)
        {
            var row = new Row { RowIndex = (uint)number };
            foreach (var (column, text) in cells)
            {
                if (!strings.TryGetValue(text, out int index))
                {
                    index = strings.Count;
                    strings[text] = index;
                    table.AppendChild(new SharedStringItem(new Text(text) { Space = SpaceProcessingModeValues.Preserve }));
                }
                row.AppendChild(new Cell
                {
                    CellReference = ColumnName(column) + number.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    DataType = CellValues.SharedString,
                    CellValue = new CellValue(index),
                });
            }
            data.AppendChild(row);
        }
        var stringPart = workbookPart.AddNewPart<SharedStringTablePart>();
        stringPart.SharedStringTable = table;
        var worksheetPart = workbookPart.AddNewPart<WorksheetPart>();
        worksheetPart.Worksheet = new Worksheet(data);
        var sheets = workbookPart.Workbook.AppendChild(new Sheets());
        sheets.AppendChild(new Sheet { Id = workbookPart.GetIdOfPart(worksheetPart), SheetId = 1, Name = sheet.Name });
        workbookPart.Workbook.Save();
    }

    /// <summary>
    /// Every row of the first worksheet's used range, in row order, with the cells that hold text (shared,
    /// inline and formula strings that are not empty; numbers, booleans and errors hold none). Throws
    /// <see cref="InvalidDataException"/> when the file is no workbook, its first sheet has no used range,
    /// or one of its parts is larger than <paramref name="maxPartBytes"/> (a workbook is a zip, and a few
    /// compressed megabytes can inflate to gigabytes of one text).
    /// </summary>
    public static List<LangRow> ReadFirstSheet(string path, long maxPartBytes = DefaultMaxPartBytes)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The workbook {path} does not exist.", path);
        CheckPartSizes(path, maxPartBytes);
        try
        {
            // The declared sizes were checked; the reader's own bound holds a part whose zip entry lies about its size.
            using var document = SpreadsheetDocument.Open(path, false, new OpenSettings { MaxCharactersInPart = maxPartBytes });
            var workbookPart = document.WorkbookPart ?? throw new InvalidDataException($"{path} holds no workbook.");
            var first = workbookPart.Workbook?.Sheets?.Elements<Sheet>().FirstOrDefault()
                ?? throw new InvalidDataException($"The workbook {path} has no worksheet.");
            if (first.Id?.Value is not { } id || workbookPart.GetPartById(id) is not WorksheetPart worksheetPart)
                throw new InvalidDataException($"The first sheet of {path} is not a worksheet.");
            var shared = workbookPart.SharedStringTablePart?.SharedStringTable?.Elements<SharedStringItem>().Select(static s => s.InnerText).ToArray() ?? [];
            var rows = new List<LangRow>();
            int previous = 0;
            bool used = false;
            foreach (var row in worksheetPart.Worksheet?.GetFirstChild<SheetData>()?.Elements<Row>() ?? [])
            {
                int number = row.RowIndex?.Value is { } index ? (int)index : previous + 1;
                previous = number;
                var texts = new Dictionary<int, string>();
                int position = 0;
                foreach (var cell in row.Elements<Cell>())
                {
                    position = cell.CellReference?.Value is { } reference ? ColumnOf(reference) : position + 1;
                    if (cell.CellValue is not null || cell.InlineString is not null) used = true;
                    if (TextOf(cell, shared) is { Length: > 0 } text) texts[position] = text;
                }
                rows.Add(new LangRow(number, texts));
            }
            if (!used) throw new InvalidDataException($"The first sheet of {path} has no used range.");
            rows.Sort(static (a, b) => a.Number.CompareTo(b.Number));
            return rows;
        }
        catch (Exception e) when (e is OpenXmlPackageException or FileFormatException or System.Xml.XmlException or InvalidOperationException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{path} can not be read as a workbook: {e.Message}", e);
        }
    }

    // Refused in milliseconds from the zip directory, before any part is inflated.
    private static void CheckPartSizes(string path, long maxPartBytes)
    {
        (string Name, long Length)[] parts;
        try
        {
            using var zip = System.IO.Compression.ZipFile.OpenRead(path);
            parts = zip.Entries.Select(static e => (e.FullName, e.Length)).ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path} can not be read as a workbook: {e.Message}", e);
        }
        foreach (var (name, length) in parts)
        {
            if (length > maxPartBytes)
                throw new InvalidDataException(
                    $"{path} is refused: its part {name} inflates to {length} bytes, over the bound of {maxPartBytes} bytes ({MaxPartBytesSetting}).");
        }
    }

    private static string? TextOf(Cell cell, string[] shared)
    {
        var kind = cell.DataType?.Value;
        if (kind == CellValues.InlineString) return cell.InlineString?.InnerText;
        if (kind == CellValues.SharedString)
        {
            return int.TryParse(cell.CellValue?.Text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i)
                && i >= 0 && i < shared.Length ? shared[i] : null;
        }
        if (kind == CellValues.String) return cell.CellValue?.Text;
        return null;
    }

    /// <summary>The column (from 1) of a cell reference such as "C12".</summary>
    public static int ColumnOf(string reference)
    {
        int column = 0;
        foreach (char c in reference)
        {
            char upper = char.ToUpperInvariant(c);
            if (upper is < 'A' or > 'Z') break;
            column = column * 26 + (upper - 'A' + 1);
        }
        return column;
    }

    /// <summary>The letters of a column (from 1): 1 gives "A", 27 "AA".</summary>
    public static string ColumnName(int column)
    {
        var letters = new System.Text.StringBuilder();
        for (int c = column; c > 0; c = (c - 1) / 26) letters.Insert(0, (char)('A' + (c - 1) % 26));
        return letters.ToString();
    }
}
