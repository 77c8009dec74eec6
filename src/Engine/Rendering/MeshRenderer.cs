namespace Engine;

/// <summary>
/// Draws a built-in shape in one flat colour at its object's world pose: position, rotation and
/// scale (so a box with scale (3, 2, 3) is 3 by 2 by 3 units). Drawn by every camera whose culling
/// mask holds the object's layer. Data only: the window's presenter draws it.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Box;

    public Color Color { get; set; } = Color.White;

    /// <summary>When set, its colour tints <see cref="Color"/> and its main texture is mapped onto the shape.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether the shape's edges are outlined (boxes only), which makes flat-coloured boxes readable.</summary>
    public bool Outline { get; set; } = true;
}
