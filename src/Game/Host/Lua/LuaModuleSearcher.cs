using System.Runtime.CompilerServices;
using Engine;

namespace LuaCore;

/// <summary>A module loader behind <c>require</c>: the source of the module named (it may rename it), or null to let the next one answer.</summary>
public delegate byte[]? LuaModuleLoader(ref string name);

/// <summary>
/// Installs module loaders behind <c>require</c> on any interpreter: one searcher per interpreter, after
/// the preload table, asking its loaders in the order they were added. Sources compile as text only
/// (a precompiled chunk is not checked by the runtime). A loader that throws
/// <see cref="LuaModuleLoadException"/> (the module is there but can not be read) makes <c>require</c>
/// fail with that message; any other exception of a loader is logged and the loader passed over.
/// </summary>
public static class LuaModuleSearcher
{
    private static readonly KeraLua.LuaFunction SearcherFunction = Searcher;

    // require calls a loader with the module name and the searcher's second value, here the message.
    private static readonly byte[] RaiseLoaderError = "local _, message = ... error(message, 0)"u8.ToArray();

    // Weak on the interpreter, so a disposed and dropped interpreter takes its loaders with it.
    private static readonly ConditionalWeakTable<LuaEnv, Entry> Loaders = new();

    private sealed class Entry
    {
        public readonly List<(LuaModuleLoader Loader, string What)> List = new();
    }

    /// <summary>
    /// Adds <paramref name="loader"/> to <paramref name="env"/>'s searcher (installing it on the first
    /// call). <paramref name="what"/> names the loader in require's "not found" message.
    /// </summary>
    public static void Install(LuaEnv env, LuaModuleLoader loader, string what)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(loader);
        if (env.IsDisposed) return;
        bool first = !Loaders.TryGetValue(env, out var entry);
        entry ??= Loaders.GetValue(env, static _ => new Entry());
        lock (entry.List) entry.List.Add((loader, what));
        if (!first) return;
        var state = env.State;
        state.GetGlobal("package");
        state.GetField(-1, "searchers");
        state.PushCFunction(SearcherFunction);
        state.RawSetInteger(-2, state.RawLen(-2) + 1);
        state.Pop(2);
    }

    private static int Searcher(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        string requested = state.ToString(1, false) ?? "";
        if (LuaEnv.Of(state) is not { } env || !Loaders.TryGetValue(env, out var entry))
        {
            state.PushString($"\n\tno Lua host for '{requested}'");
            return 1;
        }
        (LuaModuleLoader Loader, string What)[] loaders;
        lock (entry.List) loaders = entry.List.ToArray();
        var missing = new System.Text.StringBuilder();
        foreach (var (loader, what) in loaders)
        {
            string name = requested;
            byte[]? source;
            try { source = loader(ref name); }
            catch (LuaModuleLoadException e)
            {
                // The searcher can not raise over managed frames: it hands require a loader that raises.
                if (state.LoadBuffer(RaiseLoaderError, "=require", "t") != KeraLua.LuaStatus.OK)
                {
                    state.Pop(1);
                    state.PushString("\n\t" + e.Message);
                    return 1;
                }
                state.PushString(e.Message);
                return 2;
            }
            catch (Exception e)
            {
                Log.Exception("require " + requested, e);
                source = null;
            }
            if (source is null)
            {
                missing.Append($"\n\tno {what} '{requested}'");
                continue;
            }
            if (state.LoadBuffer(source, name, "t") != KeraLua.LuaStatus.OK)
            {
                string message = state.ToString(-1, false);
                state.Pop(1);
                Log.Error($"Module '{name}' does not compile: {message}");
                state.PushString($"\n\tmodule '{name}' does not compile: {message}");
                return 1;
            }
            state.PushString(name);
            return 2;
        }
        state.PushString(missing.ToString());
        return 1;
    }
}
