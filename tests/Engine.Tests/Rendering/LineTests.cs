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

        Assert.Equal([2, 1, 0, 0, 0], counts);
    }

    [Fact]
    public void A_line_in_local_space_follows_its_object_and_its_bounds_hold_every_point()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions([Vector3.Zero, new Vector3(0, 2, 0)]);
        line.Transform.Position = new Vector3(10, 0, 0);
        line.SetPosition(5, Vector3.One);

        var points = Array.Empty<Vector3>();
        int n = line.WorldPoints(ref points);

        Assert.Equal(2, n);
        Assert.Equal(new Vector3(10, 2, 0), points[1]);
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
