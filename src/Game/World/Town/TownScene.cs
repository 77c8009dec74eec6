using Engine;

namespace BrennGameBasic;

/// <summary>
/// The root of the town template: binds its plants, trees and rocks to the cells they stand on and
/// switches their two levels of detail. Its rivers and lakes get their water meshes when it is bound.
/// </summary>
public sealed class TownScene : Behaviour
{
    public Transform[] plantsParent = new Transform[2];
    public Transform[] treeParent = new Transform[2];
    public Transform[] rockParent = new Transform[2];
    private SceneData? sceneData;

    /// <summary>Binds the template (still at its own origin) to the grid and lays the grass of every small block.</summary>
    public void Init(SceneData sceneData)
    {
        this.sceneData = sceneData;
        sceneData.townScene = this;
        GenerateWater();
        var removeable = SceneData.Child(Transform, "Removeable");
        plantsParent = Levels(removeable, "Plants");
        treeParent = Levels(removeable, "Trees");
        rockParent = Levels(removeable, "Rocks");
        var grassParent = new SceneObject("grassParent");
        grassParent.Transform.SetParent(plantsParent[0], false);
        sceneData.grassParent = grassParent;
        for (int sx = 0; sx < SceneData.SCENE_SQUARE_WIDTH; sx++)
        for (int sy = 0; sy < SceneData.SCENE_SQUARE_WIDTH; sy++)
            sceneData.RefreshSmallBlock(sx, sy, false, true);
        foreach (var group in new[] { plantsParent, treeParent, rockParent })
        foreach (var level in group)
        foreach (var child in level.Children.ToArray())
        {
            if (child.SceneObject.Name == "grassParent") continue;
            var p = child.Position;
            int i = (int)(p.X + 90), j = (int)(p.Z + 90);
            if (i is >= 0 and < SceneData.GRID_SIZE && j is >= 0 and < SceneData.GRID_SIZE)
                sceneData.grids[i, j].gameObjects.Add(child.SceneObject);
        }
    }

    // Every river and lake below the template, also those in groups switched off for now.
    private void GenerateWater()
    {
        foreach (var river in SceneObject.GetComponentsInChildren<RiverSpline>(includeInactive: true)) river.Generate();
        foreach (var lake in SceneObject.GetComponentsInChildren<LakePolygon>(includeInactive: true)) lake.Generate();
    }

    private static Transform[] Levels(Transform removeable, string name)
    {
        var group = SceneData.Child(removeable, name);
        return [SceneData.Child(group, "LOD0"), SceneData.Child(group, "LOD1")];
    }

    /// <summary>Level 2 shows both detail groups, 1 only the far one (LOD1), 0 neither.</summary>
    public void SetLod(int level = 0)
    {
        foreach (var group in new[] { plantsParent, treeParent, rockParent })
        {
            group[0]?.SceneObject.SetActive(level > 1);
            group[1]?.SceneObject.SetActive(level > 0);
        }
    }
}
