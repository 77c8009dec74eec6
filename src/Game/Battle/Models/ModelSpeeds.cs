namespace BrennBattle;

/// <summary>
/// How the unit drivers turn a move speed into an animator speed. A model whose scale or own speed has
/// not been set (0) would otherwise divide by zero and freeze or race its animator: a scale of 0 counts
/// as 1, and a model speed of 0 plays the clip at its own rate.
/// </summary>
internal static class ModelSpeeds
{
    /// <summary>The speed at the model's scale: speed ÷ scale, or the speed itself at scale 0.</summary>
    public static float Scaled(float speed, float scale) => scale != 0 ? speed / scale : speed;

    /// <summary>The animator speed for a scaled speed against the model's own speed: v ÷ model speed, or 1 when that is 0.</summary>
    public static float Rate(float v, float modelSpeed) => modelSpeed != 0 ? v / modelSpeed : 1;
}
