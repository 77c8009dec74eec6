using System.Numerics;
using Engine;

namespace TestScenes;

/// <summary>Scatters copies of templates over a disc, by key (C creates, D takes the next template) or from its menu.</summary>
public class IncrsAndDecrsPrefab : Behaviour
{
    public List<SceneObject> Prefabs = new();
    public int PrefabIndex;
    public float radius = 10f;
    public int PrefabNum = 10;
    public KeyCode createKey = KeyCode.C;
    public KeyCode IncrsPrefabIndex = KeyCode.D;

    /// <summary>The tree template of the menu's "Add Tree".</summary>
    public const int TreeTemplate = 2;

    protected override void Update()
    {
        if (Input.GetKeyDown(createKey)) Create();
        else if (Input.GetKeyDown(IncrsPrefabIndex)) PrefabIndex = Prefabs.Count == 0 ? 0 : (PrefabIndex + 1) % Prefabs.Count;
        DrawMenu();
    }

    /// <summary>"Add Tree".</summary>
    public void AddTree()
    {
        PrefabIndex = TreeTemplate;
        Create();
    }

    /// <summary>"Add Grass": templates 0 and 1 in turn (any other index becomes 0).</summary>
    public void AddGrass()
    {
        PrefabIndex = PrefabIndex == 0 ? 1 : 0;
        Create();
    }

    /// <summary>Makes <see cref="PrefabNum"/> copies of the current template at random points of the disc, each scaled 0.5 to 1.</summary>
    public void Create()
    {
        if (PrefabIndex < 0 || PrefabIndex >= Prefabs.Count)
        {
            Log.Error($"IncrsAndDecrsPrefab has no template {PrefabIndex} ({Prefabs.Count} listed); nothing is created.");
            return;
        }
        var template = Prefabs[PrefabIndex];
        for (int i = 0; i < PrefabNum; i++)
        {
            float angle = SharedRandom.Range(0f, MathF.Tau);
            float distance = MathF.Sqrt(SharedRandom.Range(0f, 1f));
            var copy = SceneObject.Instantiate(template);
            copy.Transform.Position = new Vector3(MathF.Cos(angle) * distance * radius, 0, MathF.Sin(angle) * distance * radius);
            copy.Transform.LocalScale = new Vector3(SharedRandom.Range(0.5f, 1f));
        }
    }

    private void DrawMenu()
    {
        if (ImmediateGui.Button(new Rect(10, 80, 200, 60), "Add Tree", 24)) AddTree();
        if (ImmediateGui.Button(new Rect(10, 200, 200, 60), "Add Grass", 24)) AddGrass();
        if (ImmediateGui.Button(new Rect(10, 320, 200, 60), "+ Count " + PrefabNum, 24)) PrefabNum++;
        if (ImmediateGui.Button(new Rect(10, 440, 200, 60), "- Count " + PrefabNum, 24)) PrefabNum--;
        if (ImmediateGui.Button(new Rect(10, 560, 200, 60), "+ Radius " + radius, 24)) radius++;
        if (ImmediateGui.Button(new Rect(10, 680, 200, 60), "- Radius " + radius, 24)) radius--;
    }
}
