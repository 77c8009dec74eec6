using System.Numerics;

namespace Engine;

/// <summary>A kind of tree a terrain places: the template drawn for it and how much wind bends it.</summary>
public sealed class TreePrototype
{
    public Template? prefab;
    public float bendFactor;
}

/// <summary>
/// One placed tree: its position as a fraction of the terrain's size on each axis (0 to 1), its scales,
/// its turn about the vertical in radians, its tints and which prototype it is.
/// </summary>
public record struct TreeInstance(Vector3 position, float widthScale, float heightScale, float rotation, Color color, Color lightmapColor, int prototypeIndex);

/// <summary>
/// The data of a terrain: its size in metres and its trees. Trees are read and written as whole
/// arrays or one by one; every change raises <see cref="Version"/>, which is how whoever draws the
/// trees knows to rebuild them.
/// </summary>
public sealed class TerrainData : Asset
{
    private TreeInstance[] _trees = [];
    private TreePrototype[] _prototypes = [];
    private Vector3 _size = new(1000, 600, 1000);

    public TerrainData(string path = "TerrainData") : base(path) { }

    /// <summary>Width (x), height (y) and length (z) in metres.</summary>
    public Vector3 size { get => _size; set { _size = value; Version++; } }

    public TreePrototype[] treePrototypes
    {
        get => (TreePrototype[])_prototypes.Clone();
        set { _prototypes = value is null ? [] : (TreePrototype[])value.Clone(); Version++; }
    }

    /// <summary>A copy of the trees; setting replaces them all.</summary>
    public TreeInstance[] treeInstances
    {
        get => (TreeInstance[])_trees.Clone();
        set { _trees = value is null ? [] : (TreeInstance[])value.Clone(); Version++; }
    }

    public int treeInstanceCount => _trees.Length;

    public TreeInstance GetTreeInstance(int index) => _trees[index];

    public void SetTreeInstance(int index, TreeInstance instance)
    {
        _trees[index] = instance;
        Version++;
    }

    /// <summary>Rises with every change of size, prototypes or trees.</summary>
    public int Version { get; private set; }

    internal void Touch() => Version++;
}

/// <summary>
/// A terrain in the scene: its data placed at the object's position. While it is live and
/// <see cref="drawTreesAndFoliage"/> is set, every camera that sees its layer draws its trees,
/// instanced (each prototype's template's mesh renderers at every tree of it).
/// </summary>
public sealed class Terrain : Behaviour
{
    private static readonly List<Terrain> LiveList = new();

    public TerrainData? terrainData;

    /// <summary>Whether the trees are to be drawn.</summary>
    public bool drawTreesAndFoliage = true;

    internal readonly TerrainTrees Trees = new();

    /// <summary>The enabled terrains of live objects, in the order they were enabled.</summary>
    internal static IReadOnlyList<Terrain> Drawn => LiveList;

    /// <summary>Tells whoever draws the trees to take them again from the data.</summary>
    public void Flush() => terrainData?.Touch();

    protected override void OnEnable() => LiveList.Add(this);

    protected override void OnDisable() => LiveList.Remove(this);

    internal static void Reset() => LiveList.Clear();
}
