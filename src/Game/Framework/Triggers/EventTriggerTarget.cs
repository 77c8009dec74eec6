using Engine;

namespace Framework;

/// <summary>The object a trigger is got or added on must exist: a destroyed one counts as missing, as it compares equal to null.</summary>
internal static class EventTriggerTarget
{
    public static void Check(SceneObject? go)
    {
        if (go is null || !go) throw new ArgumentNullException(nameof(go), "The scene object is missing or destroyed.");
    }
}
