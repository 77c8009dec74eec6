using System.Numerics;

namespace Engine;

/// <summary>
/// The mesh a graphic fills while it rebuilds: vertices and triangles (three indices each) that mesh
/// modifiers may read and change before the canvas renderer takes them as a triangle list.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;
    public int CurrentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => _vertices.Add(UIVertex.At(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four corners (top left, top right, bottom right, bottom left) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length < 4) throw new ArgumentException("A quad has four vertices.", nameof(quad));
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++) _vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds a triangle list (three vertices a triangle), as the text generator gives it.</summary>
    public void AddUIVertexTriangleStream(IReadOnlyList<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        int start = _vertices.Count;
        for (int i = 0; i < stream.Count; i++) _vertices.Add(stream[i]);
        for (int i = 0; i + 2 < stream.Count; i += 3) AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    public UIVertex PopulateUIVertex(int index) => _vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => _vertices[index] = vertex;

    /// <summary>The mesh as a triangle list, three vertices a triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (int i in _indices) stream.Add(_vertices[i]);
    }

    /// <summary>Replaces the mesh by a triangle list.</summary>
    public void AddUIVertexStream(List<UIVertex> stream)
    {
        Clear();
        AddUIVertexTriangleStream(stream);
    }
}

/// <summary>A component that changes its graphic's mesh after the graphic filled it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper helper);
}

/// <summary>The base of mesh effects: enabling, disabling or changing one rebuilds its graphic.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    public abstract void ModifyMesh(VertexHelper helper);

    protected Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();
}

/// <summary>A copy of the mesh under it, moved by <see cref="EffectDistance"/> and drawn in <see cref="EffectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    // Scene files and templates set these by name, and copies of an object keep them.
    [Serialized] private Color effectColor = new(0, 0, 0, 0.5f);
    [Serialized] private Vector2 effectDistance = new(1, -1);

    public Color EffectColor { get => effectColor; set { effectColor = value; Graphic?.SetVerticesDirty(); } }

    public Vector2 EffectDistance { get => effectDistance; set { effectDistance = value; Graphic?.SetVerticesDirty(); } }

    /// <summary>Whether the copy keeps the graphic's alpha (multiplied with the effect's).</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    public override void ModifyMesh(VertexHelper helper)
    {
        var stream = new List<UIVertex>();
        helper.GetUIVertexStream(stream);
        var result = new List<UIVertex>(stream.Count * (Copies.Length + 1));
        foreach (var offset in Copies) AppendCopy(stream, result, offset * effectDistance);
        result.AddRange(stream);
        helper.AddUIVertexStream(result);
    }

    /// <summary>The offsets of the copies, in units of <see cref="EffectDistance"/>.</summary>
    protected virtual Vector2[] Copies => [Vector2.One];

    private void AppendCopy(List<UIVertex> source, List<UIVertex> into, Vector2 offset)
    {
        var c = Color32.From(effectColor);
        foreach (var v in source)
        {
            var copy = v;
            copy.Position += new Vector3(offset, 0);
            byte alpha = UseGraphicAlpha ? (byte)(c.A * v.Color.A / 255) : c.A;
            copy.Color = c with { A = alpha };
            into.Add(copy);
        }
    }
}

/// <summary>Four shadows around the mesh, one at each diagonal: an outline.</summary>
public class Outline : Shadow
{
    protected override Vector2[] Copies => [new(1, 1), new(1, -1), new(-1, 1), new(-1, -1)];
}
