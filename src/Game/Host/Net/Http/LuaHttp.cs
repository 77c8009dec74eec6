using Engine;
using LuaCore;

/// <summary>
/// <see cref="HttpManager"/> as Lua sees it, reached as CS.HttpManager: Get(url, callback),
/// Post(url, json, callback) and PostStream(url, bytes, callback), the bytes a Lua string taken byte for
/// byte. Requests go to the manager's instance; without one the callback is called at once with 0.
/// </summary>
public static class LuaHttp
{
    public static void Get(string url, LuaRef? callback) => Start("Get", callback, (m, cb) => m.Get(url, cb));

    public static void Post(string url, string data, LuaRef? callback) => Start("Post", callback, (m, cb) => m.Post(url, data, cb));

    public static void PostStream(string url, byte[] data, LuaRef? callback) => Start("PostStream", callback, (m, cb) => m.PostStream(url, data, cb));

    private static void Start(string name, LuaRef? reference, Action<HttpManager, LuaCallback?> start)
    {
        var callback = reference is null ? null : LuaCallback.FromRef(reference);
        var manager = HttpManager.Instance;
        if (manager is null)
        {
            Log.Error($"HttpManager.{name}: the manager is not available; nothing was sent.");
            callback?.Invoke(0);
            callback?.Dispose();
            return;
        }
        start(manager, callback);
    }
}
