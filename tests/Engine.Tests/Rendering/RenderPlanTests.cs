/*
 * Checks the plan that says what a frame will draw: cameras, opaque, transparent and instanced
 * draws, image effects, lights, shadows and particles. The tests build a scene with the small
 * helpers, call Plan to run one frame, and compare the resulting lists and numbers. Many change
 * the scene and plan again, since a good part of the behaviour lies in what carries over between
 * frames. Temporary render textures come from a shared pool, so several tests also follow who
 * takes them and who gives them back.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>The frame's render plan, as the engine builds it in the render phase and the presenter reads it.</summary>
public sealed class RenderPlanTests : EngineTestBase
{
    /// <summary>
    /// The pixel numbers in the asserts follow from this size, and so does the aspect ratio of 400
    /// / 200 = 2 used for the projection.
    /// </summary>
    public RenderPlanTests()
    {
        Device.ScreenWidth = 400;
        Device.ScreenHeight = 200;
    }

    /// <summary>
    /// Unless told otherwise the camera stands at z = -10 and looks along +Z, so objects at the
    /// origin are in view and those at z = -30 are behind it.
    /// </summary>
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

    /// <summary>
    /// Runs a whole frame on every call, so events fire and idle counters advance as well. Copy
    /// what you need out of a plan before calling this again, because the planner reuses its
    /// storage.
    /// </summary>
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

        // Sorted by depth, -1 then 0 then 5, although "high" was made first. The camera at depth 1
        // is missing because it is disabled.
        Assert.Equal(["low", "middle", "high"], plan.Cameras.Select(c => c.Camera.Name));
        middle.SceneObject.SetActive(false);
        off.Enabled = true;
        // An inactive object drops its camera just as a disabled component does, and the camera
        // enabled again takes the place its depth gives it.
        Assert.Equal(["low", "off", "high"], Plan().Cameras.Select(c => c.Camera.Name));
    }

    [Fact]
    public void A_camera_plans_only_the_layers_of_its_culling_mask_with_its_viewport_in_pixels()
    {
        var camera = MakeCamera("cam", 0);
        // Only bit 3 is set, so the box on layer 0 is left out.
        camera.CullingMask = 1 << 3;
        camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        MakeBox("default layer", Vector3.Zero);
        MakeBox("layer 3", Vector3.Zero, layer: 3);

        var cp = Plan().Cameras.Single();

        Assert.Equal(["layer 3"], cp.Opaque.Select(d => d.Renderer!.Name));
        // The viewport is a fraction of the 400 x 200 screen: it starts at 0.5 x 400 = 200 and is
        // 200 wide, at full height.
        Assert.Equal((200, 0, 200, 200), (cp.X, cp.Y, cp.Width, cp.Height));
    }

    [Fact]
    public void Bounds_culling_raises_one_visible_and_one_invisible_event_per_change()
    {
        MakeCamera("cam", 0);
        var inView = MakeBox("in view", Vector3.Zero);
        var behind = MakeBox("behind", new Vector3(0, 0, -30));
        var events = new List<string>();
        // Both handlers are attached before the first plan, so the very first change of visibility
        // is recorded too.
        foreach (var r in new[] { inView, behind })
        {
            r.BecameVisible += x => events.Add("visible " + x.Name);
            r.BecameInvisible += x => events.Add("invisible " + x.Name);
        }

        var cp = Plan().Cameras.Single();
        // A second frame with nothing moved must not raise the event again; the list below still
        // has one entry.
        Plan();
        Assert.Equal(["in view"], cp.Opaque.Select(d => d.Renderer!.Name));
        Assert.Equal(["visible in view"], events);

        // The two boxes trade places, which must give one event for each, and again none in the
        // frame after.
        inView.Transform.Position = new Vector3(0, 0, -30);
        behind.Transform.Position = Vector3.Zero;
        Plan();
        Plan();

        Assert.Equal(["visible in view", "invisible in view", "visible behind"], events);
        Assert.True(behind.IsVisible);
        Assert.False(inView.IsVisible);
        // Disabling raises the event at once, without another frame being planned.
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
        // The boxes are made in the order b, a, b, so the draws of material b end up side by side
        // only if the planner sorts them.
        MakeBox("b1", new Vector3(-2, 0, 0), material: b);
        MakeBox("a1", new Vector3(0, 0, 0), material: a);
        MakeBox("b2", new Vector3(2, 0, 0), material: b);
        MakeBox("near glass", new Vector3(0, 0, -5), material: glass);
        MakeBox("far glass", new Vector3(0, 0, 5), material: glass);

        var cp = Plan().Cameras.Single();

        var opaque = cp.Opaque.Select(d => d.Material!.Name).ToList();
        Assert.Equal(3, opaque.Count);
        Assert.True(opaque.IndexOf("b") == opaque.LastIndexOf("b") - 1, "the two draws of material b are next to each other");
        // Seen from z = -10 the far pane is 15 units away and the near one 5. Blending needs what
        // lies behind to be drawn first.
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
        // Shares mesh and material with the grid but is not static, so it must stay out of the
        // batch.
        var moving = MakeBox("moving", Vector3.Zero, material: shared);
        var tinted = MakeBox("tinted", new Vector3(-2, 0, 0), material: shared);
        tinted.IsStatic = true;
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        // This box is static, but its property block gives it a colour of its own, which keeps it
        // out as well.
        tinted.SetPropertyBlock(block);

        var cp = Plan().Cameras.Single();

        var batch = Assert.Single(cp.Instanced);
        Assert.Equal(12, batch.Worlds.Count);
        // The names are sorted before comparing, so this checks which renderers are drawn singly
        // and not in what order.
        Assert.Equal(["moving", "tinted"], cp.Opaque.Select(d => d.Renderer!.Name).Order());
        // Counts renderers and not draws: 12 in the batch plus the 2 drawn singly.
        Assert.Equal(14, cp.DrawnRendererCount);
    }

    [Fact]
    public void Interleaved_static_renderers_each_join_the_batch_of_their_own_mesh_material_and_tint()
    {
        MakeCamera("cam", 0, new Vector3(0, 20, -40));
        var a = new Material("a");
        var b = new Material("b");
        // In registration order: the group of the renderer before is not always the right one.
        (string Name, Material Material, Color Tint)[] order =
        [
            ("a1", a, Color.White), ("b1", b, Color.White), ("a2", a, Color.White), ("a3", a, Color.White),
            ("red1", a, Color.Red), ("b2", b, Color.White), ("red2", a, Color.Red), ("a4", a, Color.White),
        ];
        for (int i = 0; i < order.Length; i++)
        {
            var r = MakeBox(order[i].Name, new Vector3(i * 2 - 7, 0, 0), material: order[i].Material);
            r.Color = order[i].Tint;
            r.IsStatic = true;
        }

        var cp = Plan().Cameras.Single();

        var batches = cp.Instanced.Select(batch => (batch.Material!.Name, batch.Tint, string.Join(" ", batch.Renderers.Select(r => r.Name)))).ToList();
        // Material, tint and mesh together form the key: material a gives two batches, one white
        // and one red. Batches come in the order their first member was registered, and members
        // keep that order too.
        Assert.Equal([("a", Color.White, "a1 a2 a3 a4"), ("b", Color.White, "b1 b2"), ("a", Color.Red, "red1 red2")], batches);
        Assert.All(cp.Instanced, batch => Assert.Equal(batch.Renderers.Select(r => r.Transform.LocalToWorldMatrix), batch.Worlds));
        // All eight found a partner, so none falls back to an ordinary draw.
        Assert.Empty(cp.Opaque);
    }

    /// <summary>
    /// Records the textures it is handed. It blits only when With is set, so it can also stand for
    /// an effect that draws nothing.
    /// </summary>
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
        // The effects run in the order they were added to the camera's object.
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
        // The second effect made no blit of its own, yet the plan holds a step without a material
        // from its source to the screen, so the picture still arrives.
        Assert.Equal(new EffectStep(second.Calls[0].Source, null, null, -1), cp.Effects[1]);
        // The plan logs each temporary twice, once when taken and once when given back.
        var taken = plan.Temporaries.Where(t => t.Taken).Select(t => t.Texture).ToList();
        var returned = plan.Temporaries.Where(t => !t.Taken).Select(t => t.Texture).ToList();
        // One temporary holds the camera's picture and one lies between the two effects.
        Assert.Equal(2, taken.Count);
        Assert.Equal(taken.ToHashSet(), returned.ToHashSet());
        Assert.Empty(RenderTexturePool.Lent);

        // The buffers are the camera's size and it draws at their corner; its own rectangle gets the result.
        Assert.Equal((400, 200), (cp.Target!.Width, cp.Target.Height));
        camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        var half = Plan().Cameras.Single();
        // With effects the camera draws at the corner (0, 0) of a 200 x 200 buffer, and the offset
        // of 200 moves to OutputX, where the result lands on the screen.
        Assert.Equal((0, 0, 200, 200, 200, 0), (half.X, half.Y, half.Width, half.Height, half.OutputX, half.OutputY));
        Assert.Equal(200, half.Target!.Width);
        // Back to the full size, so that the camera asks for 400 x 200 buffers again and can be
        // given the first two.
        camera.Viewport = Rect.Unit;

        // The next frame reuses the pool instead of making new buffers.
        var again = Plan().Temporaries.Where(t => t.Taken).Select(t => t.Texture);
        Assert.Equal(taken.ToHashSet(), again.ToHashSet());
    }

    [Fact]
    public void A_temporary_not_lent_by_the_pool_is_refused_and_idle_ones_are_destroyed()
    {
        var own = new RenderTexture(8, 8);
        // A texture made with new does not belong to the pool, so giving it back only logs a
        // warning.
        RenderTexture.ReleaseTemporary(own);
        Assert.Contains(LoggedOf(LogType.Warning), w => w.Contains("was not lent"));

        var temp = RenderTexture.GetTemporary(16, 16);
        RenderTexture.ReleaseTemporary(temp);
        // The second return of the same texture is refused too, which makes the warnings two in
        // all.
        RenderTexture.ReleaseTemporary(temp);
        Assert.Equal(2, LoggedOf(LogType.Warning).Count);
        // Runs past the number of idle frames the pool allows, so the returned texture is due for
        // destruction.
        Frames(RenderTexturePool.IdleFrames + 2);
        Assert.True(temp.IsDestroyed);
    }

    [Fact]
    public void A_replacement_render_draws_once_with_the_replacement_shader_even_from_a_disabled_camera()
    {
        var main = MakeCamera("main", 0);
        var probe = MakeCamera("probe", 1);
        // A disabled camera would normally not be planned at all; the request below brings it in
        // for one frame.
        probe.Enabled = false;
        MakeBox("box", Vector3.Zero, material: new Material("m"));
        var replacement = ShaderParser.Parse("Shaders/Depth",
            "@pass P\n@vertex\n#version 330\nvoid main() {}\n@fragment\n#version 330\nvoid main() {}\n", out _)!;

        probe.RenderWithShader(replacement);
        var plan = Plan();

        Assert.Equal(["main", "probe"], plan.Cameras.Select(c => c.Camera.Name));
        // The replacement belongs to the camera that asked for it; the main camera keeps its own
        // materials.
        Assert.Null(plan.Cameras[0].Replacement);
        Assert.Same(replacement, plan.Cameras[1].Replacement);
        Assert.Single(plan.Cameras[1].Opaque);
        // The request is used up by the plan before, so the disabled camera is gone again.
        Assert.Equal(["main"], Plan().Cameras.Select(c => c.Camera.Name));
    }

    [Fact]
    public void Lights_fog_and_the_sun_s_shadow_casters_are_planned()
    {
        MakeCamera("cam", 0);
        var sun = new SceneObject("sun").AddComponent<Light>();
        // A quarter turn around X points the light straight down, hence the expected Y of -1.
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
        // The plan's colour already includes the intensity: white times 2.
        Assert.Equal(new Color(2, 2, 2), plan.SunColor);
        Assert.Equal(new Vector3(1, 2, 3), Assert.Single(plan.PointLights).Position);
        Assert.True(plan.Fog);
        Assert.Equal(50, plan.FogEnd);
        Assert.True(plan.Shadows);
        // The second box switched its shadow off, so only the first is listed.
        Assert.Equal([caster], plan.ShadowCasters.Select(c => c.Renderer!));
        Assert.Equal(QualitySettings.ShadowResolution, plan.ShadowResolution);
        // Until now the resolution came from the quality settings. A choice on the light itself
        // takes precedence, with 512 for Low and 1024 for Medium.
        sun.ShadowResolution = LightShadowResolution.Low;
        Assert.Equal(512, Plan().ShadowResolution);
        sun.ShadowResolution = LightShadowResolution.Medium;
        Assert.Equal(1024, Plan().ShadowResolution);
        // With no distance to cover there are no shadows, although the light still asks for them.
        QualitySettings.ShadowDistance = 0;
        Assert.False(Plan().Shadows);
    }

    [Fact]
    public void Planning_draws_nothing_from_the_shared_random_source()
    {
        MakeCamera("cam", 0);
        MakeBox("box", Vector3.Zero);
        SharedRandom.Reset();
        // Notes the first number after a reset and then resets again. Planning that drew from this
        // source would shift the number read at the end.
        int expected = SharedRandom.Range(0, 1_000_000);
        SharedRandom.Reset();

        Frames(5);

        Assert.Equal(expected, SharedRandom.Range(0, 1_000_000));
    }

    [Fact]
    public void View_and_projection_overrides_are_planned_until_reset()
    {
        var camera = MakeCamera("cam", 0);
        // Both matrices differ from what the camera would compute itself, so the plan can only
        // have them from the overrides.
        var projection = ViewMath.Orthographic(3, 2, 0.1f, 50);
        var view = Matrix4x4.CreateTranslation(0, -1, -5);
        camera.ProjectionMatrix = projection;
        camera.WorldToCameraMatrix = view;

        var cp = Plan().Cameras.Single();
        Assert.Equal((projection, view), (cp.Projection, cp.View));

        camera.ResetProjectionMatrix();
        camera.ResetWorldToCameraMatrix();
        cp = Plan().Cameras.Single();
        // After the reset the projection follows from the camera's own settings again: a 60 degree
        // view, aspect 2, and planes at 0.3 and 1000.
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

        // The hooks form a pair around one camera before the next begins, so state set in
        // PreRender for a camera can be undone in its PostRender.
        Assert.Equal(["pre a", "post a", "pre b", "post b"], calls);
    }

    /// <summary>
    /// Blits twice with one material and changes a value in between. A plan that only kept the
    /// reference to the material would show the last value for both steps.
    /// </summary>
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
            // Given back while the recorded steps still refer to it: the plan keeps the order of
            // blits and returns, not the pixels.
            RenderTexture.ReleaseTemporary(half);
        }
    }

    [Fact]
    public void Cameras_on_shared_buffers_draw_into_them_and_their_chain_fills_the_screen()
    {
        // The test itself takes both textures from the pool and keeps them, which is why they must
        // still be in use after planning.
        var color = RenderTexture.GetTemporary(400, 200);
        var depth = RenderTexture.GetTemporary(400, 200, 24, TextureFormat.Depth);
        var first = MakeCamera("first", 0);
        var last = MakeCamera("last", 1);
        first.SetTargetBuffers(color.ColorBuffer, depth.DepthBuffer);
        last.SetTargetBuffers(color.ColorBuffer, depth.DepthBuffer);
        // Only the last camera has an effect, so both cameras draw into the shared colour texture
        // before the chain reads it.
        var effect = last.SceneObject.AddComponent<StepsEffect>();

        var plan = Plan();
        Assert.All(plan.Cameras, cp => Assert.Equal((color, depth), (cp.Target, cp.DepthTarget)));
        var steps = plan.Cameras[1].Effects;
        Assert.Equal(2, steps.Count);
        // The chain reads the shared texture directly; no extra temporary is taken for the
        // camera's picture.
        Assert.Equal((color, effect.Material, 0), (steps[0].Source, steps[0].Material, steps[0].Pass));
        // No destination means the screen, even though the camera itself draws into a texture.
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
    /// <summary>
    /// Draws nothing; what matters is that it is present on the camera and whether it asks for
    /// depth.
    /// </summary>
    private sealed class DepthEffect : ImageEffect
    {
        public bool Needs;
        public override bool NeedsDepthTexture => Needs;
        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination) { }
    }

    /// <summary>
    /// Emits three particles by hand after activation. With no speed they stay where the object is,
    /// so the system's distance from the camera is known.
    /// </summary>
    private static ParticleSystem MakeParticles(string name, Vector3 position)
    {
        var obj = new SceneObject(name, active: false);
        obj.Transform.Position = position;
        var ps = obj.AddComponent<ParticleSystem>();
        ps.StartLifetime = 100;
        ps.StartSpeed = 0;
        ps.RateOverTime = 0;
        obj.SetActive(true);
        ps.Emit(3);
        return ps;
    }

    [Fact]
    public void A_second_frame_plans_no_leftovers_of_the_first()
    {
        var camera = MakeCamera("cam", 0);
        camera.SceneObject.AddComponent<DepthEffect>();
        MakeBox("glass", Vector3.Zero, material: new Material("glass") { RenderQueue = Shader.TransparentQueue });
        var lamp = new SceneObject("lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        new SceneObject("label").AddComponent<TextLabel>().Text = "hi";
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        Plan();
        // Moved only after a first frame, so the trail has two positions to draw a line between.
        trail.Transform.Position = new Vector3(1, 0, 0);
        MakeParticles("fx", Vector3.Zero);

        // The counts are copied out as plain numbers for each frame. A list not emptied between
        // frames would hold 2 entries the second time.
        var counts = new List<(int, int, int, int, int, int)>();
        for (int frame = 0; frame < 2; frame++)
        {
            var plan = Plan();
            var cp = plan.Cameras.Single();
            counts.Add((cp.Transparent.Count, cp.Trails.Count, cp.Particles.Count, cp.Effects.Count, plan.PointLights.Count, plan.Labels.Count));
        }
        Assert.Equal((1, 1, 1, 1, 1, 1), counts[0]);
        Assert.Equal(counts[0], counts[1]);
        Assert.Single(Plan().LabelPositions);
    }

    [Fact]
    public void Two_cameras_seeing_the_same_static_renderers_each_get_their_own_batch()
    {
        MakeCamera("a", 0);
        MakeCamera("b", 1);
        var shared = new Material("shared");
        for (int x = 0; x < 3; x++) MakeBox($"s{x}", new Vector3(x * 2 - 2, 0, 0), material: shared).IsStatic = true;

        var plan = Plan();

        var batches = plan.Cameras.Select(cp => Assert.Single(cp.Instanced)).ToList();
        // Separate batch objects, so filling one camera's batch cannot change the other's. A
        // shared one would also hold 6 matrices instead of 3.
        Assert.NotSame(batches[0], batches[1]);
        Assert.All(batches, b => Assert.Equal(3, b.Worlds.Count));
    }

    [Fact]
    public void The_render_queue_sorts_first_whatever_the_material_and_mesh()
    {
        MakeCamera("cam", 0);
        // Made first, so its shader, material and mesh identities are the lowest.
        var late = MakeBox("alpha test", Vector3.Zero, material: new Material("late") { RenderQueue = 2450 });
        late.Mesh = PrimitiveMesh.Sphere;
        for (int i = 0; i < 3; i++) MakeBox($"geometry {i}", new Vector3(i - 1, 1, 0), material: new Material($"m{i}"));

        var opaque = Plan().Cameras.Single().Opaque;

        Assert.Equal(4, opaque.Count);
        Assert.Equal("alpha test", opaque[^1].Renderer!.Name);
        // 2000 is the queue of a material that never set one; 2450 still counts as opaque but
        // comes after it.
        Assert.Equal([2000, 2000, 2000, 2450], opaque.Select(d => d.Queue));
    }

    [Fact]
    public void A_draw_in_the_transparent_queue_is_transparent_and_never_instanced()
    {
        MakeCamera("cam", 0);
        var glass = new Material("glass") { RenderQueue = Shader.TransparentQueue };
        Assert.Equal(3000, Shader.TransparentQueue);
        // Static, with the same mesh and material, these would be batched if opaque. In the
        // transparent queue they stay separate so that they can be ordered by distance.
        for (int x = 0; x < 3; x++) MakeBox($"g{x}", new Vector3(x * 2 - 2, 0, 0), material: glass).IsStatic = true;

        var cp = Plan().Cameras.Single();

        Assert.Empty(cp.Instanced);
        Assert.Empty(cp.Opaque);
        Assert.Equal(3, cp.Transparent.Count);
    }

    [Fact]
    public void A_static_renderer_with_no_twin_is_an_ordinary_draw()
    {
        MakeCamera("cam", 0);
        var alone = MakeBox("alone", Vector3.Zero, material: new Material("m"));
        alone.IsStatic = true;

        var cp = Plan().Cameras.Single();

        // A batch needs at least two renderers; a single one is neither instanced nor lost.
        Assert.Empty(cp.Instanced);
        Assert.Same(alone, Assert.Single(cp.Opaque).Renderer);
        Assert.Equal(1, cp.DrawnRendererCount);
    }

    [Fact]
    public void A_camera_into_a_texture_plans_the_texture_s_size_and_its_viewport_s_vertical_span()
    {
        var camera = MakeCamera("cam", 0);
        camera.Viewport = new Rect(0, 0.25f, 1, 0.5f);
        // A quarter of 200 is 50 and half of it is 100, so the view covers rows 50 to 150.
        Assert.Equal((0, 50, 400, 100), Plan().Cameras.Single() is var screen ? (screen.X, screen.Y, screen.Width, screen.Height) : default);

        var target = new RenderTexture(256, 128);
        camera.TargetTexture = target;
        var cp = Plan().Cameras.Single();
        Assert.Same(target, cp.Target);
        // The same fractions now apply to the 256 x 128 texture and no longer to the screen: 0.25
        // x 128 = 32 and 0.5 x 128 = 64.
        Assert.Equal((0, 32, 256, 64), (cp.X, cp.Y, cp.Width, cp.Height));
    }

    /// <summary>
    /// Both orders are tried, so a planner that simply took the first or the last light would fail
    /// one row.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(3f, 1f)]
    public void Of_two_directional_lights_the_brighter_is_the_sun(float first, float second)
    {
        MakeCamera("cam", 0);
        foreach (float intensity in new[] { first, second })
            new SceneObject("sun " + intensity).AddComponent<Light>().Intensity = intensity;

        Assert.Equal(new Color(3, 3, 3), Plan().SunColor);
    }

    [Fact]
    public void More_than_four_point_lights_keep_the_four_nearest_the_camera()
    {
        MakeCamera("cam", 0, new Vector3(0, 0, -10));
        // From z = -10 the distances are 50, 1, 40, 5, 30, 10 and 2. The lamp at -12 is behind the
        // camera and still kept, because distance decides and not visibility.
        foreach (float z in new[] { 40f, -9f, 30f, -5f, 20f, 0f, -12f })
        {
            var lamp = new SceneObject("lamp").AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Transform.Position = new Vector3(0, 0, z);
        }

        var kept = Plan().PointLights.Select(l => l.Position.Z).Order();

        Assert.Equal([-12f, -9f, -5f, 0f], kept);
    }

    [Theory]
    [InlineData(ShadowProjection.StableFit)]
    [InlineData(ShadowProjection.CloseFit)]
    public void The_sun_s_shadow_box_covers_the_first_part_of_the_view_in_whole_texels_when_stable(ShadowProjection fit)
    {
        QualitySettings.ShadowProjection = fit;
        QualitySettings.ShadowDistance = 40;
        // Uneven numbers, so that the box does not line up with whole texels by chance.
        var camera = MakeCamera("cam", 0, new Vector3(0.37f, 5.11f, -10.29f));
        camera.Transform.EulerAngles = new Vector3(10, 25, 0);
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.Shadows = LightShadows.Hard;

        var plan = Plan();

        // Half the shadow distance with a margin of 15 percent: 40 x 0.5 x 1.15 = 23. The box is
        // therefore 46 units wide, and a texel is 46 divided by the resolution.
        float radius = 40 * 0.5f * 1.15f, texel = 2 * radius / plan.ShadowResolution;
        Assert.Equal(ViewMath.Orthographic(radius, 1, 0.01f, radius * 4), plan.ShadowProjection);
        // The middle of the shadowed stretch of the view lies on the box's axis (within a texel when
        // snapped), two radii in front of the light's eye.
        var centre = Vector3.Transform(camera.Transform.Position + camera.Transform.Forward * 20, plan.ShadowView);
        // Snapping may move the box by up to one texel; without it the point must lie on the axis
        // but for rounding.
        Assert.InRange(MathF.Abs(centre.X), 0, fit == ShadowProjection.StableFit ? texel : 1e-3f);
        Assert.InRange(MathF.Abs(centre.Y), 0, fit == ShadowProjection.StableFit ? texel : 1e-3f);
        Assert.Equal(2 * radius, MathF.Abs(centre.Z), 2);
        // M41 and M42 hold the sideways shift of the light's view. Measured in texels it must be a
        // whole number, so that shadow edges do not crawl as the camera moves.
        if (fit == ShadowProjection.StableFit)
            foreach (float offset in new[] { plan.ShadowView.M41, plan.ShadowView.M42 })
                Assert.Equal(MathF.Round(offset / texel), offset / texel, 2);
    }

    [Fact]
    public void Cameras_of_equal_depth_keep_the_order_they_were_enabled_in()
    {
        var a = MakeCamera("a", 0);
        MakeCamera("b", 0);
        MakeCamera("c", 0);
        Assert.Equal(["a", "b", "c"], Plan().Cameras.Select(c => c.Camera.Name));
        // Switching a camera off and on puts it at the end of the line, so among equal depths it
        // now draws last.
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal(["b", "c", "a"], Plan().Cameras.Select(c => c.Camera.Name));
    }

    [Fact]
    public void Particle_systems_are_planned_far_to_near()
    {
        MakeCamera("cam", 0);
        // Made in the order middle, near, far, which matches neither sorting direction. The
        // distances from the camera are 15, 10 and 20.
        MakeParticles("middle", new Vector3(0, 0, 5));
        MakeParticles("near", new Vector3(0, 0, 0));
        MakeParticles("far", new Vector3(0, 0, 10));

        Assert.Equal(["far", "middle", "near"], Plan().Cameras.Single().Particles.Select(p => p.Name));
    }

    /// <summary>
    /// Either source is enough on its own. The last row has the effect in place but not asking, so
    /// its mere presence must not request the texture.
    /// </summary>
    [Theory]
    [InlineData(DepthTextureMode.Depth, false, true)]
    [InlineData(DepthTextureMode.None, true, true)]
    [InlineData(DepthTextureMode.None, false, false)]
    public void The_camera_s_depth_texture_mode_or_an_effect_needing_depth_asks_for_the_depth_texture(DepthTextureMode mode, bool effectNeeds, bool wanted)
    {
        var camera = MakeCamera("cam", 0);
        camera.DepthTextureMode = mode;
        camera.SceneObject.AddComponent<DepthEffect>().Needs = effectNeeds;

        Assert.Equal(wanted, Plan().Cameras.Single().WantsDepthTexture);
    }
}
