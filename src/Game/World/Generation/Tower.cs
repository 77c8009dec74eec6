using System.Numerics;
using Engine;

/// <summary>
/// One tower of the world's three-level tree: level 3 at the top, each tower adopted by one of the
/// level above. Only the position, the level and the tree shape are stored in the world files.
/// </summary>
public sealed class Tower
{
    public bool hide;
    public short positionX;
    public short positionY;
    public TowerState state;
    public TowerAlliance? alliance;
    public Color allianceColor;
    public int serialNum = -1;
    /// <summary>1-based position in its level's list, set when read from a file.</summary>
    public int index;
    public Tower? parent;
    /// <summary>The towers one level down; none for level-1 towers read from a file.</summary>
    public List<Tower>? children;
    /// <summary>1, 2 or 3; 3 is the top.</summary>
    public byte level;

    /// <summary>The block corner in world units at height 100.</summary>
    public Vector3 GetPosition() => new(positionX * 16, 100, positionY * 16);
}
