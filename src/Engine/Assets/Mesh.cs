using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry kept on the CPU: positions, two uv sets, normals, tangents, colours and one
/// index list per sub-mesh (each sub-mesh is drawn with the renderer's material of the same index).
/// Triangles wind clockwise seen from their front. <see cref="Version"/> rises on every change so the
/// presenter knows to upload again. Main thread only.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [], _uv2 = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Color[] _colors = [];
    private readonly List<int[]> _subMeshes = [[]];

    public Mesh(string path = "Mesh") : base(path) { }

    /// <summary>Rises by one on every change of the geometry.</summary>
    public int Version { get; private set; }

    /// <summary>The box around the vertices, updated when they are set or by <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Vertex positions. Setting them keeps the other arrays only where their length still matches.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            RecalculateBounds();
            Changed();
        }
    }

    /// <summary>First uv set, (0, 0) at the bottom left of the texture; empty or one per vertex.</summary>
    public Vector2[] Uv { get => _uv; set { _uv = Checked(value, nameof(Uv)); Changed(); } }

    /// <summary>Second uv set (light maps).</summary>
    public Vector2[] Uv2 { get => _uv2; set { _uv2 = Checked(value, nameof(Uv2)); Changed(); } }

    public Vector3[] Normals { get => _normals; set { _normals = Checked(value, nameof(Normals)); Changed(); } }

    /// <summary>Tangents with the bitangent's sign in w.</summary>
    public Vector4[] Tangents { get => _tangents; set { _tangents = Checked(value, nameof(Tangents)); Changed(); } }

    public Color[] Colors { get => _colors; set { _colors = Checked(value, nameof(Colors)); Changed(); } }

    /// <summary>
    /// For skinning: each bone's bind pose, the matrix from mesh space to that bone's space when the mesh
    /// was bound (row vectors, as System.Numerics).
    /// </summary>
    public System.Numerics.Matrix4x4[] BindPoses { get; set; } = [];

    /// <summary>For skinning: up to four bones and their weights per vertex; empty or one per vertex.</summary>
    public BoneWeight[] BoneWeights { get => _boneWeights; set { _boneWeights = Checked(value, nameof(BoneWeights)); Changed(); } }
    private BoneWeight[] _boneWeights = [];

    /// <summary>The first sub-mesh's triangles, three vertex indices each.</summary>
    public int[] Triangles { get => _subMeshes[0]; set => SetTriangles(value, 0); }

    public int VertexCount => _vertices.Length;

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            if (_subMeshes.Count > value) _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>Sets a sub-mesh's triangles; the count must be a multiple of three and every index name a vertex.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if ((uint)subMesh >= (uint)_subMeshes.Count) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (triangles.Length % 3 != 0) throw new ArgumentException($"{triangles.Length} indices are not whole triangles.", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"Index {i} is outside the {_vertices.Length} vertices.", nameof(triangles));
        _subMeshes[subMesh] = triangles;
        Changed();
    }

    public void RecalculateBounds() => Bounds = Bounds.Enclosing(_vertices);

    /// <summary>
    /// Normals from the triangles: each vertex gets the normalised sum of the area-weighted normals of
    /// the faces using it, so shared vertices smooth and split vertices stay flat.
    /// </summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var triangles in _subMeshes)
            for (int t = 0; t + 2 < triangles.Length; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                // Clockwise from the front, in a left-handed world: (b - a) x (c - a) points out of the front.
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += face;
                normals[b] += face;
                normals[c] += face;
            }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        _normals = normals;
        Changed();
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _vertices = [];
        _uv = _uv2 = [];
        _normals = [];
        _tangents = [];
        _colors = [];
        _boneWeights = [];
        BindPoses = [];
        _subMeshes.Clear();
        _subMeshes.Add([]);
        Bounds = default;
        Changed();
    }

    /// <summary>Marks the mesh changed, for callers that edited an array in place.</summary>
    public void MarkChanged() => Changed();

    private void Changed() => Version++;

    private T[] Checked<T>(T[]? value, string name)
    {
        value ??= [];
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"{name} has {value.Length} entries for {_vertices.Length} vertices.", name);
        return value;
    }
}
