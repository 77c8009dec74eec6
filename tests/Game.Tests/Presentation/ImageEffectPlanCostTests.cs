/*
 * Measures managed allocations per frame once a scene has settled. A test builds a camera with one
 * effect, or a mirror camera and its plane, runs five frames so that first-use work is over, then
 * compares the thread's allocation counter before and after ten more. Effects are chosen by name:
 * the theory data supplies the string and Add wires up the matching components. Before measuring,
 * the tests check that the effect was planned or the mirror camera moved, because a scene where
 * nothing ran would also allocate nothing.
 */
using System.Numerics;
using Engine;
using static Game.Tests.Presentation.PresentationFixtures;

namespace Game.Tests.Presentation;

/// <summary>What a warm frame of each camera effect, and of the mirror cameras, costs in allocations: nothing.</summary>
public sealed class ImageEffectPlanCostTests : GameTestBase
{
    public ImageEffectPlanCostTests()
    {
        Device.ScreenWidth = 400;
        Device.ScreenHeight = 200;
    }

    /// <summary>
    /// These strings must match the case labels in Add. An unmatched name adds no component, and
    /// the check for planned effects then fails.
    /// </summary>
    public static TheoryData<string> Effects => new()
    {
        "BoxBlur", "CustomBloom", "EasyImageEffect", "ACESTonemapping", "ScreenSpaceHeightFog", "RenderImage", "ImageMaterials", "CameraDepth",
        "PartBloom", "PartBloom123", "PostEffect_Bloom", "OutlinePostEffect",
    };

    /// <summary>
    /// Inside this class Material(n), Passes(n) and Camera(name) are fixture methods brought in by
    /// the static using, while new Material(...) builds the engine type directly.
    /// </summary>
    private static void Add(Camera camera, string effect)
    {
        var obj = camera.SceneObject;
        switch (effect)
        {
            case "BoxBlur": obj.AddComponent<BoxBlur>().material = Material(1); break;
            case "CustomBloom": obj.AddComponent<CustomBloom>().material = Material(4); break;
            case "EasyImageEffect": obj.AddComponent<EasyImageEffect>().material = Material(1); break;
            case "ACESTonemapping": obj.AddComponent<ACESTonemapping>().material = Material(1); break;
            case "ScreenSpaceHeightFog": obj.AddComponent<ScreenSpaceHeightFog>().postEffectMat = Material(1); break;
            case "RenderImage":
                var fog = obj.AddComponent<RenderImage>();
                fog._camera = camera;
                fog._material = Material(1);
                fog.key = true;
                break;
            // Here and in the CameraDepth case a second effect component joins the first on the
            // same camera, so the measured frames include the pair working together.
            case "ImageMaterials":
                obj.AddComponent<ImageMaterials>().mat = Material(1);
                obj.AddComponent<EasyImageEffect>().material = Material(1);
                break;
            case "CameraDepth":
                obj.AddComponent<CameraDepth>();
                obj.AddComponent<MaterialEffect>().Material = Material(1);
                break;
            case "PartBloom": obj.AddComponent<PartBloom>().BloomMat = Material(4); break;
            case "PartBloom123": obj.AddComponent<PartBloom123>().BloomMat = Material(4); break;
            case "OutlinePostEffect":
                var second = Camera("Outline camera");
                second.Transform.SetParent(camera.Transform);
                var outline = obj.AddComponent<OutlinePostEffect>();
                outline.outlineShader = Passes(1);
                outline._Material = Material(3);
                outline.additionalCam = second;
                // Called last, after the shader, material and second camera it may rely on have
                // been assigned.
                outline.SetAdditionalCam();
                break;
            case "PostEffect_Bloom":
                var shader = Passes(4);
                var bloom = obj.AddComponent<PostEffect_Bloom>();
                bloom.BloomShader = shader;
                // The material is built on the very shader instance given to BloomShader, so the
                // two fields agree.
                bloom.Bloommat = new Material("bloom") { Shader = shader };
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_warm_frame_with_the_effect_allocates_nothing(string effect)
    {
        var camera = Camera();
        camera.Transform.Position = new Vector3(0, 0, -5);
        new SceneObject("box").AddComponent<MeshRenderer>();
        Add(camera, effect);
        for (int i = 0; i < 5; i++) Runtime.Step(1f / 60f);
        // This runs before the counter is read, so what the lambda and the assertion allocate
        // stays out of the measurement.
        Assert.NotEmpty(RenderPlanner.Last.Cameras.First(c => ReferenceEquals(c.Camera, camera)).Effects);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Runtime.Step(1f / 60f);

        // The counter is read while the argument is being evaluated, before Assert.Equal runs. It
        // covers this thread only, so work done on another thread would not show up.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_warm_frame_with_a_mirror_camera_fitted_to_its_plane_allocates_nothing()
    {
        var main = Camera("Main Camera");
        main.Transform.Position = new Vector3(0, 1.5f, -5);
        var plane = new SceneObject("Mirror");
        plane.Transform.Position = new Vector3(0, 0, -1);
        plane.Transform.LocalScale = new Vector3(0.3f, 1, 0.3f);
        var mirrorCamera = Camera("Mirror Camera");
        mirrorCamera.TargetTexture = new RenderTexture(64, 64);
        var mirror = mirrorCamera.SceneObject.AddComponent<Mirror>();
        var fitted = mirrorCamera.SceneObject.AddComponent<MirrorPlane>();
        mirror.mainCamera = main;
        mirror.mirrorPlane = plane;
        fitted.mirrorPlane = plane;
        new SceneObject("box").AddComponent<MeshRenderer>();
        for (int i = 0; i < 5; i++) Runtime.Step(1f / 60f);
        // The plane lies at height 0, so the main camera's height of 1.5 is mirrored to -1.5 while
        // x and z stay the same. This shows the mirror is active before measuring begins.
        Assert.Equal(new Vector3(0, -1.5f, -5), mirrorCamera.Transform.Position);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Runtime.Step(1f / 60f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
