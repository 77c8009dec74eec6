using Engine;
using FrameCore.Resource;
using Game.Tests.Presentation;

namespace Game.Tests;

/// <summary>The fixture itself: what one test leaves registered is not the next test's.</summary>
public sealed class GameTestBaseTests : GameTestBase
{
    private sealed class NextTest : GameTestBase;

    private static void UseTheContentFolder()
    {
        Device.Platform = RuntimePlatform.LinuxPlayer;
        Device.DataPath = Path.Combine(PresentationContentTests.Repository(), "content");
        Engine.Resources.Rescan();
    }

    [Fact]
    public void A_resource_facade_left_mid_read_by_an_earlier_test_is_not_handed_to_the_next()
    {
        UseTheContentFolder();
        var left = CachePool.Instance!; // touched, its configuration read started, and the test ends

        var next = new NextTest();
        try
        {
            UseTheContentFolder();
            var fresh = CachePool.Instance!;
            Assert.NotSame(left, fresh);
            Assert.True(RunUntil(() => fresh.pathConfigFinished), "the next test's facade read its configurations");
            Assert.False(left.pathConfigFinished);
        }
        finally
        {
            next.Dispose();
        }
    }
}
