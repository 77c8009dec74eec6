using BrennBattle;
using Engine;

namespace Game.Tests.Host.Lua;

/// <summary>Members the game offers that take tables, called from real Lua with the tables a script has.</summary>
public sealed class LuaTablesReachTests : LuaTestBase
{
    [Theory]
    // Three numbers make a vector; fewer make none.
    [InlineData("local v = CS.BrennGameBasic.BrennBasicUtil.GenV3ByDoubleArray({ 1, 2.5, 3 }) return v.X == 1 and v.Y == 2.5 and v.Z == 3")]
    [InlineData("return CS.BrennGameBasic.BrennBasicUtil.GenV3ByDoubleArray({ 1, 2 }) == nil and CS.BrennGameBasic.BrennBasicUtil.GenV3ByDoubleArray(nil) == nil")]
    // The array setters take tables of rows (the element is set in the copy; an index past the end is the caller's error).
    [InlineData("CS.BrennGameBasic.GameUtils.SetArray2DValue({ { 1, 2 }, { 3, 4 } }, 9, 1, 1) return true")]
    [InlineData("return not pcall(CS.BrennGameBasic.GameUtils.SetArray2DValue, { { 1, 2 } }, 9, 1, 0)")]
    [InlineData("CS.BrennGameBasic.GameUtils.SetArray3DValue({ { { 1, 2 } }, { { 3, 4 } } }, 0.5, 1, 0, 1) return true")]
    // The battle hook: the arguments become BattleDebuggerTemp, which the chunk indexes from 0.
    [InlineData("local r = CS.BrennBattle.BattleBridge.instance:RunAnyCode('return BattleDebuggerTemp[0] + BattleDebuggerTemp[1], BattleDebuggerTemp[2]', { 40, 2 }) return r[0] == 42 and r[1] == nil")]
    // The bridge's skill modules are written from a table.
    [InlineData("local b = CS.BrennBattle.BattleBridge.instance b.m_skillConfigModules = { 'SkillA', 'SkillB' } return b.m_skillConfigModules[1] == 'SkillB' and b.m_skillConfigModules.Length == 2")]
    public void A_member_taking_a_collection_takes_a_lua_table(string chunk)
    {
        Host();
        BattleBridge.instance = new SceneObject("bridge").AddComponent<BattleBridge>();
        Assert.True(Env.DoString($"ok, got = pcall(function() {chunk} end)", "chunk"));
        Assert.True(Global("ok") is true && Global("got") is true, $"{chunk} gave {Global("got")}");
    }
}
