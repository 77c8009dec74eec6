namespace LuaCore;

/// <summary>
/// Maps a script name to its path under "LScript/". The resource facade answers it from the Lua path
/// configuration once it stands; until then <see cref="PackagedLuaScriptPaths"/> does.
/// </summary>
public interface ILuaScriptPaths
{
    /// <summary>The script's path, or null (logged by the implementation) when the name is unknown.</summary>
    string? GetLuaName(string name);
}
