namespace Engine;

/// <summary>The built-in shapes a <see cref="MeshRenderer"/> can draw, each one unit in size at scale 1 (see <see cref="BuiltinMeshes"/>).</summary>
public enum PrimitiveMesh
{
    /// <summary>A cube one unit on each side, centred on the object.</summary>
    Box,

    /// <summary>A flat square one unit on each side in the object's X-Z plane, facing +Y.</summary>
    Plane,

    /// <summary>A sphere one unit across, centred on the object.</summary>
    Sphere,

    /// <summary>A flat square one unit on each side in the object's X-Y plane, facing -Z.</summary>
    Quad,
}
