using System.Runtime.CompilerServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaCore;

/// <summary>
/// What the generated wrappers call: reading arguments by Lua type, pushing results, and the error
/// protocol. A wrapper never raises a Lua error itself (a longjmp over managed frames is not safe on
/// this runtime), and no Lua function stands between a script and a wrapper either (that call costs
/// more than the wrapper): <see cref="Fail"/> leaves the message, with the caller's position in front,
/// in a table it marks to be closed, and the wrapper returns; Lua closes the table as the wrapper's
/// frame ends, and closing it raises the message from Lua, at the line of the script that called.
/// Every userdata of the binding begins with a tag word: <see cref="ObjectTag"/> for a handle to a
/// .NET object (then its slot in the interpreter's object table), or the value type's own tag for a
/// value (then the struct's bytes).
/// </summary>
internal static unsafe class LuaBind
{
    /// <summary>Tag of an object handle.</summary>
    public const int ObjectTag = 1;

    /// <summary>Bytes before a value's payload; keeps the payload 8-aligned.</summary>
    public const int Header = 8;

    /// <summary>Where the registry keeps the table a refusal is raised through.</summary>
    public const string RaiserKey = "LuaCore.raise";

    private static int _lastTag = ObjectTag;

    internal static int NextTag() => Interlocked.Increment(ref _lastTag);

    /// <summary>The environment of a wrapper's state; null once disposed (the wrapper then fails).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaEnv? Env(LuaState state) => LuaEnv.Of(state);

    /// <summary>
    /// Ends a wrapper (return what this returns) with a Lua error raised at the line that called it, as
    /// error(message, 2) in a Lua function would be: the message goes into the raiser, which is marked to
    /// be closed and so raises it when the wrapper has returned to Lua.
    /// </summary>
    public static int Fail(LuaState state, string message)
    {
        state.SetTop(0);
        state.Where(1);
        state.PushString(message);
        state.Concat(2);
        if (state.GetField(LuaRegistry.Index, RaiserKey) != LuaType.Table) return 1; // not installed yet: the message as the result
        state.PushCopy(1);
        state.RawSetInteger(2, 1);
        state.ToClose(2);
        return 0;
    }

    public static int ArgFail(LuaState state, string member, int index, string name, string expected) =>
        Fail(state, $"{member}: argument {index} ({name}) must be {expected}, got {Describe(state, index)}");

    public static int SelfFail(LuaState state, string member, string type) =>
        Fail(state, $"{member}: must be called on a {type} (use ':'), got {Describe(state, 1)}");

    /// <summary>No form of an overloaded member took the arguments; <paramref name="why"/> is the last form's refusal.</summary>
    public static int NoForm(LuaState state, string member, string? why = null)
    {
        int n = state.GetTop();
        var kinds = new string[n];
        for (int i = 0; i < n; i++) kinds[i] = Describe(state, i + 1);
        return Fail(state, $"{member}: no form takes ({string.Join(", ", kinds)}){(why is null ? "" : "; the last form: " + why)}");
    }

    public static int Thrown(LuaState state, string member, Exception e) => Fail(state, $"{member}: {e.Message}");

    /// <summary>The Lua type of an argument, or the class of a handle.</summary>
    public static string Describe(LuaState state, int index)
    {
        var type = state.Type(index);
        if (type == LuaType.None) return "no value";
        if (type == LuaType.UserData && Env(state) is { } env && ReadAny(env, state, index) is { } value) return value.GetType().Name;
        return state.TypeName(type);
    }

    // ---- reading arguments: each true and the value when the Lua value fits, false otherwise ----

    public static bool ReadBool(LuaState state, int index, out bool value)
    {
        value = false;
        if (state.Type(index) != LuaType.Boolean) return false;
        value = state.ToBoolean(index);
        return true;
    }

    /// <summary>An integer, or a float with an integral value, within [min, max].</summary>
    /// <remarks>One native call: Lua's own conversion, which also reads a numeric string, as Lua's libraries do.</remarks>
    public static bool ReadInteger(LuaState state, int index, long min, long max, out long value)
    {
        long? v = state.ToIntegerX(index);
        value = v.GetValueOrDefault();
        return v.HasValue && value >= min && value <= max;
    }

    /// <summary>An unsigned 64-bit integer: Lua's integers are signed, so a negative one reads as its two's complement.</summary>
    public static bool ReadUInt64(LuaState state, int index, out ulong value)
    {
        value = 0;
        if (!ReadInteger(state, index, long.MinValue, long.MaxValue, out long v)) return false;
        value = unchecked((ulong)v);
        return true;
    }

    /// <remarks>One native call, as <see cref="ReadInteger"/>.</remarks>
    public static bool ReadNumber(LuaState state, int index, out double value)
    {
        double? v = state.ToNumberX(index);
        value = v.GetValueOrDefault();
        return v.HasValue;
    }

    /// <summary>A string (a number reads as its text, as Lua's own string functions do); nil when allowed.</summary>
    public static bool ReadString(LuaState state, int index, bool nullable, out string? value)
    {
        value = null;
        var type = state.Type(index);
        if (type is LuaType.String or LuaType.Number)
        {
            value = state.ToString(index, false);
            return true;
        }
        return nullable && type is LuaType.Nil or LuaType.None;
    }

    /// <summary>A string taken byte for byte; nil when allowed.</summary>
    public static bool ReadBytes(LuaState state, int index, bool nullable, out byte[]? value)
    {
        value = null;
        var type = state.Type(index);
        if (type == LuaType.String)
        {
            value = state.ToBuffer(index, false) ?? [];
            return true;
        }
        return nullable && type is LuaType.Nil or LuaType.None;
    }

    /// <summary>A Lua function or table held as a reference of the host's own; nil when allowed.</summary>
    public static bool ReadRef(LuaEnv? env, LuaState state, int index, bool nullable, out LuaRef? value)
    {
        value = null;
        var type = state.Type(index);
        if (type is LuaType.Function or LuaType.Table)
        {
            if (env is null) return false;
            state.PushCopy(index);
            value = new LuaRef(env, state.Ref(LuaRegistry.Index));
            return true;
        }
        return nullable && type is LuaType.Nil or LuaType.None;
    }

    /// <summary>A handle to an object of T (or nil when allowed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadObject<T>(LuaEnv? env, LuaState state, int index, bool nullable, out T? value) where T : class
    {
        value = null;
        var p = (int*)state.ToUserData(index);
        if (p == null || *p != ObjectTag || env is null)
            return nullable && state.Type(index) is LuaType.Nil or LuaType.None;
        value = env.Objects.Get(p[1]) as T;
        return value is not null;
    }

    /// <summary>A handle to an object of T that is a struct not passed by value (boxed).</summary>
    public static bool ReadBoxed<T>(LuaEnv? env, LuaState state, int index, out T value) where T : struct
    {
        value = default;
        var p = (int*)state.ToUserData(index);
        if (p == null || *p != ObjectTag || env is null || env.Objects.Get(p[1]) is not T v) return false;
        value = v;
        return true;
    }

    /// <summary>A value of T by copy.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadValue<T>(LuaState state, int index, out T value) where T : unmanaged
    {
        var p = (int*)state.ToUserData(index);
        if (p == null || *p != LuaValueTag<T>.Id)
        {
            value = default;
            return false;
        }
        value = *(T*)((byte*)p + Header);
        return true;
    }

    /// <summary>A grid cell: an IntVector2, or a table {x, y} whose numbers are cut toward zero.</summary>
    public static bool ReadIntVector2(LuaState state, int index, out BrennGameBasic.IntVector2 value)
    {
        if (ReadValue(state, index, out value)) return true;
        if (state.Type(index) != LuaType.Table || !TableNumber(state, index, 1, out double x) || !TableNumber(state, index, 2, out double y)
            || !FitsInt(x) || !FitsInt(y)) return false;
        value = new BrennGameBasic.IntVector2((int)x, (int)y);
        return true;
    }

    /// <summary>
    /// A point: a Vector3, a table {x, y, z}, or a table {x, z} of a point on the ground (y = 0), the
    /// form in which scripts give grid positions.
    /// </summary>
    public static bool ReadVector3(LuaState state, int index, out System.Numerics.Vector3 value)
    {
        if (ReadValue(state, index, out value)) return true;
        if (state.Type(index) != LuaType.Table || !TableNumber(state, index, 1, out double x) || !TableNumber(state, index, 2, out double second))
            return false;
        value = TableNumber(state, index, 3, out double z)
            ? new System.Numerics.Vector3((float)x, (float)second, (float)z)
            : new System.Numerics.Vector3((float)x, 0, (float)second);
        return true;
    }

    private static bool TableNumber(LuaState state, int table, int key, out double value)
    {
        state.RawGetInteger(table, key);
        double? v = state.ToNumberX(-1);
        state.Pop(1);
        value = v.GetValueOrDefault();
        return v.HasValue;
    }

    private static bool FitsInt(double d) => d > int.MinValue - 1.0 && d < int.MaxValue + 1.0;

    /// <summary>The value of T in place, for members called on it; null when it is not one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T* ValueSelf<T>(LuaState state, int index) where T : unmanaged
    {
        var p = (int*)state.ToUserData(index);
        return p == null || *p != LuaValueTag<T>.Id ? null : (T*)((byte*)p + Header);
    }

    /// <summary>An exposed class given as its class table (CS.Engine.MeshRenderer).</summary>
    public static bool ReadClass(LuaEnv? env, LuaState state, int index, bool nullable, out Type? value)
    {
        value = null;
        if (state.Type(index) != LuaType.Table) return nullable && state.Type(index) is LuaType.Nil or LuaType.None;
        if (env is null) return false;
        value = env.ClassOf(state, index);
        return value is not null;
    }

    /// <summary>Any value as .NET (see <see cref="LuaEnv.ToObject"/>).</summary>
    public static object? ReadAny(LuaEnv? env, LuaState state, int index) => env?.ToObject(state, index);

    // ---- pushing results ----

    public static void PushString(LuaState state, string? value)
    {
        if (value is null) state.PushNil();
        else state.PushString(value);
    }

    public static void PushBytes(LuaState state, byte[]? value)
    {
        if (value is null) state.PushNil();
        else state.PushBuffer(value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushValue<T>(LuaEnv? env, LuaState state, in T value) where T : unmanaged
    {
        if (env is null)
        {
            state.PushNil();
            return;
        }
        var p = (int*)state.NewIndexedUserData(Header + sizeof(T), 0);
        p[0] = LuaValueTag<T>.Id;
        p[1] = 0; // the padding too: values compare byte for byte
        *(T*)((byte*)p + Header) = value;
        state.RawGetInteger(LuaRegistry.Index, env.ValueMeta(LuaValueTag<T>.Id));
        state.SetMetaTable(-2);
    }

    public static void PushObject(LuaEnv? env, LuaState state, object? value)
    {
        if (env is null) state.PushNil();
        else env.PushObject(state, value);
    }

    public static void PushRef(LuaState state, LuaRef? value)
    {
        if (value is null || !value.IsAlive) state.PushNil();
        else state.RawGetInteger(LuaRegistry.Index, value.Reference);
    }

    // ---- conversions of a Lua function's results, for delegates made from Lua functions ----

    public static object? First(object?[]? results) => results is { Length: > 0 } ? results[0] : null;

    public static bool ToBool(object? value) => value is bool b && b;

    public static long ToInteger(object? value) => value switch
    {
        long l => l,
        double d => (long)d,
        _ => 0,
    };

    public static double ToNumber(object? value) => value switch
    {
        long l => l,
        double d => d,
        _ => 0,
    };
}

/// <summary>The process-wide tag of a value type that crosses by value.</summary>
internal static class LuaValueTag<T> where T : unmanaged
{
    public static readonly int Id = LuaBind.NextTag();
}
