/*
 * Checks how the graphics setting becomes one of two quality levels and how that level reaches
 * objects in the scene. In these tests a setting of 1 gives level 0 and settings of 2 to 4 give
 * level 1. The controller watches the setting in its frame and, when the level changes, passes it
 * to the registered switches, which choose an entry of their hide list and set shadows on their
 * renderers. Switch builds such an object and by default registers it, so a test that needs the
 * registry creates the controller first. The setting and the fake-shadow flag are static, so the
 * constructor and Dispose both set them.
 */
using BrennGameBasic;
using Engine;
using Game.Tests.Host.Lua;
using LogType = Engine.LogType;
using LuaRef = LuaCore.LuaRef;

namespace Game.Tests.Presentation;

/// <summary>The two quality levels: the controller's watch and registry, the switches' hide lists, shadows and X-ray swap.</summary>
public class DynamicQualityTests : LuaTestBase
{
    public DynamicQualityTests()
    {
        // A setting of 1 is level 0, so a test reaches the other level by raising it to 2 or more.
        WorldTerrainMain.graphicsQuality = 1;
        WorldTerrainMain.showFakeShadow = false;
        string shaders = Path.Combine(Package, "resources", "Shaders");
        Directory.CreateDirectory(shaders);
        foreach (string name in new[] { "Char", "XRayEffect" })
            File.Copy(Path.Combine(RepositoryRoot(), "content", "resources", "Shaders", name + ".shader"), Path.Combine(shaders, name + ".shader"));
        // The scan follows the copies so that it takes in both shader files. The X-ray test needs
        // them, as it expects a real shader behind the swapped name.
        Engine.Resources.Rescan();
    }

    public override void Dispose()
    {
        WorldTerrainMain.graphicsQuality = 0;
        WorldTerrainMain.showFakeShadow = false;
        base.Dispose();
    }


    /// <summary>A switch with a hide list of n children and a renderer map of two renderers.</summary>
    private static (XDynQualityComponent Switch, SceneObject[] Hidden, Renderer[] Renderers) Switch(string name, int hidden = 2, bool registered = true)
    {
        var go = new SceneObject(name);
        var list = new SceneObject[hidden];
        // The entries start active, so a list that still shows them all has not had a level
        // applied to it.
        for (int i = 0; i < hidden; i++)
        {
            list[i] = new SceneObject($"{name} level {i}");
            list[i].Transform.SetParent(go.Transform, worldPositionStays: false);
        }
        var renderers = new Renderer[2];
        var data = go.AddComponent<XRendererData>();
        for (int i = 0; i < renderers.Length; i++)
        {
            var part = new SceneObject($"{name} part {i}");
            part.Transform.SetParent(go.Transform, worldPositionStays: false);
            renderers[i] = part.AddComponent<MeshRenderer>();
            // Keys and values are two lists matched by index, as loaded data would fill them.
            // OnAfterLoad then turns them into the map, so it has to follow the loop.
            data.m_NodeMap._keys.Add("part" + i);
            data.m_NodeMap._values.Add(renderers[i]);
        }
        data.m_NodeMap.OnAfterLoad();
        var item = go.AddComponent<XDynQualityComponent>();
        // The list must be in place before Excute, which applies the level at once.
        item.hideList = list;
        // The 0 passed here doesn't decide the level. With the setting at 2 the same call shows
        // entry 1, because registration applies the level of the current setting.
        if (registered) Assert.True(XDynQualityComponent.Excute(go, 0, true));
        return (item, list, renderers);
    }

    private static bool[] Shown(SceneObject[] list) => list.Select(o => o.ActiveSelf).ToArray();

    [Fact]
    public void Raising_the_setting_past_one_switches_every_registered_switch_in_the_next_frame()
    {
        // The controller comes first, because a switch made without one gets its level but has no
        // registry to join.
        DynQualityCtrl.Create();
        var a = Switch("A");
        var b = Switch("B");
        Assert.Equal([true, false], Shown(a.Hidden));
        Assert.Equal(2, DynQualityCtrl.ctrlList!.Count);

        // Going from 1 to 2 crosses from level 0 to level 1, so the shown entry moves from the
        // first to the second.
        WorldTerrainMain.graphicsQuality = 2;
        Assert.Equal([true, false], Shown(b.Hidden)); // the watch runs in the frame
        Frames(1);
        Assert.Equal(1, DynQualityCtrl.qLevel);
        Assert.Equal([false, true], Shown(a.Hidden));
        Assert.Equal([false, true], Shown(b.Hidden));
        Assert.All(a.Renderers.Concat(b.Renderers), r => Assert.True(r.ShadowCastingMode == ShadowCastingMode.On && r.ReceiveShadows));
    }

    [Fact]
    public void A_change_within_the_same_level_changes_nothing()
    {
        WorldTerrainMain.graphicsQuality = 4;
        DynQualityCtrl.Create();
        var a = Switch("A");
        Assert.Equal([false, true], Shown(a.Hidden));
        a.Hidden[0].SetActive(true); // a mark the next pass would undo

        // Settings 4 and 3 are both level 1, so the watch has no change to pass on and the mark
        // survives two frames.
        WorldTerrainMain.graphicsQuality = 3;
        Frames(2);
        Assert.Equal([true, true], Shown(a.Hidden));
        // A direct refresh applies the level even when it hasn't changed, and so undoes the mark.
        DynQualityCtrl.RefreshQuality();
        Assert.Equal([false, true], Shown(a.Hidden));
    }

    /// <summary>
    /// Level n shows entry n alone, so the third entry stays hidden at both levels. With fake
    /// shadows on, the whole list shows at either level.
    /// </summary>
    [Theory]
    [InlineData(0, false, new[] { true, false, false })]
    [InlineData(1, false, new[] { false, true, false })]
    [InlineData(0, true, new[] { true, true, true })]
    [InlineData(1, true, new[] { true, true, true })]
    public void A_hide_list_shows_the_levels_entry_and_the_fake_shadow_switch_shows_all(int level, bool fake, bool[] shown)
    {
        WorldTerrainMain.showFakeShadow = fake;
        var (item, hidden, renderers) = Switch("Tree", hidden: 3, registered: false);
        // Registration would have filled this field. The switch is unregistered here, so the test
        // sets it by hand to let ChangeActive reach the renderers.
        item.rendererData = item.GetComponent<XRendererData>();

        item.ChangeActive(level);
        Assert.Equal(shown, Shown(hidden));
        // Real shadows need level 1 and no fake shadows; the second rules them out even at the
        // high level.
        bool shadows = level == 1 && !fake;
        Assert.All(renderers, r => Assert.Equal((shadows ? ShadowCastingMode.On : ShadowCastingMode.Off, shadows), (r.ShadowCastingMode, r.ReceiveShadows)));
    }

    [Fact]
    public void Destroyed_entries_and_renderers_are_skipped_and_a_destroyed_switch_is_pruned_newest_first()
    {
        DynQualityCtrl.Create();
        var old = Switch("Old");
        var gone = Switch("Gone");
        var fresh = Switch("Fresh");
        // Entry 1 is the one that level 1 would show, and the list still holds the dead reference.
        // The pass has to step over it and over the dead renderer without an error.
        EngineObject.DestroyImmediate(old.Hidden[1]);
        EngineObject.DestroyImmediate(old.Renderers[0]);
        var order = new List<string>();
        // Entry 0 is on at level 0 and goes off at level 1, so its OnDisable records when each
        // switch is handled.
        foreach (var s in new[] { old, fresh })
            s.Hidden[0].AddComponent<ActivationProbe>().Seen = () => order.Add(s.Switch.Name);
        EngineObject.DestroyImmediate(gone.Switch.SceneObject);

        WorldTerrainMain.graphicsQuality = 3;
        Frames(1);
        Assert.Equal(2, DynQualityCtrl.ctrlList!.Count);
        // The switches were registered as Old, Gone, Fresh. The pass reaches Fresh before Old and
        // drops Gone, which leaves two.
        Assert.Equal(["Fresh", "Old"], order);
        // The old entry is still hidden although the one that should replace it is gone, so this
        // switch now shows nothing.
        Assert.False(old.Hidden[0].ActiveSelf);
        Assert.True(old.Renderers[1].ReceiveShadows);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    private sealed class ActivationProbe : Behaviour
    {
        public Action? Seen;
        protected override void OnDisable() => Seen?.Invoke();
    }

    [Fact]
    public void A_second_controller_removes_itself_and_the_first_keeps_the_registry()
    {
        DynQualityCtrl.Create();
        var first = DynQualityCtrl.Instance;
        var a = Switch("A");
        // The list object itself is kept, so the test can tell an untouched registry from a new
        // one with the same contents.
        var registry = DynQualityCtrl.ctrlList;
        DynQualityCtrl.Create();
        Frames(1);
        Assert.Contains("already exist in scene", Logged.Select(l => l.Message));
        Assert.Same(first, DynQualityCtrl.Instance);
        Assert.Same(registry, DynQualityCtrl.ctrlList);
        Assert.Single(Scene.FindAll<DynQualityCtrl>());

        // The removal of the second controller must not disturb the first one's watch, so a change
        // of level still has to reach the switch.
        WorldTerrainMain.graphicsQuality = 2;
        Frames(1);
        Assert.Equal([false, true], Shown(a.Hidden));

        // When the owning controller goes, the registry becomes null. A later controller starts
        // with an empty list and inherits no switches.
        EngineObject.DestroyImmediate(first!.SceneObject);
        Assert.Null(DynQualityCtrl.ctrlList);
        DynQualityCtrl.Create();
        Assert.Empty(DynQualityCtrl.ctrlList!);
    }

    [Fact]
    public void Registration_without_a_controller_still_applies_the_level_and_a_dead_item_is_ignored()
    {
        // No controller exists here, so the call inside Switch must still succeed, find the
        // renderer data and apply level 1.
        WorldTerrainMain.graphicsQuality = 2;
        var (item, hidden, renderers) = Switch("Lonely");
        Assert.Same(item.GetComponent<XRendererData>(), item.rendererData);
        Assert.Equal([false, true], Shown(hidden));
        Assert.True(renderers[0].ReceiveShadows);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error);

        DynQualityCtrl.Create();
        var dead = new SceneObject("Dead").AddComponent<XDynQualityComponent>();
        // A destroyed component is still a non-null C# reference, so the registry has to turn away
        // both this case and a plain null.
        EngineObject.DestroyImmediate(dead);
        DynQualityCtrl.Instance!.RegisterItem(dead);
        DynQualityCtrl.Instance.RegisterItem(null!);
        Assert.Empty(DynQualityCtrl.ctrlList!);
        // An object without the component gives false, which tells the caller that there was
        // nothing to switch.
        Assert.False(XDynQualityComponent.Excute(new SceneObject("Plain"), 1, true));
    }

    [Fact]
    public void A_switch_set_to_register_on_awake_joins_the_registry_when_made_from_a_template()
    {
        DynQualityCtrl.Create();
        // No Excute call follows: the flag comes from the template's data, and the component
        // registers itself and finds its renderer while being instantiated.
        var made = Template.Parse("Tree", """
            { "name": "Tree", "components": [ { "type": "MeshRenderer" }, { "type": "XDynQualityComponent", "RegisterOnAwake": true } ] }
            """)!.Instantiate();
        var item = made.GetComponent<XDynQualityComponent>()!;
        Assert.Same(made.GetComponent<MeshRenderer>(), item.renderer);
        Assert.Same(item, Assert.Single(DynQualityCtrl.ctrlList!));
    }

    [Fact]
    public void The_xray_swap_changes_the_renderers_own_first_material_only()
    {
        var go = new SceneObject("Hero");
        var renderer = go.AddComponent<MeshRenderer>();
        var shared = new Material("Materials/Hero") { ShaderName = "Char" };
        var second = new Material("Materials/Cloak") { ShaderName = "Char" };
        renderer.Material = shared;
        renderer.AdditionalMaterials = [second];
        var item = go.AddComponent<XDynQualityComponent>();

        // Level 0 leaves the shared material in place, with no copy made.
        item.ChangeMat(0);
        Assert.Same(shared, renderer.Material);
        // Level 1 gives the renderer its own copy and changes the shader on that. The shared
        // material keeps its shader, so other objects that use it don't change.
        item.ChangeMat(1);
        Assert.NotSame(shared, renderer.Material);
        Assert.Equal("XRayEffect", renderer.Material!.ShaderName);
        Assert.NotNull(renderer.Material.Shader);
        Assert.Equal(1f, renderer.Material.GetFloat("XrayEnable"));
        Assert.Equal("Char", shared.ShaderName);
        Assert.Equal("Char", second.ShaderName);
        Assert.Same(second, renderer.AdditionalMaterials[0]);

        var plain = new SceneObject("Plain").AddComponent<MeshRenderer>();
        plain.Material = new Material("Materials/Rock");
        var other = plain.SceneObject.AddComponent<XDynQualityComponent>();
        // This material uses the default shader rather than Char, and the swap passes it by.
        other.ChangeMat(1);
        Assert.Equal(Material.DefaultShader, plain.Material.ShaderName);
    }

    [Fact]
    public void The_spawn_adjustment_leaves_an_object_as_it_is()
    {
        WorldTerrainMain.graphicsQuality = 3;
        DynQualityCtrl.Create();
        var (item, hidden, renderers) = Switch("Pooled", registered: false);
        item.renderer = renderers[0];
        renderers[0].Material = new Material("Materials/Hero") { ShaderName = "Char" };
        var before = renderers[0].Material;

        // Level 1 would hide the first entry and swap a Char material. Both entries still showing
        // and an empty registry prove that the call applied nothing.
        DynQualityCtrl.ModifyObjectOnSpawn(item.SceneObject);
        Assert.Same(before, renderers[0].Material);
        Assert.Equal([true, true], Shown(hidden));
        Assert.Empty(DynQualityCtrl.ctrlList!);
    }

    [Fact]
    public void The_frame_window_counts_one_second_and_the_shadow_preset_sets_the_quality()
    {
        var main = new SceneObject("Quality").AddComponent<XDQMain>();
        // Four frames of 0.3 s make 1.2 s. The window closes in the fourth, the frame count
        // restarts at 0 and the 0.2 s beyond the second is carried over.
        Frames(4, 0.3f);
        Assert.Equal(0, main.frameTotal);
        Assert.Equal(0.2f, main.frameTimeTotal, 4);
        Assert.Equal((60f, 6), (main.lastFPS, main.currFPSLevel));

        main.SetShadowQuality(true);
        Assert.Equal((ShadowmaskMode.DistanceShadowmask, ShadowProjection.CloseFit), (QualitySettings.ShadowmaskMode, QualitySettings.ShadowProjection));
        // The two resolutions are compared by order alone, so the presets can change their sizes
        // as long as the high one stays larger.
        int high = QualitySettings.ShadowResolution;
        main.SetShadowQuality(false);
        Assert.Equal((ShadowmaskMode.Shadowmask, ShadowProjection.StableFit), (QualitySettings.ShadowmaskMode, QualitySettings.ShadowProjection));
        Assert.True(QualitySettings.ShadowResolution < high);
    }

    [Fact]
    public void Scripts_set_up_switches_and_apply_levels()
    {
        Host();
        DynQualityCtrl.Create();
        var (item, hidden, _) = Switch("Scripted", registered: false);
        // The renderer sits on the first hidden child, so the component that the script fetches
        // from it is a different one from the item on the parent.
        var rdr = hidden[0].AddComponent<MeshRenderer>();
        rdr.Material = new Material("Materials/Hero") { ShaderName = "Char" };
        // Assigning hideList to itself takes the array through Lua and back. ChangeActive(1) then
        // has to work with what came back, and the list's length is returned as a second check.
        Env.DoString("""
            local Q = CS.BrennGameBasic.XDynQualityComponent
            function run(target, renderer, item)
              local made = Q.SetUp(renderer, item.materialList)
              local q = CS.LuaCore.LuaComponents.Get(renderer.SceneObject, Q)
              q.RegisterOnAwake = true
              q:ChangeMat(1)
              local registered = Q.Excute(target, 0, true)
              item.hideList = item.hideList
              item:ChangeActive(1)
              return made, registered, Q.ExcuteHideObj(target, 0, false), q.RegisterOnAwake, item.hideList.Length
            end
            """, "chunk");
        using var run = (LuaRef)Global("run")!;
        var results = run.Call(item.SceneObject, rdr, item)!;
        // Whole numbers may come back from Lua as int or long, so both become long before the
        // comparison with 2L.
        Assert.Equal(new object?[] { true, true, true, true, 2L }, results.Select(r => r is long or int ? Convert.ToInt64(r) : r));
        Assert.Equal("XRayEffect", rdr.Material!.ShaderName);
        Assert.Equal(2, DynQualityCtrl.ctrlList!.Count);
        Assert.Equal([false, true], Shown(hidden));
    }
}
