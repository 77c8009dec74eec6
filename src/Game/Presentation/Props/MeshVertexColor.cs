using Engine;

/// <summary>A saved set of painted vertex colours that a <see cref="PaintingData"/> reads and writes.</summary>
public sealed class MeshVertexColor : Asset
{
    public Color[]? _colors;

    public MeshVertexColor() : this("MeshVertexColor") { }

    public MeshVertexColor(string path) : base(path) { }
}
