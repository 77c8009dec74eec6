/*
 * Bridges three Lua calls to the HttpManager instance. Each entry point hands Run its name, the
 * stack index of its callback and a lambda that makes the actual manager call. Run checks the
 * arguments, turns the Lua function into a LuaCallback, then runs the lambda. Nothing is returned
 * to Lua, so results can reach a script only through the callback.
 */
using Engine;
using LuaCore;
using LuaFunction = KeraLua.LuaFunction;
using LuaState = KeraLua.Lua;

/// <summary>
/// <see cref="HttpManager"/> as Lua sees it: CS.HttpManager.Get(url, callback),
/// CS.HttpManager.Post(url, json, callback) and CS.HttpManager.PostStream(url, bytes, callback), the
/// bytes a Lua string taken byte for byte. Bad arguments are logged and start nothing.
/// </summary>
internal static class HttpManagerBinding
{
    /// <summary>
    /// Static fields keep these delegates reachable while native Lua holds their function pointers.
    /// They must stay above Exposure, since static initialisers run in textual order and it would
    /// otherwise capture nulls.
    /// </summary>
    private static readonly LuaFunction GetFunction = Get;
    private static readonly LuaFunction PostFunction = Post;
    private static readonly LuaFunction PostStreamFunction = PostStream;

    public static LuaTypeExposure Exposure { get; } = LuaTypeExposure.Wrap(typeof(HttpManager),
        ("Get", GetFunction), ("Post", PostFunction), ("PostStream", PostStreamFunction));

    private static int Get(IntPtr l) => Run(l, "Get", 2, static (m, state, cb) => m.Get(Text(state, 1), cb));

    private static int Post(IntPtr l) => Run(l, "Post", 3, static (m, state, cb) => m.Post(Text(state, 1), Text(state, 2), cb));

    /// <summary>
    /// The body skips Text, so bytes that are not valid UTF-8 are not altered by decoding.
    /// </summary>
    private static int PostStream(IntPtr l) => Run(l, "PostStream", 3, static (m, state, cb) => m.PostStream(Text(state, 1), state.ToBuffer(2), cb));

    // Lua strings are bytes; the texts are read as UTF-8 (the raw state's own conversion is not).
    private static string Text(LuaState state, int index) => System.Text.Encoding.UTF8.GetString(state.ToBuffer(index) ?? []);

    private static int Run(IntPtr l, string name, int callbackIndex, Action<HttpManager, LuaState, LuaCallback?> start)
    {
        var state = LuaState.FromIntPtr(l);
        var env = LuaEnv.Of(state);
        if (env is null) return 0;
        try
        {
            // Everything before the callback must be a real string: for Post, callbackIndex 3
            // checks arguments 1 and 2. A number is refused, not converted.
            for (int i = 1; i < callbackIndex; i++)
            {
                if (state.Type(i) != KeraLua.LuaType.String)
                {
                    Log.Error($"HttpManager.{name}: argument {i} must be a string; nothing was sent.");
                    return 0;
                }
            }
            // None means the argument was omitted, as in Get(url); like nil, it leaves callback
            // null.
            var kind = state.Type(callbackIndex);
            if (kind is not (KeraLua.LuaType.Function or KeraLua.LuaType.Nil or KeraLua.LuaType.None))
            {
                Log.Error($"HttpManager.{name}: argument {callbackIndex} must be a function; nothing was sent.");
                return 0;
            }
            LuaCallback? callback = null;
            if (kind == KeraLua.LuaType.Function)
            {
                // The copy goes on top of the stack, so the argument indices that start reads stay
                // valid.
                state.PushCopy(callbackIndex);
                callback = LuaCallback.FromRef(new LuaRef(env, env.Ref()));
            }
            var manager = HttpManager.Instance;
            if (manager is null)
            {
                Log.Error($"HttpManager.{name}: the manager is not available; nothing was sent.");
                // Unlike the argument errors above, this path does call back, and disposes the
                // callback here because start never receives it.
                callback?.Invoke(0);
                callback?.Dispose();
                return 0;
            }
            start(manager, state, callback);
        }
        catch (Exception e)
        {
            // Caught here so that no managed exception unwinds through native Lua frames.
            Log.Exception("HttpManager." + name, e);
        }
        return 0;
    }
}
