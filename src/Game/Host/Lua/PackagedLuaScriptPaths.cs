namespace LuaCore;

/// <summary>
/// The script paths as the ContentBuilder lays them out, without a path configuration: a script's path
/// is its name with '.' read as a folder separator ("ui.Login" is "ui/Login", from content/lua/ui/Login.lua);
/// a name that contains "ConfigList" lives under "LConfigs/".
/// </summary>
public sealed class PackagedLuaScriptPaths : ILuaScriptPaths
{
    public string? GetLuaName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains("ConfigList", StringComparison.Ordinal)) return "LConfigs/" + name;
        return name.Replace('.', '/');
    }
}
