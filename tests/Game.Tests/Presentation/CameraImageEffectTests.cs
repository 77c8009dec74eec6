/*
 * Checks the camera image effects by adding them to a camera, stepping one frame and reading the
 * planned passes, their sizes and the values sent to the shader. The blur and bloom tests follow a
 * picture through its chain of smaller textures. The fog tests compare the corner rays with TL,
 * TR, BL and BR, which hold for the 2:1 screen set in the constructor. Others cover effects that
 * turn themselves off and values that must be sent anew each frame.
 */
using System.Numerics;
using Engine;
using static Game.Tests.Presentation.PresentationFixtures;

namespace Game.Tests.Presentation;

/// <summary>The camera image effects: their passes in order, sizes and shader values, read from the frame's plan.</summary>
public sealed class CameraImageEffectTests : GameTestBase
{
    /// <summary>
    /// The 2:1 shape matters as well as the size: the corner rays used by the fog tests are worked
    /// out for it.
    /// </summary>
    public CameraImageEffectTests()
    {
        Device.ScreenWidth = 400;
        Device.ScreenHeight = 200;
    }

    [Fact]
    public void Box_blur_ping_pongs_on_a_down_sampled_copy()
    {
        var camera = Camera();
        var blur = camera.SceneObject.AddComponent<BoxBlur>();
        blur.material = Material(1);
        blur._Iteration = 2;

        var plan = Step();
        // Each iteration makes two blits between textures of half size, so two iterations give
        // four pass 0 entries between the copy down and the copy to the screen.
        Assert.Equal(["400x200>200x100:copy", "200x100>200x100:0", "200x100>200x100:0", "200x100>200x100:0", "200x100>200x100:0", "200x100>screen:copy"],
            Sizes(plan.Cameras[0]));
        // The offset is measured in texels of the 200x100 copy and not of the screen, so it is
        // 0.025 across and 0.05 down.
        Assert.Equal(new Vector4(5f / 200, 5f / 100, 0, 0), plan.Cameras[0].Effects[1].Values!.GetVector("_BlurOffset"));
        AssertAllReturned(plan);

        blur._Iteration = 0;
        Assert.Equal(["400x200>200x100:copy", "200x100>screen:copy"], Sizes(Step().Cameras[0]));
    }

    [Fact]
    public void Bloom_runs_six_levels_down_and_five_up_from_a_1920_by_1080_picture()
    {
        Device.ScreenWidth = 1920;
        Device.ScreenHeight = 1080;
        var camera = Camera();
        var bloom = camera.SceneObject.AddComponent<CustomBloom>();
        bloom.material = Material(4);
        bloom._Intensity = 10;
        bloom._Threshold = 0.8f;

        var plan = Step();
        var cp = plan.Cameras[0];
        // Odd sizes lose their half on the way down: 135 gives 67, then 33, then 16. The up steps
        // must return to these same sizes, so 16 goes to 33 and not to 32.
        Assert.Equal([
            "1920x1080>960x540:0", "960x540>480x270:1", "480x270>240x135:1", "240x135>120x67:1", "120x67>60x33:1", "60x33>30x16:1",
            "30x16>60x33:2", "60x33>120x67:2", "120x67>240x135:2", "240x135>480x270:2", "480x270>960x540:2",
            "1920x1080>screen:3"], Sizes(cp));
        // Each up step adds the down level of its own size; the composition reads the last up level.
        var downs = cp.Effects.Take(6).Select(e => e.Destination).ToList();
        // The smallest level is the source of the first up step, so the matching starts one above
        // it: k = 0 writes 60x33 and reads downs[4], and k = 4 writes 960x540 and reads downs[0].
        for (int k = 0; k < 5; k++)
            Assert.Same(downs[4 - k], cp.Effects[6 + k].Values!.GetTexture("_BloomTex"));
        Assert.Same(cp.Effects[10].Destination, cp.Effects[11].Values!.GetTexture("_BloomTex"));
        // The intensity is converted before it is sent: a setting of 10 arrives as 0.9997, while
        // the threshold goes through as it is.
        Assert.Equal(0.9997f, cp.Effects[0].Values!.GetFloat("_Intensity"), 4);
        Assert.Equal(0.8f, cp.Effects[0].Values!.GetFloat("_Threshold"));
        Assert.Equal(12, plan.Temporaries.Count(t => t.Taken)); // eleven levels and the camera's own picture
        AssertAllReturned(plan);
        Assert.Equal(0f, CustomBloom.ShaderIntensity(0));
    }

    [Theory]
    [InlineData("no material")]
    [InlineData("no shader")]
    [InlineData("device")]
    public void Effects_without_a_material_shader_or_device_support_disable_themselves(string lack)
    {
        var camera = Camera();
        var effects = new ImageEffect[]
        {
            camera.SceneObject.AddComponent<BoxBlur>(), camera.SceneObject.AddComponent<ACESTonemapping>(),
            camera.SceneObject.AddComponent<CustomBloom>(), camera.SceneObject.AddComponent<EasyImageEffect>(),
        };
        var material = lack == "no material" ? null : lack == "no shader" ? new Material("bare") { ShaderName = "Missing/Nothing" } : Material(4);
        // The device case gets a usable material, so that the missing support is the sole reason
        // for the effects to turn off.
        if (lack == "device") SystemInfo.SupportsImageEffects = false;
        ((BoxBlur)effects[0]).material = material;
        ((ACESTonemapping)effects[1]).material = material;
        ((CustomBloom)effects[2]).material = material;
        ((EasyImageEffect)effects[3]).material = material;

        var plan = Step();
        Assert.All(effects, e => Assert.False(e.Enabled));
        // This frame is planned after the effects have turned themselves off, and its camera must
        // carry no pass at all, not even a plain copy.
        Step();
        Assert.Empty(RenderPlanner.Last.Cameras[0].Effects);
        AssertAllReturned(plan);
    }

    [Fact]
    public void Tone_mapping_and_the_colour_grade_draw_one_pass_with_their_values()
    {
        var camera = Camera();
        var tone = camera.SceneObject.AddComponent<ACESTonemapping>();
        tone.material = Material(1);
        var grade = camera.SceneObject.AddComponent<EasyImageEffect>();
        grade.material = Material(1);
        grade._Saturation = 0.5f;
        grade._HueShift = 0.25f;

        var cp = Step().Cameras[0];
        // Effects on one camera run in the order they were added: the tone mapping writes to a
        // texture of screen size, which the grade then reads and draws to the screen.
        Assert.Equal(["400x200>400x200:0", "400x200>screen:0"], Sizes(cp));
        var values = cp.Effects[1].Values!;
        // Just the saturation and the hue shift were set, so the other five numbers pin the
        // component's defaults.
        Assert.Equal((1f, 0.5f, 1f, 1.5f, 5f, 5f, 0.25f),
            (values.GetFloat("_Brightness"), values.GetFloat("_Saturation"), values.GetFloat("_Contrast"), values.GetFloat("_VignetteIntensity"),
             values.GetFloat("_VignetteRoundness"), values.GetFloat("_VignetteSmoothness"), values.GetFloat("_HueShift")));
    }

    // A camera at the origin looking along +Z, 60 degrees high, near 0.3, on a 2:1 screen: every corner
    // ray ends on the plane one unit ahead (the rays are scaled by their length over the near distance).
    private static readonly Vector3 TL = new(-1.1547005f, 0.57735026f, 1), TR = new(1.1547005f, 0.57735026f, 1);
    /// <summary>
    /// The height is tan(30 degrees) = 0.57735, half of the 60 degree view at distance 1, and the
    /// width is that times the aspect of 2, 1.1547.
    /// </summary>
    private static readonly Vector3 BL = new(-1.1547005f, -0.57735026f, 1), BR = new(1.1547005f, -0.57735026f, 1);

    /// <summary>
    /// Each matrix row holds one ray in its first three columns, and the fourth column must be
    /// zero. The caller passes four rows in the order the shader expects, compared within 1e-4 to
    /// allow for rounding.
    /// </summary>
    private static void AssertRows(Matrix4x4 m, params Vector3[] rows)
    {
        var actual = new[] { new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33), new Vector3(m.M41, m.M42, m.M43) };
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(rows[i], actual[i]) < 1e-4f, $"row {i}: {actual[i]} is not {rows[i]}");
        Assert.Equal(Vector4.Zero, new Vector4(m.M14, m.M24, m.M34, m.M44));
    }

    [Fact]
    public void Height_fog_sends_the_viewport_rays_top_left_top_right_bottom_left_bottom_right()
    {
        var camera = Camera();
        var fog = camera.SceneObject.AddComponent<ScreenSpaceHeightFog>();
        Assert.Same(camera, fog.currentCamera);
        Assert.Equal(["400x200>screen:copy"], Sizes(Step().Cameras[0])); // no material yet

        fog.postEffectMat = Material(2);
        var cp = Step().Cameras[0];
        Assert.Equal(["400x200>screen:-1"], Sizes(cp));
        Assert.True(cp.WantsDepthTexture);
        var values = cp.Effects[0].Values!;
        AssertRows(values.GetMatrix("_ViewPortRay"), TL, TR, BL, BR);
        Assert.Equal(8.8f, values.GetFloat("_WorldFogHeight"), 5);
        Assert.Equal((8f, 1.5f), (values.GetFloat("_FogHeight"), values.GetFloat("_MaskPow")));
        Assert.Equal(Color.White, values.GetColor("_FogDownColor"));
        // The half height is taken at the near plane and not at distance 1: 0.3 * tan(30 degrees)
        // = 0.1732.
        Assert.Equal(0.3f * MathF.Tan(MathF.PI / 6), fog.halfHeight, 5);
    }

    [Fact]
    public void Distance_fog_sends_the_corner_rays_top_left_bottom_left_top_right_bottom_right_and_drops_its_material_with_the_key_off()
    {
        // The camera stays inactive until shader, material and key are set, because the component
        // checks its shader as soon as it starts.
        var camera = Camera("Camera", active: false);
        var fog = camera.SceneObject.AddComponent<RenderImage>();
        fog.shader = Passes(1);
        fog._material = Material(1);
        fog.key = true;
        camera.SceneObject.SetActive(true);
        Assert.Equal(DepthTextureMode.Depth, camera.DepthTextureMode);

        var values = Step().Cameras[0].Effects[0].Values!;
        // The order of the rows differs from the height fog, with bottom left second and top right
        // third, so the two layouts cannot be exchanged.
        AssertRows(values.GetMatrix("_CornerVector"), TL, BL, TR, BR);
        Assert.Equal((0.5f, -3f, 2f), (values.GetFloat("_FogStrenth"), values.GetFloat("_FogStart"), values.GetFloat("_FogEnd")));

        fog.key = false;
        Assert.Equal(["400x200>screen:copy"], Sizes(Step().Cameras[0]));
        Assert.Null(fog._material);
        // Turning the key on again does not bring the dropped material back, so the picture is
        // still copied unchanged.
        fog.key = true;
        Assert.Equal(["400x200>screen:copy"], Sizes(Step().Cameras[0]));
    }

    [Fact]
    public void Distance_fog_without_a_shader_says_so_and_leaves_the_camera_alone()
    {
        var camera = Camera();
        // The camera is already active, so the missing shader is reported while the component is
        // being added, before any frame is stepped.
        var fog = camera.SceneObject.AddComponent<RenderImage>();
        Assert.Contains(Logged, l => l.Message == "Shader为空");
        Assert.Null(fog._camera);
        Assert.Equal(DepthTextureMode.None, camera.DepthTextureMode);
    }

    [Fact]
    public void Camera_depth_asks_for_the_depth_texture_and_image_materials_feed_their_values_every_frame()
    {
        var camera = Camera();
        camera.SceneObject.AddComponent<CameraDepth>();
        var feed = camera.SceneObject.AddComponent<ImageMaterials>();
        feed.mat = new Material("fed");
        feed.Value = 0.25f;
        Step();
        Assert.Equal(DepthTextureMode.Depth, camera.DepthTextureMode);
        Assert.Equal((0.25f, 1f), (feed.mat.GetFloat("_BlurStr"), feed.mat.GetFloat("_Emission")));
        // The new value reaches the material at the next step without any further call, which
        // shows that the values are sent per frame and not once at the start.
        feed.Value02 = 3;
        Step();
        Assert.Equal(3f, feed.mat.GetFloat("_Emission"));
    }
}
