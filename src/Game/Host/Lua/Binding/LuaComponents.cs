using Engine;
using NLua;
using LuaFunction = KeraLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace LuaCore;

/// <summary>
/// Component access for Lua, reached as CS.LuaCore.LuaComponents: <c>Add(sceneObject, CS.Engine.MeshRenderer)</c>
/// and <c>Get(sceneObject, CS.Engine.TextLabel)</c>. The class is given as its exposed class table,
/// so Lua can add only component classes the binding registry lists. Misuse is logged and gives nil.
/// </summary>
public static class LuaComponents
{
    private static readonly LuaFunction AddFunction = Add;
    private static readonly LuaFunction GetFunction = Get;

    internal static LuaTypeExposure Exposure { get; } =
        LuaTypeExposure.Wrap(typeof(LuaComponents), ("Add", AddFunction), ("Get", GetFunction));

    private static int Add(IntPtr l) => Run(l, "Add", static (o, t) => o.AddComponent(t));

    private static int Get(IntPtr l) => Run(l, "Get", static (o, t) => o.GetComponent(t));

    private static int Run(IntPtr l, string name, Func<SceneObject, Type, Component?> action)
    {
        var state = LuaState.FromIntPtr(l);
        var env = LuaEnv.Of(state);
        if (env is null) return 0;
        try
        {
            var target = env.ToObject(state, 1) as SceneObject;
            var type = (env.ToObject(state, 2) as ProxyType)?.UnderlyingSystemType;
            if (target is null || !target)
                Log.Error($"LuaComponents.{name}: the first argument must be a live scene object.");
            else if (type is null || !LuaBindingRegistry.IsExposed(type) || !typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
                Log.Error($"LuaComponents.{name}: the second argument must be an exposed component class.");
            else
            {
                env.PushObject(state, action(target, type));
                return 1;
            }
        }
        catch (Exception e)
        {
            Log.Exception($"LuaComponents.{name}", e);
        }
        state.PushNil();
        return 1;
    }
}
