using System.Numerics;

namespace Engine;

/// <summary>Up to four bones moving one vertex, with their weights (which should sum to 1).</summary>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0, int Bone2 = 0, float Weight2 = 0, int Bone3 = 0, float Weight3 = 0);

/// <summary>
/// Draws a mesh bent by a skeleton: each frame the pose is baked on the CPU (every vertex moved by its
/// weighted bones' current pose against their bind poses) into a mesh of its own, which is drawn at the
/// renderer's pose. <see cref="BakeMesh"/> gives the same result to game code.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _baked;

    /// <summary>The mesh in its bind pose, with <see cref="Mesh.BindPoses"/> and <see cref="Mesh.BoneWeights"/>.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The bones, in the order of the mesh's bind poses.</summary>
    public Transform?[] Bones { get; set; } = [];

    public Color Color { get; set; } = Color.White;

    /// <summary>The mesh drawn this frame: the pose just baked, or the shared mesh when it can not be skinned.</summary>
    internal Mesh? DrawnMesh { get; private set; }

    public override Bounds Bounds => (DrawnMesh ?? SharedMesh)?.Bounds.Transformed(Transform.LocalToWorldMatrix) ?? new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>Writes the current pose into <paramref name="into"/>, in the renderer's own space; false when the mesh can not be skinned.</summary>
    public bool BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var mesh = SharedMesh;
        if (mesh is null) return false;
        int n = mesh.VertexCount;
        var weights = mesh.BoneWeights;
        var bind = mesh.BindPoses;
        var bones = Bones ?? [];
        if (weights.Length != n || bind.Length == 0 || bones.Length < bind.Length) return false;

        var toLocal = Transform.WorldToLocalMatrix;
        Span<Matrix4x4> skin = bind.Length <= 64 ? stackalloc Matrix4x4[bind.Length] : new Matrix4x4[bind.Length];
        for (int b = 0; b < bind.Length; b++)
            skin[b] = bones[b] is { IsDestroyed: false } bone ? bind[b] * bone.LocalToWorldMatrix * toLocal : Matrix4x4.Identity;

        var source = mesh.Vertices;
        var normals = mesh.Normals;
        var vertices = new Vector3[n];
        var bentNormals = normals.Length == n ? new Vector3[n] : [];
        for (int i = 0; i < n; i++)
        {
            var w = weights[i];
            var m = Weighted(skin, w.Bone0, w.Weight0) + Weighted(skin, w.Bone1, w.Weight1)
                  + Weighted(skin, w.Bone2, w.Weight2) + Weighted(skin, w.Bone3, w.Weight3);
            vertices[i] = Vector3.Transform(source[i], m);
            if (bentNormals.Length > 0)
            {
                var bent = Vector3.TransformNormal(normals[i], m);
                bentNormals[i] = bent.LengthSquared() > 0 ? Vector3.Normalize(bent) : normals[i];
            }
        }
        into.Clear();
        into.Vertices = vertices;
        if (mesh.Uv.Length == n) into.Uv = mesh.Uv;
        if (mesh.Uv2.Length == n) into.Uv2 = mesh.Uv2;
        if (mesh.Colors.Length == n) into.Colors = mesh.Colors;
        if (bentNormals.Length > 0) into.Normals = bentNormals;
        into.SubMeshCount = mesh.SubMeshCount;
        for (int s = 0; s < mesh.SubMeshCount; s++) into.SetTriangles(mesh.GetTriangles(s), s);
        return true;
    }

    /// <summary>Bakes this frame's pose for drawing and the shadow map (called once a frame, as the frame is planned).</summary>
    internal void Bake()
    {
        if (SharedMesh is null) { DrawnMesh = null; return; }
        _baked ??= new Mesh(SharedMesh.Path + " (posed)");
        DrawnMesh = BakeMesh(_baked) ? _baked : SharedMesh;
    }

    private static Matrix4x4 Weighted(Span<Matrix4x4> skin, int bone, float weight) =>
        weight == 0 || (uint)bone >= (uint)skin.Length ? default : skin[bone] * weight;

    protected override void OnDestroy()
    {
        if (_baked is not null) EngineObject.DestroyImmediate(_baked);
        _baked = null;
    }
}
