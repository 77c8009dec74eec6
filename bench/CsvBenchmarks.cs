using System.Text;
using Assets.ThirdParty.BrennGameBasic;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// The CSV reader on the two inputs that once cost time in the square of their size: a quoted cell
/// spanning many lines, and a quote left open followed by many lines (refused at the end). Each at two
/// sizes, beside a plain scan of the same text for its quotes and line ends: reading in linear time
/// shows as the same ratio to the scan at both sizes.
/// </summary>
[MemoryDiagnoser]
public class CsvBenchmarks
{
    private string _text = "";

    [Params(10_000, 40_000)]
    public int Lines { get; set; }

    [Params("quoted cell", "open quote")]
    public string Case { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder("id,name\n1,\"");
        for (int i = 0; i < Lines; i++) text.Append("line ").Append(i).Append(", with a comma and \"\"quotes\"\"\n");
        if (Case == "quoted cell") text.Append("end\",x\n");
        _text = text.ToString();
    }

    [Benchmark(Baseline = true, Description = "plain scan for quotes and line ends")]
    public int Scan()
    {
        int n = 0;
        foreach (char c in _text) if (c is '"' or '\n') n++;
        return n;
    }

    [Benchmark(Description = "CsvStreamReader.ParseCsvText")]
    public int Parse()
    {
        try { return CsvStreamReader.ParseCsvText(_text).RowCount; }
        catch (FormatException) { return -1; }
    }
}
