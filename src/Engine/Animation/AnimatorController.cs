namespace Engine;

/// <summary>A controller that owns its states, by name.</summary>
public sealed class AnimatorController : AnimatorControllerBase
{
    public AnimatorController(string name = "Animator Controller") : base(name) { }

    /// <summary>The names of the controller's states, in authoring order.</summary>
    public List<string> States = new();
}
