using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>The frame's render plan, as the engine builds it in the render phase and the presenter reads it.</summary>
public sealed class RenderPlanTests : EngineTestBase
{
    public RenderPlanTests()
    {
        Device.ScreenWidth = 400;
        Device.ScreenHeight = 200;
    }

    private static Camera MakeCamera(string name, float depth, Vector3? position = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position ?? new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    private static MeshRenderer MakeBox(string name, Vector3 position, int layer = 0, Material? material = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        if (material is not null) r.SharedMaterial = material;
        return r;
    }

    private static RenderPlan Plan()
    {
        Runtime.Step(1f / 60f);
        return RenderPlanner.Last;
    }

    [Fact]
    public void Cameras_are_planned_by_depth_and_only_while_enabled()
    {
        var high = MakeCamera("high", 5);
        var low = MakeCamera("low", -1);
        var middle = MakeCamera("middle", 0);
        var off = MakeCamera("off", 1);
        off.Enabled = false;

        var plan = Plan();

        Assert.Equal(["low", "middle", "high"], plan.Cameras.Select(c => c.Camera.Name));
        middle.SceneObject.SetActive(false);
        off.Enabled = true;
        Assert.Equal(["low", "off", "high"], Plan().Cameras.Select(c => c.Camera.Name));
    }

    [Fact]
    public void A_camera_plans_only_the_layers_of_its_culling_mask_with_its_viewport_in_pixels()
    {
        var camera = MakeCamera("cam", 0);
        camera.CullingMask = 1 << 3;
        camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        MakeBox("default layer", Vector3.Zero);
        MakeBox("layer 3", Vector3.Zero, layer: 3);

        var cp = Plan().Cameras.Single();

        Assert.Equal(["layer 3"], cp.Opaque.Select(d => d.Renderer!.Name));
        Assert.Equal((200, 0, 200, 200), (cp.X, cp.Y, cp.Width, cp.Height));
    }

    [Fact]
    public void Bounds_culling_raises_one_visible_and_one_invisible_event_per_change()
    {
        MakeCamera("cam", 0);
        var inView = MakeBox("in view", Vector3.Zero);
        var behind = MakeBox("behind", new Vector3(0, 0, -30));
        var events = new List<string>();
        foreach (var r in new[] { inView, behind })
        {
            r.BecameVisible += x => events.Add("visible " + x.Name);
            r.BecameInvisible += x => events.Add("invisible " + x.Name);
        }

        var cp = Plan().Cameras.Single();
        Plan();
        Assert.Equal(["in view"], cp.Opaque.Select(d => d.Renderer!.Name));
        Assert.Equal(["visible in view"], events);

        inView.Transform.Position = new Vector3(0, 0, -30);
        behind.Transform.Position = Vector3.Zero;
        Plan();
        Plan();

        Assert.Equal(["visible in view", "invisible in view", "visible behind"], events);
        Assert.True(behind.IsVisible);
        Assert.False(inView.IsVisible);
        behind.Enabled = false;
        Assert.Equal("invisible behind", events[^1]);
    }

    [Fact]
    public void Opaque_draws_group_by_material_and_transparent_ones_go_back_to_front()
    {
        MakeCamera("cam", 0);
        var a = new Material("a");
        var b = new Material("b");
        var glass = new Material("glass") { RenderQueue = Shader.TransparentQueue };
        MakeBox("b1", new Vector3(-2, 0, 0), material: b);
        MakeBox("a1", new Vector3(0, 0, 0), material: a);
        MakeBox("b2", new Vector3(2, 0, 0), material: b);
        MakeBox("near glass", new Vector3(0, 0, -5), material: glass);
        MakeBox("far glass", new Vector3(0, 0, 5), material: glass);

        var cp = Plan().Cameras.Single();

        var opaque = cp.Opaque.Select(d => d.Material!.Name).ToList();
        Assert.Equal(3, opaque.Count);
        Assert.True(opaque.IndexOf("b") == opaque.LastIndexOf("b") - 1, "the two draws of material b are next to each other");
        Assert.Equal(["far glass", "near glass"], cp.Transparent.Select(d => d.Renderer!.Name));
    }

    [Fact]
    public void Identical_static_renderers_are_drawn_as_one_instanced_batch()
    {
        MakeCamera("cam", 0, new Vector3(0, 20, -40));
        var shared = new Material("shared");
        for (int x = 0; x < 4; x++)
            for (int z = 0; z < 3; z++)
                MakeBox($"b{x}{z}", new Vector3(x * 2, 0, z * 2), material: shared).IsStatic = true;
        var moving = MakeBox("moving", Vector3.Zero, material: shared);
        var tinted = MakeBox("tinted", new Vector3(-2, 0, 0), material: shared);
        tinted.IsStatic = true;
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        tinted.SetPropertyBlock(block);

        var cp = Plan().Cameras.Single();

        var batch = Assert.Single(cp.Instanced);
        Assert.Equal(12, batch.Worlds.Count);
        Assert.Equal(["moving", "tinted"], cp.Opaque.Select(d => d.Renderer!.Name).Order());
        Assert.Equal(14, cp.DrawnRendererCount);
    }

    private sealed class CountingEffect : ImageEffect
    {
        public Material? With;
        public readonly List<(RenderTexture Source, RenderTexture? Destination)> Calls = new();

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls.Add((source, destination));
            if (With is not null) Graphics.Blit(source, destination, With);
        }
    }

    [Fact]
    public void The_effect_chain_hands_each_effect_the_last_picture_and_returns_every_temporary()
    {
        var camera = MakeCamera("cam", 0);
        var invert = new Material("invert");
        var first = camera.SceneObject.AddComponent<CountingEffect>();
        first.With = invert;
        var second = camera.SceneObject.AddComponent<CountingEffect>();

        var plan = Plan();
        var cp = plan.Cameras.Single();

        // The camera draws into a temporary; the first effect fills a second one, the last fills the screen.
        Assert.NotNull(cp.Target);
        Assert.Equal(2, cp.Effects.Count);
        Assert.Equal(new EffectStep(cp.Target!, first.Calls[0].Destination, invert, -1), cp.Effects[0]);
        Assert.Same(first.Calls[0].Destination, second.Calls[0].Source);
        Assert.Null(second.Calls[0].Destination);
        Assert.Equal(new EffectStep(second.Calls[0].Source, null, null, -1), cp.Effects[1]);
        var taken = plan.Temporaries.Where(t => t.Taken).Select(t => t.Texture).ToList();
        var returned = plan.Temporaries.Where(t => !t.Taken).Select(t => t.Texture).ToList();
        Assert.Equal(2, taken.Count);
        Assert.Equal(taken.ToHashSet(), returned.ToHashSet());
        Assert.Empty(RenderTexturePool.Lent);

        // The buffers are the camera's size and it draws at their corner; its own rectangle gets the result.
        Assert.Equal((400, 200), (cp.Target!.Width, cp.Target.Height));
        camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        var half = Plan().Cameras.Single();
        Assert.Equal((0, 0, 200, 200, 200, 0), (half.X, half.Y, half.Width, half.Height, half.OutputX, half.OutputY));
        Assert.Equal(200, half.Target!.Width);
        camera.Viewport = Rect.Unit;

        // The next frame reuses the pool instead of making new buffers.
        var again = Plan().Temporaries.Where(t => t.Taken).Select(t => t.Texture);
        Assert.Equal(taken.ToHashSet(), again.ToHashSet());
    }

    [Fact]
    public void A_temporary_not_lent_by_the_pool_is_refused_and_idle_ones_are_destroyed()
    {
        var own = new RenderTexture(8, 8);
        RenderTexture.ReleaseTemporary(own);
        Assert.Contains(LoggedOf(LogType.Warning), w => w.Contains("was not lent"));

        var temp = RenderTexture.GetTemporary(16, 16);
        RenderTexture.ReleaseTemporary(temp);
        RenderTexture.ReleaseTemporary(temp);
        Assert.Equal(2, LoggedOf(LogType.Warning).Count);
        Frames(RenderTexturePool.IdleFrames + 2);
        Assert.True(temp.IsDestroyed);
    }

    [Fact]
    public void A_replacement_render_draws_once_with_the_replacement_shader_even_from_a_disabled_camera()
    {
        var main = MakeCamera("main", 0);
        var probe = MakeCamera("probe", 1);
        probe.Enabled = false;
        MakeBox("box", Vector3.Zero, material: new Material("m"));
        var replacement = ShaderParser.Parse("Shaders/Depth",
            "@pass P\n@vertex\n#version 330\nvoid main() {}\n@fragment\n#version 330\nvoid main() {}\n", out _)!;

        probe.RenderWithShader(replacement);
        var plan = Plan();

        Assert.Equal(["main", "probe"], plan.Cameras.Select(c => c.Camera.Name));
        Assert.Null(plan.Cameras[0].Replacement);
        Assert.Same(replacement, plan.Cameras[1].Replacement);
        Assert.Single(plan.Cameras[1].Opaque);
        Assert.Equal(["main"], Plan().Cameras.Select(c => c.Camera.Name));
    }

    [Fact]
    public void Lights_fog_and_the_sun_s_shadow_casters_are_planned()
    {
        MakeCamera("cam", 0);
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(90, 0, 0);
        sun.Shadows = LightShadows.Hard;
        sun.Intensity = 2;
        var lamp = new SceneObject("lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Transform.Position = new Vector3(1, 2, 3);
        RenderSettings.Fog = true;
        RenderSettings.FogEndDistance = 50;
        var caster = MakeBox("caster", Vector3.Zero);
        MakeBox("no shadow", Vector3.One).ShadowCastingMode = ShadowCastingMode.Off;

        var plan = Plan();

        Assert.True(plan.HasSun);
        Assert.Equal(-Vector3.UnitY.Y, plan.SunDirection.Y, 4);
        Assert.Equal(new Color(2, 2, 2), plan.SunColor);
        Assert.Equal(new Vector3(1, 2, 3), Assert.Single(plan.PointLights).Position);
        Assert.True(plan.Fog);
        Assert.Equal(50, plan.FogEnd);
        Assert.True(plan.Shadows);
        Assert.Equal([caster], plan.ShadowCasters.Select(c => c.Renderer!));
        Assert.Equal(QualitySettings.ShadowResolution, plan.ShadowResolution);
        sun.ShadowResolution = LightShadowResolution.Low;
        Assert.Equal(512, Plan().ShadowResolution);
        sun.ShadowResolution = LightShadowResolution.Medium;
        Assert.Equal(1024, Plan().ShadowResolution);
        QualitySettings.ShadowDistance = 0;
        Assert.False(Plan().Shadows);
    }

    [Fact]
    public void Planning_draws_nothing_from_the_shared_random_source()
    {
        MakeCamera("cam", 0);
        MakeBox("box", Vector3.Zero);
        SharedRandom.Reset();
        int expected = SharedRandom.Range(0, 1_000_000);
        SharedRandom.Reset();

        Frames(5);

        Assert.Equal(expected, SharedRandom.Range(0, 1_000_000));
    }

    [Fact]
    public void View_and_projection_overrides_are_planned_until_reset()
    {
        var camera = MakeCamera("cam", 0);
        var projection = ViewMath.Orthographic(3, 2, 0.1f, 50);
        var view = Matrix4x4.CreateTranslation(0, -1, -5);
        camera.ProjectionMatrix = projection;
        camera.WorldToCameraMatrix = view;

        var cp = Plan().Cameras.Single();
        Assert.Equal((projection, view), (cp.Projection, cp.View));

        camera.ResetProjectionMatrix();
        camera.ResetWorldToCameraMatrix();
        cp = Plan().Cameras.Single();
        Assert.Equal(ViewMath.Perspective(60, 2, 0.3f, 1000), cp.Projection);
        Assert.Equal(ViewMath.View(new Vector3(0, 0, -10), Quaternion.Identity), cp.View);
    }

    [Fact]
    public void Pre_and_post_render_hooks_run_around_each_camera_s_planning()
    {
        MakeCamera("a", 0);
        MakeCamera("b", 1);
        var calls = new List<string>();
        RenderPlanner.PreRender += c => calls.Add("pre " + c.Name);
        RenderPlanner.PostRender += c => calls.Add("post " + c.Name);

        Plan();

        Assert.Equal(["pre a", "post a", "pre b", "post b"], calls);
    }

    private sealed class StepsEffect : ImageEffect
    {
        public Material Material = new("steps");

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            var half = RenderTexture.GetTemporary(source.Width / 2, source.Height / 2);
            Material.SetFloat("_Level", 1);
            Graphics.Blit(source, half, Material, 0);
            Material.SetFloat("_Level", 2);
            Graphics.Blit(half, destination, Material, 1);
            RenderTexture.ReleaseTemporary(half);
        }
    }

    [Fact]
    public void Cameras_on_shared_buffers_draw_into_them_and_their_chain_fills_the_screen()
    {
        var color = RenderTexture.GetTemporary(400, 200);
        var depth = RenderTexture.GetTemporary(400, 200, 24, TextureFormat.Depth);
        var first = MakeCamera("first", 0);
        var last = MakeCamera("last", 1);
        first.SetTargetBuffers(color.ColorBuffer, depth.DepthBuffer);
        last.SetTargetBuffers(color.ColorBuffer, depth.DepthBuffer);
        var effect = last.SceneObject.AddComponent<StepsEffect>();

        var plan = Plan();
        Assert.All(plan.Cameras, cp => Assert.Equal((color, depth), (cp.Target, cp.DepthTarget)));
        var steps = plan.Cameras[1].Effects;
        Assert.Equal(2, steps.Count);
        Assert.Equal((color, effect.Material, 0), (steps[0].Source, steps[0].Material, steps[0].Pass));
        Assert.Null(steps[1].Destination);
        // Each blit keeps the values its material had at that moment.
        Assert.Equal([1f, 2f], steps.Select(s => s.Values!.GetFloat("_Level")));
        // The shared buffers are their owner's: the chain gives back only what it took.
        Assert.True(color.IsTemporaryInUse);
        Assert.True(depth.IsTemporaryInUse);
        Assert.DoesNotContain(plan.Temporaries, t => ReferenceEquals(t.Texture, color));

        // One texture for both, or a plain target, is the camera's own buffers again.
        last.SetTargetBuffers(color.ColorBuffer, color.DepthBuffer);
        Assert.Null(last.DepthTargetTexture);
        first.TargetTexture = null;
        Assert.Null(first.DepthTargetTexture);
        Assert.All(Plan().Cameras, cp => Assert.Null(cp.DepthTarget));
    }
}
