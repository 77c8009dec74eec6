using Engine;

namespace Game.Tests.Sdk;

public class TDAnalyticsHdTests : HostTestBase
{
    [Fact]
    public void Instance_is_made_once_on_its_own_kept_object()
    {
        var analytics = TDAnalyticsHd.Instance;

        Assert.Equal("TDAnalyticsHd", analytics.SceneObject.Name);
        Assert.True(analytics.SceneObject.KeptAcrossLoads);
        Assert.Same(analytics, TDAnalyticsHd.Instance);
        Assert.Single(Scene.FindAll<TDAnalyticsHd>());

        EngineObject.DestroyImmediate(analytics.SceneObject);
        Assert.NotSame(analytics, TDAnalyticsHd.Instance);
    }

    [Fact]
    public void Progress_is_sent_as_a_game_progress_event_with_its_id()
    {
        TDAnalyticsHd.Instance.TrackProgress(TDAProgress.ADDRESS_REQUEST);

        var sent = Assert.Single(AnalyticsSdk.Events);
        Assert.Equal("game_progress", sent.Name);
        Assert.Equal(new Dictionary<string, object?> { ["progress_id"] = "310000" }, sent.Properties);
    }

    [Fact]
    public void Progress_ids()
    {
        Assert.Equal(
            new[] { "110000", "110001", "110002", "110003", "211002", "310000", "310001", "310002" },
            new[]
            {
                TDAProgress.GAME_START, TDAProgress.KT_SDK_ACTIVE, TDAProgress.GAME_INIT_START, TDAProgress.GAME_INIT_END,
                TDAProgress.GAME_INIT_ERROR, TDAProgress.ADDRESS_REQUEST, TDAProgress.ADDRESS_REQUEST_FAILED, TDAProgress.ADDRESS_RESPONSE_ERROR,
            });
    }
}
