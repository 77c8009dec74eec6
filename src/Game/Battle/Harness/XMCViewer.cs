using Engine;
using LuaCore;

namespace BrennBattle;

/// <summary>
/// Binds a unit model's animator to a Lua model controller of the battle scripts (<c>BrennBattle.XMC</c>,
/// loaded into the current bridge's environment) and plays battle actions on it, so a unit's actions
/// can be checked without a battle. The scene's controls call the public operations.
/// </summary>
public class XMCViewer : Behaviour
{
    public const int LastActionID = 12;

    private const string CreateChunk =
        "xRequire('XMC') TestXMC = BrennBattle.XMC.new(_G.BattleDebuggerTemp[0]) return TestXMC";

    public LuaRef? xmcLua;
    public Animator? ac;
    public bool ready;
    public float moveSpeed;
    public float actionSpeed = 1;
    public int actionID = 1;
    /// <summary>Made empty; the viewer does not use it.</summary>
    public BrennGameBasic.ModelNodeDictionary equipMap = new();

    /// <summary>Creates the Lua controller over the first animator of the object and its children (the scale is not used).</summary>
    public void SetLuaEnvAndInit(int modelSpeedScale)
    {
        ac = GetComponentInChildren<Animator>();
        if (BattleBridge.instance is not { } bridge)
        {
            Log.Error("XMCViewer: there is no battle bridge to create the model controller with.");
            return;
        }
        object?[]? results;
        try { results = bridge.RunAnyCode(CreateChunk, [ac]); }
        catch (LuaScriptException e)
        {
            Log.Error("XMCViewer: the model controller was not made: " + e.Message);
            results = null;
        }
        xmcLua = results is [LuaRef { IsTable: true } table, ..] ? table : null;
        ready = true;
    }

    public void ApplyMoveSpeed(float speed)
    {
        moveSpeed = speed;
        xmcLua?.CallMethod("DoMove", moveSpeed, true);
    }

    public void DoAction(int id) => xmcLua?.CallMethod("DoBattleAction", id, actionSpeed);

    public void PlayAction() => DoAction(actionID);

    public void NextAction()
    {
        actionID = Math.Min(actionID + 1, LastActionID);
        DoAction(actionID);
    }

    public void PrevAction()
    {
        actionID = Math.Max(actionID - 1, 0);
        DoAction(actionID);
    }

    public int GetActionID() => ac ? ac!.GetInteger("ActionID") : 0;

    public void StopAction() => xmcLua?.CallMethod("StopAction");
}
