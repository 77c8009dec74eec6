using System.Collections;
using System.Numerics;
using Engine;

namespace FrameCore.Resource;

/// <summary>
/// Puts one instance of a bundle template into the first scene through the resource facade, once the
/// path configurations have been read, at this object's position; gives it back when this object goes.
/// It shows the bundle path working end to end (configuration, manifest, dependencies, material).
/// </summary>
public sealed class BundleShowcase : Behaviour
{
    /// <summary>The configuration name of the template to show.</summary>
    public string assetName = "Crate";

    private SceneObject? shown;

    protected override void Start() => StartRoutine(Show());

    private IEnumerator Show()
    {
        var facade = CachePool.Instance;
        if (facade is null) yield break;
        while (!facade.pathConfigFinished) yield return null;
        var arg = new InstantiateArg { vec = Transform.Position, rot = Transform.Rotation };
        shown = facade.LoadGameObject(CacheStoreType.Default, assetName, Transform, arg);
        if (shown is not null) shown.Transform.Position += new Vector3(0, shown.Transform.LocalScale.Y / 2, 0);
    }

    protected override void OnDestroy()
    {
        if (shown) CachePool.Instance?.ReleaseGameObject(shown);
    }
}
