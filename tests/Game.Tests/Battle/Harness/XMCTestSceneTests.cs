/*
 * Checks how the preview floor lays out, scrolls and recycles its copies, by stepping a floor from
 * the Floor helper through frames of fixed length and reading the copies' x positions.
 */
using System.Numerics;
using BrennBattle;
using Engine;

namespace Game.Tests.Battle.Harness;

/// <summary>The preview floor's copies, their scrolling and recycling, in frames of a tenth of a second.</summary>
public sealed class XMCTestSceneTests : GameTestBase
{
    private static XMCTestScene Floor(float moveSpeed = 0.4f)
    {
        var template = new SceneObject("Block");
        var floor = new SceneObject("Floor").AddComponent<XMCTestScene>();
        floor.conveyorBelt = template;
        floor.moveSpeed = moveSpeed;
        // A frame of zero length lets the floor build its copies without scrolling them, so the
        // tests start from exact positions.
        Frames(1, 0f);
        return floor;
    }

    private static float[] Xs(XMCTestScene floor) => floor.conveyorBeltInstances.Select(c => c.Transform.Position.X).ToArray();

    [Fact]
    public void The_copies_start_at_0_250_and_500_and_the_first_moves_ahead_just_after_25_seconds()
    {
        var floor = Floor();
        Assert.Equal(new[] { 0f, 250f, 500f }, Xs(floor));
        Assert.False(floor.conveyorBelt!.ActiveSelf);
        Assert.All(floor.conveyorBeltInstances, c => Assert.True(c.ActiveSelf));

        Frames(240, 0.1f); // 24 s: 9.6 units scrolled
        Assert.Equal(0, floor.headIndex);
        Assert.Equal(-9.6f, Xs(floor)[0], 2);
        // At 0.4 units a second, 251 frames scroll 10.04 units, just past the 10 at which the head
        // changes; the first copy then stands at -0.04.
        Frames(11, 0.1f); // 25.1 s
        Assert.Equal(1, floor.headIndex);
        Assert.Equal(-10.04f + 10f, Xs(floor)[0], 2);
        Assert.Equal(250f - 10.04f, Xs(floor)[1], 2);
    }

    [Fact]
    public void A_speed_of_zero_becomes_the_least_speed()
    {
        var floor = Floor();
        floor.moveSpeed = 0;
        Frames(1, 0.1f);
        // The floor writes the corrected speed back into its public field during the frame.
        Assert.Equal(XMCTestScene.MinMoveSpeed, floor.moveSpeed);
    }
}
