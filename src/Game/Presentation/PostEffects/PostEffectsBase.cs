using Engine;

/// <summary>The base of post effects that check the device and make their material from a shader.</summary>
public abstract class PostEffectsBase : ImageEffect
{
    protected override void Start() => CheckResources();

    public void CheckResources()
    {
        if (!CheckSupport()) NotSupported();
    }

    public bool CheckSupport()
    {
        if (SystemInfo.SupportsImageEffects && SystemInfo.SupportsRenderTextures) return true;
        Log.Warning("This platform does not support image effects or render textures.");
        return false;
    }

    public void NotSupported() => Enabled = false;

    /// <summary>The material when it uses the shader; otherwise a new one of the shader (none when unsupported).</summary>
    public Material? CheckShaderAndCreateMaterial(Shader? shader, Material? material)
    {
        if (shader is null || !shader.IsSupported) return null;
        if (material is not null && ReferenceEquals(material.Shader, shader)) return material;
        return new Material(shader.ShaderName) { Shader = shader };
    }
}
