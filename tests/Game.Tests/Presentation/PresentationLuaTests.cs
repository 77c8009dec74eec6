/*
 * Runs Lua chunks against live scene objects and checks the outcome from both sides, through Lua
 * asserts and through the C# components. Each test builds its scene, hands objects over as Lua
 * globals, and calls Run; one Lua environment serves the whole test, so globals set in one chunk
 * are there for the next. Dispose releases that environment before the engine's own teardown.
 */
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
        // The chunk becomes the body of a pcall, so a Lua error lands in the globals ok and got
        // instead of escaping. Its locals end with it, while its globals stay. A chunk must not
        // end in a line comment, which would swallow the closing "end)".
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
        // typer is left global because the later chunks use it again.
        Run("""
            typer = CS.LuaCore.LuaComponents.Add(label, CS.Engine.TyperText)
            typer:SetTypewriterSpeed(0)
            typer:SetTypewriterContent('hi')
            spacing = CS.LuaCore.LuaComponents.Add(label, CS.TextSpacing)
            spacing.Spacing = 3
            """);
        Assert.Equal(3, label.GetComponent<TextSpacing>()!.Spacing);
        Run("assert(CS.TextExtension.SetTextWithEllipsis(typer, 'fits') == false)");
        // The typewriter advances with frames, so its end can only be checked after stepping some.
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
        // The box lies straight ahead of a camera left at the origin, so the centre of the screen,
        // (640, 360), points at it.
        box.Transform.Position = new Vector3(0, 0, 5);
        box.AddComponent<BoxCollider>();
        box.AddComponent<CustomTapGesture>();
        _env.SetGlobal("box", box);
        Run("""
            taps = 0
            local tap = CS.LuaCore.LuaComponents.Get(box, CS.CustomTapGesture)
            tap:SetCameraAndEvent(function() taps = taps + 1 end, nil)
            """);
        // One frame passes before any input, then press and release get a frame each.
        Frames(1);
        Input.Feed(new Vector2(640, 360), Vector2.Zero, 1);
        Frames(1);
        Input.Feed(new Vector2(640, 360), Vector2.Zero, 0);
        Frames(1);
        // Lua integers arrive as long, hence 1L; the exact count also rules out a tap being
        // reported twice.
        Assert.Equal(1L, _env.GetGlobal("taps"));
    }

    [Fact]
    public void Lua_drives_a_portraits_form_variant_and_tap_listeners()
    {
        var root = new SceneObject("Portrait");
        // The portrait is kept inactive until the model, the animator and hasLive2d are set, so it
        // wakes up complete.
        root.SetActive(false);
        var holder = new SceneObject("live2dTrans");
        holder.Transform.SetParent(root.Transform, false);
        var model = new SceneObject("Hero");
        model.Transform.SetParent(holder.Transform, false);
        model.AddComponent<PortraitModel>();
        var animator = model.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse("Anim/Hero", """{ "parameters": [ { "name": "IdleBlend", "type": "Float" } ], "layers": [ { "default": "Idle", "states": [ { "name": "Idle", "tag": "Idle" } ] } ] }""");
        var tap = model.AddComponent<Live2dTapCtrl>();
        var portrait = root.AddComponent<Live2dObject>();
        portrait.hasLive2d = true;
        root.SetActive(true);
        _env.SetGlobal("root", root);
        _env.SetGlobal("model", model);
        // P and T are local to this chunk, but heard is global so the last chunk can read it. The
        // listener is the only one, at position 0, and trigger-all lets the value 3 reach it all
        // the same.
        Run("""
            local P = CS.LuaCore.LuaComponents.Get(root, CS.Live2dObject)
            P:SetLive2dState(true)
            P:SetIdleBlend(2)
            P:SetColor(CS.Engine.Color(1, 0, 0, 1))
            P:SetLayer(5)
            assert(P.live2dState and P.hasLive2d and P.speed == 1)
            local T = CS.LuaCore.LuaComponents.Get(model, CS.Live2dTapCtrl)
            heard = {}
            T:AddEvent(function(v) heard[#heard + 1] = v end)
            T:SetIsTriggerAll(true)
            T:TriggerEvent(3)
            T:SetIsNoDelay(true)
            assert(T.isTriggerAll and T:FindCubismModel() ~= nil)
            """);
        // Read from the C# animator, to show that the call made in Lua arrived there.
        Assert.Equal(2f, animator.GetFloat("IdleBlend"));
        Assert.True(tap.isNoDelay);
        Run("assert(#heard == 1 and heard[1] == 3)");
    }
}
