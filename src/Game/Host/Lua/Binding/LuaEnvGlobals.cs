using System.Text;

namespace LuaCore;

/// <summary>
/// Globals set from the host and chunks whose every result is wanted: what the battle bridge and the
/// battle-verification client hand to the scripts.
/// </summary>
public static class LuaEnvGlobals
{
    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    /// <summary>
    /// Sets a global: texts as UTF-8 strings, whole numbers as integers, other numbers as floats, booleans,
    /// byte arrays as binary strings, and object arrays as tables indexed from 0 (as the battle scripts
    /// read them); any other value as the binding passes it. Nothing happens on a disposed interpreter.
    /// </summary>
    public static void SetGlobal(this LuaEnv env, string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (env.IsDisposed) return;
        Push(env, value);
        env.State.SetGlobal(name);
    }

    private static void Push(LuaEnv env, object? value)
    {
        var state = env.State;
        switch (value)
        {
            // As UTF-8 bytes, the encoding the scripts are written in, whatever the state's own text encoding.
            case string text: state.PushBuffer(Utf8.GetBytes(text)); break;
            case long or int or short or sbyte or uint or ushort or byte: state.PushInteger(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case double or float: state.PushNumber(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case bool flag: state.PushBoolean(flag); break;
            case object?[] items:
                state.CreateTable(items.Length, 1);
                for (int i = 0; i < items.Length; i++)
                {
                    Push(env, items[i]);
                    state.RawSetInteger(-2, i);
                }
                break;
            // Maps become tables with the map's own keys: how the tools hand file tables and workbook rows to Lua.
            case System.Collections.IDictionary map:
                state.CreateTable(0, map.Count);
                foreach (System.Collections.DictionaryEntry entry in map)
                {
                    if (entry.Value is null) continue;
                    Push(env, entry.Key);
                    Push(env, entry.Value);
                    state.RawSet(-3);
                }
                break;
            default: env.PushObject(state, value); break;
        }
    }

    /// <summary>
    /// A new Lua table holding <paramref name="map"/>: keys and values converted as <see cref="SetGlobal"/>
    /// converts values (nested maps become nested tables; null values are left out). Null on a disposed interpreter.
    /// </summary>
    public static LuaRef? NewTable(this LuaEnv env, System.Collections.IDictionary map)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(map);
        if (env.IsDisposed) return null;
        Push(env, map);
        return env.RefOfTop();
    }

    /// <summary>Runs a text chunk and returns every result in order (none gives an empty array); null when it fails, the error logged.</summary>
    public static object?[]? DoStringResults(this LuaEnv env, string source, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (!env.Run(Utf8.GetBytes(source ?? ""), chunkName, out object? result)) return null;
        return result switch
        {
            null => [],
            object?[] several => several,
            _ => [result],
        };
    }
}
