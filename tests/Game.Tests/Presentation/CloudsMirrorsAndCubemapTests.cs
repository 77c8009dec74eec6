/*
 * Checks cloud layers, mirror cameras and cubemap conversion through what they leave behind: draws
 * in the frame's plan, matrices written to a camera, and pixels of a converted image. The cloud
 * tests build a scene with Clouds, run one Step and read the world matrices of the planned draws.
 * The mirror tests place a plane and an eye, step once so that the component runs, then read its
 * fields and its camera. The cubemap test needs no frame, as it paints a cross, converts it and
 * samples the result.
 */
using System.Numerics;
using Engine;
using static Game.Tests.Presentation.PresentationFixtures;

namespace Game.Tests.Presentation;

/// <summary>Cloud layers, the two mirror cameras and the cubemap converter.</summary>
public sealed class CloudsMirrorsAndCubemapTests : GameTestBase
{
    public CloudsMirrorsAndCubemapTests()
    {
        Device.ScreenWidth = 400;
        Device.ScreenHeight = 200;
    }

    /// <summary>
    /// The object stands at height 2, so the expected layer heights are offsets from 2 and can't be
    /// confused with offsets from the origin.
    /// </summary>
    private static (VolumeCloud Cloud, Camera Camera) Clouds(bool instanced, int layers = 20)
    {
        var camera = Camera();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var obj = new SceneObject("Clouds") { Layer = 3 };
        obj.Transform.Position = new Vector3(0, 2, 0);
        var cloud = obj.AddComponent<VolumeCloud>();
        cloud.quadMesh = BuiltinMeshes.Get(PrimitiveMesh.Quad);
        cloud.cloudMaterial = new Material("cloud") { Shader = Passes(1) };
        cloud.layer = 3;
        cloud.horizontalStackSize = layers;
        cloud.useGpuInstancing = instanced;
        return (cloud, camera);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cloud_layers_run_from_a_quarter_of_their_height_above_down_to_just_below(bool instanced)
    {
        var (cloud, _) = Clouds(instanced);
        var cp = Step().Cameras[0];
        // Instancing gives one batch that carries all the world matrices, while the plain route
        // gives one draw per layer. Both are reduced to a list of heights, so the same checks
        // serve both.
        var heights = instanced
            ? Assert.Single(cp.Instanced).Worlds.Select(w => w.Translation.Y).ToList()
            : cp.Opaque.Select(d => d.World.Translation.Y).ToList();
        Assert.Equal(20, heights.Count);
        // With height 1 and 20 layers the spacing is 0.025. The top layer is at 2 + 0.25 = 2.25
        // and the last at 2.25 - 19 * 0.025 = 1.775, which is 2 - 0.225.
        var expected = Enumerable.Range(0, 20).Select(i => 2 + 0.25f - 0.025f * i).ToList();
        // Both lists are sorted, so the order of the draws isn't tested, and the tolerance absorbs
        // float rounding.
        Assert.Equal(expected.Order(), heights.Order(), (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(2.25f, expected[0]);
        Assert.Equal(2 - 0.225f, expected[^1], 5);
        Assert.Equal((2f, 1f), (cloud.cloudMaterial!.GetFloat("_MidYValue"), cloud.cloudMaterial.GetFloat("_CloudHeight")));
        Assert.Equal(0.025f, cloud.offset, 6);
        Assert.Equal(instanced ? 20 : 0, cloud.matrices?.Length ?? 0);
    }

    [Fact]
    public void One_cloud_layer_is_a_quarter_of_the_height_above_and_a_camera_of_its_own_sees_it_alone()
    {
        var (cloud, camera) = Clouds(instanced: false, layers: 1);
        var other = Camera("Other");
        other.Transform.Position = new Vector3(0, 0, -10);
        // Both cameras stand at the same point, so the empty list of the other one can come from
        // this assignment but not from its position.
        cloud.camera = camera;
        var plan = Step();
        Assert.Equal(2.25f, Assert.Single(plan.Cameras.Single(c => c.Camera == camera).Opaque).World.Translation.Y, 5);
        Assert.Empty(plan.Cameras.Single(c => c.Camera == other).Opaque);
    }

    [Fact]
    public void The_mirror_camera_takes_the_main_cameras_position_reflected_in_the_planes_local_up()
    {
        var plane = new SceneObject("Plane");
        plane.Transform.Position = new Vector3(4, 1, -2);
        // The plane is both moved and tilted, so flipping the world y of the main camera would
        // give a wrong place. The reflection has to happen in the plane's own space.
        plane.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var main = Camera("Main");
        main.Transform.Position = plane.Transform.TransformPoint(new Vector3(1, 3, 2));
        var mirrorCamera = Camera("Mirror");
        var mirror = mirrorCamera.SceneObject.AddComponent<Mirror>();
        mirror.mirrorPlane = plane;
        mirror.mainCameraName = "Main";
        mirror.isInteriorBuildingRef = true;
        Step();
        Assert.Same(main, mirror.mainCamera);
        // Back in the plane's space the reflection is a change of sign: the main camera's (1, 3,
        // 2) must become (1, -3, 2).
        var local = plane.Transform.InverseTransformPoint(mirrorCamera.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(1, -3, 2), local) < 1e-4f, local.ToString());
    }

    /// <summary>
    /// The plane lies at the origin with its corners at 5 either way in x and z, so the eye's
    /// height is its distance. The fit's results exist after the caller's next Step.
    /// </summary>
    private static MirrorPlane FittedTo(Vector3 eye, out Camera camera)
    {
        var plane = new SceneObject("Plane");
        camera = Camera("Mirror");
        camera.Transform.Position = eye;
        var fit = camera.SceneObject.AddComponent<MirrorPlane>();
        fit.mirrorPlane = plane;
        return fit;
    }

    [Fact]
    public void The_plane_fit_builds_the_off_axis_projection_and_the_view_from_the_plane()
    {
        var fit = FittedTo(new Vector3(0, 5, 0), out var camera);
        Step();
        // The near plane sits 0.01 before the mirror, at 5 - 0.01 = 4.99. The edges are the
        // corners scaled back to it: 5 * 4.99 / 5 = 4.99.
        Assert.Equal(5f, fit.d, 5);
        Assert.Equal(4.99f, camera.NearClip, 5);
        Assert.Equal((-4.99f, 4.99f, -4.99f, 4.99f), (fit.l, fit.r, fit.b, fit.t));
        var p = fit.p;
        // The eye is centred, so M11 is 2 * 4.99 / (4.99 + 4.99) = 1 and the off-axis terms M13
        // and M23 are 0.
        Assert.Equal(1f, p.M11, 5);
        Assert.Equal(0f, p.M13, 5);
        Assert.Equal(1f, p.M22, 5);
        Assert.Equal(0f, p.M23, 5);
        Assert.Equal((1000f + 4.99f) / (4.99f - 1000f), p.M33, 5);
        Assert.Equal(2 * 1000f * 4.99f / (4.99f - 1000f), p.M34, 4);
        Assert.Equal(-1f, p.M43);
        Assert.Equal(0f, p.M44);
        // The fit builds its matrix for column vectors, while System.Numerics multiplies row
        // vectors, so the camera holds the transpose.
        Assert.Equal(Matrix4x4.Transpose(p), camera.ProjectionMatrix);
        Assert.Equal(new Vector3(0, 1, 0), fit.vn);
        // The view takes the eye to the origin, the plane's normal as its z.
        Assert.Equal(Vector3.Zero, Vector3.Transform(new Vector3(0, 5, 0), camera.WorldToCameraMatrix));
        Assert.Equal(new Vector3(0, 0, -5), Vector3.Transform(Vector3.Zero, camera.WorldToCameraMatrix)); // the plane, 5 ahead down -z
        // The angle comes from the two side lengths, 10 + 10, over the eye's distance to a corner,
        // about 8.66. That gives atan(2.31), about 66.6 degrees.
        Assert.Equal(MathF.Atan((10f + 10f) / new Vector3(-5, -5, -5).Length()) * 57.29578f, camera.FieldOfView, 3);
    }

    [Fact]
    public void Seen_from_behind_the_corners_swap_and_on_the_plane_the_frame_is_skipped()
    {
        var fit = FittedTo(new Vector3(0, -5, 0), out var camera);
        Step();
        // From below, the corners change places along z. The up vector from pa to pc then points
        // down z, the normal turns towards the eye, and d stays positive.
        Assert.Equal((new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(-5, 0, -5)), (fit.pa, fit.pb, fit.pc));
        Assert.Equal(new Vector3(0, 0, -1), fit.vu);
        Assert.Equal(new Vector3(0, -1, 0), fit.vn);
        Assert.Equal(5f, fit.d, 5);

        // An eye in the plane has distance 0, and scaling the corners by near / d would divide by
        // it. The camera must therefore keep its earlier projection and near clip.
        var onPlane = FittedTo(new Vector3(1, 0, 1), out var flat);
        var before = flat.ProjectionMatrix;
        Step();
        Assert.Equal(0f, onPlane.d);
        Assert.Equal(before, flat.ProjectionMatrix);
        Assert.Equal(0.3f, flat.NearClip);
        Assert.False(float.IsNaN(flat.FieldOfView));
    }

    [Fact]
    public void The_cubemap_cross_becomes_an_equirectangular_image_face_by_face()
    {
        // An 8 x 6 cross of 2 x 2 faces, stored from the top: +Y over +Z, then -X +Z +X -Z, then -Y.
        var faces = new Dictionary<string, Color>
        {
            ["+X"] = Color.Red, ["-X"] = Color.FromBytes(0, 255, 255), ["+Y"] = Color.Green,
            ["-Y"] = Color.FromBytes(255, 0, 255), ["+Z"] = Color.Blue, ["-Z"] = Color.FromBytes(255, 255, 0),
        };
        var cross = new Texture("cross", 8, 6);
        void Fill(int cellX, int cellYFromTop, string face)
        {
            // Each face is one flat colour, so a sampled pixel tells which face was chosen but not
            // how the face is turned.
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 2; x++) cross.SetPixel(cellX * 2 + x, cellYFromTop * 2 + y, faces[face]);
        }
        Fill(1, 0, "+Y");
        Fill(0, 1, "-X");
        Fill(1, 1, "+Z");
        Fill(2, 1, "+X");
        Fill(3, 1, "-Z");
        Fill(1, 2, "-Y");

        var image = Texture.LoadImage("equirect", CubemapConverter.ConvertToEquirectangular(cross, 16, 8))!;
        Assert.Equal((16, 8), (image.Width, image.Height));
        // Row 0 is the top of the image, so a row counted from the bottom is flipped: 0 becomes 7.
        Color At(int x, int yFromBottom) => image.GetPixel(x, 7 - yFromBottom);
        // Sixteen columns span the full turn, so four columns are 90 degrees and columns 0, 4, 8
        // and 12 meet the four side faces. Row 4 lies just above the horizon.
        Assert.Equal(faces["-Z"], At(0, 4));
        Assert.Equal(faces["-X"], At(4, 4));
        Assert.Equal(faces["+Z"], At(8, 4));
        Assert.Equal(faces["+X"], At(12, 4));
        Assert.Equal(faces["-Y"], At(8, 0));
        Assert.Equal(faces["+Y"], At(8, 7));
        Assert.DoesNotContain(Logged, l => l.Message == "Unknown face, something went wrong");
    }
}
