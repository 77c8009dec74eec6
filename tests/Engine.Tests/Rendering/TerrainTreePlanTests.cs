/*
 * Plans frames for a small scene and checks what the render plan holds for terrain trees and for
 * the sky. Helpers build one camera and one terrain; a test then changes the scene and calls
 * PlanOne, which steps the runtime and returns the new plan. The last test needs no plan: it
 * checks the strip a cubemap builds from its faces, and when that strip is built anew.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>A terrain's trees and a camera's six-face sky, as the render plan hands them to the presenter.</summary>
public sealed class TerrainTreePlanTests : EngineTestBase
{
    // A trunk and a crown; the inactive part is never drawn.
    private const string TreeJson = """
        { "name": "Tree", "position": [50, 50, 50],
          "children": [
            { "name": "Trunk", "position": [0, 1, 0], "components": [ { "type": "MeshRenderer", "Mesh": "Box", "Color": "#6B4A2B" } ] },
            { "name": "Crown", "position": [0, 3, 0], "components": [ { "type": "MeshRenderer", "Mesh": "Sphere", "Color": "#30C030" } ] },
            { "name": "Spare", "active": false, "components": [ { "type": "MeshRenderer", "Mesh": "Box", "Color": "#FF0000" } ] } ] }
        """;

    /// <summary>
    /// xUnit makes a new instance for each test, so this screen size is set before every one of
    /// them.
    /// </summary>
    public TerrainTreePlanTests()
    {
        Device.ScreenWidth = 400;
        Device.ScreenHeight = 200;
    }

    private static Camera MakeCamera()
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Position = new Vector3(0, 5, -40);
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// The ground runs from -10 to 10 in X and Z, so a tree at the fraction 0.25 stands at -10 +
    /// 0.25 * 20 = -5, and one at 0.5 stands at 0.
    /// </summary>
    private static Terrain MakeTerrain(params TreeInstance[] trees)
    {
        var data = new TerrainData
        {
            size = new Vector3(20, 10, 20),
            treePrototypes = [new TreePrototype { prefab = Template.Parse("Trees/Check", TreeJson) }],
            treeInstances = trees,
        };
        var obj = new SceneObject("Terrain");
        obj.Transform.Position = new Vector3(-10, 0, -10);
        var terrain = obj.AddComponent<Terrain>();
        terrain.terrainData = data;
        return terrain;
    }

    private static TreeInstance Tree(float x, float z, float height = 1, float turn = 0) =>
        new(new Vector3(x, 0, z), 1, height, turn, Color.White, Color.White, 0);

    /// <summary>
    /// Changes to the scene show up only in a plan made after them, so call this again after each
    /// change. It fails unless exactly one camera was planned.
    /// </summary>
    private static CameraPlan PlanOne()
    {
        Runtime.Step(1f / 60f);
        return Assert.Single(RenderPlanner.Last.Cameras);
    }

    [Fact]
    public void Each_piece_of_the_tree_template_is_one_instanced_batch_with_a_pose_per_tree()
    {
        MakeCamera();
        MakeTerrain(Tree(0.25f, 0.5f), Tree(0.5f, 0.5f, height: 2), Tree(0.75f, 0.5f, turn: MathF.PI / 2));

        var cp = PlanOne();

        // Two batches, trunk and crown, with three poses each; the inactive Spare would have made
        // a third.
        Assert.Equal(2, cp.Instanced.Count);
        Assert.Empty(cp.Opaque);
        // The tint tells the trunk's batch from the crown's, so the test does not rely on the
        // order of the batches.
        var trunk = Assert.Single(cp.Instanced, b => b.Tint == new Color(0x6B / 255f, 0x4A / 255f, 0x2B / 255f));
        Assert.Equal(BuiltinMeshes.Get(PrimitiveMesh.Box), trunk.Mesh);
        // The template's root pose is replaced by the tree's: position times the size, from the terrain's corner.
        Assert.Equal([new Vector3(-5, 1, 0), new Vector3(0, 2, 0), new Vector3(5, 1, 0)],
            trunk.Worlds.Select(w => Round(w.Translation)));
        var crown = Assert.Single(cp.Instanced, b => b != trunk);
        // The second tree has height 2, which scales the crown's offset as well as its size: 3 * 2
        // = 6 up, and a Y scale of 2 in M22.
        Assert.Equal(new Vector3(0, 6, 0), Round(crown.Worlds[1].Translation));
        Assert.Equal(2f, crown.Worlds[1].M22, 3);
    }

    [Fact]
    public void Trees_are_not_planned_when_switched_off_or_the_terrain_is_disabled_and_follow_changes_to_the_data()
    {
        MakeCamera();
        var terrain = MakeTerrain(Tree(0.25f, 0.5f), Tree(0.75f, 0.5f));

        terrain.drawTreesAndFoliage = false;
        Assert.Empty(PlanOne().Instanced);
        terrain.drawTreesAndFoliage = true;
        terrain.Enabled = false;
        Assert.Empty(PlanOne().Instanced);
        terrain.Enabled = true;
        // This counts pieces, not trees: both trees share one trunk batch and one crown batch.
        Assert.Equal(2, PlanOne().Instanced.Count);

        terrain.terrainData!.SetTreeInstance(1, Tree(0.5f, 0.75f));
        var moved = PlanOne().Instanced.Select(b => b.Worlds[1].Translation).ToList();
        // Both batches must follow the moved tree: X is -10 + 0.5 * 20 = 0 and Z is -10 + 0.75 *
        // 20 = 5.
        Assert.All(moved, t => Assert.Equal((0f, 5f), (MathF.Round(t.X, 3), MathF.Round(t.Z, 3))));
        terrain.terrainData.treeInstances = [Tree(0.5f, 0.5f)];
        // A single tree is an ordinary draw of each piece.
        var single = PlanOne();
        Assert.Empty(single.Instanced);
        Assert.Equal(2, single.Opaque.Count);
    }

    [Fact]
    public void A_sky_clear_takes_the_camera_s_own_cubemap_else_the_scene_s()
    {
        var camera = MakeCamera();
        var scene = new Cubemap("Sky/Scene", 4);
        var own = new Cubemap("Sky/Own", 4);

        Assert.Null(PlanOne().Skybox);
        RenderSettings.Skybox = scene;
        Assert.Same(scene, PlanOne().Skybox);
        // The scene's sky stays set, so this shows that the camera's own one wins.
        camera.Skybox = own;
        Assert.Same(own, PlanOne().Skybox);
    }

    [Fact]
    public void A_cubemap_s_sky_strip_holds_the_six_faces_side_by_side_from_their_top_rows()
    {
        var cube = new Cubemap("Sky/Strip", 2);
        for (int f = 0; f < 6; f++)
        {
            var face = new Texture($"Face{f}", 2, 2);
            // Pixels are given row by row from the top: the top row's red grows with the face
            // index, and the bottom row is green. A swapped face or a flipped row would therefore
            // show.
            face.SetPixels([new Color(f / 5f, 0, 0), new Color(f / 5f, 0, 0), new Color(0, 1, 0), new Color(0, 1, 0)]);
            cube.SetFace((CubemapFace)f, face);
        }
        var strip = cube.SkyStrip();
        Assert.Equal((12, 2), (strip.Width, strip.Height));
        for (int f = 0; f < 6; f++)
        {
            Assert.Equal(f / 5f, strip.GetPixel(2 * f + 1, 0).R, 2);
            Assert.Equal(1f, strip.GetPixel(2 * f, 1).G, 2);
        }
        // With no face changed, the same strip object is returned instead of a new one.
        Assert.Same(strip, cube.SkyStrip());
        // The face's texture is edited in place, without SetFace, and the strip must still notice.
        // This face is the sixth, so its left column is at 5 * 2 = 10.
        cube.GetFace(CubemapFace.NegativeZ)!.SetPixel(0, 0, Color.White);
        Assert.Equal(1f, cube.SkyStrip().GetPixel(10, 0).B, 2);
    }

    /// <summary>
    /// Vector3 equality is exact, so the small float errors left by turning and scaling are rounded
    /// off before comparing.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
