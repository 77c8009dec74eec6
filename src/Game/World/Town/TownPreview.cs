using System.Collections;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// Shows the packaged town in a scene that has no script to load it: when it starts it asks the map
/// component on its object for the town, as the sample's script does. With <see cref="showWater"/>
/// off it switches the town's rivers and lakes off once they are built, so a scene can be compared
/// with the same ground and no water.
/// </summary>
public sealed class TownPreview : Behaviour
{
    /// <summary>Whether the town's water surfaces stay on.</summary>
    public bool showWater = true;

    protected override void Start()
    {
        if (GetComponent<WorldTerrainMain>() is not { } map)
        {
            Log.Error($"TownPreview on {SceneObject.Name} shows nothing: the object has no WorldTerrainMain");
            return;
        }
        StartRoutine(Load(map));
    }

    private IEnumerator Load(WorldTerrainMain map)
    {
        yield return map.LoadTerrainDate();
        if (map.mainScene is not { } town) yield break;
        if (showWater) yield break;
        foreach (var river in town.GetComponentsInChildren<RiverSpline>(includeInactive: true)) river.SceneObject.SetActive(false);
        foreach (var lake in town.GetComponentsInChildren<LakePolygon>(includeInactive: true)) lake.SceneObject.SetActive(false);
    }
}
