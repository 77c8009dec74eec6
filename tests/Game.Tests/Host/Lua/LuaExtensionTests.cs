using System.Numerics;
using Engine;
using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>The Lua extension library on real scene objects, and reached from real Lua.</summary>
public class LuaExtensionTests : LuaTestBase
{
    private static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldRect_scales_the_size_delta_by_the_lossy_scale_and_places_it_by_the_pivot()
    {
        var root = new SceneObject("Root");
        root.Transform.LocalScale = new Vector3(2, 3, 1);
        var middle = new SceneObject("Middle");
        middle.Transform.SetParent(root.Transform, false);
        middle.Transform.LocalScale = new Vector3(0.5f, 2, 1);
        var go = new SceneObject("Panel");
        go.Transform.SetParent(middle.Transform, false);
        var rt = go.AddComponent<UIRect>();
        rt.SizeDelta = new Vector2(100, 40);
        rt.Pivot = new Vector2(0.25f, 1);
        go.Transform.Position = new Vector3(10, 20, 0);

        var r = LuaExtension.WorldRect(rt);
        // lossy scale (1, 6): w = 100, h = 240
        Near(10 - 100 * 0.25f, r.X);
        Near(20 - 240, r.Y);
        Near(100, r.Width);
        Near(240, r.Height);

        Host();
        Env.SetGlobal("rt", rt);
        Env.DoString("local r = CS.LuaCore.LuaExtension.WorldRect(rt); w, h = r.Width, r.Height", "chunk");
        Near(100, Convert.ToSingle(Global("w")));
        Near(240, Convert.ToSingle(Global("h")));
    }
}
