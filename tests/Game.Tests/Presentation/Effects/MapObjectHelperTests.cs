/*
 * Checks small scene components one at a time: a test builds a bare object, adds the component,
 * runs frames and reads the transform, material, log or callback count. Map supplies the map whose
 * zoom, view version and centre some components follow. Eye, Tappable and Hold together make a
 * touch that lands on an object at the origin, while Skinned and Laser build the larger set-ups.
 * Some components keep static state, so the constructor clears the map and Dispose clears the
 * touch flag, the shadow prefab and the input. The last two classes drive TransObject and
 * LaserSight from Lua.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;
using FrameCore.Resource;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Presentation.Effects;

/// <summary>The small presentation components that map objects, units and effects carry.</summary>
public class MapObjectHelperTests : GameTestBase
{
    /// <summary>
    /// The map is reached through a static, so one left by an earlier test would be found here. The
    /// click-target test relies on starting without a map.
    /// </summary>
    public MapObjectHelperTests() => WorldTerrainMain.instance = null;

    public override void Dispose()
    {
        TransObject.startTrans = false;
        TempUnitShadow.shadowPrefab = null;
        Input.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The map isn't handed to the components under test; they find it for themselves, so making it
    /// is enough.
    /// </summary>
    private static WorldTerrainMain Map(float zoom)
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        map.cameraZoom = zoom;
        return map;
    }

    /// <summary>
    /// With customScaleK at 2 the factor is 2 / zoom: 2 / 4 = 0.5, 2 / 1 = 2, and 2 / 0.5 = 4,
    /// which is lowered to the limit of 3.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.5f)]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 3f)]
    public void The_scaler_follows_the_zoom_within_its_limits(float zoom, float expected)
    {
        var map = Map(8);
        var item = new SceneObject("Flag");
        // The uneven scale shows that proportions are kept. The second check also shows that the
        // factor applies to this first scale, not to the one left by the frame before.
        item.Transform.LocalScale = new Vector3(2, 1, 2);
        var scaler = item.AddComponent<XMapItemScaler>();
        (scaler.customScaleK, scaler.minZoomScale, scaler.maxZoomScale, scaler.zoomWithCamera) = (2, 0.5f, 3, true);
        Frames(1);
        Assert.Equal(new Vector3(1, 0.5f, 1), item.Transform.LocalScale); // 2 / 8 = 0.25, raised to 0.5
        map.cameraZoom = zoom;
        Frames(1);
        Assert.Equal(new Vector3(2, 1, 2) * expected, item.Transform.LocalScale);
    }

    [Fact]
    public void A_scaler_not_zooming_with_the_camera_scales_once_when_it_starts()
    {
        var map = Map(2);
        // The zoom flag keeps its default here. At zoom 2 the factor is 1 / 2 = 0.5; following the
        // zoom to 4 would give 0.25, but the scale stays at 0.5.
        var item = new SceneObject("Flag");
        item.AddComponent<XMapItemScaler>();
        Frames(1);
        Assert.Equal(new Vector3(0.5f), item.Transform.LocalScale);
        map.cameraZoom = 4;
        Frames(2);
        Assert.Equal(new Vector3(0.5f), item.Transform.LocalScale);
    }

    /// <summary>
    /// The override counts calls and doesn't call the base, so the scaler's own reaction plays no
    /// part in the result.
    /// </summary>
    private sealed class CountingScaler : XMapItemScaler
    {
        public int States;
        protected override void UpdateState() => States++;
    }

    [Fact]
    public void A_derived_scaler_hears_each_change_of_the_maps_view_once()
    {
        var map = Map(1);
        var scaler = new SceneObject("Flag").AddComponent<CountingScaler>();
        Frames(1);
        // The baseline is taken after the first frame, because starting up may already have called
        // UpdateState.
        int before = scaler.States;
        WorldTerrainMain.graphicsQuality = 3;
        // Two frames run but one call is expected. After the first, the scaler's version equals
        // the map's, and the second has nothing to report.
        Frames(2);
        Assert.Equal(before + 1, scaler.States);
        Assert.Equal(map.viewVersion, scaler.mainViewVersion);
    }

    // ---- taps ----

    private static SceneObject Tappable(string name, Vector3 at)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        // The collider is what a ray can hit. Its default box reaches 0.5 from the centre, which
        // the laser test relies on for its hit point.
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>
    /// The camera looks along +z from ten units back, so the touch point (640, 360) used below
    /// falls on the origin.
    /// </summary>
    private static void Eye()
    {
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
    }

    /// <summary>
    /// Input is fed before every frame, as a held touch is a state that each frame reads. The last
    /// argument is 1 while held and 0 when released.
    /// </summary>
    private static void Hold(int frames, Vector2 at, bool held = true)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.Feed(at, Vector2.Zero, held ? 1 : 0);
            Frames(1);
        }
    }

    [Fact]
    public void A_touch_held_over_the_object_fires_its_callbacks_once()
    {
        Eye();
        var target = Tappable("Target", Vector3.Zero).AddComponent<TransObject>();
        int fired = 0;
        target.eventList.Add(() => fired++);
        target.ActiveTransformer(true);
        Frames(1);
        // Twelve frames are more than the gesture needs to fire, so a count of one shows that
        // holding on doesn't repeat it.
        Hold(12, new Vector2(640, 360));
        Assert.True(TransObject.startTrans);
        Assert.Equal(1, fired);
        // The release clears the shared flag, and that lets the next touch fire again.
        Hold(4, new Vector2(640, 360), held: false);
        Assert.False(TransObject.startTrans);
        Hold(8, new Vector2(640, 360));
        Assert.Equal(2, fired);       // a second touch fires again
    }

    [Fact]
    public void A_touch_on_another_object_fires_nothing()
    {
        Eye();
        // This target is three units to the side of the touch. Both objects are active, so what
        // the touch hits is the sole difference between them.
        var target = Tappable("Target", new Vector3(3, 0, 0)).AddComponent<TransObject>();
        var other = Tappable("Other", Vector3.Zero).AddComponent<TransObject>();
        int fired = 0, otherFired = 0;
        target.eventList.Add(() => fired++);
        other.eventList.Add(() => otherFired++);
        target.ActiveTransformer(true);
        other.ActiveTransformer(true);
        Frames(1);
        Hold(12, new Vector2(640, 360));
        Assert.Equal(0, fired);
        Assert.Equal(1, otherFired);
    }

    [Fact]
    public void Deactivating_mid_touch_keeps_the_gesture_until_the_touch_ends()
    {
        Eye();
        var go = Tappable("Target", Vector3.Zero);
        var target = go.AddComponent<TransObject>();
        target.ActiveTransformer(true);
        Frames(1);
        // Six frames leave the touch in progress when the target is switched off.
        Hold(6, new Vector2(640, 360));
        target.ActiveTransformer(false);
        // Removal waits while a touch is running. Once the touch ends, the gesture component and
        // the target's reference to it both go.
        Assert.NotNull(go.GetComponent<TransformGesture>());
        Hold(6, new Vector2(640, 360), held: false);
        Assert.Null(go.GetComponent<TransformGesture>());
        Assert.Null(target.transformGesture);
        // With no touch in progress there is nothing to wait for, so the gesture is gone by the
        // next frame.
        target.ActiveTransformer(true);
        target.ActiveTransformer(false);
        Frames(1);
        Assert.Null(go.GetComponent<TransformGesture>());
    }

    [Fact]
    public void The_registry_drops_the_callbacks_and_forgets_a_destroyed_target()
    {
        var target = new SceneObject("T").AddComponent<TransObject>();
        // The cache is a shared singleton and may hold entries from elsewhere, so the test
        // compares counts instead of expecting a fixed number. This count already includes the new
        // target.
        int registered = TempCache.Instance.Count;
        target.eventList.Add(() => { });
        // Clear empties the target's callbacks but keeps the target registered: the count falls by
        // one when the target is destroyed, not here.
        TempCache.Instance.Clear();
        Assert.Empty(target.eventList);
        EngineObject.DestroyImmediate(target);
        Assert.Equal(registered - 1, TempCache.Instance.Count);
    }

    // ---- particles and release ----

    private static ParticleSystem System(SceneObject on, float delay, float lifetime, bool loop = false, float duration = 1, float perDistance = 0)
    {
        var ps = on.AddComponent<ParticleSystem>();
        (ps.StartDelay, ps.StartLifetime, ps.Loop, ps.Duration, ps.RateOverDistance) = (delay, lifetime, loop, duration, perDistance);
        return ps;
    }

    [Fact]
    public void The_effect_length_rule()
    {
        var go = new SceneObject("Fx");
        System(go, 0.5f, 2);
        // For a plain system the length is delay plus lifetime, 0.5 + 2 = 2.5.
        Assert.Equal(2.5f, ParticleSelfControl.EffectLength(go));
        var child = new SceneObject("Trail");
        child.Transform.SetParent(go.Transform);
        // This child emits over distance, so its duration of 3 counts instead of its lifetime of
        // 1: 0.2 + 3 = 3.2. The longest system in the hierarchy gives the result, and 3.2 is more
        // than 2.5.
        System(child, 0.2f, 1, duration: 3, perDistance: 1);
        Assert.Equal(3.2f, ParticleSelfControl.EffectLength(go), 5);
        var off = new SceneObject("Off");
        off.Transform.SetParent(go.Transform);
        System(off, 9, 9, loop: true).EmissionEnabled = false; // emission off: not counted
        Assert.Equal(3.2f, ParticleSelfControl.EffectLength(go), 5);
        var looping = new SceneObject("Loop");
        looping.Transform.SetParent(go.Transform);
        System(looping, 0, 1, loop: true);
        // One looping system makes the whole effect endless, which is reported as -1. An object
        // without systems has length 0, so callers must tell the two apart.
        Assert.Equal(-1f, ParticleSelfControl.EffectLength(go));
        Assert.Equal(0f, ParticleSelfControl.EffectLength(new SceneObject("Empty")));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_self_releasing_effect_goes_after_its_length_unless_set_to_loop(bool loop, bool released)
    {
        // The object stays inactive until its fields are set, because the component reads them
        // when it starts.
        var go = new SceneObject("Fx", active: false);
        System(go, 0.5f, 2);
        var control = go.AddComponent<ParticleSelfControl>();
        (control.unSelfDestroy, control.loop) = (true, loop);
        go.SetActive(true);
        Frames(1, 0.1f);
        Assert.Equal(2.5f, control.destroytime);
        // With the frame above this makes 24 frames, or 2.4 s, just short of 2.5. Two more reach
        // 2.6 s, which leaves room for rounding in the sum of 0.1 s steps.
        Frames(23, 0.1f);              // 2.4 s
        Assert.True(go);
        Frames(2, 0.1f);
        // An engine object converts to false once it is destroyed, although the C# reference
        // remains.
        Assert.Equal(!released, (bool)go);
    }

    // ---- ghosts ----

    private static (SceneObject Model, SkinnedMeshRenderer Skin, Material Own) Skinned()
    {
        // Ghosts use a shader from the real content, so the data path is set before the scan that
        // reads it.
        Device.DataPath = PresentationContentTests.Repository() + "/content";
        Engine.Resources.Rescan();
        var model = new SceneObject("Hero");
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(model.Transform);
        var skin = model.AddComponent<SkinnedMeshRenderer>();
        // The smallest mesh that can be skinned: one triangle whose three vertices hang fully on
        // bone 0, with one bind pose for that bone.
        var mesh = new Mesh("body") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        mesh.Triangles = [0, 1, 2];
        mesh.BoneWeights = [new BoneWeight(0, 1), new BoneWeight(0, 1), new BoneWeight(0, 1)];
        mesh.BindPoses = [Matrix4x4.Identity];
        skin.SharedMesh = mesh;
        skin.Bones = [bone.Transform];
        var own = new Material("hero") { ShaderName = "Standard" };
        skin.Material = own;
        return (model, skin, own);
    }

    /// <summary>
    /// Ghosts are looked for among the root objects because they don't hang under the model; as
    /// children they would move along with it.
    /// </summary>
    private static List<GhostItem> Ghosts() =>
        Scene.RootObjects.Select(r => r.GetComponent<GhostItem>()).Where(g => g is not null).Select(g => g!).ToList();

    [Fact]
    public void Standing_still_makes_no_ghosts_and_moving_makes_one_set_per_interval_each_with_its_own_material()
    {
        var (model, _, own) = Skinned();
        var ghost = model.AddComponent<GhostShadow>();
        // The alpha of 0.3 must not reach the ghost material, whose colour is expected with alpha
        // 1.
        ghost.shadowColor = new Color(0.2f, 0.4f, 1, 0.3f);
        Frames(1, 0.02f);
        Assert.Empty(Ghosts());
        // These 0.2 s are long enough for the interval to pass, so standing still is what prevents
        // a ghost.
        Frames(10, 0.02f);               // standing still
        Assert.Empty(Ghosts());
        for (int i = 0; i < 10; i++)     // 0.2 s of moving: ghosts at most every 0.1 s
        {
            model.Transform.Position += new Vector3(0.01f, 0, 0);
            Frames(1, 0.02f);
        }
        var made = Ghosts();
        // The exact number depends on how the 0.1 s interval falls against the 0.02 s frames, so a
        // range is accepted.
        Assert.InRange(made.Count, 1, 3);
        Assert.Equal("Standard", own.ShaderName);           // the model keeps its look
        var materials = made.Select(g => g.meshRenderer!.Material!).ToList();
        // A ghost destroys its material when it ends, so two ghosts must not share one.
        Assert.Equal(materials.Count, materials.Distinct().Count());
        Assert.All(materials, m =>
        {
            Assert.NotSame(own, m);
            Assert.Equal(GhostShadow.GhostShaderName, m.ShaderName);
            Assert.Equal(2f, m.GetFloat("_Pow"));
            Assert.Equal(new Color(0.2f, 0.4f, 1, 1), m.GetColor("_GhostColor"));
        });
    }

    [Fact]
    public void A_ghost_goes_with_its_mesh_and_material_when_its_time_is_up()
    {
        var (model, _, _) = Skinned();
        model.AddComponent<GhostShadow>().duration = 0.5f;
        // The first frame gives the component a position to compare with. The single move after it
        // then makes exactly one ghost.
        Frames(1, 0.05f);
        model.Transform.Position = new Vector3(1, 0, 0);
        Frames(1, 0.05f);
        var item = Assert.Single(Ghosts());
        // The mesh and material are fetched while the ghost lives, as they can't be reached
        // through it once it is destroyed.
        var mesh = item.GetComponent<MeshFilter>()!.SharedMesh!;
        var material = item.meshRenderer!.Material!;
        // Twelve frames of 0.05 s make 0.6 s, which is past the duration of 0.5.
        Frames(12, 0.05f);
        Assert.False(item);
        Assert.True(mesh.IsDestroyed);
        Assert.True(material.IsDestroyed);
    }

    // ---- animators, visibility, shadows, the laser, lightmaps ----

    [Fact]
    public void The_animator_plays_at_the_templates_speed_and_can_be_changed()
    {
        var go = new SceneObject("Mill", active: false);
        var child = new SceneObject("Wheel");
        child.Transform.SetParent(go.Transform);
        // The animator sits on a child, so the controller has to search below its own object to
        // find it.
        var animator = child.AddComponent<Animator>();
        go.AddComponent<ObjectAnimatorCtrl>().animatorSpeed = 0.5f;
        go.SetActive(true);
        Assert.Equal(0.5f, animator.Speed);
        var ctrl = go.GetComponent<ObjectAnimatorCtrl>()!;
        // With the reference cleared, SetAnimatorSpeed has to find the animator again before it
        // can set the speed.
        ctrl.animator = null;
        ctrl.SetAnimatorSpeed(3);
        Assert.Equal(3f, animator.Speed);
    }

    [Fact]
    public void Visibility_callbacks_follow_the_cameras_and_the_last_one_runs_on_destroy()
    {
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var go = new SceneObject("House");
        go.AddComponent<MeshRenderer>();
        var ctrl = go.AddComponent<RendererVisibleCtrl>();
        var calls = new List<string>();
        // The strings record whether the argument was null, and "True" in the expected list means
        // that it was.
        ctrl.SetEvents(o => calls.Add("in " + (o is null)), o => calls.Add("out " + (o is null)));
        Frames(1);
        go.Transform.Position = new Vector3(0, 0, -50); // behind the camera
        Frames(1);
        // Destroying the component calls the out callback even though the object had already left
        // the view, hence the two entries in a row.
        EngineObject.DestroyImmediate(ctrl);
        Assert.Equal(["in True", "out True", "out True"], calls);
    }

    [Fact]
    public void A_unit_gets_a_blob_shadow_that_goes_when_the_unit_is_pooled()
    {
        Device.DataPath = PresentationContentTests.Repository() + "/content";
        Engine.Resources.Rescan();
        var unit = new SceneObject("Unit");
        unit.Transform.Position = new Vector3(5, 0, 5);
        TempUnitShadow.AddShadow(unit);
        // A second call adds a second shadow and doesn't reuse the first. Both have to go when the
        // unit is pooled.
        TempUnitShadow.AddShadow(unit);
        Frames(1);
        var shadows = unit.GetComponentsInChildren<TempUnitShadow>();
        Assert.Equal(2, shadows.Count);
        Assert.Equal(new Vector3(0, 0.1f, 0), shadows[0].Transform.LocalPosition);
        Assert.True(shadows[0].SceneObject.ActiveInHierarchy);
        DessolveInPool.Dissolve(unit);
        Frames(1);
        Assert.Empty(unit.GetComponentsInChildren<TempUnitShadow>());
        // No children left means that the shadow objects themselves went, not just their
        // components.
        Assert.Equal(0, unit.Transform.ChildCount);
    }

    private static (LaserSight Sight, SceneObject Line, SceneObject Marker) Laser()
    {
        var go = new SceneObject("Turret");
        var line = new SceneObject("Line");
        line.Transform.SetParent(go.Transform);
        line.AddComponent<LineRenderer>();
        var marker = new SceneObject("Marker");
        marker.Transform.SetParent(go.Transform);
        marker.AddComponent<ParticleSystem>();
        var sight = go.AddComponent<LaserSight>();
        // The gun point is the turret's own transform, at the origin and facing +z, so distances
        // along the beam can be read straight from z.
        sight.m_gunpoint = go.Transform;
        sight.running = true;
        return (sight, line, marker);
    }

    [Fact]
    public void Without_a_hit_the_line_runs_its_full_length_and_the_marker_hides()
    {
        var (sight, line, marker) = Laser();
        sight.m_MaxDistance = 50;
        Frames(2);
        var renderer = line.GetComponent<LineRenderer>()!;
        Assert.True(line.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, 50), renderer.GetPosition(1));
        Assert.False(marker.ActiveSelf);
        // Without a gun point the sight turns its own running flag off and hides the line.
        sight.m_gunpoint = null;
        Frames(1);
        Assert.False(sight.running);
        Assert.False(line.ActiveSelf);
    }

    [Fact]
    public void A_hit_on_the_logic_layer_ends_the_line_and_places_the_marker()
    {
        // The Logic layer gets its number before the sight is made, so that it can be found by
        // name. The settings take effect through Reload.
        Settings.Current.Set("physics.layers", "9=Logic");
        LayerMask.Reload();
        try
        {
            var (_, line, marker) = Laser();
            var wall = Tappable("Wall", new Vector3(0, 0, 20));
            wall.Layer = 9;
            // This box is nearer but not on layer 9. If the beam stopped at it, the line would end
            // at 9.5.
            Tappable("Other layer", new Vector3(0, 0, 10));
            Frames(2);
            // The wall's face is half a unit before its centre, 20 - 0.5 = 19.5. The marker stands
            // two units nearer the gun, at 17.5.
            Assert.Equal(new Vector3(0, 0, 19.5f), line.GetComponent<LineRenderer>()!.GetPosition(1));
            Assert.True(marker.ActiveSelf);
            Assert.Equal(new Vector3(0, 0, 17.5f), marker.Transform.Position);
        }
        finally
        {
            // Layer names are shared by the whole run, so they are cleared even when an assertion
            // above fails.
            Settings.Current.Set("physics.layers", "");
            LayerMask.Reload();
        }
    }

    [Fact]
    public void After_init_failed_the_sight_does_nothing_more()
    {
        // There is no line or marker under this object, so the set-up fails. Three frames with a
        // single error show that it isn't tried again, and the last check also rules out a later
        // exception.
        var go = new SceneObject("Broken");
        var sight = go.AddComponent<LaserSight>();
        sight.m_gunpoint = go.Transform;
        sight.running = true;
        Frames(3);
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message == "Init failed");
        Assert.True(go.ActiveSelf);
        Assert.Single(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void An_empty_renderer_list_leaves_the_scene_lightmaps_alone()
    {
        var existing = new Texture("Existing", 1, 1);
        LightmapSettings.Lightmaps = [existing];
        var go = new SceneObject("Prop", active: false);
        // The component has a lightmap of its own but no renderer that uses it, so nothing is
        // added to the scene's list.
        go.AddComponent<PrefabLightmapData>().m_Lightmaps = [new Texture("Own", 1, 1)];
        go.SetActive(true);
        Assert.Equal([existing], LightmapSettings.Lightmaps);
        Assert.Equal(LightmapsMode.CombinedDirectional, LightmapSettings.LightmapsMode);
    }

    [Fact]
    public void A_templates_lightmaps_join_the_list_once_however_many_instances_are_made()
    {
        var existing = new Texture("Existing", 1, 1);
        LightmapSettings.Lightmaps = [existing];
        // Both instances get the same texture objects, as instances of one template would. That is
        // how the second can be recognised as already joined.
        var maps = new Texture?[] { new Texture("A", 1, 1), new Texture("B", 1, 1) };
        MeshRenderer Instance(int index)
        {
            // The object is inactive while its data is filled in, because the lightmaps are
            // applied when it becomes active.
            var go = new SceneObject("Prop", active: false);
            var renderer = go.AddComponent<MeshRenderer>();
            var data = go.AddComponent<PrefabLightmapData>();
            data.m_Lightmaps = maps;
            data.m_RendererInfo = [new PrefabLightmapData.RendererInfo { renderer = renderer, lightmapIndex = index, lightmapOffsetScale = new Vector4(0.5f, 0.5f, 0, 0.5f) }];
            go.SetActive(true);
            return renderer;
        }
        var first = Instance(1);
        var second = Instance(1);
        Assert.Equal([existing, maps[0], maps[1]], LightmapSettings.Lightmaps);
        // Indices in the template count from its own list. One map was there before, so index 1
        // becomes 1 + 1 = 2, for the second instance too.
        Assert.Equal(2, first.LightmapIndex);
        Assert.Equal(2, second.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0.5f), second.LightmapScaleOffset);
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
        // Index 5 is beyond the two maps, so the renderer keeps -1, meaning no lightmap, and the
        // error names the index.
        var wrong = Instance(5);
        Assert.Equal(-1, wrong.LightmapIndex);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("lightmap 5"));
    }

    [Fact]
    public void The_old_hall_fades_out_from_one_to_zero()
    {
        var hall = new SceneObject("OldHall");
        var shared = new Material("hall");
        hall.AddComponent<MeshRenderer>().Material = shared;
        var go = new SceneObject("Building", active: false);
        var control = go.AddComponent<OldHallControl>();
        control.oldHall = hall;
        go.SetActive(true);
        Frames(1);
        // The control fades its own copy of the material, so other objects with the shared one
        // stay opaque.
        Assert.NotSame(shared, control.material);
        Assert.Equal(1f, control.material!.GetFloat("_Opacity"));
        control.ShowBuildingEffect();
        Frames(54, 1f / 60);               // 0.9 s: past the half, eased out
        Assert.InRange(control.material.GetFloat("_Opacity"), 0.2f, 0.35f);
        Frames(60, 1f / 60);
        // The comparison is exact: the fade has to stop at 0 and not run past it.
        Assert.Equal(0f, control.material.GetFloat("_Opacity"));
        // Destroying the control puts the opacity back to 1. The material object can still be read
        // afterwards.
        EngineObject.DestroyImmediate(go);
        Assert.Equal(1f, control.material.GetFloat("_Opacity"));
    }

    [Fact]
    public void The_click_target_stays_under_the_view_centre()
    {
        var go = new SceneObject("Click");
        go.AddComponent<BoxCollider>();
        var helper = go.AddComponent<MapClickHelper>();
        helper.m_groundOffset = 0.5f;
        // The object starts turned so that the last check can show the helper setting its rotation
        // back.
        go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        // A frame without a map has to pass quietly, and the helper must pick the map up when one
        // appears later.
        Frames(1);                          // no map yet
        var map = Map(1);
        map.SetViewCenter(30, 40);
        Frames(2);
        Assert.Same(map, helper.m_terrain);
        // The view centre gives x and z. The height is the ground offset taken downwards, so 0.5
        // becomes -0.5.
        Assert.Equal(new Vector3(30, -0.5f, 40), go.Transform.Position);
        Assert.Equal(Quaternion.Identity, go.Transform.Rotation);
    }
}

/// <summary>Tap targets as scripts drive them, through the real Lua runtime.</summary>
public class TransObjectFromLuaTests : Game.Tests.Host.Lua.LuaTestBase
{
    public override void Dispose()
    {
        // The base class here isn't the one used above, so the shared touch flag and the input are
        // reset again.
        TransObject.startTrans = false;
        Input.Reset();
        base.Dispose();
    }

    [Fact]
    public void Scripts_add_a_function_once_remove_it_and_read_the_shared_touch_flag()
    {
        Host();
        var go = new SceneObject("Target");
        var target = go.AddComponent<TransObject>();
        Env.SetGlobal("target", target);
        // Adding the same Lua function twice keeps one entry, and removing it must find that entry
        // by the function. The unnamed function is then the one left.
        Env.DoString("""
            taps = 0
            local function onTap() taps = taps + 1 end
            target:AddEvent(onTap)
            target:AddEvent(onTap)
            target:AddEvent(function() taps = taps + 10 end)
            target:RemoveEvent(onTap)
            target:ActiveTransformer(true)
            touching = CS.TransObject.startTrans
            """, "chunk");
        Assert.Single(target.eventList);
        Assert.Equal(false, Global("touching"));
        target.eventList[0]!();
        // The result of 10 shows that onTap is gone, since it would have added 1. Lua whole
        // numbers arrive as long.
        Assert.Equal(10L, Global("taps"));
        Assert.NotNull(go.GetComponent<TransformGesture>());
        Env.DoString("target:ClearDelegate()", "chunk");
        Assert.Empty(target.eventList);
    }
}

/// <summary>The laser sight as a script that places one gives it its gun point, from real Lua.</summary>
public class LaserSightFromLuaTests : Game.Tests.Host.Lua.LuaTestBase
{
    [Fact]
    public void A_script_gives_the_sight_its_gun_point_and_switches_it_on()
    {
        Host();
        var go = new SceneObject("Turret");
        var line = new SceneObject("Line");
        line.Transform.SetParent(go.Transform);
        line.AddComponent<LineRenderer>();
        var marker = new SceneObject("Marker");
        marker.Transform.SetParent(go.Transform);
        marker.AddComponent<ParticleSystem>();
        var sight = go.AddComponent<LaserSight>();
        Env.SetGlobal("sight", sight);
        Env.SetGlobal("turret", go);
        // This frame runs before the script supplies a gun point. The sight has to wait with its
        // line hidden and still start properly afterwards.
        Frames(1);
        Assert.False(line.ActiveSelf);
        Env.DoString("sight.m_gunpoint = turret.Transform; sight.running = true", "chunk");
        Frames(1);
        Assert.True(line.ActiveSelf);
        // The transform went from C# to Lua and back, and it must arrive as the same object, or
        // the beam would not follow the turret.
        Assert.Same(go.Transform, sight.m_gunpoint);
    }
}
