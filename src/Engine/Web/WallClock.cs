namespace Engine;

/// <summary>
/// The calendar clock of the engine: the wall-clock time that time stamps and signed requests use,
/// as opposed to the frame clock of <see cref="Time"/>. Tests put a fixed clock in place.
/// </summary>
public static class WallClock
{
    private static TimeProvider _provider = TimeProvider.System;

    /// <summary>The clock in use; setting null puts the system clock back.</summary>
    public static TimeProvider Provider
    {
        get => Volatile.Read(ref _provider);
        set => Volatile.Write(ref _provider, value ?? TimeProvider.System);
    }

    /// <summary>The current time in UTC.</summary>
    public static DateTimeOffset UtcNow => Provider.GetUtcNow();

    /// <summary>The current time in the clock's local zone.</summary>
    public static DateTimeOffset LocalNow => Provider.GetLocalNow();

    /// <summary>Puts the system clock back.</summary>
    public static void Reset() => Provider = TimeProvider.System;
}
