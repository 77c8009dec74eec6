using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// How a surface is shaded: a shader (by name) and the named values its programs read. The presenter
/// tints what it draws by <see cref="Color"/> ("_Color") and maps <see cref="MainTexture"/> ("_MainTex")
/// onto it through the mesh's first uv set. A renderer's own copy (<see cref="Renderer.GetInstanceMaterial"/>) or
/// <c>new Material(other)</c> is independent of its source.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>The shader a presenter uses when none is named.</summary>
    public const string DefaultShader = "Standard";

    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string MainTextureScaleOffsetProperty = "_MainTex_ST";

    internal readonly ShaderProperties Values = new();
    private string _shaderName = DefaultShader;
    private Shader? _shader;
    private bool _shaderLooked;

    public Material(string path) : base(path) => Values.SetColor(ColorProperty, Color.White);

    /// <summary>A copy of another material: its shader, queue and every value; later changes to either leave the other alone.</summary>
    public Material(Material source) : base(source.Path)
    {
        ArgumentNullException.ThrowIfNull(source);
        Values.CopyFrom(source.Values);
        _shaderName = source._shaderName;
        _shader = source._shader;
        _shaderLooked = source._shaderLooked;
        RenderQueue = source.RenderQueue;
    }

    public string ShaderName
    {
        get => _shaderName;
        set
        {
            _shaderName = string.IsNullOrEmpty(value) ? DefaultShader : value;
            _shader = null;
            _shaderLooked = false;
        }
    }

    /// <summary>The shader named by <see cref="ShaderName"/>, found on first use; null when there is none. Setting it swaps the shader.</summary>
    public Shader? Shader
    {
        get
        {
            if (_shader is { IsDestroyed: true }) { _shader = null; _shaderLooked = false; }
            if (!_shaderLooked)
            {
                _shaderLooked = true;
                _shader = Shader.Find(_shaderName);
            }
            return _shader;
        }
        set
        {
            _shader = value;
            _shaderLooked = value is not null;
            if (value is not null) _shaderName = value.ShaderName;
        }
    }

    /// <summary>The queue this material draws in; -1 takes the shader's. At 3000 and above it draws as transparent.</summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>The queue it draws in after the shader's default is applied.</summary>
    public int EffectiveRenderQueue => RenderQueue >= 0 ? RenderQueue : Shader?.RenderQueue ?? Shader.GeometryQueue;

    public Color Color { get => Values.GetColor(ColorProperty); set => Values.SetColor(ColorProperty, value); }

    /// <summary>The texture mapped onto the surface; null for a flat colour.</summary>
    public Texture? MainTexture { get => Values.GetTexture(MainTextureProperty); set => Values.SetTexture(MainTextureProperty, value); }

    /// <summary>Rises on every change of a value.</summary>
    public int Version => Values.Version;

    public bool HasProperty(string name) => Values.Has(name);
    public void SetFloat(string name, float value) => Values.SetFloat(name, value);
    public void SetFloat(int id, float value) => Values.SetFloat(Shader.PropertyName(id), value);
    public void SetColor(int id, Color value) => Values.SetColor(Shader.PropertyName(id), value);
    public void SetTexture(int id, Texture? value) => Values.SetTexture(Shader.PropertyName(id), value);
    public void SetColor(string name, Color value) => Values.SetColor(name, value);
    public void SetVector(string name, Vector4 value) => Values.SetVector(name, value);
    public void SetMatrix(string name, Matrix4x4 value) => Values.SetMatrix(name, value);
    public void SetTexture(string name, Texture? value) => Values.SetTexture(name, value);
    public void SetFloatArray(string name, float[] values) => Values.SetFloatArray(name, values);
    public void SetVectorArray(string name, Vector4[] values) => Values.SetVectorArray(name, values);
    public float GetFloat(string name) => Values.GetFloat(name);
    public Color GetColor(string name) => Values.GetColor(name);
    public Vector4 GetVector(string name) => Values.GetVector(name);
    public Matrix4x4 GetMatrix(string name) => Values.GetMatrix(name);
    public Texture? GetTexture(string name) => Values.GetTexture(name);
    public float[] GetFloatArray(string name) => Values.GetFloatArray(name);
    public Vector4[] GetVectorArray(string name) => Values.GetVectorArray(name);

    /// <summary>Copies every value of another material (not its shader or queue).</summary>
    public void CopyPropertiesFromMaterial(Material other) => Values.CopyFrom(other.Values);

    /// <summary>
    /// A material from its JSON description, as bundles and the resources folder hold it:
    /// <c>{ "shader": "Standard", "color": "#RRGGBB", "texture": "path", "queue": 2000,
    /// "floats": { "_Name": 1 }, "colors": { ... }, "vectors": { "_Name": [x, y, z, w] }, "textures": { "_Name": "path" } }</c>.
    /// Textures are looked up in the open bundles and the resources; a missing one is a warning.
    /// </summary>
    internal static Material? FromJson(string path, byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Log.Error($"Material '{path}' is not a JSON object."); return null; }
            var material = new Material(path);
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "shader" when p.Value.ValueKind == JsonValueKind.String: material.ShaderName = p.Value.GetString()!; break;
                    case "color" when ReadColor(p.Value) is { } c: material.Color = c; break;
                    case "texture" when p.Value.ValueKind == JsonValueKind.String: material.MainTexture = FindTexture(path, p.Value.GetString()!); break;
                    case "texture" when p.Value.ValueKind == JsonValueKind.Null: break;
                    case "queue" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int q): material.RenderQueue = q; break;
                    case "floats" when p.Value.ValueKind == JsonValueKind.Object:
                        foreach (var f in p.Value.EnumerateObject())
                            if (f.Value.ValueKind == JsonValueKind.Number && f.Value.TryGetSingle(out float v)) material.SetFloat(f.Name, v);
                            else Log.Warning($"Material '{path}': float '{f.Name}' is not a number.");
                        break;
                    case "colors" when p.Value.ValueKind == JsonValueKind.Object:
                        foreach (var f in p.Value.EnumerateObject())
                            if (ReadColor(f.Value) is { } c) material.SetColor(f.Name, c);
                            else Log.Warning($"Material '{path}': colour '{f.Name}' is not \"#RRGGBB[AA]\" or [r, g, b, a].");
                        break;
                    case "vectors" when p.Value.ValueKind == JsonValueKind.Object:
                        foreach (var f in p.Value.EnumerateObject())
                            if (ReadColor(f.Value) is { } c && f.Value.ValueKind == JsonValueKind.Array) material.SetVector(f.Name, new Vector4(c.R, c.G, c.B, c.A));
                            else Log.Warning($"Material '{path}': vector '{f.Name}' is not [x, y, z, w].");
                        break;
                    case "textures" when p.Value.ValueKind == JsonValueKind.Object:
                        foreach (var f in p.Value.EnumerateObject())
                            if (f.Value.ValueKind == JsonValueKind.String) material.SetTexture(f.Name, FindTexture(path, f.Value.GetString()!));
                        break;
                    default:
                        Log.Warning($"Material '{path}': key '{p.Name}' is unknown or has the wrong kind of value.");
                        break;
                }
            }
            return material;
        }
        catch (JsonException e)
        {
            Log.Error($"Material '{path}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    private static Texture? FindTexture(string material, string path)
    {
        if (path.Length == 0) return null;
        var texture = Resources.Find(path, typeof(Texture)) as Texture;
        if (texture is null) Log.Warning($"Material '{material}' refers to texture '{path}', which no open bundle or built-in resource has.");
        return texture;
    }

    private static Color? ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String) return Color.TryParseHex(e.GetString(), out var c) ? c : null;
        if (e.ValueKind != JsonValueKind.Array) return null;
        Span<float> v = stackalloc float[] { 0, 0, 0, 1 };
        int n = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (n >= 4 || x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out v[n])) return null;
            n++;
        }
        return n >= 3 ? new Color(v[0], v[1], v[2], v[3]) : null;
    }
}
