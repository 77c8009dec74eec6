/*
 * Checks how one speed value reaches animators, particle systems and spring bones through
 * XChangePlaySpeed controls, and how an XCPSMain registry passes speed changes to the controls
 * added to it. The first class also covers the clip tables of AnimationDict and XAnimIndexer and
 * two effect components that act as frames go by. Unit and Player build the scene objects; the
 * tests then drive the components directly and read their fields. The last class runs the registry
 * from a Lua chunk and compares a global the script leaves behind with the animator's speed.
 */
using BrennGameBasic;
using Engine;
using Game.Tests.Host.Lua;
using LuaCore;
using LogType = Engine.LogType;

namespace Game.Tests.Presentation.Views;

/// <summary>Playback-speed controls, their registry, the clip tables and the small effect helpers.</summary>
public class PlaybackSpeedTests : GameTestBase
{
    /// <summary>
    /// The control sits on the parent and the playable parts on its child, so a speed that arrives
    /// also shows that the search goes down the hierarchy. SearchDynamicBone is called by hand
    /// here; it leaves the animator and particle arrays unfilled, which the lazy test below relies
    /// on.
    /// </summary>
    private static (XChangePlaySpeed Cps, Animator Anim, ParticleSystem Particles, SpringBone Bone) Unit()
    {
        var root = new SceneObject("Unit");
        var child = new SceneObject("Body");
        child.Transform.SetParent(root.Transform);
        var anim = child.AddComponent<Animator>();
        var particles = child.AddComponent<ParticleSystem>();
        var bone = child.AddComponent<SpringBone>();
        var cps = root.AddComponent<XChangePlaySpeed>();
        cps.SearchDynamicBone();
        return (cps, anim, particles, bone);
    }

    [Theory]
    [InlineData(1f, 2f, 2f, 2f)]   // system speed 2: applied, bones at the system speed
    [InlineData(1f, 1f, 1f, 1f)]   // everything 1: nothing to apply, the defaults stay
    public void AddCPS_applies_the_system_speed_only_when_it_differs(float local, float system, float expectedAnim, float expectedBone)
    {
        var (cps, anim, particles, bone) = Unit();
        var main = new XCPSMain { systemSpeed = system };
        main.AddCPS(cps, 1, local);
        Assert.Equal(expectedAnim, anim.Speed);
        Assert.Equal(expectedAnim, particles.SimulationSpeed);
        Assert.Equal(expectedBone, bone.manualSpeed);
        // Keys count up from 0: the first control gets key 0, and count moves on to 1 as the next
        // key.
        Assert.Equal(0, cps.key);
        Assert.Equal(1, main.count);
        // The display is written when a speed is applied, so in the row with system speed 1 it
        // still holds its default of 0.
        Assert.Equal(system == 1 ? 0 : system, cps.currentSpeedDisplay);
    }

    [Fact]
    public void ChangeSpeed_multiplies_the_local_factor_except_for_spring_bones_and_drops_destroyed_controls()
    {
        var (cps, anim, particles, bone) = Unit();
        var (other, _, _, _) = Unit();
        var main = new XCPSMain();
        main.AddCPS(cps, 1, 2);
        main.AddCPS(other, 1, 1);
        other.onDestroyed = null; // its destruction goes unseen: the next speed change must drop it
        EngineObject.DestroyImmediate(other.SceneObject);
        main.ChangeSpeed(0.5f);
        // The local factor 2 times the system speed 0.5 gives 1 for the animator and the
        // particles, while the bone gets the bare 0.5.
        Assert.Equal(1.0f, anim.Speed);
        Assert.Equal(1.0f, particles.SimulationSpeed);
        Assert.Equal(0.5f, bone.manualSpeed);
        // Key 1 belonged to the destroyed control. With its callback cleared, the walk through the
        // map in ChangeSpeed is what removed it.
        Assert.Equal([0], main.ctrlMap.Keys);

        EngineObject.DestroyImmediate(cps.SceneObject);
        Assert.Empty(main.ctrlMap); // removed through its destroy callback
        // count is a running number, not the size of the map: two controls were added, so it stays
        // 2 after both are gone.
        Assert.Equal(2, main.count);
    }

    [Fact]
    public void GetOrAddCPSOnGameObject_adds_once_registers_each_time_and_answers_none_for_a_missing_object()
    {
        var main = new XCPSMain();
        var go = new SceneObject("Fx");
        var first = main.GetOrAddCPSOnGameObject(go, 1, 1);
        // The second call finds the component already on the object and returns it, but registers
        // it again under key 1. The map then holds two entries for one control, whose key field
        // shows the latest.
        var second = main.GetOrAddCPSOnGameObject(go, 1, 1);
        Assert.Same(first, second);
        Assert.Equal(1, second!.key);
        Assert.Equal(2, main.ctrlMap.Count);
        Assert.Null(main.GetOrAddCPSOnGameObject(null, 1, 1));
        main.ReMoveAll();
        Assert.Empty(main.ctrlMap);
        // ReMoveAll empties the map without setting count back, so a control added later would get
        // key 2 and no earlier key is given out twice.
        Assert.Equal(2, main.count);
    }

    [Fact]
    public void Lazy_controls_collect_on_the_first_change_and_eager_ones_at_creation()
    {
        var (cps, _, _, _) = Unit();
        Assert.Null(cps.m_animArray);
        cps.changeSpeed(3);
        Assert.Single(cps.m_animArray!);
        Assert.Single(cps.m_parArray!);

        // The flag is static and is read while the component is created, so it has to be set
        // before AddComponent. The finally block restores it even when the assertion fails, or
        // later tests would collect eagerly too.
        XChangePlaySpeed.lazy = false;
        try
        {
            var go = new SceneObject("Eager");
            go.AddComponent<Animator>();
            Assert.Single(go.AddComponent<XChangePlaySpeed>().m_animArray!);
        }
        finally { XChangePlaySpeed.lazy = true; }
    }

    /// <summary>
    /// Clips and states are numbered from 0 while the table numbers its keys from 1, so Open1 leads
    /// to Clip0.
    /// </summary>
    private static Animation Player(int clips)
    {
        var go = new SceneObject("Building");
        var animation = go.AddComponent<Animation>();
        for (int i = 0; i < clips; i++) animation.AddClip(new AnimationClip("Clip" + i, []), "State" + i);
        return animation;
    }

    [Theory]
    [InlineData(1, false, "Open1")]
    [InlineData(1, true, "Open")]
    [InlineData(3, false, "Open1,Open2,Open3")]
    [InlineData(3, true, "Open1,Open2,Open3")]
    public void AddAnimation_keys_the_clips_by_prefix_and_count(int clips, bool isBuilding, string keys)
    {
        var dict = new SceneObject("Table").AddComponent<AnimationDict>();
        var animation = Player(clips);
        dict.AddAnimation(animation, "Open", isBuilding);
        // A building with a single clip gets the bare prefix as its key; otherwise the prefix is
        // followed by numbers from 1, even for one clip.
        Assert.Equal(keys.Split(','), dict.animationClipDict.Keys);
        Assert.Same(animation, dict.GetAnimation("Open"));
        Assert.Equal("Clip0", dict.GetAnimationClip(keys.Split(',')[0])!.Name);
        Assert.Null(dict.GetAnimationClip("Missing"));
        dict.AddAnimation(null, "Other", false);
        Assert.Null(dict.GetAnimation("Other"));
    }

    [Fact]
    public void A_known_key_is_skipped_without_using_up_its_number()
    {
        var dict = new SceneObject("Table").AddComponent<AnimationDict>();
        dict.AddAnimation(Player(1), "Open", false);       // Open1 = Clip0 of the first
        var second = Player(2);
        dict.AddAnimation(second, "Open", false);          // n stays 1 after the known key, so both states try Open1
        Assert.Equal(["Open1"], dict.animationClipDict.Keys);
        Assert.NotSame(second, dict.GetAnimation("Open")); // the first player keeps the prefix
    }

    [Fact]
    public void GetClipDictionary_reports_a_duplicate_label_once_and_keeps_the_first_clip()
    {
        var walk = new AnimationClip("walk", []);
        var indexer = new XAnimIndexer { labels = ["move", "move"], clips = [walk, new AnimationClip("run", [])] };
        var map = indexer.GetClipDictionary();
        Assert.Same(walk, map["move"]);
        var duplicate = Assert.Single(Logged, l => l.Type == LogType.Error);
        Assert.StartsWith("动作配置重名", duplicate.Message);
        Assert.EndsWith("move", duplicate.Message);
        // Labels with no clip array at all give an empty dictionary, unlike a clip array that is
        // merely too short, which raises in the next test.
        Assert.Empty(new XAnimIndexer { labels = ["a"] }.GetClipDictionary());
    }

    [Fact]
    public void Clip_tables_with_too_few_clips_skip_the_index_in_the_map_and_raise_from_the_dictionary()
    {
        var indexer = new XAnimIndexer { labels = ["a", "b"], clips = [new AnimationClip("a", [])] };
        var map = indexer.GenerateMap();
        // The map is keyed by index. Index 1 has a label but no clip, so it is logged as an
        // exception and left out while index 0 stays.
        Assert.Equal([0], map.Keys);
        Assert.Equal("a", map[0].label);
        Assert.Single(Logged, l => l.Type == LogType.Exception);
        Assert.Throws<IndexOutOfRangeException>(() => indexer.GetClipDictionary());
    }

    [Theory]
    [InlineData(0f, 1)]    // removed in the frame it starts
    [InlineData(0.5f, 31)] // half a second at 60 frames a second
    public void XSSelfDestroy_removes_its_object_after_its_delay(float delay, int frames)
    {
        var go = new SceneObject("Spark");
        go.AddComponent<XSSelfDestroy>().m_delay = delay;
        // Half a second is 30 frames, and the object goes in the one after: 30 steps leave it
        // alive, the 31st removes it. With a delay of 0 this steps no frame and the check for a
        // living object is skipped.
        Frames(frames - 1);
        if (frames > 1) Assert.True(go);
        Frames(1);
        Assert.False(go);
    }

    [Fact]
    public void XTrailRdrFixer_clears_its_systems_when_created_and_started()
    {
        // The object starts inactive so that bugArray can be filled before activation wakes the
        // fixer.
        var go = new SceneObject("Trail", active: false);
        var system = go.AddComponent<ParticleSystem>();
        system.Emit(5);
        var fixer = go.AddComponent<XTrailRdrFixer>();
        fixer.bugArray = [system];
        go.SetActive(true);
        // These particles come after activation, so the clear at start, in the next frame, has to
        // remove them.
        system.Emit(3);
        Frames(1);
        Assert.Equal(0, system.ParticleCount);
    }
}

/// <summary>The speed registry as scripts drive it.</summary>
public class PlaybackSpeedFromLuaTests : LuaTestBase
{
    [Fact]
    public void Scripts_make_a_registry_register_an_object_and_change_the_speed()
    {
        // The second ChangeSpeed passes the same 1.5 as the first, so the result depends on the
        // animatorSpeed set in between: 1.5 times 1 is 1.5.
        Host();
        var go = new SceneObject("Fx");
        var anim = go.AddComponent<Animator>();
        Env.SetGlobal("go", go);
        Env.DoString("""
            local main = CS.BrennGameBasic.XCPSMain()
            local cps = main:GetOrAddCPSOnGameObject(go, 1, 2)
            main:ChangeSpeed(1.5)
            cps.animatorSpeed = 1
            main:ChangeSpeed(1.5)
            shown = cps.currentSpeedDisplay
            """, "chunk");
        // The global comes back as an untyped object, so it is converted before comparing. 1.5 is
        // exact in both float and double, so no tolerance is needed.
        Assert.Equal(1.5, Convert.ToDouble(Global("shown")));
        Assert.Equal(1.5f, anim.Speed);
    }
}
