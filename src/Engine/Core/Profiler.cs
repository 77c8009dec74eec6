namespace Engine;

/// <summary>
/// The engine's memory figures for diagnostic tools. The total is the managed heap in use (what the
/// game's objects hold); tests put a source of their own in its place. Thread-safe to read.
/// </summary>
public static class Profiler
{
    /// <summary>Replaces the measured total (bytes) when set; for tests.</summary>
    public static Func<long>? TotalAllocatedMemorySource { get; set; }

    /// <summary>Bytes allocated and still held, as of now.</summary>
    public static long GetTotalAllocatedMemoryLong() =>
        TotalAllocatedMemorySource is { } source ? source() : GC.GetTotalMemory(forceFullCollection: false);

    /// <summary>Test hook: the measured total again.</summary>
    public static void Reset() => TotalAllocatedMemorySource = null;
}
