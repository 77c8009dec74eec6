/*
 * Covers how views find their parts by key and how animator states report actions. The map tests
 * fill a tag or renderer map, either item by item or through its two stored lists followed by
 * OnAfterLoad, then check lookups, destroyed entries and who releases material copies. The
 * animator tests share one small controller, whose states carry behaviours that clear ActionID and
 * raise callbacks or a trigger as time is stepped. Messages are checked through Logged from the
 * base class, and the last test repeats the map work from Lua.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;
using Game.Tests.Host.Lua;
using LogType = Engine.LogType;

namespace Game.Tests.Presentation;

/// <summary>Named node and renderer maps of views, the action-reporting state behaviours and the bare unit controller.</summary>
public class ModelViewTests : LuaTestBase
{
    /// <summary>
    /// With worldPositionStays false the new object keeps its local pose, so it sits at the
    /// parent's origin wherever the parent is.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }

    [Fact]
    public void A_tag_answers_by_key_falls_back_to_its_object_and_tells_a_destroyed_entry()
    {
        var unit = new SceneObject("Unit");
        var tag = unit.AddComponent<XObjectTag>();
        var hand = Child(unit, "Hand");
        var hat = Child(unit, "Hat");
        tag.AddItem("hand", hand);
        tag.AddItem("hat", hat);

        Assert.Same(hand, tag.At("hand"));
        Assert.Same(unit, tag.At("nothing"));
        // DestroyImmediate takes effect at once, so the next line already sees a dead entry.
        // ContainsKey tests for a living object, not merely for a stored key.
        EngineObject.DestroyImmediate(hat);
        Assert.False(tag.ContainsKey("hat"));
        Assert.Same(hat, tag.At("hat")); // the stored entry, destroyed as it is
        Assert.True(tag.ContainsKey("hand"));
        Assert.False(tag.ContainsKey("nothing"));

        // A duplicate key throws and leaves the map as it was: two keys in insertion order, and
        // two values, since the destroyed hat still counts.
        Assert.ThrowsAny<ArgumentException>(() => tag.AddItem("hand", hat));
        Assert.Equal(["hand", "hat"], tag.GetAllKeys());
        Assert.Equal(2, tag.GetAllValues().Length);

        tag.Dispose();
        // Removal of the component is checked after a frame has run; Dispose takes away only the
        // tag and leaves its object alive.
        Frames(1);
        Assert.Null(unit.GetComponent<XObjectTag>());
        Assert.False(unit.IsDestroyed);
    }

    [Fact]
    public void A_node_map_is_rebuilt_from_its_two_lists_in_stored_order()
    {
        var map = new ModelNodeDictionary();
        var a = new SceneObject("A");
        map._keys.AddRange(["b", "a"]);
        // A null value is legal and keeps its place, so the key "b" is present with nothing behind
        // it. The lists pair up by position, and OnAfterLoad must run before the map can answer.
        map._values.AddRange([null, a]);
        map.OnAfterLoad();
        Assert.Same(a, map["a"]);
        Assert.Null(map["b"]);
        var tag = new SceneObject("Tagged").AddComponent<XObjectTag>();
        tag.m_NodeMap = map;
        Assert.Equal(["b", "a"], tag.GetAllKeys());
    }

    [Fact]
    public void A_backup_view_map_reuses_existing_nodes_and_a_second_call_makes_no_more_children()
    {
        var unit = new SceneObject("Soldier");
        var left = Child(unit, "equipLeft");
        Child(Child(unit, "Body"), "modelCenter"); // not a direct child: a new one is made

        var first = XViewData.CreateBackupVD(unit)!;
        Assert.Equal(["model", "modelCenter", "equipLeft", "equipRight", "equipBack"], first.GetAllKeys());
        Assert.Same(unit, first.At("model"));
        Assert.Same(left, first.At("equipLeft"));
        var center = first.At("modelCenter")!;
        Assert.Same(unit.Transform, center.Transform.Parent);
        Assert.Equal(Vector3.Zero, center.Transform.LocalPosition);
        // The five children are the existing equipLeft and Body plus the new modelCenter,
        // equipRight and equipBack. The key "model" maps to the unit itself and adds no child.
        Assert.Equal(5, unit.Transform.ChildCount);

        var second = XViewData.CreateBackupVD(unit)!;
        Assert.NotSame(first, second);
        // The second call adds another component, yet its keys lead to the same nodes, because the
        // first call's children are now found by name.
        Assert.Equal(2, unit.GetComponents<XViewData>().Count);
        Assert.Equal(5, unit.Transform.ChildCount);
        foreach (string key in first.GetAllKeys()) Assert.Same(first.At(key), second.At(key));

        Assert.Null(XViewData.CreateBackupVD(null));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("CreateBackupVD"));
    }

    /// <summary>
    /// Both renderers start with the same material, so a test can tell a copy made for one from a
    /// change to the shared asset. The lists are filled by hand and OnAfterLoad turns them into the
    /// lookup.
    /// </summary>
    private static (XRendererData Data, MeshRenderer Body, MeshRenderer Other, Material Shared) RendererMap()
    {
        var unit = new SceneObject("Unit");
        var shared = new Material("Materials/Skin");
        var body = Child(unit, "Body").AddComponent<MeshRenderer>();
        var other = new SceneObject("Other").AddComponent<MeshRenderer>();
        body.Material = other.Material = shared;
        var data = unit.AddComponent<XRendererData>();
        data.m_NodeMap._keys.Add("body");
        data.m_NodeMap._values.Add(body);
        data.m_NodeMap.OnAfterLoad();
        return (data, body, other, shared);
    }

    [Fact]
    public void Each_key_gets_one_material_copy_and_dispose_releases_them()
    {
        var (data, body, other, shared) = RendererMap();

        var copy = data.InstancedMaterials("body")!;
        Assert.NotSame(shared, copy);
        Assert.Same(copy, body.Material);
        Assert.Same(shared, other.Material);
        // A repeated request returns the copy made the first time. Making a new one per call would
        // leave earlier copies for someone else to release.
        Assert.Same(copy, data.InstancedMaterials("body"));
        Assert.Null(data.InstancedMaterials("hat"));
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message == "Target Renderer not found:hat");
        Assert.True(data.ContainsKey("body"));
        Assert.Same(body, data.At("body"));
        Assert.Null(data.At("hat"));

        data.Dispose();
        // The map owns the copies it made and destroys them, but must leave the shared material
        // alone because other renderers still use it.
        Assert.True(copy.IsDestroyed);
        Assert.False(shared.IsDestroyed);
        Frames(1);
        Assert.True(data.IsDestroyed);
    }

    [Fact]
    public void Material_copies_are_released_when_the_object_is_destroyed_without_dispose()
    {
        var (data, body, _, _) = RendererMap();
        var copy = data.InstancedMaterials("body")!;
        // Destroy is deferred, so a frame must run before the copy and the child renderer can be
        // expected to be gone.
        EngineObject.Destroy(data.SceneObject);
        Frames(1);
        Assert.True(copy.IsDestroyed);
        Assert.True(body.IsDestroyed);
    }

    [Fact]
    public void A_renderer_that_is_gone_or_has_no_material_gives_no_copy()
    {
        var (data, body, _, _) = RendererMap();
        body.Material = null;
        // A living renderer without a material gives null, just as a missing one does, so callers
        // have to handle null even for a key that ContainsKey accepts.
        Assert.Null(data.InstancedMaterials("body"));
        EngineObject.DestroyImmediate(body);
        Assert.False(data.ContainsKey("body"));
        Assert.Null(data.InstancedMaterials("body"));
        Assert.Contains(Logged, l => l.Message == "Target Renderer not found:body");
    }

    /// <summary>
    /// Idle reports index 1 and Action reports 11; Action also carries ModelSMBNew. No transitions
    /// are declared, so tests change state only by calling Play.
    /// </summary>
    private const string ActionController = """
        { "parameters": [ { "name": "ActionID", "type": "Int" }, { "name": "ActionCycle", "type": "Bool" },
                          { "name": "ActionFinished", "type": "Trigger" } ],
          "layers": [ { "default": "Idle", "states": [
            { "name": "Idle", "behaviours": [ { "class": "XModelSMB", "values": { "m_stateIndex": 1 } } ] },
            { "name": "Action", "behaviours": [ "ModelSMBNew", { "class": "XModelSMB", "values": { "m_stateIndex": 11 } } ] } ] } ] }
        """;

    [Fact]
    public void Leaving_a_state_clears_the_action_and_reports_its_index()
    {
        var go = new SceneObject("Unit");
        var animator = UnitAnimatorFixture.Make(go, ActionController,
            ("Idle", UnitAnimatorFixture.Still("Idle", 1, loop: true)), ("Action", UnitAnimatorFixture.Still("Act", 1)));
        var reports = animator.GetBehaviours<XModelSMB>();
        Assert.Equal([1, 11], reports.Select(r => r.m_stateIndex).Order());
        // This frame runs before the first Play, so Idle is already active and leaving it clears
        // ActionID.
        Frames(1);

        // No callback set: the reset still happens.
        animator.SetInteger("ActionID", 7);
        animator.Play("Action");
        Assert.Equal(0, animator.GetInteger("ActionID"));

        var heard = new List<string>();
        foreach (var r in reports)
        {
            r.OnActionStart = i => heard.Add("start " + i);
            r.OnActionEnd = i => heard.Add("end " + i);
        }
        animator.SetInteger("ActionID", 3);
        animator.Play("Idle");
        // The state being left reports before the one being entered, and Play does both at once,
        // with no frame in between.
        Assert.Equal(["end 11", "start 1"], heard);
        Assert.Equal(0, animator.GetInteger("ActionID"));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_one_shot_action_finishes_once_just_before_its_clip_ends_and_a_cycling_one_never(bool cycle, int times)
    {
        var go = new SceneObject("Unit");
        var animator = UnitAnimatorFixture.Make(go, ActionController,
            ("Idle", UnitAnimatorFixture.Still("Idle", 1, loop: true)), ("Action", UnitAnimatorFixture.Still("Act", 1)));
        // No frame runs between building the animator and Play, unlike in the test above, so this
        // 5 is not cleared on the way into Action. The cycling case relies on that when it expects
        // 5 at the end.
        animator.SetInteger("ActionID", 5);
        animator.SetBool("ActionCycle", cycle);
        animator.Play("Action");

        int fired = 0, firstAt = -1;
        // 30 frames of 0.1 s cover three lengths of the clip, enough to reveal a repeated firing.
        for (int frame = 1; frame <= 30; frame++)
        {
            Runtime.Step(0.1f);
            if (!animator.IsTriggerSet("ActionFinished")) continue;
            fired++;
            if (firstAt < 0) firstAt = frame;
            // The trigger is reset once counted; left set, it would be counted again on each later
            // frame.
            animator.ResetTrigger("ActionFinished");
        }
        Assert.Equal(times, fired);
        if (times == 1)
        {
            Assert.Equal(9, firstAt); // the first update past 0.85 s of the 1 s clip
            Assert.Equal(0, animator.GetInteger("ActionID"));
        }
        else Assert.Equal(5, animator.GetInteger("ActionID"));
    }

    [Fact]
    public void A_new_request_during_a_one_shot_action_stands_it_down()
    {
        var go = new SceneObject("Unit");
        var animator = UnitAnimatorFixture.Make(go, ActionController,
            ("Idle", UnitAnimatorFixture.Still("Idle", 1, loop: true)), ("Action", UnitAnimatorFixture.Still("Act", 1)));
        animator.SetInteger("ActionID", 5);
        animator.Play("Action");
        Frames(3, 0.1f);
        // The request changes at 0.3 s, before the finish point at 0.85 s. The ten frames after it
        // run to 1.3 s, so the finish would have shown by then, and the new ID 6 must survive.
        animator.SetInteger("ActionID", 6);
        Frames(10, 0.1f);
        Assert.False(animator.IsTriggerSet("ActionFinished"));
        Assert.Equal(6, animator.GetInteger("ActionID"));
    }

    [Fact]
    public void The_bare_unit_controller_anchors_everything_on_its_object()
    {
        var go = new SceneObject("Bare");
        go.Transform.Position = new Vector3(1, 2, 3);
        IXUnitModelCtrl ctrl = new UMCDummy(go);
        // One transform serves as model, fire point and centre, so the foot and centre positions
        // below are both simply the object's position.
        Assert.All(new[] { ctrl.model, ctrl.firePoint, ctrl.modelCenter, ctrl.transform }, t => Assert.Same(go.Transform, t));
        Assert.Same(go, ctrl.gameObject);
        Assert.Equal(new Vector3(1, 2, 3), ctrl.GetFootPosView());
        Assert.Equal(new Vector3(1, 2, 3), ctrl.GetCenterPosView());
        Assert.True(ctrl.UsingOriginalAnim());
        // These calls must be harmless on a controller with no model; the check after them is that
        // the object has not moved.
        ctrl.UnitActionAttack(1, 2);
        ctrl.SetViewObjectRotation(Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
    }

    [Fact]
    public void Scripts_make_a_backup_view_map_and_reach_the_renderer_map()
    {
        Host();
        Env.DoString("""
            local Engine = CS.Engine
            local unit = Engine.SceneObject('Scout')
            vd = CS.BrennGameBasic.XViewData.CreateBackupVD(unit)
            childCount = unit.Transform.ChildCount
            data = CS.LuaCore.LuaComponents.Add(Engine.SceneObject('Mapped'), CS.BrennGameBasic.XRendererData)
            spare = CS.LuaCore.LuaComponents.Add(Engine.SceneObject('Spare'), CS.BrennGameBasic.XRendererData)
            """, "chunk");
        // The new unit has no children to reuse, so all four are created; "model" again maps to
        // the unit itself.
        Assert.Equal(4L, Convert.ToInt64(Global("childCount")));
        Assert.IsType<XViewData>(Global("vd"));
        var data = (XRendererData)Global("data")!;
        var spare = (XRendererData)Global("spare")!;
        var body = new SceneObject("Body").AddComponent<MeshRenderer>();
        body.Material = new Material("Materials/Skin");
        // The map is filled from C# between the two chunks. Globals live in Env, so the second
        // chunk still sees data and spare.
        spare.m_NodeMap._keys.Add("body");
        spare.m_NodeMap._values.Add(body);
        spare.m_NodeMap.OnAfterLoad();

        // Assigning m_NodeMap makes data answer from the map prepared on spare, which is why the
        // same key is missing before and found after. GetAllKeys returns a C# array, so the script
        // indexes it from 0, not from 1 as in a Lua table.
        Env.DoString("""
            before = data:ContainsKey('body')
            data.m_NodeMap = spare.m_NodeMap
            after = data:ContainsKey('body')
            keys = data:GetAllKeys()
            firstKey = keys[0]
            found = data:At('body')
            copy = data:InstancedMaterials('body')
            none = data:InstancedMaterials('hat')
            data:Dispose()
            """, "chunk");
        Assert.Equal(false, Global("before"));
        Assert.Equal(true, Global("after"));
        Assert.Equal("body", Global("firstKey"));
        Assert.Same(body, Global("found"));
        var copy = Assert.IsType<Material>(Global("copy"));
        // The renderer still refers to the copy after Dispose has destroyed it; the original
        // material is not put back.
        Assert.Same(copy, body.Material);
        Assert.Null(Global("none"));
        Assert.True(copy.IsDestroyed);
    }
}
