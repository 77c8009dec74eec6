using Engine;

namespace WorldGen;

/// <summary>
/// The tool's log: the generator's information lines only when asked for, warnings and errors
/// always, but a message repeated many times (a road search giving up at every start point) is
/// shown a few times and then counted.
/// </summary>
internal sealed class ToolLogHandler(bool verbose) : ILogHandler
{
    private const int ShownPerKind = 3;
    private readonly Dictionary<string, int> _seen = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public void Write(LogType type, string message, string stackTrace)
    {
        if (type == LogType.Log)
        {
            if (verbose) Console.Error.WriteLine(message);
            return;
        }
        // Messages of one kind differ only in their numbers.
        string kind = type + ":" + new string(message.Where(c => !char.IsAsciiDigit(c)).ToArray());
        lock (_gate)
        {
            int count = _seen.GetValueOrDefault(kind) + 1;
            _seen[kind] = count;
            if (verbose || count <= ShownPerKind)
                Console.Error.WriteLine($"[{(type == LogType.Warning ? "WARNING" : "ERROR")}] {message}");
        }
    }

    /// <summary>Says how many lines of each kind were not shown.</summary>
    public void Summarise()
    {
        if (verbose) return;
        lock (_gate)
            foreach (var (kind, count) in _seen)
                if (count > ShownPerKind)
                    Console.Error.WriteLine($"[{kind[..kind.IndexOf(':')].ToUpperInvariant()}] ... and {count - ShownPerKind} more like the above");
    }
}
