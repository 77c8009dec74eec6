using Engine;

/// <summary>
/// Painted vertex colours of a model, kept apart from its shared mesh: a stream mesh of the same
/// vertices carries them, as the renderer's additional vertex stream (or, for a skinned mesh, copied
/// into its shared mesh). The colours can come from a saved <see cref="MeshVertexColor"/>, which takes
/// every change back.
/// </summary>
public sealed class PaintingData : Behaviour
{
    public Color[]? _colors;
    public MeshVertexColor? savedColors;
    // The stream is this component's own: a copy of the component makes its own rather than painting this one.
    private Mesh? _meshStream;
    public bool enforcedColorChannels;

    /// <summary>The generated stream mesh (null until the first apply).</summary>
    public Mesh? meshStream => _meshStream;

    public Color[]? colors
    {
        get => _colors;
        set
        {
            enforcedColorChannels = _colors is not null && (value is null || value.Length == _colors.Length);
            _colors = value;
            if (savedColors) savedColors!._colors = value;
            Apply(false);
        }
    }

    protected override void OnDestroy()
    {
        if (GetComponent<MeshRenderer>() is { } renderer && ReferenceEquals(renderer.AdditionalVertexStreams, _meshStream))
            renderer.AdditionalVertexStreams = null;
        if (_meshStream is { IsDestroyed: false }) Destroy(_meshStream);
        _meshStream = null;
    }

    protected override void Start()
    {
        if (savedColors) _colors = savedColors!._colors;
        Apply(false);
    }

    /// <summary>Rebuilds the stream for the object's mesh and hands it to the renderer; null without a mesh to paint.</summary>
    public Mesh? Apply(bool markNoLongerReadable)
    {
        // The colours are painted again later, so the data always stays readable.
        if (GetComponent<SkinnedMeshRenderer>() is { SharedMesh: { IsDestroyed: false } skinned })
        {
            var stream = ApplyMeshData(skinned, true, false);
            skinned.Colors = stream.Colors;
            return stream;
        }
        if (GetComponent<MeshRenderer>() is { } renderer && GetComponent<MeshFilter>() is { SharedMesh: { IsDestroyed: false } mesh })
        {
            var stream = ApplyMeshData(mesh, false, false);
            renderer.AdditionalVertexStreams = stream;
            return stream;
        }
        return null;
    }

    /// <summary>
    /// The stream mesh for a source: made again when the vertex count changed, with the source's
    /// vertices and triangles; its colours are the painted ones when there is one per vertex, else none.
    /// </summary>
    public Mesh ApplyMeshData(Mesh mesh, bool isSkinMesh, bool markNoLongerReadable)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (_meshStream is null || _meshStream.IsDestroyed || _meshStream.VertexCount != mesh.VertexCount)
        {
            if (_meshStream is { IsDestroyed: false }) Destroy(_meshStream);
            _meshStream = new Mesh(mesh.Name + " (painted)") { Vertices = mesh.Vertices, Triangles = mesh.Triangles };
        }
        _meshStream.Colors = _colors is { } c && c.Length == _meshStream.VertexCount ? c : [];
        _meshStream.MarkChanged();
        return _meshStream;
    }
}
