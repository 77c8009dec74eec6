using Engine;

namespace BrennGameBasic;

/// <summary>
/// Shows or hides its object's renderers by the quality level. Material choices other than 0 belong to
/// the quality-levels work still to come; choice 0 changes no material.
/// </summary>
public sealed class XDynQualityComponent : Behaviour
{
    /// <summary>Whether the renderers show at the low level (0); they always show at the high level.</summary>
    public bool showAtLowQuality = true;

    /// <summary>How often a level was applied to this component (for diagnostics).</summary>
    public int AppliedCount { get; private set; }

    /// <summary>The level last applied.</summary>
    public int AppliedLevel { get; private set; } = -1;

    internal void ApplyQuality(int level, int materialChoice)
    {
        AppliedCount++;
        AppliedLevel = level;
        bool show = level > 0 || showAtLowQuality;
        foreach (var renderer in SceneObject.GetComponents<MeshRenderer>()) renderer.Enabled = show;
    }
}
