using System.Numerics;
using BrennGameBasic;
using Engine;
using FrameCore.Resource;

/// <summary>
/// A unit's blob shadow: spawned under the unit from "Prefabs/SimpleShadow", and gone when the unit goes
/// back to its pool. The template is loaded once into a hidden prototype that every shadow copies.
/// </summary>
public sealed class TempUnitShadow : DessolveInPool
{
    internal const string TemplateName = "Prefabs/SimpleShadow";

    public static SceneObject? shadowPrefab;

    public static void AddShadow(SceneObject? target)
    {
        if (!target) return;
        if (!shadowPrefab)
        {
            if (Engine.Resources.Load<Template>(TemplateName) is not { } template) return;
            // The prototype sits under an inactive holder, so it never runs, and copies of it start active.
            var holder = new SceneObject("SimpleShadowPrototype", active: false);
            holder.KeepAcrossLoads();
            shadowPrefab = template.Instantiate(holder.Transform);
        }
        BrennBasicUtil.SpawnObject(shadowPrefab, target!.Transform, new Vector3(0, 0.1f, 0), null, false);
    }

    public override void OnRecycle() => Destroy(SceneObject);
}
