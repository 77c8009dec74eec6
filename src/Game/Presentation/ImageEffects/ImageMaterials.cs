using Engine;

/// <summary>Feeds two named numbers into a material every frame (a blur strength and an emission by default).</summary>
public sealed class ImageMaterials : Behaviour
{
    public float Value;
    public float Value02 = 1f;
    public Material? mat;
    public string ValueName = "_BlurStr";
    public string ValueName02 = "_Emission";

    protected override void Update()
    {
        if (mat is null) return;
        if (!string.IsNullOrEmpty(ValueName)) mat.SetFloat(ValueName, Value);
        if (!string.IsNullOrEmpty(ValueName02)) mat.SetFloat(ValueName02, Value02);
    }
}
