/// <summary>The analytics progress ids of the start-up and login milestones.</summary>
public static class TDAProgress
{
    /// <summary>
    /// TDAnalyticsHd.TrackProgress takes a progress id as text and sends it unchanged as
    /// "progress_id" of the event "game_progress".
    /// </summary>
    public static readonly string GAME_START = "110000";
    public static readonly string KT_SDK_ACTIVE = "110001";
    public static readonly string GAME_INIT_START = "110002";
    public static readonly string GAME_INIT_END = "110003";
    /// <summary>
    /// Not the next number after 110003, so ids can't be derived by counting up.
    /// </summary>
    public static readonly string GAME_INIT_ERROR = "211002";
    public static readonly string ADDRESS_REQUEST = "310000";
    public static readonly string ADDRESS_REQUEST_FAILED = "310001";
    public static readonly string ADDRESS_RESPONSE_ERROR = "310002";
}
