/*
 * Drives a real unit template through its animations and checks by state name that the expected
 * one is playing after a number of frames. The constructor points resource loading at the
 * repository's content folder, and the theory loads a template, attaches the driver and sends it
 * one action after another. The steps share one unit and build on each other: a new action starts
 * from the idle state that the step before has just confirmed.
 */
using BrennBattle;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests.Battle;

/// <summary>The battle's unit models (templates, clips and controller in content/) under the battle driver.</summary>
public sealed class BattleUnitModelContentTests : GameTestBase
{
    public BattleUnitModelContentTests()
    {
        // The path is set before the reset, and Dispose resets again, so resource state does not
        // carry over between tests.
        Device.DataPath = Path.Combine(RepositoryRoot(), "content");
        Engine.Resources.Reset();
    }

    public override void Dispose()
    {
        Engine.Resources.Reset();
        base.Dispose();
    }

    private static bool Playing(Animator a, string state) => a.GetCurrentAnimatorStateInfo(0).IsName(state);

    [Theory]
    [InlineData("Footman1", "Tunic1")]
    [InlineData("Footman2", "Tunic2")]
    [InlineData("Knight1", "Tunic1")]
    [InlineData("Knight2", "Tunic2")]
    public void A_unit_model_walks_swings_charges_flinches_and_falls_under_the_battle_driver(string template, string sideMaterial)
    {
        var unit = Engine.Resources.Load<Template>("Templates/Battle/" + template)!.Instantiate();
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Warning or LogType.Error);
        // Coloured by its side: some of its parts wear the side's material, none the other side's.
        var materials = unit.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Material?.Name ?? "").ToList();
        // A part without a material counts as an empty name, which ends with neither tunic. For
        // Footman1 at least one name must end with Tunic1 and none with Tunic2.
        Assert.Contains(materials, m => m.EndsWith(sideMaterial, StringComparison.Ordinal));
        Assert.DoesNotContain(materials, m => m.EndsWith(sideMaterial == "Tunic1" ? "Tunic2" : "Tunic1", StringComparison.Ordinal));

        var driver = XBModelCtrlLua.AddToGameObject(unit)!;
        var animator = driver.modelAnimator!;
        // Sorted first, so the order of the behaviours does not matter, but a missing, extra or
        // repeated index fails.
        Assert.Equal([1, 2, 3, 6, 7, 11, 12], animator.GetBehaviours<XModelSMB>().Select(b => b.m_stateIndex).Order());
        // These set the gait limits used below: 1.2 / 0.6 = 2 lies between 1.4 and 3.2, while 3 /
        // 0.6 = 5 lies above 3.2.
        driver.modelScale = 0.6f;
        driver.modelWalkSpeed = 1.4f;
        driver.modelRunSpeed = 3.2f;
        Frames(2);
        Assert.True(Playing(animator, "Idle State Blend Tree"));

        driver.ActionMove(1.2f, false); // 2 units a second at the model's scale: a walk
        Frames(20);
        Assert.True(Playing(animator, "Walk State Blend Tree"));
        driver.ActionMove(3f, false); // 5 units a second: a run
        Frames(20);
        Assert.True(Playing(animator, "Run State Blend Tree"));
        var legs = unit.Transform.Find("Model/LegL")!;
        // Angles are rounded to whole degrees and kept once, so a leg that stands still gives a
        // single entry however many frames pass.
        var stride = new HashSet<float>();
        for (int i = 0; i < 20; i++) { Frames(1); stride.Add(MathF.Round(legs.LocalEulerAngles.X)); }
        Assert.True(stride.Count > 5, "The legs do not swing while the unit runs.");

        driver.ActionIdle(false);
        Frames(20);
        driver.ActionAttack(1, false, 1);
        Frames(10);
        Assert.True(Playing(animator, "Atk Blend Tree"));
        Frames(60);
        Assert.True(Playing(animator, "Idle State Blend Tree"));

        // A charged blow: the guard is raised and held, then the release plays the swing.
        driver.ActionCharge(1, false, 1);
        Frames(20);
        Assert.True(Playing(animator, "Prepare Blend Tree"));
        // The prepared stance has held for 20 frames by now; two frames after the release the
        // swing must already be playing.
        driver.ActionRelease(1, true, 1);
        Frames(2);
        Assert.True(Playing(animator, "Atk Blend Tree"));
        Frames(60);
        Assert.True(Playing(animator, "Idle State Blend Tree"));

        driver.StopAttack(false);
        driver.ActionHit(false);
        Frames(5);
        Assert.True(Playing(animator, "Hit"));
        Frames(40);
        Assert.True(Playing(animator, "Idle State Blend Tree"));

        driver.ActionDie();
        // Sixty frames were enough for a swing to return to idle; the fall must still be in its
        // own state after as many.
        Frames(60);
        Assert.True(Playing(animator, "Die"));
        // Fallen: the model lies on its back.
        var model = unit.Transform.Find("Model")!;
        // A quarter turn backwards, -90 degrees, reads as 270 here, with ten degrees of tolerance
        // either way.
        Assert.InRange(model.LocalEulerAngles.X, 260f, 280f);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Warning or LogType.Error);
    }
}
