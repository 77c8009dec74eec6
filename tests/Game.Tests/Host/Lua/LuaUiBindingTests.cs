/*
 * Builds a canvas with one button entirely from a Lua chunk, then feeds a pointer press and
 * release and expects the Lua listener to have run once. Host() has to come first, because Env
 * reads the interpreter it creates. A frame runs after each feed so that the event system sees the
 * pressed and the released state separately.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Host.Lua;

/// <summary>The UI classes the sample's login screen uses, reached from real Lua.</summary>
public class LuaUiBindingTests : LuaTestBase
{
    [Fact]
    public void Lua_builds_a_canvas_button_whose_click_reaches_a_Lua_listener()
    {
        Host();
        Env.DoString("""
            local Engine = CS.Engine
            local Vector2 = CS.System.Numerics.Vector2
            local C = CS.LuaCore.LuaComponents
            local es = Engine.SceneObject("EventSystem")
            C.Add(es, Engine.EventSystem)
            C.Add(es, Engine.PointerInputModule)
            local canvasObject = Engine.SceneObject("Canvas")
            C.Add(canvasObject, Engine.Canvas)
            local scaler = C.Add(canvasObject, Engine.CanvasScaler)
            scaler.UiScaleMode = Engine.ScaleMode.ScaleWithScreenSize
            scaler.ReferenceResolution = Vector2(1280, 720)
            C.Add(canvasObject, Engine.GraphicRaycaster)
            local b = Engine.SceneObject("Button")
            b.Transform:SetParent(canvasObject.Transform, false)
            local rect = C.Add(b, Engine.UIRect)
            rect.Size = Vector2(200, 50)
            C.Add(b, Engine.Image)
            local t = C.Add(b, Engine.Text)
            t.Value = "登录"
            t.Alignment = Engine.TextAnchor.MiddleCenter
            local button = C.Add(b, Engine.Button)
            clicks = 0
            button.OnClick:AddListener(function() clicks = clicks + 1 end)
            """, "ui");
        Frames(2);
        // (640, 360) is the middle of the 1280 by 720 reference resolution, a point the button
        // covers; the last argument goes from 1, held, to 0, released.
        Input.Feed(new Vector2(640, 360), Vector2.Zero, 1);
        Frames(1);
        Input.Feed(new Vector2(640, 360), Vector2.Zero, 0);
        Frames(1);
        Input.Reset();
        Assert.Equal(1L, Convert.ToInt64(Global("clicks")));
    }
}
