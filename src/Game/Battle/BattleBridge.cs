using Engine;

namespace BrennBattle;

/// <summary>
/// The native host of the Lua battle, a component of the battle scene. For now only the battle
/// preamble that the start-up chain runs right after the entry script; the battle tick, the
/// path-finder set-up and the run-code hook join it later.
/// </summary>
public class BattleBridge : Behaviour
{
    /// <summary>
    /// The battle preamble, run under the chunk name "chunk": defines the global <c>xRequire(moduleName)</c>
    /// over <c>import</c> and loads the modules "BrennGameBasic" and "BHandler" through it.
    /// </summary>
    public static readonly string BEFORE_CALL_BATTLE_LUA_IN_CLIENT_MAIN =
        "function xRequire(moduleName) return import (moduleName) end\n xRequire('BrennGameBasic') \n xRequire('BHandler') ";
}
