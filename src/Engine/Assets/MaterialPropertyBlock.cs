using System.Numerics;

namespace Engine;

/// <summary>
/// Values that one renderer draws with over its material's, without copying the material: a tint per
/// unit, a texture per tile. Set on a renderer with <see cref="Renderer.SetPropertyBlock"/>; the block's
/// values are copied in, so one block object can fill many renderers.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly ShaderProperties Values = new();

    public bool IsEmpty => Values.Count == 0;

    public void SetFloat(string name, float value) => Values.SetFloat(name, value);
    public void SetColor(string name, Color value) => Values.SetColor(name, value);
    public void SetVector(string name, Vector4 value) => Values.SetVector(name, value);
    public void SetMatrix(string name, Matrix4x4 value) => Values.SetMatrix(name, value);
    public void SetTexture(string name, Texture? value) => Values.SetTexture(name, value);
    public void SetFloatArray(string name, float[] values) => Values.SetFloatArray(name, values);
    public void SetVectorArray(string name, Vector4[] values) => Values.SetVectorArray(name, values);
    public float GetFloat(string name) => Values.GetFloat(name);
    public Color GetColor(string name) => Values.GetColor(name);
    public Vector4 GetVector(string name) => Values.GetVector(name);
    public Texture? GetTexture(string name) => Values.GetTexture(name);
    public void Clear() => Values.Clear();
}
