using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>The point lights a frame hands the shaders, and a warm plan's cost in allocations.</summary>
public sealed class RenderPlanLightTests : EngineTestBase
{
    public RenderPlanLightTests()
    {
        Device.ScreenWidth = 400;
        Device.ScreenHeight = 200;
    }

    private static void MakeScene(params float[] lampDistances)
    {
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        new SceneObject("box").AddComponent<MeshRenderer>();
        for (int i = 0; i < lampDistances.Length; i++)
        {
            var lamp = new SceneObject("lamp" + i).AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Transform.Position = new Vector3(lampDistances[i], 0, -10);
        }
    }

    [Fact]
    public void More_point_lights_than_the_shaders_take_keep_the_nearest_to_the_first_camera_nearest_first()
    {
        MakeScene(9, -1, 7, 3, -5, 2, 8);

        Runtime.Step(1f / 60f);

        Assert.Equal([-1f, 2f, 3f, -5f], RenderPlanner.Last.PointLights.Select(l => l.Position.X));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(RenderPlan.MaxPointLights + 3)]
    public void A_warm_plan_allocates_nothing_with_or_without_sorting_its_lights(int lamps)
    {
        MakeScene(Enumerable.Range(1, lamps).Select(i => (float)i).ToArray());
        var frame = new FrameInfo(0, 1f / 60f, 1, 400, 200);
        Runtime.Step(1f / 60f);
        RenderPlanner.Build(frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) RenderPlanner.Build(frame);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
