using System.Numerics;
using BrennGameBasic;
using Engine;

/// <summary>
/// A click target that stays under the map's view centre, at the town ground's height there less its
/// ground offset, so scripts can catch taps on the ground wherever the view is. Its clicks and drags
/// are those of the event trigger it extends.
/// </summary>
public sealed class MapClickHelper : XXLuaEvtTrigger
{
    public WorldTerrainMain? m_terrain;
    public Camera? m_camera;
    public float m_groundOffset;

    protected override void Update()
    {
        if (!m_terrain)
        {
            m_terrain = WorldTerrainMain.instance;
            return;
        }
        var map = m_terrain!;
        float height = map.GetHeightFromPosition(MathF.Truncate(map.viewCenterX), MathF.Truncate(map.viewCenterY));
        Transform.Position = new Vector3(map.viewCenterX, height * map.GetCurrentScaleY() - m_groundOffset, map.viewCenterY);
        Transform.Rotation = Quaternion.Identity;
    }
}
