using Engine;

/// <summary>The alliance that owns a tower. Not stored in the world files; nothing creates one yet.</summary>
public sealed class TowerAlliance
{
    public long id;
    public Color color;
}
