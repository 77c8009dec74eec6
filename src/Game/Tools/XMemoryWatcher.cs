using Engine;

/// <summary>
/// Warns of memory growth: once a second it samples the engine's total allocated memory and logs a
/// warning when it grew by more than <see cref="memoryIncreaseThreshold"/> bytes since the last sample.
/// The first sample compares with 0, so a game already holding more than the threshold is reported once.
/// Placed in scenes and templates by hand. Main thread only.
/// </summary>
public sealed class XMemoryWatcher : Behaviour
{
    private const long Megabyte = 1048576;

    /// <summary>Seconds since the last sample.</summary>
    public float timer;

    /// <summary>Total allocated bytes at the last sample.</summary>
    public long lastSample;

    /// <summary>Growth in bytes within a second that is reported (100 MB by default).</summary>
    public long memoryIncreaseThreshold = 104857600;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer <= 1f) return;
        timer -= 1f;
        long total = Profiler.GetTotalAllocatedMemoryLong();
        if (total - lastSample > memoryIncreaseThreshold)
            Log.Warning("Memory iscrease by " + (total - lastSample) / Megabyte + "MB in last second\nTotal memory is: " + total / Megabyte + "MB");
        lastSample = total;
    }
}
