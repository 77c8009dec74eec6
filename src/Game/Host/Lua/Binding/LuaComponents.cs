using Engine;

namespace LuaCore;

/// <summary>
/// Component access for Lua, reached as CS.LuaCore.LuaComponents: <c>Add(sceneObject, CS.Engine.MeshRenderer)</c>
/// and <c>Get(sceneObject, CS.Engine.TextLabel)</c>. The class is given as its class table, so Lua can
/// add only component classes the binding registry lists. Misuse is logged and gives nil.
/// </summary>
public static class LuaComponents
{
    public static Component? Add(SceneObject target, Type type) =>
        Check("Add", target, type) ? target.AddComponent(type) : null;

    public static Component? Get(SceneObject target, Type type) =>
        Check("Get", target, type) ? target.GetComponent(type) : null;

    /// <summary>
    /// The components of a class on an object and its active descendants, as an array of that class
    /// (what a template's array field holds), for fields Lua fills with a screen's widgets.
    /// </summary>
    public static Array? InChildren(SceneObject target, Type type)
    {
        if (!Check("InChildren", target, type)) return null;
        var found = target.GetComponentsInChildren<Component>().Where(type.IsInstanceOfType).ToList();
        var array = Array.CreateInstance(type, found.Count);
        for (int i = 0; i < found.Count; i++) array.SetValue(found[i], i);
        return array;
    }

    private static bool Check(string name, SceneObject target, Type type)
    {
        if (!target)
            Log.Error($"LuaComponents.{name}: the first argument must be a live scene object.");
        else if (!LuaBindingRegistry.IsExposed(type) || !typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            Log.Error($"LuaComponents.{name}: the second argument must be an exposed component class.");
        else return true;
        return false;
    }
}
