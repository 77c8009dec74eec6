namespace Engine;

/// <summary>
/// Draws a drawable of a portrait: its rectangle filled with its main texture, tinted by its colour
/// and faded by the opacity of the model's <see cref="PortraitRenderController"/>.
/// </summary>
public sealed class PortraitRenderer : Graphic
{
    [Serialized] private Texture? mainTexture;

    /// <summary>The texture drawn over the rectangle (none: the colour alone).</summary>
    public Texture? MainTextureOfDrawable
    {
        get => mainTexture;
        set
        {
            if (ReferenceEquals(mainTexture, value)) return;
            mainTexture = value;
            SetMaterialDirty();
        }
    }

    public override Texture? MainTexture => mainTexture is { IsDestroyed: false } t ? t : null;

    protected override void OnPopulateMesh(VertexHelper helper)
    {
        var controller = GetComponentInParent<PortraitRenderController>();
        float opacity = controller is { IsDestroyed: false } c ? c.Opacity : 1f;
        var color = Color with { A = Color.A * opacity };
        var r = RectTransform.LocalRect;
        AddQuad(helper, r.X, r.Y, r.X + r.Z, r.Y + r.W, Color32.From(color), System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
    }
}
