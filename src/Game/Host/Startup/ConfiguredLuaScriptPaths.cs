using FrameCore.Resource;
using LuaCore;

/// <summary>
/// Script names answered from the Lua path configuration ("LuaPathConfig.json") that the resource facade
/// has read. Installed by the start-up chain once the configurations are in, so that no script is looked
/// up before its path is known. A name the configuration lacks has no path (logged by the resource manager).
/// </summary>
internal sealed class ConfiguredLuaScriptPaths : ILuaScriptPaths
{
    private readonly CachePool pool;

    internal ConfiguredLuaScriptPaths(CachePool pool) => this.pool = pool;

    public string? GetLuaName(string name) => pool ? pool.GetLuaName(name) : null;
}
