using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// The world map's clock: a game day of 24 game hours in 720 real seconds. From the game time it turns
/// the sun ("SunLight") and sets its colour and intensity, the water light ("WaterLight"), the light of
/// the lower level of detail ("SunLightLOD1"), the ambient light, the fog colour and the shear of every
/// shadow-material copy, and it keeps the displayed clock, whose hours run slower in daylight than at
/// night. The lights are touched only when the clock crosses a 0.02 game-hour boundary. Main thread only.
/// </summary>
public sealed class TimeEngine : Behaviour
{
    public const float MORNING = 2;
    public const float AFTERNOON = 20;
    public const float NIGHT = 24;
    public const float DAYTIME = 22;
    public const float NIGHTTIME = 2;
    public const float DAY_MINUTE = 12;
    private const float RealSecondsPerDay = 720;
    private const string ShearProperty = "_Shear";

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

    protected override void Update()
    {
        if (!sunLight) FindLights();
        ApplyShadowSettings();
        if (timeStopped)
        {
            SetShear();
            return;
        }
        deltaTimeTemp += Time.DeltaTime;
        float threshold = time > MORNING ? 0.05f : 0.03f;
        if (deltaTimeTemp < threshold) return;
        float g = deltaTimeTemp * NIGHT / RealSecondsPerDay;
        if (currentTime >= targetTime) currentTime += g;
        if (currentTime < targetTime)
        {
            currentTime += g * MathF.Min(targetTime - currentTime + 3, 10);
            if (targetTime >= NIGHT && currentTime >= targetTime)
            {
                targetTime -= NIGHT;
                currentTime -= NIGHT;
            }
        }
        deltaTimeTemp = 0;
        time = currentTime % NIGHT;
        float step = MathF.Ceiling(time * 50);
        if (step != lastTime)
        {
            lastTime = step;
            Refresh();
        }
    }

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

    /// <summary>The sun light's rotation in the world; none without a sun light.</summary>
    public Quaternion GetSunLightRotation() => sunLight ? sunLight!.Transform.Rotation : Quaternion.Identity;

    private void FindLights()
    {
        sunLight = LightOf("SunLight");
        waterLight = LightOf("WaterLight");
        sunLightLOD1 = LightOf("SunLightLOD1");
    }

    private static Light? LightOf(string name) => Scene.Find(name)?.GetComponent<Light>();

    private void ApplyShadowSettings()
    {
        if (!sunLight) return;
        int quality = WorldTerrainMain.graphicsQuality;
        if (quality == lastQuality) return;
        lastQuality = quality;
        bool real = WorldTerrainMain.showRealShadow;
        sunLight!.Shadows = quality >= 1 && real ? LightShadows.Hard : LightShadows.None;
        sunLight.ShadowResolution = quality >= 2 && real ? LightShadowResolution.Medium : LightShadowResolution.Low;
        if (waterLight) waterLight!.Shadows = sunLight.Shadows;
    }

    /// <summary>The displayed clock, the sun's progress and, with a sun light, the lights, ambient and fog.</summary>
    private void Refresh()
    {
        simulateTime = time >= MORNING && time < AFTERNOON ? 8 + (time - MORNING) / 18 * 12
            : time >= AFTERNOON && time < NIGHT ? time
            : time * 4;
        if (!sunLight) FindLights();
        bool night = time < MORNING || time > NIGHT;
        if (!night) process = (time - MORNING) / DAYTIME;
        else process = 1 - ((time > NIGHT ? time : time + NIGHT) - NIGHT) / NIGHTTIME;

        if (sunLight)
        {
            sunLight!.Transform.LocalRotation = Rotation3.FromEuler(55, 65 - 130 * process, 0);
            float b = 1 - MathF.Abs(process - 0.5f) * 2;
            byte[] target;
            float f;
            if (night)
            {
                sunLight.Intensity = 1;
                float k = MathF.Pow(b, 0.25f);
                if (waterLight) waterLight!.Intensity = 1.2f - 0.5f * k;
                sunLight.Color = new Color((255 - 180 * k) / 255, (150 - 80 * k) / 255, (30 + 150 * k) / 255, 1);
                target = EVENING_FOG_COLOR;
                f = Math.Clamp(k, 0, 1);
            }
            else
            {
                if (waterLight) waterLight!.Intensity = 1.1f;
                float k = MathF.Sqrt(b);
                sunLight.Intensity = 0.8f + 0.02f * k;
                sunLight.Color = new Color(1, (200 + 47 * k) / 255, (130 + 107 * k) / 255, 1);
                target = NOON_FOG_COLOR;
                f = MathF.Min(k, 1);
            }
            if (sunLightLOD1)
            {
                sunLightLOD1!.Intensity = night ? sunLight.Intensity * 0.5f : sunLight.Intensity * 0.5f + 0.35f;
                sunLightLOD1.Color = sunLight.Color;
            }
            RenderSettings.AmbientLight = new Color(128 / 255f, 128 / 255f, 128 / 255f, 1);
            RenderSettings.FogColor = new Color(Blend(0), Blend(1), Blend(2), Blend(3));

            float Blend(int i) => (int)(MORNING_FOG_COLOR[i] + (target[i] - MORNING_FOG_COLOR[i]) * f) / 255f;
        }
        SetShear();
    }

    private void SetShear()
    {
        float shear = process * 2 - 1;
        foreach (var material in MapResourceManager.shadowMaterials)
            if (material) material.SetFloat(ShearProperty, shear);
    }
}
