using Engine;

namespace BrennGameBasic;

/// <summary>
/// A quality component: the controller applies the current quality level to it. Material choice 0,
/// the spawn-time adjustment of pooled objects, changes no material and nothing visible; what the other
/// choices change (materials, renderers) belongs to the models and quality-levels work still to come.
/// </summary>
public sealed class XDynQualityComponent : Behaviour
{
    /// <summary>How often a level was applied to this component (for diagnostics).</summary>
    public int AppliedCount { get; private set; }

    /// <summary>The level last applied.</summary>
    public int AppliedLevel { get; private set; } = -1;

    internal void ApplyQuality(int level, int materialChoice)
    {
        AppliedCount++;
        AppliedLevel = level;
    }
}
