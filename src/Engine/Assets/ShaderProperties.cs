using System.Numerics;

namespace Engine;

/// <summary>The kinds of value a shader property holds.</summary>
public enum ShaderPropertyKind : byte
{
    Float, Color, Vector, Matrix, Texture, FloatArray, VectorArray,
}

/// <summary>One named value for a shader, as materials, property blocks and the globals hold them.</summary>
public readonly struct ShaderProperty
{
    internal ShaderProperty(ShaderPropertyKind kind, Vector4 vector = default, Matrix4x4 matrix = default, object? reference = null)
    {
        Kind = kind;
        Vector = vector;
        Matrix = matrix;
        Reference = reference;
    }

    public ShaderPropertyKind Kind { get; }

    /// <summary>Floats in X; colours as (R, G, B, A); vectors as they are.</summary>
    public Vector4 Vector { get; }

    public Matrix4x4 Matrix { get; }

    /// <summary>The texture, float[] or Vector4[] of the other kinds.</summary>
    public object? Reference { get; }

    public Texture? Texture => Reference as Texture;
}

/// <summary>
/// A set of named shader values. One shape for materials, property blocks and the globals, so the
/// presenter reads all three alike. Arrays are copied in, so later changes by the caller do not leak.
/// </summary>
public sealed class ShaderProperties
{
    private readonly Dictionary<string, ShaderProperty> _values = new(StringComparer.Ordinal);

    /// <summary>Rises on every change.</summary>
    public int Version { get; private set; }

    public int Count => _values.Count;

    public IEnumerable<KeyValuePair<string, ShaderProperty>> All => _values;

    /// <summary>Walks the values without allocating (the presenter does this for every draw).</summary>
    public Dictionary<string, ShaderProperty>.Enumerator GetEnumerator() => _values.GetEnumerator();

    public bool Has(string name) => _values.ContainsKey(name);

    public bool TryGet(string name, out ShaderProperty value) => _values.TryGetValue(name, out value);

    public void SetFloat(string name, float value) => Set(name, new ShaderProperty(ShaderPropertyKind.Float, new Vector4(value, 0, 0, 0)));
    public void SetColor(string name, Color c) => Set(name, new ShaderProperty(ShaderPropertyKind.Color, new Vector4(c.R, c.G, c.B, c.A)));
    public void SetVector(string name, Vector4 value) => Set(name, new ShaderProperty(ShaderPropertyKind.Vector, value));
    public void SetMatrix(string name, Matrix4x4 value) => Set(name, new ShaderProperty(ShaderPropertyKind.Matrix, matrix: value));
    public void SetTexture(string name, Texture? value) => Set(name, new ShaderProperty(ShaderPropertyKind.Texture, reference: value));

    public void SetFloatArray(string name, float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Set(name, new ShaderProperty(ShaderPropertyKind.FloatArray, reference: (float[])values.Clone()));
    }

    public void SetVectorArray(string name, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Set(name, new ShaderProperty(ShaderPropertyKind.VectorArray, reference: (Vector4[])values.Clone()));
    }

    /// <summary>The float of the name; 0 when it is not set or not a float.</summary>
    public float GetFloat(string name) => _values.TryGetValue(name, out var v) && v.Kind == ShaderPropertyKind.Float ? v.Vector.X : 0f;

    /// <summary>The colour of the name; clear black when it is not set.</summary>
    public Color GetColor(string name) => _values.TryGetValue(name, out var v) && v.Kind is ShaderPropertyKind.Color or ShaderPropertyKind.Vector
        ? new Color(v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W) : Color.Clear;

    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) && v.Kind is ShaderPropertyKind.Color or ShaderPropertyKind.Vector
        ? v.Vector : Vector4.Zero;

    public Matrix4x4 GetMatrix(string name) => _values.TryGetValue(name, out var v) && v.Kind == ShaderPropertyKind.Matrix ? v.Matrix : Matrix4x4.Identity;

    public Texture? GetTexture(string name) => _values.TryGetValue(name, out var v) ? v.Texture : null;

    /// <summary>A copy of the float array; empty when it is not set.</summary>
    public float[] GetFloatArray(string name) => _values.TryGetValue(name, out var v) && v.Reference is float[] a ? (float[])a.Clone() : [];

    public Vector4[] GetVectorArray(string name) => _values.TryGetValue(name, out var v) && v.Reference is Vector4[] a ? (Vector4[])a.Clone() : [];

    public void Clear()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Version++;
    }

    /// <summary>Replaces every value by the other set's.</summary>
    public void CopyFrom(ShaderProperties other)
    {
        _values.Clear();
        foreach (var (k, v) in other._values) _values[k] = v;
        Version++;
    }

    private void Set(string name, ShaderProperty value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _values[name] = value;
        Version++;
    }
}
