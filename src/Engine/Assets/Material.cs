namespace Engine;

/// <summary>
/// How a surface is shaded: a shader name, a base colour and a main texture. Renderers refer to one;
/// the presenter tints what it draws by <see cref="Color"/> and maps <see cref="MainTexture"/> onto it.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>The shader a presenter uses when none is named.</summary>
    public const string DefaultShader = "Standard";

    public Material(string path) : base(path) { }

    public string ShaderName { get; set; } = DefaultShader;

    public Color Color { get; set; } = Color.White;

    /// <summary>The texture mapped onto the surface; null for a flat colour.</summary>
    public Texture? MainTexture { get; set; }
}
