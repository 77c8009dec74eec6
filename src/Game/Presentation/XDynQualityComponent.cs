using Engine;

namespace BrennGameBasic;

/// <summary>
/// A per-object quality switch: at each level it shows the one object of its hide list that belongs to
/// the level and turns shadow casting and receiving of its model's renderers on (level 1) or off
/// (level 0); the world map's fake-shadow switch shows every listed object and keeps real shadows off.
/// It also offers the X-ray material swap. Entries and renderers that have been destroyed are skipped.
/// Main thread only.
/// </summary>
public sealed class XDynQualityComponent : Behaviour
{
    private const string CharShader = "Char";
    private const string XRayShader = "XRayEffect";
    private const string XRayFlag = "XrayEnable";

    /// <summary>The target of the X-ray swap; the object's own renderer unless the template or <see cref="SetUp"/> names one.</summary>
    public Renderer? renderer;

    /// <summary>Materials handed in by <see cref="SetUp"/>, kept for the scripts.</summary>
    public Material[] materialList = [];

    /// <summary>One object per level: entry 0 is shown at level 0, entry 1 at level 1; further entries are never shown by a level.</summary>
    public SceneObject?[] hideList = [];

    /// <summary>Register with the controller as soon as the component is created.</summary>
    public bool RegisterOnAwake;

    /// <summary>The sibling renderer map, looked up on registration.</summary>
    public XRendererData? rendererData;

    /// <summary>How often a material id was handed to this switch by <see cref="ChangeMat"/> (diagnostics).</summary>
    public int AppliedCount { get; private set; }

    /// <summary>The material id last handed to <see cref="ChangeMat"/>; -1 before the first.</summary>
    public int AppliedLevel { get; private set; } = -1;

    /// <summary>
    /// Hands the material id to every switch on the object and its active descendants, in hierarchy
    /// order, registering each when asked; true when at least one was found.
    /// </summary>
    public static bool Excute(SceneObject target, int matID, bool regEvent)
    {
        if (!target)
        {
            Log.Error("XDynQualityComponent.Excute: there is no target object.");
            return false;
        }
        var found = target.GetComponentsInChildren<XDynQualityComponent>();
        foreach (var item in found)
        {
            item.ChangeMat(matID);
            if (regEvent) item.regEvent();
        }
        return found.Count > 0;
    }

    /// <summary>The same operation as <see cref="Excute"/>, with the same result.</summary>
    public static bool ExcuteHideObj(SceneObject target, int matID, bool regEvent) => Excute(target, matID, regEvent);

    /// <summary>Gives the renderer's object a switch (adding one when it has none) aimed at that renderer, with the materials; it is not registered.</summary>
    public static bool SetUp(Renderer rdr, Material[] materialList)
    {
        if (!rdr)
        {
            Log.Error("XDynQualityComponent.SetUp: there is no renderer.");
            return false;
        }
        var item = rdr.GetComponent<XDynQualityComponent>() ?? rdr.SceneObject.AddComponent<XDynQualityComponent>();
        item.renderer = rdr.GetComponent<Renderer>();
        item.materialList = materialList ?? [];
        return true;
    }

    /// <summary>
    /// With id 1, swaps this renderer's own first material from the shader "Char" to "XRayEffect" and
    /// sets its "XrayEnable" to 1; any other id, another shader or no renderer changes nothing.
    /// </summary>
    public void ChangeMat(int matID)
    {
        AppliedCount++;
        AppliedLevel = matID;
        if (matID != 1 || !renderer) return;
        var material = renderer!.GetInstanceMaterial();
        if (material is null || material.ShaderName != CharShader) return;
        if (Shader.Find(XRayShader) is not { } xray)
        {
            Log.Warning($"XDynQualityComponent on '{Name}': there is no shader {XRayShader}; the material is left as it is.");
            return;
        }
        material.Shader = xray;
        material.SetFloat(XRayFlag, 1);
    }

    /// <summary>Applies level <paramref name="objID"/>: the hide list, then the shadows of the renderer map.</summary>
    public void ChangeActive(int objID)
    {
        if (hideList is null) return;
        bool fake = WorldTerrainMain.showFakeShadow;
        for (int i = 0; i < hideList.Length; i++)
        {
            var entry = hideList[i];
            if (entry) entry!.SetActive(fake || i == objID);
        }
        if (!rendererData) return;
        bool shadows = objID != 0 && !fake;
        foreach (var r in rendererData!.m_NodeMap._values)
        {
            if (!r) continue;
            r!.ShadowCastingMode = shadows ? ShadowCastingMode.On : ShadowCastingMode.Off;
            r.ReceiveShadows = shadows;
        }
    }

    // The controller hears of the switch first (and applies its level while a fresh switch has no
    // renderer map yet); then the map is looked up and the level applied again by the rule.
    private void regEvent()
    {
        if (Scene.Find("XCMCtrl") is { } ctrl) SceneMessages.Send(ctrl, "RegisterItem", this);
        rendererData = GetComponent<XRendererData>();
        ChangeActive(DynQualityCtrl.getQualityLevel());
    }

    protected override void Awake()
    {
        if (!renderer) renderer = GetComponent<Renderer>();
        if (RegisterOnAwake) regEvent();
    }
}
