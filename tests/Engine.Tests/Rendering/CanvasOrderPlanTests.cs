/*
 * Checks how the render planner interleaves sorted renderers with canvases. The constructor sets
 * the screen and the sorting layers, the small helpers create scene objects, and Frames or a
 * direct RenderPlanner.Build produces the plan. The tests then read RenderPlanner.Last or
 * UISystem.Plan, and Order turns a plan into object names so that a whole sequence can be compared
 * at once.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>Renderers given a sorting layer or order, planned among the canvases over the cameras' pictures.</summary>
public sealed class CanvasOrderPlanTests : EngineTestBase
{
    public CanvasOrderPlanTests()
    {
        Device.ScreenWidth = 400;
        Device.ScreenHeight = 200;
        var settings = new Settings();
        // Layers rank in the order listed, so anything on UI draws after anything on Default,
        // whatever their order numbers.
        settings.Set("rendering.sortingLayers", "Default, UI");
        SortingLayer.Configure(settings);
    }

    private static Camera MakeCamera(string name)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 0, -10);
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The child image gives the canvas something to draw. Order relies on this shape, as it takes
    /// the name from the image's parent.
    /// </summary>
    private static Canvas Panel(string name, string layer, int order)
    {
        var o = new SceneObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingLayerName = layer;
        canvas.SortingOrder = order;
        var image = new SceneObject(name + " image");
        image.Transform.SetParent(o.Transform, false);
        image.AddComponent<Image>().RectTransform.Size = new Vector2(10, 10);
        return canvas;
    }

    private static T Sorted<T>(T renderer, string layer, int order) where T : Renderer
    {
        renderer.SortingLayerName = layer;
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>
    /// At 100 particles a second a 0.1 s step yields about 10, so tests run frames with that step
    /// before expecting the system in a plan.
    /// </summary>
    private static ParticleSystem Sparks(string name)
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.RateOverTime = 100;
        return ps;
    }

    private static LineRenderer Line(string name)
    {
        var line = new SceneObject(name).AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.One]);
        return line;
    }

    // Each step of the order by name: a canvas run by the first canvas drawn in it, a renderer by its object.
    private static List<string> Order(RenderPlan plan)
    {
        var names = new List<string>();
        var ui = plan.UI;
        foreach (var step in plan.UIOrder)
        {
            if (!step.IsCanvas) names.Add(plan.AmongCanvases[step.Renderer].Renderer.Name);
            else
            {
                // A canvas step knows only its first batch, and the batch only its first vertex.
                // Adding up the vertex counts of the drawn graphics until that vertex is reached
                // finds the graphic that starts the batch. With images of 6 vertices each, a start
                // of 12 stops at index 2, the third image.
                int firstVertex = ui.Batches[step.FirstBatch].Start, drawn = 0;
                for (int v = 0; drawn < ui.Drawn.Count && v < firstVertex; drawn++) v += ui.Drawn[drawn].CanvasRenderer.Vertices.Count;
                names.Add(ui.Drawn[drawn].SceneObject.Transform.Parent!.SceneObject.Name);
            }
        }
        return names;
    }

    [Fact]
    public void Renderers_draw_among_canvases_by_layer_then_order_after_the_canvases_of_their_own_key()
    {
        var camera = MakeCamera("cam");
        // The canvases are created in the reverse of their drawing order, so the expected sequence
        // cannot come from creation order.
        Panel("upper", "UI", 30);
        Panel("lower", "UI", 10);
        Panel("plain", "Default", 0);
        var sparks = Sorted(Sparks("sparks"), "UI", 20);
        // Badge has the same key as the upper canvas, UI 30, and must come after it.
        var badge = Sorted(new SceneObject("badge").AddComponent<MeshRenderer>(), "UI", 30);
        var hint = Sorted(Line("hint"), "Default", 5);
        var world = new SceneObject("world").AddComponent<MeshRenderer>();
        var worldLine = Line("world line");

        Frames(2, 0.1f);
        var plan = RenderPlanner.Last;

        Assert.Equal(["plain", "hint", "lower", "sparks", "upper", "badge"], Order(plan));
        // Only renderers left at the default layer and order stay in the camera's own pass.
        var cp = plan.Cameras.Single();
        Assert.Equal([world], cp.Opaque.Select(d => d.Renderer));
        Assert.Equal([worldLine], cp.Lines);
        Assert.Empty(cp.Particles);
        Assert.All(plan.AmongCanvases, s => Assert.Same(cp, s.Camera));
        // Leaving the camera's own lists must not make a renderer count as unseen.
        Assert.True(sparks.IsVisible && badge.IsVisible && hint.IsVisible);
        Assert.Same(camera, cp.Camera);
    }

    [Fact]
    public void Batches_join_across_canvases_of_one_key_and_break_where_the_key_changes()
    {
        MakeCamera("cam");
        Panel("a", "UI", 10);
        Panel("b", "UI", 10);
        Panel("c", "UI", 11);

        Frames(1);
        var ui = UISystem.Plan;

        Assert.Equal(2, ui.Runs.Count);
        // Canvases a and b share the key UI 10 and merge into one batch of 12, 6 for each image.
        // The image of c is alike, yet its order 11 starts a new run.
        Assert.Equal([1, 1], Enumerable.Range(0, ui.Runs.Count).Select(ui.BatchCountOf));
        Assert.Equal(12, ui.Batches[0].Count);
        // Without renderers among them, the runs are drawn one after the other.
        Assert.Equal([0, 1], RenderPlanner.Last.UIOrder.Select(s => s.FirstBatch));
    }

    [Fact]
    public void A_camera_drawing_into_a_texture_keeps_its_sorted_renderers_and_static_ones_are_not_instanced()
    {
        var camera = MakeCamera("into texture");
        // A camera that draws into a texture has no canvases over its picture, so its sorted
        // renderers stay in its own lists.
        camera.TargetTexture = new RenderTexture(64, 64, 24);
        Panel("panel", "UI", 10);
        var sparks = Sorted(Sparks("sparks"), "UI", 20);
        // Two static tiles with the same settings are candidates for instancing, which would lose
        // their place in the sorted order; they must appear as separate opaque draws.
        var tiles = new List<MeshRenderer>();
        for (int i = 0; i < 2; i++)
        {
            var tile = Sorted(new SceneObject("tile" + i).AddComponent<MeshRenderer>(), "UI", 20);
            tile.IsStatic = true;
            tiles.Add(tile);
        }

        Frames(2, 0.1f);
        var cp = RenderPlanner.Last.Cameras.Single();

        Assert.Equal([sparks], cp.Particles);
        Assert.Empty(cp.Instanced);
        Assert.Equal(tiles, cp.Opaque.Select(d => d.Renderer));
        Assert.Empty(RenderPlanner.Last.AmongCanvases);

        camera.TargetTexture = null;
        Frames(1, 0.1f);
        // With the texture gone, the same renderers move among the canvases. Tiles and sparks
        // share the key UI 20, and the meshes come before the particles although the sparks were
        // created first.
        Assert.Equal(["panel", "tile0", "tile1", "sparks"], Order(RenderPlanner.Last));
    }

    [Fact]
    public void Planning_renderers_among_canvases_allocates_nothing_once_warm()
    {
        MakeCamera("cam");
        for (int i = 0; i < 4; i++) Panel("panel" + i, "UI", i * 10);
        for (int i = 0; i < 6; i++)
        {
            Sorted(Sparks("sparks" + i), "UI", 35 - i * 7).Transform.Position = new Vector3(i, 0, 0);
            Sorted(new SceneObject("tile" + i).AddComponent<MeshRenderer>(), "UI", i * 5);
            // Odd lines go to Default with orders 2, 4 and 6, never 0, so they too are drawn among
            // the canvases.
            Sorted(Line("line" + i), i % 2 == 0 ? "UI" : "Default", i + 1);
        }
        Frames(3, 0.1f);
        var frame = new FrameInfo(1, 0, 3, Device.ScreenWidth, Device.ScreenHeight);
        // Builds once with this very frame before measuring, so that buffers have already grown to
        // size.
        RenderPlanner.Build(frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) RenderPlanner.Build(frame);
        // The difference is taken before the assertions, whose own allocations would otherwise
        // count. The counter covers this thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Six rounds of three renderers give 18, which proves that the measured builds had real
        // work to do.
        Assert.Equal(18, RenderPlanner.Last.AmongCanvases.Count);
        Assert.Equal(0, allocated);
    }
}
