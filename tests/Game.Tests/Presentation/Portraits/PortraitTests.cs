/*
 * Drives the portrait components through a small model built in code, with taps fed as raw input
 * and frames stepped by hand. The constructor writes the animation, controller, effect and sprite
 * files and the path config that maps cache names to them. Build then assembles the scene, and
 * Tap, Listen, Effects and RunFrames act on it or read it. Tests that tap or load sprites call
 * StartFacade before Build; the others leave it out. Input and sorting layers are static state, so
 * Dispose resets them before the base class cleans up.
 */
using System.Numerics;
using Engine;
using FrameCore.Resource;
using Game.Tests.Host.Resources;

namespace Game.Tests.Presentation.Portraits;

using Input = Engine.Input;

/// <summary>
/// Portraits over the portrait stand-in: a model of three hit areas named "Hero_Part_N" on an overlay
/// canvas, an orthographic "uiCamera" whose world units are the screen's pixels, an animator whose
/// "Tap" state lasts 0.5 s before it returns to "Idle", and tap effects loaded through the object cache.
/// </summary>
public sealed class PortraitTests : ResourceTestBase
{
    /// <summary>
    /// TapTrigger leads from Idle to Tap, and exitTime 1 leads back once the clip has played
    /// through. The constructor writes this text to disk, and Build parses the same text directly.
    /// </summary>
    private const string Controller = """
        { "parameters": [ { "name": "IdleBlend", "type": "Float" }, { "name": "StateBlend", "type": "Float" }, { "name": "TapTrigger", "type": "Trigger" } ],
          "layers": [ { "name": "Base Layer", "default": "Idle", "states": [
            { "name": "Idle", "tag": "Idle", "transitions": [ { "to": "Tap", "conditions": [ { "parameter": "TapTrigger", "mode": "If" } ] } ] },
            { "name": "Tap", "tag": "Tap", "clip": "Anim/HeroTap", "transitions": [ { "to": "Idle", "exitTime": 1 } ] } ] } ] }
        """;

    private readonly List<string> _spawned = new();

    public PortraitTests()
    {
        Input.Reset();
        // Configure reads the setting, so the layer list must be set first.
        Settings.Current.Set("rendering.sortingLayers", "Default,UI");
        SortingLayer.Configure(Settings.Current);
        WriteResource("Anim/HeroTap.anim.json", """{ "length": 0.5, "curves": [ { "path": "", "property": "material.ParamTap", "keys": [[0, 0], [0.5, 1]] } ] }""");
        WriteResource("Anim/Hero.controller.json", Controller);
        var entries = new List<string>();
        // Effect 5 alone gets a child with a LineRenderer, which lets a test check sorting on a
        // renderer below the effect's root. The cache name (L2d_Hero_efx_5) differs from the
        // template's own name (Efx5).
        for (int n = 1; n <= 6; n++)
        {
            WriteResource($"Templates/Efx{n}.template.json", n == 5
                ? $$"""{ "name": "Efx{{n}}", "components": [ { "type": "UIEffect" } ], "children": [ { "name": "Spark", "components": [ { "type": "LineRenderer" } ] } ] }"""
                : $$"""{ "name": "Efx{{n}}" }""");
            entries.Add($$"""{ "name": "L2d_Hero_efx_{{n}}", "path": "Templates/Efx{{n}}" }""");
        }
        // A 4 x 4 image at four bytes a pixel, 64 bytes in all, with every channel at 255.
        var px = new byte[4 * 4 * 4];
        Array.Fill<byte>(px, 255);
        // These are the exact names the idle variant test ends up asking for, so a new rank there
        // needs its sprite added here.
        foreach (var sprite in new[] { "hero", "hero_2", "hero_3", "hero_2_3", "hero_1.5" })
        {
            string file = Path.Combine(Package, "resources", "Sprites", sprite + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, PngEncoder.Encode(px, 4, 4));
            entries.Add($$"""{ "name": "{{sprite}}", "path": "Sprites/{{sprite}}" }""");
        }
        // The rescan follows the file writes so that the new templates and sprites are found by
        // path.
        Engine.Resources.Rescan();
        WriteConfig("ResourcePathConfig.json", "[ " + string.Join(", ", entries) + " ]");
    }

    public override void Dispose()
    {
        Input.Reset();
        SortingLayer.Reset();
        base.Dispose();
    }

    private sealed class Built
    {
        public required SceneObject Root, Model;
        public required Live2dObject Portrait;
        public required Live2dTapCtrl Tap;
        public required Animator Animator;
        public required Image Image;
    }

    // The portrait at the screen's centre: areas 1 (top), 2 (middle) and 3 (bottom) of 100 x 100, and a
    // plain body drawable behind area 2 that is no hit area.
    private Built Build(bool withCamera = true, string[]? names = null)
    {
        if (withCamera)
        {
            var cam = new SceneObject(Live2dTapCtrl.UICameraName);
            // An orthographic size of 360 is half the view's height, so the view spans 720 units
            // around y 360, from 0 to 720. That is what makes a world unit equal a screen pixel.
            cam.Transform.Position = new Vector3(640, 360, -100);
            var camera = cam.AddComponent<Camera>();
            camera.Projection = CameraProjection.Orthographic;
            camera.OrthographicSize = 360;
        }
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var root = new SceneObject("Portrait");
        // The tree stays inactive until every child, component and field is in place, so the
        // components first become active on a complete portrait.
        root.SetActive(false);
        root.Transform.SetParent(canvas.Transform, false);
        root.AddComponent<UIRect>().Size = new Vector2(300, 400);
        var image = Child(root, "imageTrans").AddComponent<Image>();
        var holder = Child(root, "live2dTrans");
        var model = Child(holder, "Hero");
        model.AddComponent<PortraitModel>();
        var animator = model.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse("Anim/Hero", Controller);
        model.AddComponent<PortraitRenderController>();
        Drawable(model, "Hero_Body", new Vector2(0, 0), hit: false);
        names ??= ["Hero_Head_1", "Hero_Chest_2", "Hero_Legs_3"];
        // The offsets run 100, 0, -100 for the first three names. With the portrait at the centre
        // (640, 360), the second area is therefore the one under a tap at that point.
        for (int i = 0; i < names.Length; i++) Drawable(model, names[i], new Vector2(0, 100 - 100 * i), hit: true);
        var parameters = Child(model, "Parameters");
        Child(parameters, "ParamTap").AddComponent<PortraitParameter>().Id = "ParamTap";
        var tap = model.AddComponent<Live2dTapCtrl>();
        var portrait = root.AddComponent<Live2dObject>();
        // Both fields are set before the activation below, so the component already has them when
        // it wakes.
        portrait.hasLive2d = true;
        portrait.portrait = image;
        root.SetActive(true);
        return new Built { Root = root, Model = model, Portrait = portrait, Tap = tap, Animator = animator, Image = image };
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<UIRect>().Size = new Vector2(300, 400);
        return o;
    }

    private static void Drawable(SceneObject model, string name, Vector2 at, bool hit)
    {
        var o = Child(model, name);
        // Replaces the 300 x 400 that Child gives, so that neighbouring areas 100 apart touch
        // without covering each other.
        o.GetComponent<UIRect>()!.Size = new Vector2(100, 100);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.AddComponent<PortraitDrawable>();
        o.AddComponent<PortraitRenderer>();
        if (hit) o.AddComponent<PortraitHitArea>();
    }

    // A press and release at a point of the screen, from the bottom left.
    private static void Tap(float x, float y)
    {
        // Button state 1 is held for one frame and 0 for the next, so the press and the release
        // are each seen. A tap therefore costs two frames, which counts towards any running
        // animation.
        Input.Feed(new Vector2(x, y), Vector2.Zero, 1);
        Frames(1);
        Input.Feed(new Vector2(x, y), Vector2.Zero, 0);
        Frames(1);
    }

    /// <summary>
    /// A listener's position in the order of AddEvent calls decides which tap value reaches it when
    /// trigger-all is off, so where a test calls this matters.
    /// </summary>
    private List<float> Listen(Live2dTapCtrl tap)
    {
        var heard = new List<float>();
        tap.AddEvent(heard.Add);
        return heard;
    }

    /// <summary>
    /// Counts direct children by the template's own name prefix, since spawned effects hang on the
    /// model itself.
    /// </summary>
    private int Effects(SceneObject model) => Enumerable.Range(0, model.Transform.ChildCount)
        .Count(i => model.Transform.GetChild(i).SceneObject.Name.StartsWith("Efx", StringComparison.Ordinal));

    [Fact]
    public void A_tap_on_area_two_at_idle_variant_one_plays_four_tells_four_and_spawns_effect_five()
    {
        StartFacade();
        var p = Build();
        Frames(1);
        Assert.Equal(3, p.Tap.tapAnimNum);
        Assert.Equal([1, 2, 3], p.Tap.HitDrawables.Select(h => h.stateBlend));
        Assert.NotNull(p.Model.GetComponent<PortraitRaycaster>());
        // The expected numbers fit idle variant * tapAnimNum + area - 1, here 1 * 3 + 2 - 1 = 4,
        // with the effect numbered one higher, 5.
        p.Animator.SetFloat("IdleBlend", 1);
        var heard = Listen(p.Tap);
        // With trigger-all off, only the listener whose zero-based position equals the value is
        // called. heard is at 0, the loop adds 1 to 3, and atFour lands at 4.
        p.Tap.SetIsTriggerAll(false);
        var atFour = new List<float>();
        var others = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            int k = i; // a closure of its own each, so each is a listener of its own
            p.Tap.AddEvent(v => others.Add(v + k));
        }
        p.Tap.AddEvent(atFour.Add);

        Tap(640, 360);

        Assert.Equal(4f, p.Animator.GetFloat("StateBlend"));
        Assert.Equal([4f], atFour);
        Assert.Empty(heard);
        Assert.Empty(others);
        // Relies on the spawned effect being the model's last child.
        var effect = p.Model.Transform.GetChild(p.Model.Transform.ChildCount - 1).SceneObject;
        Assert.Equal("Efx5", effect.Name);
        var spark = effect.GetComponentInChildren<LineRenderer>()!;
        Assert.Equal((3500, "UI"), (spark.SortingOrder, spark.SortingLayerName));
        Assert.Equal(Live2dTapCtrl.AnimatorStateType.TapAnim, p.Tap.animatorStateType);

        // With trigger-all on, position no longer matters: heard sits at 0 and still receives 2.
        p.Tap.SetIsTriggerAll(true);
        p.Tap.TriggerEvent(2);
        Assert.Equal([2f], heard);
    }

    [Fact]
    public void Two_areas_under_one_pointer_start_one_tap_and_a_tap_during_the_animation_waits_for_idle()
    {
        StartFacade();
        // Areas 1 and 2 both at the centre.
        var p = Build(names: ["Hero_Head_1", "Hero_Chest_2"]);
        // Build put the head at y 100; moving it to zero lays it over the chest, so one pointer
        // hits both areas.
        p.Model.Transform.Find("Hero_Head_1")!.LocalPosition = Vector3.Zero;
        var heard = Listen(p.Tap);
        Frames(1);

        Tap(640, 360);
        // A single 0 means that area 1 won at idle variant 0; area 2 would have given 1, and two
        // starts would have given two entries.
        Assert.Equal([0f], heard);
        Assert.Equal(1, Effects(p.Model));
        Assert.False(p.Tap.canShowTapAnim);

        // The tap animation lasts 0.5 s: taps while it plays are ignored.
        Tap(640, 360);
        Tap(640, 360);
        Assert.Single(heard);
        // The frame limit makes an animation that never ends fail the test instead of hanging it.
        Assert.True(RunFrames(() => p.Tap.canShowTapAnim, 120));
        Assert.Equal(Live2dTapCtrl.AnimatorStateType.Idle, p.Tap.animatorStateType);
        Tap(640, 360);
        Assert.Equal([0f, 0f], heard);
        Assert.Equal(2, Effects(p.Model));
    }

    private static bool RunFrames(Func<bool> condition, int frames)
    {
        // The condition is tested before each frame and once more after the last, so a condition
        // that already holds costs no frame and one met on the final frame still counts.
        for (int i = 0; i < frames && !condition(); i++) Frames(1);
        return condition();
    }

    [Fact]
    public void Without_delay_the_first_tap_starts_nothing_and_taps_return_once_idle_is_seen_after_it_is_cleared()
    {
        StartFacade();
        var p = Build();
        var heard = Listen(p.Tap);
        Frames(1);
        p.Tap.SetIsNoDelay(true);
        // With no-delay set, the tap closes the gate (canShowTapAnim) without telling the
        // listener.
        Tap(640, 360);
        Assert.Empty(heard);
        Assert.False(p.Tap.canShowTapAnim);
        // The animator has stayed in Idle all along, yet the gate remains shut while no-delay is
        // set. Clearing the flag and stepping one frame is what opens it.
        Frames(5);
        Assert.False(p.Tap.canShowTapAnim);
        p.Tap.SetIsNoDelay(false);
        Frames(1);
        Assert.True(p.Tap.canShowTapAnim);
    }

    [Fact]
    public void A_hit_area_without_a_number_is_logged_and_left_out_and_a_missing_model_ignores_taps()
    {
        StartFacade();
        // One valid name, one whose last part is not a number, and one with no number part at all.
        // Both bad names must be logged, and the good one must survive them.
        var p = Build(names: ["Hero_Head_1", "Hero_Chest_x", "Hero_Legs"]);
        Frames(1);
        Assert.Equal([1], p.Tap.HitDrawables.Select(h => h.stateBlend));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("'Hero_Chest_x'", StringComparison.Ordinal));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("'Hero_Legs'", StringComparison.Ordinal));

        // A controller on an object without a model logs the message and must then take a tap
        // without changing state.
        var lone = new SceneObject("Lone").AddComponent<Live2dTapCtrl>();
        Frames(1);
        Assert.Contains(Logged, l => l.Message == "the CubismModel Component is not exist");
        Tap(640, 360);
        Assert.True(lone.canShowTapAnim);
    }

    [Fact]
    public void Idle_variants_are_named_after_the_sprite_shown_and_zero_changes_nothing()
    {
        StartFacade();
        var p = Build();
        p.Image.Sprite = CachePool.Instance!.LoadAloneSprite("hero");
        Frames(1);

        p.Portrait.SetIdleBlend(0);
        Assert.Equal("hero", p.Image.Sprite!.Name);
        Assert.Equal(0f, p.Animator.GetFloat("IdleBlend"));
        p.Portrait.SetIdleBlend(2);
        Assert.Equal("hero_2", p.Image.Sprite!.Name);
        Assert.Equal(2f, p.Animator.GetFloat("IdleBlend"));
        // The name is built from the sprite shown, so a second call asks for hero_2_3.
        p.Portrait.SetIdleBlend(3);
        Assert.Equal("hero_2_3", p.Image.Sprite!.Name);
        Assert.Equal(3f, p.Animator.GetFloat("IdleBlend"));
        // The rank in its shortest decimal form.
        p.Image.Sprite = CachePool.Instance.LoadAloneSprite("hero");
        p.Portrait.SetIdleBlend(1.5f);
        Assert.Equal("hero_1.5", p.Image.Sprite!.Name);
    }

    [Fact]
    public void Colour_goes_to_the_active_form_and_the_layer_to_the_models_canvas()
    {
        var p = Build();
        var renderer = p.Model.Transform.Find("Hero_Head_1")!.SceneObject.GetComponent<PortraitRenderer>()!;
        // Build leaves rends empty, so the one renderer to be tinted is added by hand.
        p.Portrait.rends.Add(renderer);
        Frames(1);
        var tint = new Color(1, 0, 0);

        p.Portrait.SetLive2dState(true);
        p.Portrait.SetColor(tint);
        Assert.Equal(tint, renderer.Color);
        // The image is still white here, which shows that the tint went to the model alone while
        // the live form was on.
        Assert.Equal(Color.White, p.Image.Color);
        p.Portrait.SetLive2dState(false);
        p.Portrait.SetColor(new Color(0, 1, 0));
        Assert.Equal(new Color(0, 1, 0), p.Image.Color);

        p.Portrait.SetLayer(12);
        // Build puts no Canvas on the model, so the one read here comes from the portrait
        // components.
        var canvas = p.Model.GetComponent<Canvas>()!;
        Assert.Equal((true, 12), (canvas.OverrideSorting, canvas.SortingOrder));

        var other = new SceneObject("other").AddComponent<Camera>();
        p.Portrait.SetTapCamera(other);
        Assert.Same(other, p.Tap.currentCam);
    }

    [Fact]
    public void A_decoration_moves_down_by_the_parameters_change_times_the_rate()
    {
        var p = Build();
        var parameter = p.Model.GetComponentInChildren<PortraitParameter>()!;
        parameter.Value = 0.5f;
        var ornament = new SceneObject("Ornament").Transform;
        var follow = p.Model.AddComponent<ParameterLateUpdate>();
        follow.controlSizeY = 1;
        // The Y lists pair up one id with one transform. The X lists do not: two ids, one of them
        // unknown to the model, against no transforms.
        follow.Y_ParameterID = ["ParamTap"];
        follow.Y_Effect = [ornament];
        follow.controlSizeX = 1;
        follow.X_ParameterID = ["ParamTap", "ParamNone"];
        follow.X_Effect = [];
        Frames(1);
        // A value of 0.5 gives -20, which is 40 units down per unit of parameter. At 0.6 the same
        // rate gives -24, so only the further change of 0.1 moves it, by 4.
        Assert.Equal(-20f, ornament.Position.Y, 4);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("X_ParameterID", StringComparison.Ordinal));

        parameter.Value = 0.6f;
        Frames(1);
        Assert.Equal(-24f, ornament.Position.Y, 3);
        // The mismatched X lists are logged and leave the X position alone.
        Assert.Equal(0f, ornament.Position.X);
    }

    [Fact]
    public void Texture_swap_and_fade_reach_every_renderer_of_the_model()
    {
        var p = Build();
        var swap = p.Model.AddComponent<Live2dTexture>();
        swap._mainTexture = new Texture("Outfit", 2, 2);
        swap.SetTexture2D();
        Assert.All(p.Model.GetComponentsInChildren<PortraitRenderer>(), r => Assert.Same(swap._mainTexture, r.MainTexture));

        var fade = p.Model.AddComponent<StartTimeline>();
        fade.cc = p.Model.GetComponent<PortraitRenderController>();
        // Two frames pass before StartFade to show that the component does not fade on its own.
        Frames(2, 0.25f);
        Assert.Equal(1f, fade.cc!.Opacity);
        fade.StartFade();
        Time.TimeScale = 0.5f;
        // Eight frames bring the opacity to half, so a full fade takes sixteen at this step and
        // time scale. The ten that follow overshoot the end, and the opacity must stop at 0 rather
        // than go negative.
        Frames(8, 0.25f);
        Assert.Equal(0.5f, fade.cc.Opacity, 3);
        Frames(10, 0.25f);
        Assert.Equal(0f, fade.cc.Opacity);
        // The time scale is static, so it is put back for whatever runs next.
        Time.TimeScale = 1;
    }

    [Fact]
    public void The_raycaster_fills_the_callers_array_nearest_first()
    {
        var p = Build();
        var raycaster = p.Model.AddComponent<PortraitRaycaster>();
        var hits = new PortraitRaycastHit[4];
        Frames(1);
        // Only the first n entries of the array are filled in. Build gives the body and the chest
        // the same depth, and the body, created first, is expected first.
        int n = raycaster.Raycast(new Ray(new Vector3(640, 360, -100), Vector3.UnitZ), hits);
        Assert.Equal(["Hero_Body", "Hero_Chest_2"], hits.Take(n).Select(h => h.Drawable.SceneObject.Name));
        Assert.Equal(0, raycaster.Raycast(new Ray(new Vector3(640, 360, -100), -Vector3.UnitZ), hits));
        // The ray starts at z -100 and the drawables are placed at z 0, so a limit of 50 ends
        // before reaching them.
        Assert.Equal(0, raycaster.Raycast(new Ray(new Vector3(640, 360, -100), Vector3.UnitZ), hits, maxDistance: 50));
        Assert.Same(p.Model.GetComponent<PortraitModel>(), p.Tap.FindCubismModel());
    }
}
