/*
 * Checks the bloom components and the outline effect by stepping a frame and reading the passes
 * planned for it. Tests put a component on a camera, give it a shader or material with a set
 * number of passes, call Step and compare source size, destination size and pass in order. Links
 * between passes are checked by texture identity, and AssertAllReturned looks for temporary
 * textures left behind.
 */
using System.Numerics;
using Engine;
using static Game.Tests.Presentation.PresentationFixtures;

namespace Game.Tests.Presentation;

/// <summary>The bloom variants and the outline effect, read from the frame's plan.</summary>
public sealed class BloomAndOutlineTests : GameTestBase
{
    /// <summary>
    /// The sizes expected below come from this screen by whole-number halving, unless a test sets
    /// another: 1080 gives 540, 270, 135 and then 67, the half being dropped.
    /// </summary>
    public BloomAndOutlineTests()
    {
        Device.ScreenWidth = 1920;
        Device.ScreenHeight = 1080;
    }

    /// <summary>
    /// The camera is made inactive and switched on last, so set has filled the component's fields
    /// before the component first becomes active. On an active camera it could start with those
    /// fields still at their defaults.
    /// </summary>
    private static T OnCamera<T>(Action<T> set, out Camera camera) where T : Behaviour, new()
    {
        camera = Camera("Camera", active: false);
        var component = camera.SceneObject.AddComponent<T>();
        set(component);
        camera.SceneObject.SetActive(true);
        return component;
    }

    [Theory]
    [InlineData(typeof(PartBloom))]
    [InlineData(typeof(PartBloom123))]
    public void Part_bloom_blurs_three_levels_from_a_quarter_of_the_screen_and_composes_on_the_screen(Type type)
    {
        var camera = Camera("Camera", active: false);
        var bloom = (PartBloom)camera.SceneObject.AddComponent(type);
        bloom.BloomShader = Passes(4);
        bloom.blurNum = 3;
        camera.SceneObject.SetActive(true);
        Assert.False(camera.AllowMSAA);
        var made = bloom.BloomMat;

        var plan = Step();
        var cp = plan.Cameras[0];
        Assert.Equal(1920, cp.Target!.Width); // the camera drew into the component's own texture
        // The picture is halved twice into a 480x270 base, which is copied. The two further levels
        // are made by pass 1, and each is merged back at base size by pass 3 before pass 2 draws
        // to the screen.
        Assert.Equal([
            "1920x1080>960x540:0",
            "960x540>480x270:1", "480x270>480x270:copy",
            "480x270>240x135:1", "480x270>480x270:3",
            "240x135>120x67:1", "480x270>480x270:3",
            "1920x1080>screen:2"], Sizes(cp));
        Assert.Equal(TextureFormat.RGBAHalf, cp.Effects[1].Destination!.Format);
        var last = cp.Effects[^1].Values!;
        // Effects[6] is the second merge, so the composition must read the finished sum; that
        // merge in turn must have read the smallest level, the 120x67 target of Effects[5].
        Assert.Same(cp.Effects[6].Destination, last.GetTexture("_BlurTex"));
        Assert.Equal(0.5f, last.GetFloat("_bloomFactor"));
        Assert.Same(cp.Effects[5].Destination, cp.Effects[6].Values!.GetTexture("_BlurTexTemp"));
        Assert.Null(camera.TargetTexture);
        AssertAllReturned(plan);
        Step();
        Assert.Same(made, bloom.BloomMat);
    }

    [Theory]
    [InlineData(false, true, 2)]  // bloom off
    [InlineData(true, false, 2)]  // no material
    [InlineData(true, true, 0)]   // no blur level
    public void Part_bloom_shows_the_camera_picture_unchanged_when_it_cannot_bloom(bool useBloom, bool withShader, int blurNum)
    {
        var bloom = OnCamera<PartBloom>(b => { b.UseBloom = useBloom; b.BloomShader = withShader ? Passes(4) : null; b.blurNum = blurNum; }, out _);
        var plan = Step();
        Assert.Equal("1920x1080>screen:copy", Sizes(plan.Cameras[0])[^1]);
        AssertAllReturned(plan);
        Assert.Null(bloom.cameraRenderTex);
    }

    [Fact]
    public void Post_effect_bloom_thresholds_blurs_and_composes_and_makes_its_material_once()
    {
        var camera = Camera();
        var bloom = camera.SceneObject.AddComponent<PostEffect_Bloom>();
        bloom.BloomShader = Passes(4);
        // Reading the property is what makes the material, before any frame has run; the second
        // read must return the same object.
        var made = bloom.material;
        Assert.NotNull(made);
        Assert.Same(made, bloom.material);

        var plan = Step();
        Assert.Equal(["1920x1080>960x540:0", "960x540>960x540:1", "960x540>960x540:2", "960x540>960x540:1", "960x540>960x540:2", "1920x1080>screen:3"],
            Sizes(plan.Cameras[0]));
        // Effects 1 and 3 are the pass 1 blits of the two blur rounds; the blur size grows from 1
        // to 2 between them.
        Assert.Equal([1f, 2f], new[] { 1, 3 }.Select(i => plan.Cameras[0].Effects[i].Values!.GetFloat("_BlurSize")));
        Assert.Equal(0.6f, plan.Cameras[0].Effects[0].Values!.GetFloat("luminanceThreshold"));
        AssertAllReturned(plan);

        // With no blur rounds, just the threshold and the composition remain.
        bloom.samplerCount = 0;
        Assert.Equal(["1920x1080>960x540:0", "1920x1080>screen:3"], Sizes(Step().Cameras[0]));
        var given = new Material("given") { Shader = bloom.BloomShader };
        bloom.Bloommat = given;
        Assert.Same(given, bloom.material);

        // Without a shader the property gives null even though a material was assigned, and the
        // frame falls back to a plain copy.
        bloom.BloomShader = null;
        Assert.Null(bloom.material);
        Assert.Contains(Logged, l => l.Message == "Shader is null");
        Assert.Equal(["1920x1080>screen:copy"], Sizes(Step().Cameras[0]));
    }

    [Fact]
    public void Post_effects_base_disables_on_a_device_without_image_effects()
    {
        SystemInfo.SupportsRenderTextures = false;
        var outline = Camera().SceneObject.AddComponent<OutlinePostEffect>();
        Step();
        Assert.False(outline.Enabled);
        Assert.Contains(Logged, l => l.Message == "This platform does not support image effects or render textures.");
    }

    [Fact]
    public void The_outline_draws_its_objects_flat_first_blurs_at_half_size_and_remakes_its_texture_with_the_screen()
    {
        var second = Camera("Outline camera");
        var outline = OnCamera<OutlinePostEffect>(o =>
        {
            o.additionalCam = second;
            o.outlineShader = Passes(1, "Test/Flat");
            o._Material = Material(3);
            o.iteration = 1;
        }, out _);
        Assert.Equal((-999f, CameraClearMode.Color), (second.Depth, second.ClearMode));
        var texture = outline.renderTexture!;
        Assert.Equal((960, 540), (texture.Width, texture.Height));

        var plan = Step();
        // The second camera draws normally (depth -999), then with the flat shader right before the main camera.
        Assert.Equal(["Outline camera", "Outline camera", "Camera"], plan.Cameras.Select(c => c.Camera.SceneObject.Name));
        Assert.Equal("Test/Flat", plan.Cameras[1].Replacement!.ShaderName);
        Assert.Same(texture, plan.Cameras[1].Target);
        // Pass 0 blurs the flat picture four times, the first two along y and then x; pass 1
        // combines the result at half size and pass 2 draws it with the full picture.
        Assert.Equal([
            "960x540>960x540:0", "960x540>960x540:0", "960x540>960x540:0", "960x540>960x540:0",
            "960x540>960x540:1", "1920x1080>screen:2"], Sizes(plan.Cameras[2]));
        var steps = plan.Cameras[2].Effects;
        Assert.Same(texture, steps[0].Source);
        Assert.Equal([new Vector4(0, 1, 0, 0), new Vector4(1, 0, 0, 0)], steps.Take(2).Select(s => s.Values!.GetVector("_offsets")));
        Assert.Same(steps[3].Destination, steps[4].Values!.GetTexture("_BlurTex"));
        Assert.Same(steps[4].Destination, steps[5].Values!.GetTexture("_BlurTex"));
        Assert.True(texture.IsTemporaryInUse); // kept from frame to frame

        Device.ScreenWidth = 1280;
        Device.ScreenHeight = 720;
        // The texture is held across frames, so the new screen size takes effect during this
        // frame: the 960x540 texture is given back and a 640x360 one taken.
        Step();
        Assert.False(texture.IsTemporaryInUse);
        Assert.Equal((640, 360), (outline.renderTexture!.Width, outline.renderTexture.Height));

        var kept = outline.renderTexture;
        Engine.EngineObject.DestroyImmediate(outline);
        Assert.False(kept.IsTemporaryInUse);
    }
}
