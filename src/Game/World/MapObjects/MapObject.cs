using Engine;

namespace BrennGameBasic;

/// <summary>
/// One placed map object of a block: its configuration, cell, rotation, height and scale, and the
/// scene objects that show it (set by whoever shows it). The block clears its own and the shadow's
/// links when it goes; the shown object stays with its owner.
/// </summary>
public sealed class MapObject
{
    public MapObjectConfig? config;
    public int x, y;
    public float rotationY;
    /// <summary>Height to stand at; −1 stands on the ground.</summary>
    public int height = -1;
    public float scale = 1;
    public int ext;
    public IBlockGenerator? blockGenerator;
    public object? extObject;
    public SceneObject? gameObject;
    public SceneObject? fakeShadow;
    public bool randomParticleStart;
    public bool hide;
    public float colliderSize;
    public bool needNotification;

    public MapObject(IBlockGenerator? blockGenerator) => this.blockGenerator = blockGenerator;

    /// <summary>Shows the object and its fake shadow exactly when it is not hidden.</summary>
    public void RefreshState()
    {
        if (hide && config?.type == MapObjectType.Bridge) Log.Info("bridge");
        if (gameObject) gameObject!.SetActive(!hide);
        if (fakeShadow) fakeShadow!.SetActive(!hide);
    }

    /// <summary>Asks the shown object's behaviour to play the animation (a tree falls whatever the name).</summary>
    public void DoAnimation(string? type) => Controller()?.DoAnimation(type);

    public bool IsPlayingAnimation() => Controller()?.IsPlayingAnimation() ?? false;

    private MapObjectController? Controller() =>
        gameObject ? gameObject!.GetComponent<MapObjectController>() : null;
}
