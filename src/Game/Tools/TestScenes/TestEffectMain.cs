using BrennGameBasic;
using Engine;

namespace TestScenes;

/// <summary>
/// Steps through a view's effect templates: every 3 seconds the current effect is destroyed and the
/// template at <see cref="effectIndex"/> is spawned under the effect root; two buttons step back and on.
/// </summary>
public class TestEffectMain : Behaviour
{
    public const float Interval = 3f;
    public const int FontSize = 64;

    public Transform? m_FXRoot;
    public XViewData? m_prefab2Spawn;
    public List<SceneObject?> m_prefabList = new();
    /// <summary>Not used.</summary>
    public AssetBundle? m_effectsInBundle;
    public int effectIndex;
    public SceneObject? curr;
    public float activeTimer;

    protected override void Start()
    {
        if (m_prefabList.Count == 0 && m_prefab2Spawn != null) m_prefabList.AddRange(m_prefab2Spawn.GetAllValues());
    }

    protected override void Update()
    {
        activeTimer += Time.DeltaTime;
        if (activeTimer >= Interval) Respawn();
        if (m_prefabList.Count == 0) return;
        string name = NameOf(effectIndex);
        if (ImmediateGui.Button(new Rect(0, 0, 800, 70), "<-" + name, FontSize))
        {
            effectIndex = (effectIndex - 1 + m_prefabList.Count) % m_prefabList.Count;
            Respawn();
        }
        else if (ImmediateGui.Button(new Rect(800, 0, 800, 70), name + "->", FontSize))
        {
            effectIndex = (effectIndex + 1) % m_prefabList.Count;
            Respawn();
        }
    }

    private string NameOf(int index) => index >= 0 && index < m_prefabList.Count && m_prefabList[index] is { } p && p ? p.Name : "";

    // Destroys the current effect and spawns the chosen template under the effect root.
    private void Respawn()
    {
        activeTimer = 0;
        if (curr) Destroy(curr);
        curr = null;
        if (effectIndex < 0 || effectIndex >= m_prefabList.Count || m_prefabList[effectIndex] is not { } template || !template) return;
        curr = BrennBasicUtil.SpawnObject(template, m_FXRoot);
    }
}
