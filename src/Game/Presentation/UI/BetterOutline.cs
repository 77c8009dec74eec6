using Engine;

/// <summary>The outline the game's outlined buttons recolour by state.</summary>
public sealed class BetterOutline : Outline
{
    /// <summary>Set in templates; nothing reads it.</summary>
    public int normalPos;
}
