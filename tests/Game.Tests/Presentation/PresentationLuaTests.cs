using System.Numerics;
using Engine;
using LuaCore;

namespace Game.Tests.Presentation;

using Input = Engine.Input;

/// <summary>The text widgets, scene props and portrait controllers that Lua drives, driven from real Lua.</summary>
public sealed class PresentationLuaTests : GameTestBase
{
    private readonly LuaEnv _env = new();

    public override void Dispose()
    {
        _env.Dispose();
        Input.Reset();
        base.Dispose();
    }

    private void Run(string chunk)
    {
        Assert.True(_env.DoString($"ok, got = pcall(function() {chunk} end)", "chunk"), "the chunk ran");
        Assert.True(_env.GetGlobal("ok") is true, $"{chunk} failed: {_env.GetGlobal("got")}");
    }

    [Fact]
    public void Lua_types_a_text_out_and_sets_its_letter_spacing()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var label = new SceneObject("Typer");
        label.Transform.SetParent(canvas.Transform, false);
        _env.SetGlobal("label", label);
        Run("""
            typer = CS.LuaCore.LuaComponents.Add(label, CS.Engine.TyperText)
            typer:SetTypewriterSpeed(0)
            typer:SetTypewriterContent('hi')
            spacing = CS.LuaCore.LuaComponents.Add(label, CS.TextSpacing)
            spacing.Spacing = 3
            """);
        Assert.Equal(3, label.GetComponent<TextSpacing>()!.Spacing);
        Frames(4);
        Run("assert(typer:CheckIsEndTypewriter())");
        Assert.Equal("hi", label.GetComponent<TyperText>()!.Value);
    }

    [Fact]
    public void Lua_sets_the_tap_action_of_a_collider()
    {
        new SceneObject(TouchManager.ObjectName).AddComponent<TouchManager>();
        var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<TouchLayer>();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(0, 0, 5);
        box.AddComponent<BoxCollider>();
        box.AddComponent<CustomTapGesture>();
        _env.SetGlobal("box", box);
        Run("""
            taps = 0
            local tap = CS.LuaCore.LuaComponents.Get(box, CS.CustomTapGesture)
            tap:SetCameraAndEvent(function() taps = taps + 1 end, nil)
            """);
        Frames(1);
        Input.Feed(new Vector2(640, 360), Vector2.Zero, 1);
        Frames(1);
        Input.Feed(new Vector2(640, 360), Vector2.Zero, 0);
        Frames(1);
        Assert.Equal(1L, _env.GetGlobal("taps"));
    }
}
