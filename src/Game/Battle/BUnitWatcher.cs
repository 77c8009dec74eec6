using Engine;

namespace BrennBattle;

/// <summary>A unit's watcher in the battle scene: holds the unit's Lua table; its set-up is the scripts' own.</summary>
public class BUnitWatcher : Behaviour
{
    public object? xmcLua;

    public void SetLuaEnvAndInit(int unitID) { }
}
