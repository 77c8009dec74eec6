namespace Engine;

/// <summary>A named float of a portrait model (an angle, a breath, a blink) that animations and components read and write.</summary>
public sealed class PortraitParameter : Component
{
    // Templates set these by name.
    [Serialized] private string id = "";
    [Serialized] private float value;

    public string Id { get => id; set => id = value ?? ""; }

    /// <summary>The current value; a value that is not finite is refused.</summary>
    public float Value
    {
        get => value;
        set { if (float.IsFinite(value)) this.value = value; }
    }
}
