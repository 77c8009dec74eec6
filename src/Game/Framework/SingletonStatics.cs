namespace BrennGameBasic;

/// <summary>
/// The one reset hook for the process-wide state of the manager singletons and the other static
/// holders of the framework, host and SDK layers. A fresh engine (a test, or a simulated new
/// process) leaves objects behind that no longer belong to any scene; without this reset a
/// singleton would keep handing out such a stale manager.
/// </summary>
internal static class SingletonStatics
{
    private static readonly List<Action> Resets = new();

    /// <summary>Registers how one holder of static state goes back to its start values.</summary>
    internal static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Resets) Resets.Add(reset);
    }

    /// <summary>Returns every registered holder to its start values.</summary>
    internal static void ResetAll()
    {
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        foreach (var reset in resets) reset();
    }
}
