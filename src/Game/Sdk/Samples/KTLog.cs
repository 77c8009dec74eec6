using Engine;
using static KTSDKHelper;

/// <summary>
/// The tracking sample panel, an immediate-mode panel: a title, a button back to the test panel's
/// scene and two buttons that send sample tracking events. The engine's immediate-mode GUI draws
/// boxes and labels only, so the panel tells a click on its buttons itself, from the pointer.
/// </summary>
public sealed class KTLog : Behaviour
{
    /// <summary>The scene the back button returns to.</summary>
    public const string DemoScene = "KTUnionSDKStageDemo";

    protected override void LateUpdate()
    {
        int h = Device.ScreenHeight / 9;
        float width = Device.ScreenWidth - 100, height = h - 10;
        ImmediateGui.Label(new Rect(50, 10, width, height), "KTTrackDemo", Color.White, 50);
        if (Button(new Rect(50, h + 10, width, height), "Back"))
            Scene.Load(DemoScene);
        if (Button(new Rect(50, 5 * h + 10, width, height), "ups log"))
            track("ups_delay", KTParam.Builder().put("fps", "30").put("zid", "102").put("server_id", "1").put("role_id", "6").put("user_id", "0")
                .put("scene", "123").put("scene_id", "321").put("server_ip", "10.0.0.8").put("server_port", "6678").put("avg_ping", "200")
                .put("min_ping", "150").put("max_ping", "300").put("server_respond_avg", "250").put("server_respond_max", "300")
                .put("server_respond_min", "200").put("netspeed_state", "1").put("netspeed_ip", "192.0.2.10").put("netspeed_type", "1")
                .put("track_platform", "korvath").toDictionary());
        if (Button(new Rect(50, 6 * h + 10, width, height), "fps log"))
            track("ups_fps", KTParam.Builder().put("zid", "102").put("server_id", "1").put("role_id", "6").put("user_id", "0").put("scene", "123")
                .put("scene_id", "321").put("under30_cnt", "10").put("under30_fps_avg", "10").put("under30_fps_max", "10")
                .put("under30_fps_min", "10").toDictionary());
    }

    // A box that is a button: true in the frame the pointer is pressed inside it (gui space: from the top left).
    private static bool Button(Rect area, string caption)
    {
        ImmediateGui.Box(area, caption, 40);
        if (!Input.GetMouseButtonDown(0)) return false;
        var p = Input.MousePosition;
        float x = p.X, y = Device.ScreenHeight - p.Y;
        return x >= area.X && x < area.XMax && y >= area.Y && y < area.YMax;
    }
}
