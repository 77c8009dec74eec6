using BrennGameBasic;
using Engine;

/// <summary>
/// The analytics wrapper: a component on its own object "TDAnalyticsHd", kept across scene loads,
/// made on first use. It sends the game's analytics events through <see cref="AnalyticsSdk"/>.
/// Main thread only.
/// </summary>
public class TDAnalyticsHd : Behaviour
{
    private static TDAnalyticsHd? instance;

    static TDAnalyticsHd() => SingletonStatics.Register(static () => instance = null);

    /// <summary>The analytics component, created on a new kept object when none is alive.</summary>
    public static TDAnalyticsHd Instance
    {
        get
        {
            if (!instance)
            {
                var owner = new SceneObject(nameof(TDAnalyticsHd));
                owner.KeepAcrossLoads();
                owner.AddComponent<TDAnalyticsHd>();
            }
            return instance!;
        }
    }

    /// <summary>Sends the event "game_progress" with the text property "progress_id".</summary>
    public void TrackProgress(string progress)
    {
        AnalyticsSdk.Track("game_progress", new Dictionary<string, object?> { ["progress_id"] = progress });
    }

    protected override void Awake()
    {
        if (!instance) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
