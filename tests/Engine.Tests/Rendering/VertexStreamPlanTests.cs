/*
 * Steps the engine and inspects the render plan of the first camera to see what additional vertex
 * streams do to a mesh renderer's draw. The constructor sets up a 400 by 200 screen and a camera
 * at z -10, and Painted places quads at z 0 in front of it. Two tests read the Opaque and
 * Instanced lists of RenderPlanner.Last after one step, and a third calls RenderPlanner.Build
 * repeatedly and measures allocation.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>A mesh renderer's additional vertex streams in the frame's plan: drawn with the mesh when they fit it, never instanced away.</summary>
public sealed class VertexStreamPlanTests : EngineTestBase
{
    public VertexStreamPlanTests()
    {
        Device.ScreenWidth = 400;
        Device.ScreenHeight = 200;
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
    }

    private static Mesh Quad(string name) => new(name)
    {
        Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    private static MeshRenderer Painted(Mesh mesh, Mesh? streams, float x, bool isStatic)
    {
        var o = new SceneObject("painted");
        o.Transform.Position = new Vector3(x, 0, 0);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.IsStatic = isStatic;
        r.AdditionalVertexStreams = streams;
        return r;
    }

    /// <summary>
    /// Single throws unless exactly one opaque draw belongs to the renderer, so a null result means
    /// drawn without streams, not missing from the plan.
    /// </summary>
    private static Mesh? StreamsOf(MeshRenderer r) =>
        RenderPlanner.Last.Cameras[0].Opaque.Single(d => ReferenceEquals(d.Renderer, r)).Streams;

    [Fact]
    public void Streams_of_the_mesh_s_vertex_count_go_with_its_draw_and_others_are_left_out()
    {
        var mesh = Quad("quad");
        var fits = Quad("painted");
        fits.Colors = [Color.Red, Color.Green, Color.Blue, Color.White];
        var tooFew = new Mesh("short") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        var gone = Quad("gone");
        var a = Painted(mesh, fits, -2, false);
        var b = Painted(mesh, tooFew, 0, false);
        var c = Painted(mesh, gone, 2, false);
        var d = Painted(mesh, null, 3, false);
        // This mesh has the matching four vertices, so only its destruction before the step can
        // keep it out of the draw.
        EngineObject.DestroyImmediate(gone);

        Runtime.Step(1f / 60f);

        Assert.Same(fits, StreamsOf(a));
        Assert.Null(StreamsOf(b));
        Assert.Null(StreamsOf(c));
        Assert.Null(StreamsOf(d));
    }

    [Fact]
    public void Static_painted_renderers_draw_alone_while_their_unpainted_twins_share_one_instanced_draw()
    {
        var mesh = Quad("quad");
        var painted = new[] { Painted(mesh, Quad("p1"), -2, true), Painted(mesh, Quad("p2"), -1, true) };
        Painted(mesh, null, 1, true);
        Painted(mesh, null, 2, true);

        Runtime.Step(1f / 60f);

        var plan = RenderPlanner.Last.Cameras[0];
        // Sorting by x gives -2, -1, the order of the array, so the plan's own order does not
        // matter. Equality also shows that the unpainted pair is absent from Opaque.
        Assert.Equal(painted, plan.Opaque.Select(i => (MeshRenderer)i.Renderer!).OrderBy(r => r.Transform.Position.X));
        Assert.Equal(2, Assert.Single(plan.Instanced).Renderers.Count);
    }

    [Fact]
    public void A_warm_plan_of_painted_renderers_allocates_nothing()
    {
        var mesh = Quad("quad");
        // Alternates static and moving renderers at x -4 to 3.
        for (int i = 0; i < 8; i++) Painted(mesh, Quad("p" + i), i - 4, i % 2 == 0);
        var frame = new FrameInfo(0, 1f / 60f, 1, 400, 200);
        Runtime.Step(1f / 60f);
        // Runs once before measuring, so that first-use costs fall outside the count.
        RenderPlanner.Build(frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) RenderPlanner.Build(frame);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
