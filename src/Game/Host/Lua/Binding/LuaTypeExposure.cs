using LuaFunction = KeraLua.LuaFunction;

namespace LuaCore;

/// <summary>
/// How one class is reached from Lua: its place under "CS" (its namespace and name) and the backend
/// that carries the calls. <see cref="Reflect"/> exposes every public member through the reflection
/// layer (about 2 µs a call); <see cref="Wrap"/> exposes a table of hand-written or generated raw
/// functions (the cost of a plain C function), which is also the only way byte arrays cross as strings.
/// Moving a class from one backend to the other changes only its entry in <see cref="LuaBindingRegistry"/>.
/// </summary>
internal sealed class LuaTypeExposure
{
    private LuaTypeExposure(Type type, IReadOnlyList<(string Name, LuaFunction Function)>? functions)
    {
        Type = type;
        Functions = functions;
        LuaPath = "CS." + (type.FullName ?? type.Name).Replace('+', '.');
    }

    public Type Type { get; }

    /// <summary>Dotted path of the class in Lua, e.g. "CS.LuaCore.LuaModule".</summary>
    public string LuaPath { get; }

    /// <summary>The raw functions of a wrapped class; null for a reflected one.</summary>
    public IReadOnlyList<(string Name, LuaFunction Function)>? Functions { get; }

    public static LuaTypeExposure Reflect(Type type) => new(type, null);

    /// <summary>The functions must stay reachable for the process's life (static fields), since Lua holds raw pointers to them.</summary>
    public static LuaTypeExposure Wrap(Type type, params (string Name, LuaFunction Function)[] functions) => new(type, functions);
}
