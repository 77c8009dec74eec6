using Engine;

namespace BrennBattle;

/// <summary>A unit's link to the bridge of a tool scene; nothing reads it in the game.</summary>
public class XUnitHelper : Behaviour
{
    public BattleBridge? bridge;
}
