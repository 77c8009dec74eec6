using Engine;

namespace BrennGameBasic;

/// <summary>
/// The world map's time of day: the game time the server sets, the clock it shows and the sun's
/// progress over the day. The running clock and the lights it drives are not here yet; setting the
/// time jumps to it at once.
/// </summary>
public sealed class TimeEngine : Behaviour
{
    public const float MORNING = 2;
    public const float AFTERNOON = 20;
    public const float NIGHT = 24;
    public const float DAYTIME = 22;
    public const float NIGHTTIME = 2;
    public const float DAY_MINUTE = 12;

    public float time = 4;
    public float currentTime = float.MinValue;
    public float targetTime;
    public Light? sunLight, sunLightLOD1, waterLight;
    public int lastQuality;
    private bool timeStopped;
    private float simulateTime;
    public float lastTime;
    public float deltaTimeTemp;
    public float process;
    /// <summary>Fog colours as red, green, blue and alpha bytes.</summary>
    public byte[] MORNING_FOG_COLOR = [160, 200, 200, 255];
    public byte[] EVENING_FOG_COLOR = [64, 63, 151, 255];
    public byte[] NOON_FOG_COLOR = [88, 209, 248, 255];

    public bool TimeStopped
    {
        get => timeStopped;
        set => timeStopped = value;
    }

    public float SimulateTime => simulateTime;

    /// <summary>Sets the clock from a time in twelfths of a day; while paused only with <paramref name="changeNow"/>.</summary>
    public void SetGameTime(float time, bool changeNow = false)
    {
        if (timeStopped && !changeNow) return;
        float v = time * NIGHT / DAY_MINUTE;
        targetTime = v;
        if (v != currentTime || currentTime == float.MinValue || changeNow)
        {
            this.time = currentTime = v;
            Refresh();
        }
    }

    /// <summary>The displayed clock and the sun's progress from <see cref="time"/>.</summary>
    private void Refresh()
    {
        simulateTime = time >= MORNING && time < AFTERNOON ? 8 + (time - MORNING) / 18 * 12
            : time >= AFTERNOON && time < NIGHT ? time
            : time * 4;
        bool night = time < MORNING || time > NIGHT;
        if (!night) process = (time - MORNING) / DAYTIME;
        else process = 1 - ((time > NIGHT ? time : time + NIGHT) - NIGHT) / NIGHTTIME;
    }
}
