namespace Engine;

/// <summary>
/// One pass of a <see cref="Shader"/>: a GLSL 330 vertex and fragment program with the state it draws
/// with. The line numbers say where each program starts in the shader's file, so compile errors can
/// name the file's own line.
/// </summary>
public sealed class ShaderPass
{
    internal ShaderPass(string name, RenderState state, string vertex, int vertexLine, string fragment, int fragmentLine,
        IReadOnlyList<string> textures)
    {
        Name = name;
        State = state;
        VertexSource = vertex;
        VertexLine = vertexLine;
        FragmentSource = fragment;
        FragmentLine = fragmentLine;
        TextureNames = textures;
    }

    public string Name { get; }
    public RenderState State { get; }
    public string VertexSource { get; }

    /// <summary>The file line of the vertex program's first line (1-based).</summary>
    public int VertexLine { get; }

    public string FragmentSource { get; }
    public int FragmentLine { get; }

    /// <summary>The sampler uniforms the programs declare, in order: the texture slots a material fills.</summary>
    public IReadOnlyList<string> TextureNames { get; }
}
