namespace Engine;

/// <summary>
/// Draws a mesh with its materials at its object's world pose (position, rotation and scale): the
/// mesh of the object's <see cref="MeshFilter"/>, or else the built-in shape <see cref="Mesh"/> names.
/// Each sub-mesh draws with the material of its index; with no material it draws with the default
/// shader tinted by <see cref="Color"/>. A material's colour tints and its main texture is mapped
/// through the mesh's uvs. Data only: the presenter draws it.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The built-in shape drawn when the object has no mesh filter with a mesh.</summary>
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Box;

    /// <summary>The tint of the drawing, over the material's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Kept for scene files that set it; edges are shaded by the lighting instead of outlined.</summary>
    public bool Outline { get; set; } = true;

    /// <summary>
    /// A mesh of the same vertices whose per-vertex data goes with the drawn mesh's: the colours and
    /// second uv set it holds for every vertex are drawn in place of the mesh's own (painted colours on a
    /// shared mesh). Ignored while its vertex count differs from the drawn mesh's.
    /// </summary>
    public Mesh? AdditionalVertexStreams { get; set; }

    /// <summary>The mesh drawn this frame.</summary>
    public Mesh DrawnMesh
    {
        get
        {
            // Looked up again while there is none, since a filter can be added after the renderer.
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh is { IsDestroyed: false } mesh ? mesh : BuiltinMeshes.Get(Mesh);
        }
    }

    public override Bounds Bounds => DrawnMesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
}
