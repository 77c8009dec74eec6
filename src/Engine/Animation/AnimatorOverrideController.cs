namespace Engine;

/// <summary>
/// A controller that plays the states of a base controller with some of its clips replaced.
/// Without a base it has no states.
/// </summary>
public sealed class AnimatorOverrideController : AnimatorControllerBase
{
    private AnimatorController? _baseController;
    private readonly Dictionary<string, AnimationClip?> _resolved = new(StringComparer.Ordinal);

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

    /// <summary>
    /// Replacement clip paths by the name of the clip they replace. A replacement is loaded from the
    /// resources when a state first plays it; one that can not be found leaves the original clip playing.
    /// </summary>
    public Dictionary<string, string> Overrides = new(StringComparer.Ordinal);

    /// <summary>Replaces a clip with a clip already at hand.</summary>
    public void SetOverride(string originalName, AnimationClip? replacement)
    {
        ArgumentNullException.ThrowIfNull(originalName);
        Overrides[originalName] = replacement?.Path ?? "";
        _resolved[originalName] = replacement;
    }

    internal override AnimatorController? Definition => _baseController is { IsDestroyed: false } b ? b : null;

    internal override AnimationClip? ClipFor(AnimationClip? clip)
    {
        if (clip is null || !Overrides.TryGetValue(clip.Name, out string? replacement) || replacement.Length == 0) return clip;
        if (!_resolved.TryGetValue(clip.Name, out var found) || (found is not null && found.Path != replacement))
        {
            found = Resources.Find(replacement, typeof(AnimationClip)) as AnimationClip;
            if (found is null) Log.Warning($"Animator override controller '{Name}': clip '{replacement}' was not found; '{clip.Name}' plays.");
            _resolved[clip.Name] = found;
        }
        return found ?? clip;
    }
}
