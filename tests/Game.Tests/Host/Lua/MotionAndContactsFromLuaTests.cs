/*
 * Drives engine features from Lua and compares what scripts saw with what the engine holds. The
 * contact tests bind a recorder script to scene objects, step physics by hand and read back the
 * ordered list of calls. The others change animators, sounds, rays and terrain trees on one side
 * and inspect them on the other, with tree removal also called straight from C#. Host() must run
 * before any chunk or binding.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;
using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>Contacts, animators and terrain trees as the scripts reach them, through the real Lua runtime.</summary>
public class MotionAndContactsFromLuaTests : LuaTestBase
{
    /// <summary>
    /// calls is a global that note looks up at each call, so functions bound to different objects
    /// append to one list in the order of events. Running the script again starts a new list, hence
    /// objects are bound before the first step.
    /// </summary>
    private const string ContactRecorder = """
        calls = {}
        local function note(s) calls[#calls + 1] = s end
        local t = {}
        function t:LuaOnTriggerEnter(other) note('TriggerEnter ' .. other.Name) end
        function t:LuaOnTriggerStay(other) note('TriggerStay ' .. other.Name) end
        function t:LuaOnTriggerExit(other) note('TriggerExit ' .. other.Name) end
        function t:LuaOnCollisionEnter(c) note('CollisionEnter ' .. c.Collider.Name) end
        function t:LuaOnCollisionExit(c) note('CollisionExit ' .. c.Collider.Name) end
        function t:LuaOnControllerColliderHit(hit) note('ControllerHit ' .. hit.Collider.Name) end
        return t
        """;

    /// <summary>
    /// Joins the Lua list with '|' and splits it again, so object names must not hold that
    /// character. Dropping empty entries makes an empty Lua list an empty C# list instead of one
    /// blank string.
    /// </summary>
    private List<string> Calls()
    {
        Env.DoString("joined = table.concat(calls, '|')", "chunk");
        return ((string)Global("joined")!).Split('|', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>
    /// The order matters: the script is written and enciphered before the host starts and Create
    /// looks it up by name.
    /// </summary>
    private void Bind(SceneObject go)
    {
        Source("Contacts", ContactRecorder);
        BuildScripts();
        Host();
        LuaMonoBehaviour.Create(go, "Contacts");
    }

    [Fact]
    public void Trigger_and_collision_events_reach_the_bound_table()
    {
        Time.FixedDeltaTime = 0.02f;
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        zone.AddComponent<Rigidbody>();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(10, 0, 0);
        wall.AddComponent<BoxCollider>();
        var unit = new SceneObject("Unit");
        unit.Transform.Position = new Vector3(0.5f, 0, 0);
        unit.AddComponent<SphereCollider>();
        Bind(zone);

        // The first step reports the enter and the second the stay, since the unit at x = 0.5
        // still overlaps the zone around 0.
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        // Both objects move before one step, so that step must report the new contact with the
        // wall before the lost one with the unit.
        unit.Transform.Position = new Vector3(5, 0, 0);
        zone.Transform.Position = new Vector3(9.5f, 0, 0); // onto the wall: the zone is a trigger, so no collision
        Runtime.Step(0.02f);
        Assert.Equal(["TriggerEnter Unit", "TriggerStay Unit", "TriggerEnter Wall", "TriggerExit Unit"], Calls());
        Assert.DoesNotContain(Logged, l => l.Type is Engine.LogType.Error or Engine.LogType.Exception);
    }

    [Fact]
    public void Collisions_and_controller_hits_reach_the_bound_table()
    {
        Time.FixedDeltaTime = 0.02f;
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        var crate = new SceneObject("Crate");
        // The floor's top is at -0.5 + 0.5 = 0 and the crate's underside at 0.45 - 0.5 = -0.05, so
        // they already touch at the first step. Lifting the crate to y = 5 then brings the exit.
        crate.Transform.Position = new Vector3(3, 0.45f, 0);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        var hero = new SceneObject("Hero");
        hero.Transform.Position = new Vector3(-3, 1.5f, 0);
        var controller = hero.AddComponent<CharacterController>();
        // Only the first object goes through Bind, which also builds the script and starts the
        // host; the hero then reuses both.
        Bind(crate);
        LuaMonoBehaviour.Create(hero, "Contacts");

        Runtime.Step(0.02f);
        crate.Transform.Position = new Vector3(3, 5, 0);
        Runtime.Step(0.02f);
        // Controller hits come from Move itself: going down 2 from y = 1.5 meets the floor, and no
        // physics step follows before the check.
        controller.Move(new Vector3(0, -2, 0));
        Assert.Equal(["CollisionEnter Floor", "CollisionExit Floor", "ControllerHit Floor"], Calls());
    }

    [Fact]
    public void Model_components_get_an_animator_that_scripts_drive()
    {
        Host();
        Env.DoString("""
            go = CS.Engine.SceneObject('Model')
            m = CS.LuaCore.ModelCtrlComponent.CreateByLua(go, 'Model', {})
            anim = m.modelAnimator
            anim.Speed = 0.5
            """, "chunk");
        var go = Scene.Find("Model")!;
        var animator = go.GetComponent<Animator>();
        Assert.NotNull(animator);
        Assert.Same(animator, Global("anim"));
        Assert.Equal(0.5f, animator!.Speed);

        // When a child already has an animator, that one is used and the holder gets none of its
        // own, unlike the bare Model object above.
        var holder = new SceneObject("Holder");
        var child = new SceneObject("Body");
        child.Transform.SetParent(holder.Transform);
        var inner = child.AddComponent<Animator>();
        Env.DoString("empty = {}", "chunk");
        var table = (LuaRef)Global("empty")!;
        Assert.Same(inner, ModelCtrlComponent.CreateByLua(holder, "Model", table).modelAnimator);
        Assert.Null(holder.GetComponent<Animator>());
        Assert.Same(inner, LuaMonoBehaviour.CreateByLua(holder, "Other", table).modelAnimator);
    }

    [Fact]
    public void Scripts_play_sounds_and_cast_rays()
    {
        Host();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>();
        Env.DoString("""
            local V = CS.System.Numerics.Vector3
            src = CS.LuaCore.LuaComponents.Add(CS.Engine.SceneObject('Speaker'), CS.Engine.AudioSource)
            hit, info = CS.Engine.Physics.Raycast(V(0, 0, 0), V(0, 0, 1))
            hitName = info.Collider.Name
            distance = info.Distance
            """, "chunk");
        var source = (AudioSource)Global("src")!;
        // Fifty samples at 100 a second last 0.5 s, so the three frames of 0.25 s below run past
        // the end and isPlaying turns false.
        source.clip = new AudioClip("Audio/Beep", 100, 1, new short[50]);
        Env.DoString("src:Play() playing = src.isPlaying", "chunk");
        Assert.Equal(true, Global("playing"));
        Frames(3, 0.25f);
        Env.DoString("playing = src.isPlaying", "chunk");
        Assert.Equal(false, Global("playing"));
        Assert.Equal(true, Global("hit"));
        Assert.Equal("Wall", Global("hitName"));
        // The wall is centred at z = 5 and its near face is half a unit closer, at 4.5.
        Assert.Equal(4.5, Convert.ToDouble(Global("distance")), 3);
    }

    [Fact]
    public void Scripts_remove_terrain_trees_inside_a_rectangle()
    {
        Host();
        Env.DoString("data = CS.Engine.TerrainData('Town')", "chunk");
        var data = (TerrainData)Global("data")!;
        data.size = new Vector3(100, 50, 200);
        var white = Color.White;
        TreeInstance Tree(float x, float z, int proto = 0) => new(new Vector3(x, 0, z), 1, 1, 0, white, white, proto);
        // Positions are fractions of the terrain size. (0.5, 0.5) stands at (50, 100) and (0.21,
        // 0.1) at (21, 20), one metre past the edge, so these two stay. The tree with prototype 1
        // goes as well: the prototype plays no part.
        data.treeInstances = [Tree(0.1f, 0.1f), Tree(0.5f, 0.5f), Tree(0.1f, 0.1f, 1), Tree(0.2f, 0.125f), Tree(0.21f, 0.1f)];
        // Read after the trees are assigned, so that only the removal can account for a higher
        // version.
        int version = data.Version;

        // The rectangle (10, 20) to (20, 30) in metres: x = 0.1 * 100 and 0.2 * 100 lie on its edges, z = 0.1 * 200 = 20 too.
        Env.DoString("CS.BrennGameBasic.GameUtils.RefreshTreeInstance(data, 10, 20, 10, 10)", "chunk");

        Assert.Equal([Tree(0.5f, 0.5f), Tree(0.21f, 0.1f)], data.treeInstances);
        Assert.True(data.Version > version);
        GameUtils.RefreshTreeInstance(null, 0, 0, 1, 1); // no data: nothing happens
    }

    [Fact]
    public void Removal_takes_the_first_equal_tree_as_the_walk_goes_from_the_last()
    {
        // The rectangle spans 4 to 6, so both trees at 5 must go and the one at 9 must stay.
        // Walking from the last, index 2 removes its equal at index 0, which leaves outside,
        // inside; index 1 then removes the other, and index 0 keeps outside.
        var data = new TerrainData { size = new Vector3(10, 10, 10) };
        var c = Color.White;
        var inside = new TreeInstance(new Vector3(0.5f, 0, 0.5f), 1, 1, 0, c, c, 0);
        var outside = new TreeInstance(new Vector3(0.9f, 0, 0.9f), 1, 1, 0, c, c, 0);
        data.treeInstances = [inside, outside, inside];
        GameUtils.RefreshTreeInstance(data, 4, 4, 2, 2);
        Assert.Equal([outside], data.treeInstances);
    }
}
