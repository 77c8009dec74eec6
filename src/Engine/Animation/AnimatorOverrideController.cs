namespace Engine;

/// <summary>
/// A controller that plays the states of a base controller with some of its clips replaced.
/// Without a base it has no states.
/// </summary>
public sealed class AnimatorOverrideController : AnimatorControllerBase
{
    private AnimatorController? _baseController;

    public AnimatorOverrideController(string name = "Animator Override Controller") : base(name) { }

    /// <summary>The controller whose states this one plays; none clears it.</summary>
    /// <exception cref="InvalidOperationException">The override controller has been destroyed.</exception>
    public AnimatorController? BaseController
    {
        get => _baseController;
        set
        {
            if (IsDestroyed) throw new InvalidOperationException($"Animator override controller '{Name}' has been destroyed.");
            _baseController = value is null || value.IsDestroyed ? null : value;
        }
    }

    /// <summary>Replacement clip names by the name of the clip they replace.</summary>
    public Dictionary<string, string> Overrides = new(StringComparer.Ordinal);
}
