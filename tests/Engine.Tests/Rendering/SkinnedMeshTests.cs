/*
 * Bends a small two-bone arm and checks where its vertices end up, first by baking directly, then
 * through the render plan and its shadow casters. Every test builds the arm with MakeArm and turns
 * the elbow a quarter turn, so the tip's X of -1 is the sign that the pose was applied. The plan
 * is read only after a Runtime.Step, which rebuilds it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class SkinnedMeshTests : EngineTestBase
{
    // A two-vertex "arm": the root vertex follows bone 0, the tip follows bone 1 (one unit up the arm).
    private static (SkinnedMeshRenderer Renderer, Transform Elbow) MakeArm()
    {
        var root = new SceneObject("arm");
        var shoulder = new SceneObject("shoulder").Transform;
        shoulder.SetParent(root.Transform);
        var elbow = new SceneObject("elbow").Transform;
        elbow.SetParent(shoulder);
        elbow.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh("Arm") { Vertices = [Vector3.Zero, new Vector3(0, 2, 0), new Vector3(0.1f, 2, 0)] };
        mesh.Triangles = [0, 1, 2];
        mesh.BoneWeights = [new BoneWeight(0, 1), new BoneWeight(1, 1), new BoneWeight(0, 0.5f, 1, 0.5f)];
        // A bind pose takes a vertex from mesh space into its bone's space at rest. The elbow
        // rests at (0, 1, 0), so its bind pose moves down by 1 and the tip (0, 2, 0) becomes (0,
        // 1, 0) there. The order must match the renderer's Bones and the indices in the weights.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [shoulder, elbow];
        return (renderer, elbow);
    }

    [Fact]
    public void Baking_moves_each_vertex_with_its_weighted_bones()
    {
        var (renderer, elbow) = MakeArm();
        var baked = new Mesh("posed");

        Assert.True(renderer.BakeMesh(baked));
        // At rest the bind pose and the bone cancel out, so the tip stays where the mesh has it.
        Assert.Equal(new Vector3(0, 2, 0), baked.Vertices[1]);

        // Bend the elbow a quarter turn about Z: the tip, one unit above the elbow, swings to the side.
        elbow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        renderer.BakeMesh(baked);

        Assert.Equal(Vector3.Zero, baked.Vertices[0]);
        // In the elbow's space the tip (0, 1, 0) turns to (-1, 0, 0), and the elbow's own height
        // brings it to (-1, 1, 0).
        Assert.Equal(-1f, baked.Vertices[1].X, 4);
        Assert.Equal(1f, baked.Vertices[1].Y, 4);
        // Half on each bone: halfway between where each bone alone would put it.
        Assert.Equal((new Vector3(0.1f, 2, 0) + new Vector3(-1, 1.1f, 0)).X / 2, baked.Vertices[2].X, 4);
    }

    [Fact]
    public void The_plan_draws_the_pose_of_the_frame_and_a_mesh_without_weights_as_it_is()
    {
        Device.ScreenWidth = 100;
        Device.ScreenHeight = 100;
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 1, -10);
        cam.AddComponent<Camera>();
        var (renderer, elbow) = MakeArm();
        elbow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        Runtime.Step(0.1f);
        var item = Assert.Single(RenderPlanner.Last.Cameras.Single().Opaque);

        // The pose goes into a mesh other than the shared one, which keeps its rest vertices.
        Assert.NotSame(renderer.SharedMesh, item.Mesh);
        Assert.Equal(-1f, item.Mesh.Vertices[1].X, 4);
        // The elbow is still bent here, so getting the shared mesh back shows that the weights
        // decide, not the pose.
        renderer.SharedMesh!.BoneWeights = [];
        Runtime.Step(0.1f);
        Assert.Same(renderer.SharedMesh, RenderPlanner.Last.Cameras.Single().Opaque.Single().Mesh);
    }

    [Fact]
    public void A_posed_skinned_mesh_casts_its_posed_shadow()
    {
        Device.ScreenWidth = 100;
        Device.ScreenHeight = 100;
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 1, -10);
        cam.AddComponent<Camera>();
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
        sun.Shadows = LightShadows.Hard;
        var (renderer, elbow) = MakeArm();
        elbow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        Runtime.Step(0.1f);

        var caster = Assert.Single(RenderPlanner.Last.ShadowCasters);
        Assert.Same(renderer, caster.Renderer);
        Assert.Equal(-1f, caster.Mesh.Vertices[1].X, 4);
    }
}
