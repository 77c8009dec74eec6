namespace Engine;

/// <summary>
/// The engine's Android player class: it publishes the activity the game runs in as the static
/// field "currentActivity".
/// </summary>
public sealed class AndroidPlayerStandIn : JavaClassStandIn
{
    /// <summary>The Java name of the player class.</summary>
    public const string JavaClassName = "com.gamehost.engine.Player";

    public override string ClassName => JavaClassName;

    /// <summary>The activity answered for "currentActivity".</summary>
    public ActivityStandIn CurrentActivity { get; set; } = new();

    public override object? GetStatic(string field) =>
        field == "currentActivity" ? CurrentActivity : base.GetStatic(field);
}
