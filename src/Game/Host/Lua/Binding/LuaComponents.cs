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
