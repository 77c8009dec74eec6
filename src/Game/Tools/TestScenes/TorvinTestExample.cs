using System.Numerics;
using Engine;

namespace TestScenes;

/// <summary>
/// The ripple test scene's panel: a root per template to scatter copies under, a template and a count
/// picked with sliders. Its two count buttons start nothing; the spawning helpers are for a driver.
/// </summary>
public class TorvinTestExample : Behaviour
{
    public List<SceneObject> m_prefabList = new();
    public int prefabIndex;
    public int objCount = 5;
    public float radius = 5f;
    public Dictionary<int, Transform> objParentMap = new();
    public Dictionary<int, int> objCountMap = new();
    public int prefabTypeCount;
    public bool showInfo;

    public const int BoxFontSize = 40;

    protected override void Start()
    {
        prefabTypeCount = m_prefabList.Count;
        for (int i = 0; i < m_prefabList.Count; i++)
        {
            var root = new SceneObject(m_prefabList[i].Name + "_root");
            root.Transform.SetParent(Transform, false);
            root.Transform.LocalPosition = Vector3.Zero;
            objParentMap[i] = root.Transform;
            objCountMap[i] = 0;
        }
        showInfo = false;
    }

    protected override void Update() => DrawMenu();

    private void DrawMenu()
    {
        if (ImmediateGui.Button(new Rect(10, 80, 200, 60), showInfo ? "Hide Menu" : "Show Menu", BoxFontSize)) showInfo = !showInfo;
        if (!showInfo) return;
        ImmediateGui.Button(new Rect(410, 80, 200, 60), "+" + objCount, BoxFontSize);
        ImmediateGui.Button(new Rect(810, 80, 200, 60), "-" + objCount, BoxFontSize);
        if (prefabTypeCount > 0)
        {
            float index = ImmediateGui.HorizontalSlider(new Rect(10, 70, 500, 60), prefabIndex, 1, prefabTypeCount - 1);
            prefabIndex = Math.Clamp((int)MathF.Round(index), 0, prefabTypeCount - 1);
        }
        int count = (int)MathF.Round(ImmediateGui.HorizontalSlider(new Rect(10, 150, 500, 60), objCount, 1, 100));
        objCount = count < 2 ? 1 : count;
    }

    /// <summary>Scatters <paramref name="count"/> copies of a template over the disc of <see cref="radius"/> under its root.</summary>
    public void addObject(int index, int count)
    {
        if (!objParentMap.TryGetValue(index, out var root) || index >= m_prefabList.Count) return;
        for (int i = 0; i < count; i++)
        {
            float angle = SharedRandom.Range(0f, MathF.Tau);
            float distance = MathF.Sqrt(SharedRandom.Range(0f, 1f)) * radius;
            var copy = SceneObject.Instantiate(m_prefabList[index], root);
            copy.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * distance, 0, MathF.Sin(angle) * distance);
        }
        objCountMap[index] = root.ChildCount;
    }

    /// <summary>Destroys up to <paramref name="count"/> copies of a template, the last first.</summary>
    public void removeObject(int index, int count)
    {
        if (!objParentMap.TryGetValue(index, out var root)) return;
        int removed = 0;
        for (int i = root.ChildCount - 1; i >= 0 && removed < count; i--, removed++) EngineObject.Destroy(root.GetChild(i).SceneObject);
        objCountMap[index] = Math.Max(0, root.ChildCount - removed);
    }

    /// <summary>Destroys every copy.</summary>
    public void clearAll()
    {
        foreach (var index in objParentMap.Keys.ToList()) removeObject(index, int.MaxValue);
    }
}
