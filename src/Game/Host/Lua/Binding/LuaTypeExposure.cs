using LuaFunction = KeraLua.LuaFunction;

namespace LuaCore;

/// <summary>What a wrapped member is to Lua.</summary>
internal enum LuaMemberKind
{
    /// <summary>A method: static ones stand in the class table, instance ones in the object's members (and in the class table, taking the object first).</summary>
    Method,
    /// <summary>Reads a field or property: the object (or class table) and the name, as __index has them.</summary>
    Getter,
    /// <summary>Writes a field or property: the object (or class table), the name and the value, as __newindex has them.</summary>
    Setter,
    /// <summary>The constructors, reached by calling the class table (the table comes first).</summary>
    Constructor,
    /// <summary>An indexer read: the object and a key that is not a string.</summary>
    IndexGet,
    /// <summary>An indexer write: the object, the key and the value.</summary>
    IndexSet,
    /// <summary>Calling the object itself (a delegate handed to Lua).</summary>
    Call,
}

/// <summary>
/// One generated raw function of a class and how Lua reaches it. Lua calls the function itself (no Lua
/// function between); <see cref="Results"/> (its most results) and <see cref="Arity"/> (the arguments it
/// reads, -1 when their count chooses the form or fills defaults) describe it for tools and tests.
/// </summary>
internal readonly record struct LuaMember(string Name, LuaMemberKind Kind, bool IsStatic, LuaFunction Function, int Results = 1, int Arity = -1);

/// <summary>How a class crosses: objects as handles, values by copy, enumerations as integer tables.</summary>
internal enum LuaExposureKind
{
    Class,
    Value,
    Enum,
}

/// <summary>
/// How one class is reached from Lua: its place under "CS" (its namespace and name) and its generated
/// raw functions. The generator writes one per declaration (<see cref="LuaClassAttribute"/>); only the
/// members a declaration names are in it, so everything else of the class stays unreachable.
/// </summary>
internal sealed class LuaTypeExposure
{
    private LuaTypeExposure(Type type, string? luaName, LuaExposureKind kind, IReadOnlyList<LuaMember> members)
    {
        Type = type;
        Kind = kind;
        Members = members;
        LuaPath = "CS." + (luaName ?? (type.FullName ?? type.Name).Replace('+', '.'));
    }

    public Type Type { get; }

    /// <summary>Dotted path of the class in Lua, e.g. "CS.LuaCore.LuaModule".</summary>
    public string LuaPath { get; }

    public LuaExposureKind Kind { get; }

    /// <summary>The generated functions; they must stay reachable for the process's life (static fields), since Lua holds raw pointers to them.</summary>
    public IReadOnlyList<LuaMember> Members { get; }

    /// <summary>Names and values of an enumeration.</summary>
    public IReadOnlyList<(string Name, long Value)> EnumValues { get; private init; } = [];

    /// <summary>The tag of a value type (see <see cref="LuaBind"/>).</summary>
    public int ValueTag { get; private init; }

    /// <summary>Boxes a value type's payload, for values that reach the host as object.</summary>
    internal Func<IntPtr, object>? Box { get; private init; }

    /// <summary>Pushes a boxed value of a value type by copy.</summary>
    internal Action<LuaEnv, KeraLua.Lua, object>? PushBoxed { get; private init; }

    public static LuaTypeExposure Class(Type type, string? luaName, params LuaMember[] members) =>
        new(type, luaName, LuaExposureKind.Class, members);

    public static unsafe LuaTypeExposure Value<T>(string? luaName, params LuaMember[] members) where T : unmanaged =>
        new(typeof(T), luaName, LuaExposureKind.Value, members)
        {
            ValueTag = LuaValueTag<T>.Id,
            Box = static p => *(T*)p,
            PushBoxed = static (env, state, o) => LuaBind.PushValue(env, state, (T)o),
        };

    /// <summary>A delegate type handed to Lua: callable handles, with no class table under CS.</summary>
    public static LuaTypeExposure Callable(Type type, params LuaMember[] members) =>
        new(type, null, LuaExposureKind.Class, members) { Hidden = true };

    /// <summary>True when the class has handles but no place under CS.</summary>
    public bool Hidden { get; private init; }

    public static LuaTypeExposure Enum(Type type, string? luaName, params (string Name, long Value)[] values) =>
        new(type, luaName, LuaExposureKind.Enum, []) { EnumValues = values };
}
