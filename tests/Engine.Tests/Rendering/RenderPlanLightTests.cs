/*
 * Checks which point lights a frame keeps, how static renderers fall into instanced batches, and
 * that planning an unchanged scene again allocates nothing. The tests build a scene, run one
 * engine step, which fills RenderPlanner.Last, and read the plan from there. The allocation test
 * also calls RenderPlanner.Build directly, so that the rest of a frame does not enter its count.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>The point lights a frame hands the shaders, static renderers grouped into instanced batches, and a warm plan's cost in allocations.</summary>
public sealed class RenderPlanLightTests : EngineTestBase
{
    public RenderPlanLightTests()
    {
        Device.ScreenWidth = 400;
        Device.ScreenHeight = 200;
    }

    /// <summary>
    /// The lamps share the camera's Y and Z, so the size of each number is that lamp's distance
    /// from the camera, and its sign only picks the side.
    /// </summary>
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

        // The distances are 9, 1, 7, 3, 5, 2 and 8. The four smallest are 1, 2, 3 and 5, which
        // belong to the lamps at -1, 2, 3 and -5.
        Assert.Equal([-1f, 2f, 3f, -5f], RenderPlanner.Last.PointLights.Select(l => l.Position.X));
    }

    /// <summary>
    /// Two lamps fit within the limit; three more than the limit force the planner to choose the
    /// nearest.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(RenderPlan.MaxPointLights + 3)]
    public void A_warm_plan_allocates_nothing_with_or_without_sorting_its_lights(int lamps)
    {
        MakeScene(Enumerable.Range(1, lamps).Select(i => (float)i).ToArray());
        var frame = new FrameInfo(0, 1f / 60f, 1, 400, 200);
        // One step and one build come before the count starts, so that lists and buffers have
        // already grown to the size this scene needs.
        Runtime.Step(1f / 60f);
        RenderPlanner.Build(frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) RenderPlanner.Build(frame);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Static_renderers_mixed_in_any_order_group_by_mesh_material_and_tint_in_the_order_first_seen()
    {
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 20, -40);
        cam.AddComponent<Camera>();
        var stone = new Material("stone");
        var wood = new Material("wood");
        // Runs of one kind and kinds taking turns, as a level's objects come.
        (Material Material, Color Tint)[] kinds = [(stone, Color.White), (stone, Color.White), (wood, Color.White), (stone, Color.White),
            (stone, Color.Red), (stone, Color.Red), (wood, Color.White), (wood, Color.White), (stone, Color.White), (stone, Color.Red)];
        var made = new List<MeshRenderer>();
        for (int i = 0; i < kinds.Length; i++)
        {
            var o = new SceneObject("r" + i);
            o.Transform.Position = new Vector3(i * 2 - 9, 0, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = kinds[i].Material;
            r.Color = kinds[i].Tint;
            r.IsStatic = true;
            made.Add(r);
        }

        Runtime.Step(1f / 60f);

        var batches = RenderPlanner.Last.Cameras.Single().Instanced;
        Assert.Equal([(stone, Color.White), (wood, Color.White), (stone, Color.Red)], batches.Select(b => (b.Material!, b.Tint)));
        // A renderer joins the group of its own kind even when others came in between: r8 goes
        // back to the first group after r4 to r7 went elsewhere.
        Assert.Equal([["r0", "r1", "r3", "r8"], ["r2", "r6", "r7"], ["r4", "r5", "r9"]], batches.Select(b => b.Renderers.Select(r => r.Name).ToArray()));
        // Worlds runs parallel to Renderers: the matrix at an index belongs to the renderer at the
        // same index.
        foreach (var b in batches)
            Assert.Equal(b.Renderers.Select(r => r.Transform.LocalToWorldMatrix), b.Worlds);
    }
}
