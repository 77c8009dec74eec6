namespace Game.Tests.Host.Lua;

/// <summary>A static event, as some host classes offer one.</summary>
public static class EventProbe
{
    public static event Action<string, int>? Said;

    public static void Say(string text, int times) => Said?.Invoke(text, times);

    public static int HandlerCount => Said?.GetInvocationList().Length ?? 0;
}
