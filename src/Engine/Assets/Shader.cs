using System.Numerics;

namespace Engine;

/// <summary>
/// A shader by name: the passes of a ".shader" file (GLSL 330 programs with their render states; see
/// <see cref="ShaderParser"/>) and the render queue its materials draw in by default. "Shaders/NAME"
/// in the resources holds the shader <c>Shader.Find("NAME")</c> gives. Global shader values, set here,
/// are seen by every material that does not set the same name itself.
/// </summary>
public sealed class Shader : Asset
{
    /// <summary>Queues at or above this draw after the opaque ones, back to front.</summary>
    public const int TransparentQueue = 3000;

    /// <summary>The queue of ordinary opaque geometry.</summary>
    public const int GeometryQueue = 2000;

    internal Shader(string path, string name, int renderQueue, IReadOnlyList<ShaderPass> passes) : base(path)
    {
        ShaderName = name;
        RenderQueue = renderQueue;
        Passes = passes;
    }

    /// <summary>The name materials know it by ("Standard", "Unlit/Texture").</summary>
    public string ShaderName { get; }

    public int RenderQueue { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public int PassCount => Passes.Count;

    /// <summary>Whether the device can draw it: every parsed shader is; one whose program fails to compile draws in magenta.</summary>
    public bool IsSupported => !IsDestroyed && Passes.Count > 0;

    /// <summary>The index of the pass with the name; -1 when there is none.</summary>
    public int FindPass(string name)
    {
        for (int i = 0; i < Passes.Count; i++)
            if (string.Equals(Passes[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>The shader of the name from the resources ("Shaders/NAME"); null, with a warning, when there is none.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // Shaders in the resources live under "Shaders/"; bundle entries go by their own name.
        return Resources.Find("Shaders/" + name, typeof(Shader)) as Shader
            ?? Resources.Find(name, typeof(Shader)) as Shader
            ?? Warn(name);
    }

    private static Shader? Warn(string name)
    {
        Log.Warning($"Shader '{name}' was not found.");
        return null;
    }

    /// <summary>Parses a shader file; null, with each problem and its line logged, when it is malformed.</summary>
    internal static Asset? FromFile(string path, byte[] bytes)
    {
        var shader = ShaderParser.Parse(path, System.Text.Encoding.UTF8.GetString(bytes), out var errors);
        foreach (var e in errors) Log.Error(e);
        return shader;
    }

    // Global values: the values every material sees unless it sets the same name itself.
    internal static readonly ShaderProperties Globals = new();

    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(name, value);
    public static void SetGlobalColor(string name, Color value) => Globals.SetColor(name, value);
    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(name, value);
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Globals.SetMatrix(name, value);
    public static void SetGlobalTexture(string name, Texture? value) => Globals.SetTexture(name, value);
    public static void SetGlobalFloatArray(string name, float[] values) => Globals.SetFloatArray(name, values);
    public static void SetGlobalVectorArray(string name, Vector4[] values) => Globals.SetVectorArray(name, values);
    public static float GetGlobalFloat(string name) => Globals.GetFloat(name);
    public static Color GetGlobalColor(string name) => Globals.GetColor(name);
    public static Vector4 GetGlobalVector(string name) => Globals.GetVector(name);
    public static Texture? GetGlobalTexture(string name) => Globals.GetTexture(name);

    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> IdNames = new();

    /// <summary>A number standing for a property name, the same for the life of the process.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            Ids[name] = IdNames.Count;
            IdNames.Add(name);
            return IdNames.Count - 1;
        }
    }

    /// <summary>The property name of a number from <see cref="PropertyToID"/>.</summary>
    public static string PropertyName(int id)
    {
        lock (Ids)
        {
            if ((uint)id >= (uint)IdNames.Count) throw new ArgumentOutOfRangeException(nameof(id), id, "not a property id");
            return IdNames[id];
        }
    }

    /// <summary>Test hook: forgets every global value.</summary>
    internal static void ResetGlobals() => Globals.Clear();
}
