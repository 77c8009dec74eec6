using KeraLua;
using LuaCore;

namespace Framework;

/// <summary>Whether two held references name one Lua value: each call across the binding makes a reference of its own.</summary>
internal static class LuaRefIdentity
{
    public static bool SameValue(this LuaRef a, LuaRef b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (!a.IsAlive || !b.IsAlive || !ReferenceEquals(a.Env, b.Env)) return false;
        var state = a.Env.State;
        state.RawGetInteger(LuaRegistry.Index, a.Reference);
        state.RawGetInteger(LuaRegistry.Index, b.Reference);
        bool same = state.RawEqual(-1, -2);
        state.Pop(2);
        return same;
    }
}
