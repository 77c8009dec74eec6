using System.Numerics;

namespace Engine;

/// <summary>Whether a renderer's geometry darkens others in the sun's shadow map.</summary>
public enum ShadowCastingMode
{
    Off,
    On,
}

/// <summary>
/// Something drawn in the world by the cameras that see its layer. Renderers register while they are
/// enabled and active, as behaviours do; each frame's render plan takes them from that list, culls
/// them by their world bounds and raises <see cref="BecameVisible"/> and <see cref="BecameInvisible"/>
/// when that changes. Data only: the presenter draws what the plan lists. Clips that animate material
/// values on its object write them into its property block (<see cref="IAnimatedFloatTarget"/>), so the
/// shared material stays as it is.
/// </summary>
public abstract class Renderer : Behaviour, IAnimatedFloatTarget
{
    private Material? _instance;
    internal readonly ShaderProperties Block = new();
    internal int RegistrySlot = -1;
    internal int SeenStamp;

    /// <summary>
    /// The material of the first sub-mesh, as assigned: shared with every renderer given the same one,
    /// so changing its values changes them all (scene files set it by this name).
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>The materials of the sub-meshes after the first, in order (the last serves any sub-mesh beyond).</summary>
    public Material?[] AdditionalMaterials { get; set; } = [];

    /// <summary>The material of the first sub-mesh; the same as <see cref="Material"/>.</summary>
    public Material? SharedMaterial { get => Material; set => Material = value; }

    /// <summary>Every sub-mesh's material, first one first.</summary>
    public Material?[] SharedMaterials
    {
        get => [Material, .. AdditionalMaterials ?? []];
        set
        {
            value ??= [];
            Material = value.Length > 0 ? value[0] : null;
            AdditionalMaterials = value.Length > 1 ? value[1..] : [];
        }
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on the first call and put in its place, so
    /// that changes to it reach no other renderer; null when it has no material.
    /// </summary>
    public Material? GetInstanceMaterial()
    {
        if (Material is not { } shared) return null;
        if (!ReferenceEquals(_instance, shared))
        {
            _instance = new Material(shared);
            Material = _instance;
        }
        return _instance;
    }

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>The sorting layer (<see cref="Engine.SortingLayer"/>) this renderer draws on among canvases and other renderers.</summary>
    public int SortingLayerID { get; set; }

    public string SortingLayerName
    {
        get => Engine.SortingLayer.IDToName(SortingLayerID);
        set => SortingLayerID = Engine.SortingLayer.NameToID(value);
    }

    /// <summary>The order within its sorting layer: higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// True when it was given a sorting layer other than "Default" or an order other than 0: a camera
    /// that draws on the screen then draws it among the canvases instead of in its own pass.
    /// </summary>
    internal bool SortsAmongCanvases => SortingLayerID != 0 || SortingOrder != 0;

    /// <summary>Its place among canvases and other such renderers (layer, then order).</summary>
    internal long CanvasSortKey => Engine.SortingLayer.KeyOf(SortingLayerID, SortingOrder);

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The light map this renderer samples; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the second uv set into the light map.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>
    /// A renderer that will not move: identical static renderers (same mesh, material and no property
    /// block) are drawn together in one instanced draw.
    /// </summary>
    public bool IsStatic { get; set; }

    /// <summary>True while some camera drew it in the last frame planned.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Raised when a camera starts seeing it.</summary>
    public event Action<Renderer>? BecameVisible;

    /// <summary>Raised when no camera sees it any longer (or it is disabled while seen).</summary>
    public event Action<Renderer>? BecameInvisible;

    /// <summary>The world-space box around what it draws.</summary>
    public abstract Bounds Bounds { get; }

    public bool HasPropertyBlock => Block.Count > 0;

    /// <summary>Draws with the block's values over its materials' (copied in); null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null) Block.Clear();
        else Block.CopyFrom(block.Values);
    }

    /// <summary>Fills the block with this renderer's own values.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.Values.CopyFrom(Block);
    }

    /// <summary>The material drawn on a sub-mesh; null when it has none.</summary>
    internal Material? MaterialFor(int subMesh)
    {
        var extra = AdditionalMaterials;
        var m = subMesh == 0 || extra is null || extra.Length == 0 ? Material : extra[Math.Min(subMesh, extra.Length) - 1];
        return m is { IsDestroyed: false } ? m : null;
    }

    // A curve's name split once into the property and the channel it drives (-1: the whole float).
    private static readonly Dictionary<string, (string Property, int Channel, bool IsColor)> AnimatedNames = new(StringComparer.Ordinal);

    /// <summary>
    /// Takes a material value a clip animates into the property block: "NAME" a float, "NAME.r|g|b|a" one
    /// channel of a colour and "NAME.x|y|z|w" one of a vector. The other channels keep the block's value,
    /// else the first material's, else white for a colour and zero for a vector.
    /// </summary>
    void IAnimatedFloatTarget.SetAnimatedFloat(string name, float value)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (!AnimatedNames.TryGetValue(name, out var target)) AnimatedNames[name] = target = SplitAnimatedName(name);
        if (target.Channel < 0)
        {
            Block.SetFloat(name, value);
            return;
        }
        Vector4 current;
        bool isColor;
        if (Block.TryGet(target.Property, out var own) && own.Kind is ShaderPropertyKind.Color or ShaderPropertyKind.Vector)
            (current, isColor) = (own.Vector, own.Kind == ShaderPropertyKind.Color);
        else if (MaterialFor(0) is { } m && m.Values.TryGet(target.Property, out var shared) && shared.Kind is ShaderPropertyKind.Color or ShaderPropertyKind.Vector)
            (current, isColor) = (shared.Vector, shared.Kind == ShaderPropertyKind.Color);
        else
            (current, isColor) = (target.IsColor ? Vector4.One : Vector4.Zero, target.IsColor);
        switch (target.Channel)
        {
            case 0: current.X = value; break;
            case 1: current.Y = value; break;
            case 2: current.Z = value; break;
            default: current.W = value; break;
        }
        if (isColor) Block.SetColor(target.Property, new Color(current.X, current.Y, current.Z, current.W));
        else Block.SetVector(target.Property, current);
    }

    private static (string, int, bool) SplitAnimatedName(string name)
    {
        int dot = name.LastIndexOf('.');
        if (dot <= 0 || dot != name.Length - 2) return (name, -1, false);
        return name[^1] switch
        {
            'r' => (name[..dot], 0, true), 'g' => (name[..dot], 1, true), 'b' => (name[..dot], 2, true), 'a' => (name[..dot], 3, true),
            'x' => (name[..dot], 0, false), 'y' => (name[..dot], 1, false), 'z' => (name[..dot], 2, false), 'w' => (name[..dot], 3, false),
            _ => (name, -1, false),
        };
    }

    protected override void OnEnable() => RendererRegistry.Add(this);

    protected override void OnDisable()
    {
        RendererRegistry.Remove(this);
        SetVisible(false);
    }

    internal void SetVisible(bool visible)
    {
        if (visible == IsVisible) return;
        IsVisible = visible;
        try
        {
            if (visible) BecameVisible?.Invoke(this);
            else BecameInvisible?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception($"Visibility handler of '{Name}'", e);
        }
    }
}
