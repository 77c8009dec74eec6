using Engine;

namespace FrameCore.Resource;

/// <summary>
/// Base of the components that belong to a pooled object for one use only (a unit's blob shadow, a map
/// item's zoom scaler): when the object goes back into a pool each is told and then destroyed at once.
/// </summary>
public class DessolveInPool : Behaviour, IDessolveInPool
{
    public virtual void OnRecycle() { }

    /// <summary>Tells every active such component in the hierarchy and destroys it at once.</summary>
    internal static void Dissolve(SceneObject obj)
    {
        foreach (var part in obj.GetComponentsInChildren<DessolveInPool>())
        {
            try { part.OnRecycle(); }
            catch (Exception e) { Log.Exception($"OnRecycle of {part.GetType().Name} on '{part.Name}'", e); }
            DestroyImmediate(part);
        }
    }
}
