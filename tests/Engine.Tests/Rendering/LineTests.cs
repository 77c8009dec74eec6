/*
 * Checks what reaches the render plan from lines, particles, directly drawn meshes and text
 * labels, and how trails age. Most tests set up objects or queue draws, advance time in 0.1 s
 * steps, and then read RenderPlanner.Last, which holds the latest frame's plan. Cameras stand at z
 * -10 and look along +Z, so objects at the origin are in view and those well below z -10 are
 * behind.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class LineTests : EngineTestBase
{
    [Fact]
    public void Debug_lines_are_drawn_for_their_duration_and_a_zero_duration_for_one_frame()
    {
        DebugLines.Draw(Vector3.Zero, Vector3.One, Color.Red);
        DebugLines.Draw(Vector3.Zero, Vector3.UnitX, Color.Green, duration: 0.25f);

        var counts = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            Runtime.Step(0.1f);
            counts.Add(RenderPlanner.Last.DebugLines.Count);
        }

        // The first line has no duration and lasts one frame. The second, with 0.25 s, is there
        // after 0.1 and 0.2 s and gone at 0.3 s.
        Assert.Equal([2, 1, 0, 0, 0], counts);
    }

    [Fact]
    public void A_line_in_local_space_follows_its_object_and_its_bounds_hold_every_point()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions([Vector3.Zero, new Vector3(0, 2, 0)]);
        line.Transform.Position = new Vector3(10, 0, 0);
        // The line has two points, so index 5 is out of range: the call logs a warning and leaves
        // the points as they were.
        line.SetPosition(5, Vector3.One);

        var points = Array.Empty<Vector3>();
        // The array is passed by reference so that it can be replaced when too small; the returned
        // count, not the array's length, says how many points are valid.
        int n = line.WorldPoints(ref points);

        Assert.Equal(2, n);
        Assert.Equal(new Vector3(10, 2, 0), points[1]);
        // The points lie at (10, 0, 0) and (10, 2, 0) in the world, so the centre is halfway, at y
        // 1.
        Assert.Equal(new Vector3(10, 1, 0), line.Bounds.Center);
        Assert.Contains(LoggedOf(LogType.Warning), w => w.Contains("no point 5"));
    }

    [Fact]
    public void Cameras_plan_the_lines_and_particles_they_see()
    {
        Device.ScreenWidth = 200;
        Device.ScreenHeight = 100;
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.One]);
        var hidden = new SceneObject("hidden").AddComponent<LineRenderer>();
        // These points are 40 units behind the camera, so the line must be neither planned nor
        // marked visible.
        hidden.SetPositions([new Vector3(0, 0, -50), new Vector3(1, 0, -50)]);
        var fx = new SceneObject("fx").AddComponent<ParticleSystem>();
        fx.RateOverTime = 100;

        Frames(2, 0.1f);
        var cp = RenderPlanner.Last.Cameras.Single();

        Assert.Equal([line], cp.Lines);
        Assert.Equal([fx], cp.Particles);
        Assert.True(line.IsVisible);
        Assert.False(hidden.IsVisible);
    }
}

public sealed class DirectDrawAndTextTests : EngineTestBase
{
    public DirectDrawAndTextTests()
    {
        Device.ScreenWidth = 200;
        Device.ScreenHeight = 100;
        // World-space text is placed through the main camera, which is found by this tag.
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
    }

    [Fact]
    public void Meshes_drawn_directly_are_planned_for_one_frame_and_instanced_ones_batch()
    {
        var mesh = BuiltinMeshes.Get(PrimitiveMesh.Box);
        var material = new Material("m");
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material);
        // This copy lies at z -40, behind the camera, and is culled; that is why a single opaque
        // draw is expected below.
        Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(0, 0, -40), material);
        Graphics.DrawMeshInstanced(mesh, 0, material, [Matrix4x4.CreateTranslation(1, 0, 0), Matrix4x4.CreateTranslation(2, 0, 0), Matrix4x4.CreateTranslation(3, 0, 0)]);

        Runtime.Step(0.1f);
        var cp = RenderPlanner.Last.Cameras.Single();

        var draw = Assert.Single(cp.Opaque);
        // A direct draw has no renderer behind it, so code reading the opaque list must allow for
        // null.
        Assert.Null(draw.Renderer);
        Assert.Equal(3, Assert.Single(cp.Instanced).Worlds.Count);
        // Direct draws last one frame and have to be submitted again for the next.
        Runtime.Step(0.1f);
        Assert.Empty(RenderPlanner.Last.Cameras.Single().Opaque);
    }

    [Fact]
    public void World_space_text_is_placed_where_the_main_camera_sees_its_point_and_hidden_behind_it()
    {
        var ahead = new SceneObject("ahead").AddComponent<TextLabel>();
        ahead.WorldSpace = true;
        var behind = new SceneObject("behind").AddComponent<TextLabel>();
        behind.WorldSpace = true;
        behind.Transform.Position = new Vector3(0, 0, -20);
        var screen = new SceneObject("screen").AddComponent<TextLabel>();
        screen.Transform.Position = new Vector3(12, 34, 0);

        Runtime.Step(0.1f);
        var plan = RenderPlanner.Last;

        Assert.Equal([ahead, screen], plan.Labels);
        // The label at the origin lies on the camera's axis, so it lands in the middle of the 200
        // x 100 screen. Positions run parallel to Labels, and the one behind the camera takes no
        // slot in either.
        Assert.Equal(new Vector2(100, 50), plan.LabelPositions[0]);
        // Without WorldSpace the transform's x and y are used directly as screen coordinates.
        Assert.Equal(new Vector2(12, 34), plan.LabelPositions[1]);
    }
}

public sealed class TrailTests : EngineTestBase
{
    [Fact]
    public void A_trail_lays_points_as_its_object_moves_and_drops_them_after_its_time()
    {
        var trail = new SceneObject("comet").AddComponent<TrailRenderer>();
        trail.Time = 0.35f;
        trail.MinVertexDistance = 0.5f;

        for (int i = 0; i < 4; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            Runtime.Step(0.1f);
        }
        // Points were laid at 0.1, 0.2, 0.3 and 0.4 s. The oldest is 0.3 s old, still within the
        // 0.35 s limit.
        Assert.Equal(4, trail.PositionCount);
        // Moves only 0.2 from the last point at x 3, less than the minimum of 0.5.
        trail.Transform.Position = new Vector3(3.2f, 0, 0);
        Runtime.Step(0.1f);

        // Too close to the last point for a new one, and the first point is now 0.4 s old.
        Assert.Equal(3, trail.PositionCount);
        Assert.Equal(new Vector3(1, 0, 0), trail.GetPosition(0));
        // Emission stops so that no new point can replace those that expire. Five more steps make
        // even the newest 0.6 s old, which empties the trail.
        trail.Emitting = false;
        Frames(5, 0.1f);
        Assert.Equal(0, trail.PositionCount);
    }
}
