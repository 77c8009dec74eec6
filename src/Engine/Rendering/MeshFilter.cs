namespace Engine;

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws, in place of the renderer's built-in shape.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh drawn; shared with whatever else holds it.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The mesh drawn; alias of <see cref="SharedMesh"/> (copy a shared mesh before changing it).</summary>
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}
