/*
 * Checks which classes a script can name from the two kinds of interpreter. A plain new LuaEnv()
 * must raise an error on each listed tool expression, while LuaEnv.ForTools() must build the
 * loader and read, write and call members of a BattleBridgePC. The same kind of bridge handed to a
 * plain interpreter answers only to its battle bridge members. Each test makes and disposes its
 * own interpreter.
 */
using BrennBattle;
using Engine;
using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>
/// The tool classes make interpreters, read and write project files and open dialogs: only the tool
/// scenes' interpreter reaches them, and there a harness bridge offers its battle bridge members too.
/// </summary>
public sealed class LuaToolBindingTests : GameTestBase
{
    [Theory]
    [InlineData("CS.BrennBattle.PCLuaLoader()")]
    [InlineData("CS.BrennBattle.PCLuaLoader():Init(nil)")]
    [InlineData("CS.BrennBattle.BattleBridgePC.LoadFileDialog")]
    [InlineData("CS.BrennBattle.XBSkillEditUI")]
    [InlineData("CS.BrennBattle.XLangFileAdaptor")]
    [InlineData("CS.BrennBattle.LangWorksheet('sheet')")]
    [InlineData("CS.BrennBattle.XMCViewer")]
    [InlineData("CS.BrennBattle.XMCTestScene")]
    public void The_game_interpreter_can_not_reach_a_tool_class(string expression)
    {
        using var env = new LuaEnv();
        // The assert turns a lookup that quietly gives nil into an error, so an expression that
        // raises and one that finds nothing both end with ok == false.
        env.DoString($"ok, got = pcall(function() local v = {expression} assert(v ~= nil, 'nothing') return v end)", "chunk");
        Assert.Equal(false, env.GetGlobal("ok"));
    }

    [Fact]
    public void The_tool_interpreter_makes_a_loader_and_a_harness_bridge_offers_its_battle_bridge_members()
    {
        var bridge = new SceneObject("harness").AddComponent<BattleBridgePC>();
        using var env = LuaEnv.ForTools();
        env.SetGlobal("pc", bridge);
        // enabled is set by the last statement, so if any earlier member access stops the chunk,
        // the final assertion finds no true there.
        env.DoString("""
            loader = CS.BrennBattle.PCLuaLoader()
            paths = loader:GetLuaCodePath()
            pc:MoveTestCamera(3, 4)
            view = pc.cameraViewPoint
            pc.m_battleStartCenter = CS.System.Numerics.Vector2(1, 2)
            none = pc.m_testCamera == nil and pc.m_camCtrl == nil and pc.m_battleUI == nil and pc.m_clickEvTrigger == nil
            pc.m_worldTerrainMain = nil
            enabled = pc.Enabled
            """, "chunk");
        Assert.EndsWith("/Product/LuaScript", (string)env.GetGlobal("paths")!);
        Assert.Equal(System.Numerics.Vector3.Zero, env.GetGlobal("view"));
        Assert.Equal(new System.Numerics.Vector2(1, 2), bridge.m_battleStartCenter);
        Assert.Equal(true, env.GetGlobal("none"));
        Assert.Equal(true, env.GetGlobal("enabled"));
    }

    [Fact]
    public void Seen_from_the_game_interpreter_a_harness_bridge_is_a_battle_bridge_only()
    {
        var bridge = new SceneObject("harness").AddComponent<BattleBridgePC>();
        using var env = new LuaEnv();
        env.SetGlobal("pc", bridge);
        // The members are only read, not called: what counts is whether the name resolves on the
        // bridge.
        env.DoString("ok = pcall(function() return pc.GetRandomCore end) hidden = pcall(function() return pc.LoadFileDialog end)", "chunk");
        Assert.Equal(true, env.GetGlobal("ok"));
        Assert.Equal(false, env.GetGlobal("hidden"));
    }
}
