using Engine;

/// <summary>The scripts' test whether the UI holds the keyboard: something selected, or a selection in progress.</summary>
public static class UIUtil
{
    /// <summary>True when an event system exists and is changing its selection or has a selected object.</summary>
    public static bool CheckSelectUIItem()
    {
        var system = EventSystem.Current;
        if (system is null) return false;
        return system.AlreadySelecting || system.CurrentSelectedGameObject is { } selected && selected;
    }
}
