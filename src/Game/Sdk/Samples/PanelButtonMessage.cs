using Engine;

/// <summary>
/// What a sample scene's button calls: the scene format can not name a listener, so a button carries
/// the name of a no-argument operation, sent on click to the nearest object up its parents (itself
/// first) whose components take it: the test panel's and the log list's buttons reach their operations.
/// </summary>
public sealed class PanelButtonMessage : Behaviour
{
    public string message = "";

    protected override void Awake()
    {
        if (SceneObject.GetComponent<Button>() is { } button) button.OnClick.AddListener(Send);
        else Log.Error($"'{Name}' has a button message but no button.");
    }

    /// <summary>Sends the message up the parents until one takes it.</summary>
    public void Send()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (SceneMessages.Send(t.SceneObject, message, null, requireReceiver: false) > 0) return;
        Log.Error($"No object above '{Name}' takes the message {message}.");
    }
}
