/*
 * Drives the worker unit from the content folder frame by frame, once under the city driver and
 * once under the battle driver, and reads the animator's state and speed between steps. Both tests
 * take a fresh unit from Worker(), which fails if loading it logged a warning or an error, and
 * both repeat that check at their end. The constructor points Device.DataPath at the content
 * before a test loads anything, and Dispose resets the resources before the base class tears down.
 */
using BrennBattle;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests.Battle;

/// <summary>The sample's unit model (template, clips and controller in content/) under both drivers.</summary>
public class WorkerModelContentTests : GameTestBase
{
    public WorkerModelContentTests()
    {
        Device.DataPath = Path.Combine(RepositoryRoot(), "content");
        Engine.Resources.Reset();
    }

    public override void Dispose()
    {
        Engine.Resources.Reset();
        base.Dispose();
    }


    private SceneObject Worker()
    {
        var worker = Engine.Resources.Load<Template>("Templates/Worker")!.Instantiate();
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Warning or LogType.Error);
        return worker;
    }

    private static bool Playing(Animator a, string state) => a.GetCurrentAnimatorStateInfo(0).IsName(state);

    [Fact]
    public void The_city_driver_takes_the_worker_through_its_states()
    {
        var worker = Worker();
        var driver = XCityModelCtrl.AddToGameObject(worker)!;
        var animator = driver.modelAnimator!;
        Assert.Equal("Model", driver.SceneObject.Name);
        Frames(2);
        Assert.True(Playing(animator, "Idle State Blend Tree"));

        driver.ActionRest(1);
        Frames(70);
        Assert.True(Playing(animator, "Rest"));
        driver.ActionMove(12, 1);
        Frames(70);
        Assert.True(Playing(animator, "Run State Blend Tree"));
        Assert.Equal(2f, animator.Speed);
        driver.ActionWork(1);
        Frames(70);
        Assert.True(Playing(animator, "Work"));
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Warning or LogType.Error);
    }

    [Fact]
    public void A_battle_attack_ends_on_its_own_and_gives_the_base_speed_back()
    {
        var worker = Worker();
        var model = worker.Transform.Find("Model")!.SceneObject;
        var driver = XBModelCtrlLua.AddToGameObject(model)!;
        var animator = driver.modelAnimator!;
        // Sorted before comparing, so the order the behaviours come in does not matter, but a
        // missing, extra or repeated index fails.
        Assert.Equal([1, 2, 3, 6, 7, 11, 12], animator.GetBehaviours<XModelSMB>().Select(b => b.m_stateIndex).Order());
        Frames(2);

        driver.ActionAttack(1, noBlend: false, actionSpeed: 2);
        Frames(1);
        // One frame after the request the attack may still be blending in, so a running transition
        // passes too.
        Assert.True(Playing(animator, "Atk Blend Tree") || animator.IsInTransition(0));
        Assert.Equal(2f, animator.Speed);
        Frames(40); // 0.8 s of clip at twice the speed
        Assert.True(Playing(animator, "Idle State Blend Tree"));
        // Nothing but frames ran since the attack, so the speed went from 2 back to 1 without a
        // call from outside.
        Assert.Equal(1f, animator.Speed);

        driver.StopAttack(false);
        driver.ActionHit(false);
        Frames(5); // past the 0.05 s fade
        Assert.True(Playing(animator, "Hit"));
        Frames(40);
        Assert.True(Playing(animator, "Idle State Blend Tree"));
        driver.ActionDie();
        Frames(10); // past the 0.1 s fade
        Assert.True(Playing(animator, "Die"));
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Warning or LogType.Error);
    }
}
