/*
 * Checks that the city and battle unit drivers turn action calls into animator parameters, speeds
 * and states. City and Battle each build a unit with an animator on a child object, attach the
 * driver and hand both back; the tests then call actions on the driver and read the animator. City
 * actions such as work, rest and farm take effect after a wait counted in frames, so those tests
 * step frames to either side of it. Battle actions act at once, and leaving certain states changes
 * the speed again. The last test drives both from Lua and is the one that needs Host.
 */
using BrennBattle;
using Engine;
using Game.Tests.Host.Lua;
using Game.Tests.Presentation;

namespace Game.Tests.Battle;

/// <summary>The city and battle unit drivers against the platform animator: parameters, speeds and states per action.</summary>
public class UnitModelDriverTests : LuaTestBase
{
    /// <summary>
    /// There is a single state here, so the city tests judge the driver by its parameters and speed
    /// and not by the state playing.
    /// </summary>
    private const string CityController = """
        { "parameters": [
            { "name": "Carry", "type": "Bool" }, { "name": "Run", "type": "Bool" }, { "name": "Walk", "type": "Bool" },
            { "name": "Idle", "type": "Bool" }, { "name": "Work", "type": "Bool" }, { "name": "Farm", "type": "Bool" },
            { "name": "Rest", "type": "Bool" }, { "name": "Atk", "type": "Trigger" }, { "name": "Die", "type": "Trigger" },
            { "name": "Hit", "type": "Trigger" }, { "name": "CarryBlend", "type": "Float" }, { "name": "Work_Blend", "type": "Float" },
            { "name": "State_Blend", "type": "Float" }, { "name": "AtkVariant", "type": "Int" } ],
          "layers": [ { "states": [ { "name": "Idle" } ] } ] }
        """;

    /// <summary>
    /// Each state carries an XModelSMB with its own index. The tests depend on three of them:
    /// leaving 11 or 12 puts the driver's base speed back, while leaving 6 does not touch the
    /// speed. The idle tree is the default, so a new unit starts there.
    /// </summary>
    private const string BattleController = """
        { "parameters": [
            { "name": "Idle", "type": "Bool" }, { "name": "Run", "type": "Bool" }, { "name": "Walk", "type": "Bool" },
            { "name": "Atk", "type": "Trigger" }, { "name": "Hit", "type": "Trigger" }, { "name": "Die", "type": "Trigger" },
            { "name": "AtkVariant", "type": "Int" }, { "name": "AtkVariantBlend", "type": "Float" },
            { "name": "AtkModeBlend", "type": "Float" }, { "name": "ActionID", "type": "Int" } ],
          "layers": [ { "default": "Idle State Blend Tree", "states": [
            { "name": "Idle State Blend Tree", "behaviours": [ { "class": "XModelSMB", "values": { "m_stateIndex": 1 } } ] },
            { "name": "Walk State Blend Tree", "behaviours": [ { "class": "XModelSMB", "values": { "m_stateIndex": 2 } } ] },
            { "name": "Run State Blend Tree", "behaviours": [ { "class": "XModelSMB", "values": { "m_stateIndex": 3 } } ] },
            { "name": "Hit", "behaviours": [ { "class": "XModelSMB", "values": { "m_stateIndex": 6 } } ] },
            { "name": "Atk Blend Tree", "behaviours": [ { "class": "XModelSMB", "values": { "m_stateIndex": 11 } } ] },
            { "name": "Prepare Blend Tree", "behaviours": [ { "class": "XModelSMB", "values": { "m_stateIndex": 12 } } ] } ] } ] }
        """;

    private static (XCityModelCtrl Driver, Animator Animator) City()
    {
        var unit = new SceneObject("Worker");
        var body = new SceneObject("Body");
        body.Transform.SetParent(unit.Transform, worldPositionStays: false);
        var animator = UnitAnimatorFixture.Make(body, CityController);
        var driver = XCityModelCtrl.AddToGameObject(unit)!;
        // The driver lands on the child that holds the animator and not on the unit passed in.
        Assert.Same(body, driver.SceneObject);
        Assert.Same(animator, driver.modelAnimator);
        // These defaults are the divisors behind the speeds expected below: animator speed is the
        // move speed over the model's run or walk speed times its scale.
        Assert.Equal((6f, 3f, 1f), (driver.modelRunSpeed, driver.modelWalkSpeed, driver.modelScale));
        return (driver, animator);
    }

    private static (XBModelCtrlLua Driver, Animator Animator) Battle()
    {
        var unit = new SceneObject("Soldier");
        var body = new SceneObject("Body");
        body.Transform.SetParent(unit.Transform, worldPositionStays: false);
        var animator = UnitAnimatorFixture.Make(body, BattleController);
        var driver = XBModelCtrlLua.AddToGameObject(unit)!;
        Assert.Same(animator, driver.modelAnimator);
        // At scale 0.6 the model covers 2.5 * 0.6 = 1.5 units a second running and 1.8 * 0.6 =
        // 1.08 walking at animator speed 1.
        Assert.Equal((2.5f, 1.8f, 0.6f, 1f), (driver.modelRunSpeed, driver.modelWalkSpeed, driver.modelScale, driver.baseSpeed));
        return (driver, animator);
    }

    /// <summary>
    /// Gives one character per name, its first letter when set and a dash when not. Letters repeat
    /// in the city's list (Run and Rest, Walk and Work), so the position tells them apart: "-R----"
    /// is running, "----R-" is resting.
    /// </summary>
    private static string Bools(Animator a, params string[] names) => string.Concat(names.Select(n => a.GetBool(n) ? n[0] : '-'));

    private static string CityBools(Animator a) => Bools(a, "Idle", "Run", "Walk", "Work", "Rest", "Farm");

    private static string State(Animator a)
    {
        // The state info is asked by name, so each known state is tried in turn; a state outside
        // this list comes back as "?".
        foreach (string name in new[] { "Idle State Blend Tree", "Walk State Blend Tree", "Run State Blend Tree", "Hit", "Atk Blend Tree", "Prepare Blend Tree" })
            if (a.GetCurrentAnimatorStateInfo(0).IsName(name)) return name;
        return "?";
    }

    /// <summary>
    /// The moves divide by the defaults: 3 / 1.5 = 2 running and 0.9 / 1.08 = 0.8333 walking.
    /// Attack, charge and release put their number less one into AtkVariantBlend, so attack 3 gives
    /// 2, while AtkVariant is 2 for a charge and 1 for the others. With noBlend the state changes
    /// at once and no trigger is set; without it the idle state is still playing, and attack and
    /// charge leave the Atk trigger set.
    /// </summary>
    [Theory]
    // action, expected Idle/Run/Walk, animator speed, state playing, AtkVariant, AtkVariantBlend, trigger set
    [InlineData("idle blend", "I--", 1f, "Idle State Blend Tree", 0, 0f, "")]
    [InlineData("move 3", "-R-", 2f, "Idle State Blend Tree", 0, 0f, "")]
    [InlineData("move 3 noBlend", "-R-", 2f, "Run State Blend Tree", 0, 0f, "")]
    [InlineData("move 0.9 noBlend", "--W", 0.8333333f, "Walk State Blend Tree", 0, 0f, "")]
    [InlineData("attack 2 noBlend x2", "I--", 2f, "Atk Blend Tree", 1, 1f, "")]
    [InlineData("attack 3 x1", "I--", 1f, "Idle State Blend Tree", 1, 2f, "Atk")]
    [InlineData("charge 3 noBlend x0.5", "I--", 0.5f, "Prepare Blend Tree", 2, 2f, "")]
    [InlineData("charge 2 x1", "I--", 1f, "Idle State Blend Tree", 2, 1f, "Atk")]
    [InlineData("release 1 noBlend x1.5", "I--", 1.5f, "Atk Blend Tree", 1, 0f, "")]
    [InlineData("release 2 x1", "I--", 1f, "Idle State Blend Tree", 1, 1f, "")]
    [InlineData("die", "I--", 1f, "Idle State Blend Tree", 0, 0f, "Die")]
    [InlineData("hit", "I--", 1f, "Idle State Blend Tree", 0, 0f, "Hit")]
    public void Battle_actions_set_parameters_speed_and_states(string action, string bools, float speed, string state, int variant, float blend, string trigger)
    {
        var (d, a) = Battle();
        // Each row starts from idle at speed 1, so what is read afterwards comes from the one
        // action under test.
        d.ActionIdle(false);
        a.Speed = 1;
        string[] w = action.Split(' ');
        bool noBlend = w.Contains("noBlend");
        // The factor is the word starting with x, as in "x0.5", and is 1 when the row has none.
        float x = w.FirstOrDefault(s => s.StartsWith('x')) is { } m ? float.Parse(m[1..], System.Globalization.CultureInfo.InvariantCulture) : 1;
        // The second word is the number where it parses; "blend" does not, and leaves 0.
        float n = w.Length > 1 && float.TryParse(w[1], System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : 0;
        switch (w[0])
        {
            case "idle": d.ActionIdle(true); break;
            case "move": d.ActionMove(n, noBlend); break;
            case "attack": d.ActionAttack((int)n, noBlend, x); break;
            case "charge": d.ActionCharge((int)n, noBlend, x); break;
            case "release": d.ActionRelease((int)n, noBlend, x); break;
            case "die": d.ActionDie(); break;
            case "hit": d.ActionHit(false); break;
        }
        Assert.Equal(bools, Bools(a, "Idle", "Run", "Walk"));
        Assert.Equal(speed, a.Speed, 5);
        Assert.Equal(state, State(a));
        Assert.Equal(variant, a.GetInteger("AtkVariant"));
        Assert.Equal(blend, a.GetFloat("AtkVariantBlend"));
        // An empty trigger matches none of the names, so such a row demands that all three are
        // clear.
        foreach (string t in new[] { "Atk", "Hit", "Die" }) Assert.Equal(t == trigger, a.IsTriggerSet(t));
    }

    [Fact]
    public void A_hit_during_an_attack_breaks_it_only_when_asked_and_the_attacks_end_restores_the_base_speed()
    {
        var (d, a) = Battle();
        d.baseSpeed = 1.5f;
        d.SetAnimationGroup(3);
        // The group is stored less one, so group 3 reads as 2.
        Assert.Equal(2f, a.GetFloat("AtkModeBlend"));
        d.ActionAttack(1, noBlend: true, actionSpeed: 2);
        // The action's speed multiplies the base speed: 2 * 1.5 = 3.
        Assert.Equal(3f, a.Speed);
        Frames(2);

        // During the attack a hit that may not break it is dropped: no state change, no trigger
        // kept for later and no change of speed.
        d.ActionHit(false);
        Assert.Equal("Atk Blend Tree", State(a));
        Assert.False(a.IsTriggerSet("Hit"));
        Assert.Equal(3f, a.Speed);

        d.ActionHit(true);
        Assert.Equal("Hit", State(a));
        Assert.Equal(1.5f, a.Speed); // the end of state 11
        Assert.Equal(0, a.GetInteger("ActionID"));

        // A value other than the base speed is set on purpose, so that a reset on leaving the hit
        // state would show.
        a.Speed = 2;
        d.StopAttack(breakAction: true); // the end of state 6 leaves the speed alone
        Assert.Equal("Idle State Blend Tree", State(a));
        Assert.Equal(2f, a.Speed);
        Assert.Equal(0, a.GetInteger("AtkVariant"));
        // With the attack over, the same call that was dropped before now sets the trigger.
        d.ActionHit(false);
        Assert.True(a.IsTriggerSet("Hit"));

        d.ActionCharge(1, noBlend: true, actionSpeed: 3);
        d.ActionRelease(1, noBlend: true, actionSpeed: 3); // leaving state 12
        // The charge ran at 3 * 1.5 = 4.5; after the release the speed is the base 1.5, since
        // leaving the charge state puts it back.
        Assert.Equal(1.5f, a.Speed);
    }

    [Fact]
    public void Work_begins_on_the_60th_frame_with_the_model_idle_until_then_and_idle_cancels_it()
    {
        var (d, a) = City();
        // An odd speed beforehand shows that the request itself resets it to 1, at once and not
        // after the wait.
        a.Speed = 0.5f;
        d.ActionWork(0.5f);
        Assert.Equal("I-----", CityBools(a));
        Assert.Equal(1f, a.Speed);
        // The boundary is checked from both sides: still idle after 59 frames, working after one
        // more.
        Frames(59);
        Assert.Equal("I-----", CityBools(a));
        Frames(1);
        Assert.Equal("---W--", CityBools(a));
        Assert.Equal(0.5f, a.GetFloat("Work_Blend"));

        d.ActionWork(0.25f);
        Frames(30);
        d.ActionIdle();
        Frames(90);
        Assert.Equal("I-----", CityBools(a));
        // The blend keeps the 0.5 of the first work although 0.25 was requested since, because the
        // value is written when work begins and this one was cancelled after 30 frames.
        Assert.Equal(0.5f, a.GetFloat("Work_Blend"));
    }

    [Fact]
    public void Moving_runs_or_walks_at_once_unless_working_or_resting()
    {
        var (d, a) = City();
        d.ActionMove(12, 1);
        Assert.Equal("-R----", CityBools(a));
        // Running at 12 over a run speed of 6 gives 2; the walk below at 3 over a walk speed of 3
        // gives 1.
        Assert.Equal(2f, a.Speed);
        d.ActionMove(3, 0.7f);
        Assert.Equal("--W---", CityBools(a));
        Assert.Equal(1f, a.Speed);
        Assert.Equal(0.7f, a.GetFloat("State_Blend"));

        d.ActionRest(0.3f);
        Frames(60);
        Assert.Equal("----R-", CityBools(a));
        Assert.Equal(0.3f, a.GetFloat("State_Blend"));
        // From rest the move has to wait: the model goes idle at once and walks on the 60th frame,
        // at 6 / 3 = 2 and with the blend given here.
        d.ActionMove(6, 0.5f);
        Assert.Equal("I-----", CityBools(a));
        Frames(59);
        Assert.Equal("I-----", CityBools(a));
        Frames(1);
        Assert.Equal("--W---", CityBools(a));
        Assert.Equal((2f, 0.5f), (a.Speed, a.GetFloat("State_Blend")));
    }

    [Fact]
    public void A_later_request_replaces_an_earlier_one_and_farming_waits_too()
    {
        var (d, a) = City();
        d.ActionWork(1);
        Frames(30);
        // The new request starts its own count of 60. The work asked for 30 frames earlier would
        // have come due halfway through the next 59, and the idle check after them shows that it
        // is gone.
        d.ActionFarm(0.2f);
        Frames(59);
        Assert.Equal("I-----", CityBools(a));
        Frames(1);
        Assert.Equal("-----F", CityBools(a));
        // Farming uses the same blend parameter as work.
        Assert.Equal(0.2f, a.GetFloat("Work_Blend"));

        d.SetCarryState(true, 0.4f);
        Assert.True(d.GetAnimatorBool("Carry"));
        Assert.Equal(0.4f, d.GetAnimatorFloat("CarryBlend"));
        a.Speed = 3;
        d.ActionAttack(2, 9);
        // The city driver stores the attack number itself in AtkVariant, unlike the battle driver,
        // and leaves the speed at 3; hit and die below set it back to 1.
        Assert.Equal((2, true, 3f), (a.GetInteger("AtkVariant"), a.IsTriggerSet("Atk"), a.Speed));
        d.ActionHit();
        Assert.Equal((true, 1f), (a.IsTriggerSet("Hit"), a.Speed));
        a.Speed = 3;
        d.ActionDie();
        Assert.Equal((true, 1f), (a.IsTriggerSet("Die"), a.Speed));
    }

    [Fact]
    public void A_driver_without_an_animator_does_nothing_and_answers_false_and_zero()
    {
        var bare = new SceneObject("Bare");
        var d = XCityModelCtrl.AddToGameObject(bare)!;
        // With no animator to be found, the driver goes on the object passed in and its speeds and
        // scale stay 0.
        Assert.Same(bare, d.SceneObject);
        Assert.Null(d.modelAnimator);
        Assert.Equal((0f, 0f, 0f), (d.modelRunSpeed, d.modelWalkSpeed, d.modelScale));
        d.ActionWork(1);
        d.ActionMove(3, 1);
        d.ActionHit();
        // One frame more than the wait, so the work request has come due and been dropped without
        // an animator to act on.
        Frames(61);
        Assert.False(d.neadToWork);
        Assert.False(d.GetAnimatorBool("Work"));
        Assert.Equal(0f, d.GetAnimatorFloat("Work_Blend"));

        // Added directly, without AddToGameObject, so this driver has had no setup through that
        // call when its actions run.
        var b = new SceneObject("BareSoldier").AddComponent<XBModelCtrlLua>();
        b.ActionMove(3, true);
        b.ActionAttack(1, true, 2);
        b.OnActionEnd(11);
        Assert.Null(XCityModelCtrl.AddToGameObject(null!));
        Assert.DoesNotContain(Logged, l => l.Type == Engine.LogType.Exception);
    }

    [Fact]
    public void Speeds_and_scales_of_zero_give_finite_animator_speeds()
    {
        var (city, ca) = City();
        city.modelScale = 0;
        city.modelWalkSpeed = 0;
        city.ActionMove(2, 1);
        Assert.Equal("--W---", CityBools(ca));
        // With scale and walk speed both 0 there is nothing to divide by, and the animator speed
        // is 1 instead of infinity.
        Assert.Equal(1f, ca.Speed);
        city.modelRunSpeed = 0;
        city.ActionMove(2, 1);
        Assert.Equal(1f, ca.Speed);

        var (battle, ba) = Battle();
        battle.modelScale = 0;
        battle.ActionMove(3, false);
        // A scale of 0 counts as 1 here: 3 / 2.5 = 1.2. With the scale back at 0.6 and the run
        // speed 0, the result below is 1.
        Assert.Equal(1.2f, ba.Speed, 5);
        battle.modelScale = 0.6f;
        battle.modelRunSpeed = 0;
        battle.ActionMove(3, false);
        Assert.Equal(1f, ba.Speed);
        Assert.True(float.IsFinite(ba.Speed) && float.IsFinite(ca.Speed));
    }

    [Fact]
    public void Scripts_add_both_drivers_and_drive_them()
    {
        Host();
        var worker = new SceneObject("Worker");
        UnitAnimatorFixture.Make(worker, CityController);
        var soldier = new SceneObject("Soldier");
        var soldierAnimator = UnitAnimatorFixture.Make(soldier, BattleController);
        Env.DoString("""
            local B = CS.BrennBattle
            function drive(worker, soldier)
              local c = B.XCityModelCtrl.AddToGameObject(worker)
              c.modelScale = 2
              c:ActionMove(12, 1)
              local b = B.XBModelCtrlLua.AddToGameObject(soldier)
              b.baseSpeed = 2
              b:ActionAttack(1, true, 1)
              b:OnActionEnd(B.XBModelCtrlLua.DremmelStateIndex.ACTION_2)
              return c:GetAnimatorBool('Walk'), c.modelAnimator.Speed, b.modelAnimator.Speed, B.XBModelCtrlLua.DremmelStateIndex.ACTION_1
            end
            """, "chunk");
        // The reference to the Lua function is released at the end of the test.
        using var drive = (LuaCore.LuaRef)Global("drive")!;
        var r = drive.Call(worker, soldier)!;
        // At scale 2 a speed of 12 is a walk, where it was a run at scale 1, and the animator
        // speed is 12 / (3 * 2) = 2.
        Assert.Equal(true, r[0]);
        Assert.Equal(2.0, Convert.ToDouble(r[1]), 5);
        Assert.Equal(2.0, Convert.ToDouble(r[2]), 5);
        Assert.Equal(11L, Convert.ToInt64(r[3]));
        // The attack at factor 1 runs at the base speed of 2, and ending the action sets that base
        // speed again. Reading it from the animator in C# shows that the script worked on the same
        // object.
        Assert.Equal(2f, soldierAnimator.Speed);
    }
}
