using System.Numerics;
using BrennGameBasic;
using Engine;
using FrameCore.Resource;

namespace LuaCore;

// UI rectangles, the Java bridge, components and objects, animators, images and gradients.
public static partial class LuaExtension
{
    private const string GrayMaterialName = "DefaultGrayMat";

    // One load of the grey material serves every grey image: its count on the bundle is held while at
    // least one image the library turned grey still is, and given back when the last one turns back.
    private static Material? grayMaterial;
    private static readonly HashSet<Image> grayImages = new();

    // ---- UI rectangles ----

    /// <summary>On t's rectangle: anchored position zero, size delta zero.</summary>
    public static void ResetAnchoredAndSize(Transform t)
    {
        var rt = Need(t).SceneObject.GetComponent<UIRect>() ?? throw new ArgumentException($"'{t.Name}' has no rectangle transform.", nameof(t));
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
    }

    /// <summary>Anchored 3D position zero, local scale one.</summary>
    public static void ResetAnchoredAndScale(UIRect rt)
    {
        Need(rt).AnchoredPosition3D = Vector3.Zero;
        rt.Transform.LocalScale = Vector3.One;
    }

    public static float GetSizeDeltaX(UIRect rt) => Need(rt).SizeDelta.X;
    public static float GetSizeDeltaY(UIRect rt) => Need(rt).SizeDelta.Y;
    public static void SetSizeDeltaX(UIRect rt, float v) { var s = Need(rt).SizeDelta; s.X = v; rt.SizeDelta = s; }
    public static void SetSizeDeltaY(UIRect rt, float v) { var s = Need(rt).SizeDelta; s.Y = v; rt.SizeDelta = s; }
    public static void SetAnchoredPos(UIRect rt, float x, float y) => Need(rt).AnchoredPosition = new Vector2(x, y);

    /// <summary>The rectangle's area in world units: its size delta scaled by the lossy scale, placed by its pivot.</summary>
    public static Rect WorldRect(UIRect rt)
    {
        var t = Need(rt).Transform;
        var scale = t.LossyScale;
        var size = rt.SizeDelta;
        float w = size.X * scale.X, h = size.Y * scale.Y;
        var position = t.Position;
        var pivot = rt.Pivot;
        return new Rect(position.X - w * pivot.X, position.Y - h * pivot.Y, w, h);
    }

    // ---- the Java bridge: an instance method by name, with the arguments of a Lua array ----
    // A failed call (a missing method, a Java exception, an answer of another type) raises an error to
    // the Lua caller, as the scripts' pcall expects.

    public static JavaObject? CallAJO(JavaObject obj, string methodName, LuaRef? args) => Java(obj).CallOrRaise<JavaObject>(methodName, Arguments(args));
    public static string? CallString(JavaObject obj, string methodName, LuaRef? args) => Java(obj).CallOrRaise<string>(methodName, Arguments(args));
    public static int CallInt(JavaObject obj, string methodName, LuaRef? args) => Java(obj).CallOrRaise<int>(methodName, Arguments(args));
    public static long CallLong(JavaObject obj, string methodName, LuaRef? args) => Java(obj).CallOrRaise<long>(methodName, Arguments(args));
    public static float CallFloat(JavaObject obj, string methodName, LuaRef? args) => Java(obj).CallOrRaise<float>(methodName, Arguments(args));
    public static double CallDouble(JavaObject obj, string methodName, LuaRef? args) => Java(obj).CallOrRaise<double>(methodName, Arguments(args));

    private static JavaObject Java(JavaObject? obj) => obj ?? throw new ArgumentNullException(nameof(obj), "The Java object is missing.");

    // Lua arrays count from 1 and end at the first nil.
    private static object?[] Arguments(LuaRef? args)
    {
        if (args is null || !args.IsTable) return [];
        var list = new List<object?>();
        for (long i = 1; ; i++)
        {
            var value = args[i];
            if (value is null) break;
            list.Add(value);
        }
        return list.ToArray();
    }

    // ---- components and objects ----

    /// <summary>True when the engine object is missing or already destroyed (anything else is present).</summary>
    public static bool IsNull(object? target) => target is null || (target is EngineObject o && o.IsDestroyed);

    /// <summary>The object's component of type T, added when missing.</summary>
    public static T? GetOrAddComponent<T>(SceneObject gameObject) where T : Component, new() => BrennBasicUtil.GetOrAddComponent<T>(gameObject);

    /// <summary>
    /// The Lua form: the class is given as its class table, so only component classes the binding offers
    /// can be added; misuse is logged and gives nil.
    /// </summary>
    public static Component? GetOrAddComponent(SceneObject gameObject, Type type)
    {
        if (!gameObject)
            Log.Error("LuaExtension.GetOrAddComponent: the first argument must be a live scene object.");
        else if (!LuaBindingRegistry.IsExposed(type) || !typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            Log.Error("LuaExtension.GetOrAddComponent: the second argument must be an exposed component class.");
        else return BrennBasicUtil.GetOrAddComponent(gameObject, type);
        return null;
    }

    /// <summary>t and its descendants whose object name contains name (case-sensitive), parent before children, depth first; inactive ones only when asked.</summary>
    public static List<Transform> GetChildrenContainName(Transform t, string name, bool includeInactive)
    {
        Need(t);
        name ??= "";
        var found = t.GetComponentsInChildren<Transform>(includeInactive);
        found.RemoveAll(x => !x.SceneObject.Name.Contains(name, StringComparison.Ordinal));
        return found;
    }

    // ---- animators, navigation agents, playables ----

    public static void SetFloatByLua(Animator ani, string id, float value) => Need(ani).SetFloat(id, value);

    public static float GetFloatByLua(Animator ani, string id) => Need(ani).GetFloat(id);

    /// <summary>The state called name; without a name, the state of the default clip; nothing without a component.</summary>
    public static AnimationState? GetAnimationState(Animation? ani, string? name)
    {
        if (ani is null || ani.IsDestroyed) return null;
        if (name is null) return ani.Clip is { } clip ? ani[clip.Name] : null;
        return ani[name];
    }

    public static void SetDestinationPos(NavigationAgent agent, float x, float y, float z)
    {
        tempV3 = new Vector3(x, y, z);
        Need(agent).Destination = tempV3;
    }

    public static void SetPlayableSpeed(Playable playable, double speed) =>
        (playable ?? throw new ArgumentNullException(nameof(playable))).Speed = speed;

    // ---- images ----

    /// <summary>
    /// Grey: the image gets the material "DefaultGrayMat" from the resource facade. Not grey: its own
    /// material is cleared, so it draws with its default one again.
    /// </summary>
    public static void SetImageGray(Image image, bool gray)
    {
        Need(image);
        grayImages.RemoveWhere(static i => i.IsDestroyed);
        if (gray)
        {
            if (grayMaterial is null || grayMaterial.IsDestroyed)
                grayMaterial = CachePool.Instance?.LoadMaterial(GrayMaterialName);
            image.Material = grayMaterial;
            if (grayMaterial is not null) grayImages.Add(image);
            return;
        }
        image.Material = null;
        grayImages.Remove(image);
        if (grayImages.Count == 0) ForgetGrayMaterial();
    }

    private static void ForgetGrayMaterial()
    {
        var material = grayMaterial;
        grayMaterial = null;
        grayImages.Clear();
        if (material is not null && !material.IsDestroyed) CachePool.Instance?.ReleaseGameObject(material, true);
    }

    /// <summary>Takes the sprite away and back, which makes the image rebuild, then sets its colour.</summary>
    public static void RefreshColor(Image image, Color color)
    {
        var sprite = Need(image).Sprite;
        image.Sprite = null;
        image.Sprite = sprite;
        image.Color = color;
    }

    // ---- gradients ----

    /// <summary>Four alpha keys fading in and out: (0, 0), (1, 0.3), (1, 0.7), (0, 1); count does not change them.</summary>
    public static GradientAlphaKey[] CreateGradientAlphaKeys(int count) =>
        [new(0, 0), new(1, 0.3f), new(1, 0.7f), new(0, 1)];

    /// <summary>Four white keys at 0, 0.3, 0.7 and 1, transparent at the ends; count does not change them.</summary>
    public static GradientColorKey[] CreateGradientColorKeys(int count) =>
        [new(new Color(1, 1, 1, 0), 0), new(new Color(1, 1, 1, 1), 0.3f), new(new Color(1, 1, 1, 1), 0.7f), new(new Color(1, 1, 1, 0), 1)];

    /// <summary>Sets the alpha of one key in place; an index outside the array raises.</summary>
    public static void SetGradientAlphaKeys(GradientAlphaKey[] alphaKeys, int keyindex, float alpha)
    {
        ArgumentNullException.ThrowIfNull(alphaKeys);
        alphaKeys[keyindex].Alpha = alpha;
    }
}
