namespace Engine;

/// <summary>
/// What a graphic hands its canvas to draw: the final triangle list (three vertices a triangle, in
/// the graphic's local space), the texture (or the glyph atlas) and material. The canvas's drawing
/// list adds the world pose, the groups' alpha and the masks' clip rectangle each frame.
/// </summary>
public sealed class CanvasRenderer : Component
{
    internal readonly List<UIVertex> Vertices = new();

    public Texture? Texture { get; internal set; }

    /// <summary>True when the vertices sample the shared glyph atlas rather than <see cref="Texture"/>.</summary>
    public bool UsesGlyphAtlas { get; internal set; }

    public Material? Material { get; internal set; }

    public int VertexCount => Vertices.Count;

    /// <summary>The vertices of the last rebuild, in local space.</summary>
    public IReadOnlyList<UIVertex> GetVertices() => Vertices;

    /// <summary>Whether the last drawing list clipped this graphic away entirely.</summary>
    public bool Cull { get; internal set; }
}
