using System.Numerics;
using BrennGameBasic;
using Engine;

namespace TestScenes;

/// <summary>A figure standing on the world terrain: placed on the ground again whenever the terrain's vertical scale changes.</summary>
public class TestWalker : Behaviour
{
    /// <summary>The uniform scale a walker has on the map.</summary>
    public const float MapScale = 12.066667f;

    public WorldTerrainMain? worldTerrainMain;
    public Vector3 direction;
    public float speed;
    public float currentScaleY;

    protected override void Start()
    {
        SceneObject.GetComponent<Animator>()?.SetBool("Idle", true);
        speed = 0.8f;
        worldTerrainMain = WorldTerrainMain.instance;
        Transform.Rotation = Rotation3.FromEuler(0, SharedRandom.Range(0f, 360f), 0);
    }

    protected override void Update()
    {
        worldTerrainMain ??= WorldTerrainMain.instance;
        if (worldTerrainMain is null) return;
        float scale = worldTerrainMain.GetCurrentScaleY();
        if (scale == currentScaleY) return;
        var position = Transform.Position;
        Transform.Position = new Vector3(position.X, worldTerrainMain.GetHeightFromPosition(position.X, position.Z), position.Z);
        Transform.LocalScale = new Vector3(MapScale);
        currentScaleY = scale;
    }
}
