/*
 * Pins down the day clock: how a set time becomes a simulated time, a progress value, a sun
 * heading, light colours, fog and shadow settings, and how the clock advances with frame time.
 * Most tests build the named lamps and a clock, set a time or step frames, then read the clock's
 * fields and the lights. SetGameTime takes half of the value the clock then holds, so 6.5 stands
 * for game time 13. The last test covers a separate component that turns an axis and switches a
 * sun by its heading.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;
using Game.Tests.World.MapObjects;
using LuaCore;

namespace Game.Tests.World.Time;

public sealed class TimeOfDayTests : MapObjectTestBase
{
    /// <summary>
    /// At 30 s to a game hour, one such frame moves the clock by 0.05 / 30 = 1/600 hour.
    /// </summary>
    private const float Frame = 0.05f;

    /// <summary>
    /// The colour and the intensity of 5 are marker values that differ from what the clock writes,
    /// so a test can tell whether a light was touched.
    /// </summary>
    private static Light Lamp(string name)
    {
        var light = new SceneObject(name).AddComponent<Light>();
        light.Color = new Color(0.1f, 0.2f, 0.3f);
        light.Intensity = 5;
        return light;
    }

    private static (TimeEngine Clock, Light Sun, Light Water, Light Lod) Scene3()
    {
        // The lamps are not handed to the clock, which finds them by these object names.
        var sun = Lamp("SunLight");
        var water = Lamp("WaterLight");
        var lod = Lamp("SunLightLOD1");
        return (new SceneObject("time").AddComponent<TimeEngine>(), sun, water, lod);
    }

    /// <summary>
    /// Brings the angle into the range above -180 up to 180, so that a heading of -65° is not read
    /// back as 295°.
    /// </summary>
    private static float Heading(Light light)
    {
        float y = Rotation3.ToEuler(light.Transform.LocalRotation).Y;
        return y > 180 ? y - 360 : y;
    }

    /// <summary>
    /// Night runs from 0 to 2 and its progress falls from 1 to 0; day runs from 2 to 24 and its
    /// progress rises from 0 to 1. Time 12 gives (12 - 2) / 22 = 0.4545, a heading of 65 - 130 ×
    /// 0.4545 = 5.909° and a simulated time of 8 + 10 / 18 × 12 = 14.667.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, -65f)]
    [InlineData(1f, 4f, 0.5f, 0f)]
    [InlineData(2f, 8f, 0f, 65f)]
    [InlineData(12f, 14.6667f, 0.454545f, 5.909f)]
    [InlineData(13f, 15.3333f, 0.5f, 0f)]
    [InlineData(20f, 20f, 0.818182f, -41.364f)]
    public void A_time_gives_its_clock_progress_and_sun_heading(float time, float clock, float process, float heading)
    {
        var (engine, sun, _, _) = Scene3();
        Frames(1);

        engine.SetGameTime(time / 2);

        Assert.Equal(time, engine.time, 4);
        Assert.Equal(clock, engine.SimulateTime, 3);
        Assert.Equal(process, engine.process, 3);
        Assert.Equal(heading, Heading(sun), 2);
        Assert.Equal(55f, Rotation3.ToEuler(sun.Transform.LocalRotation).X, 2);
    }

    [Fact]
    public void Midnight_and_noon_set_the_lights_ambient_and_fog()
    {
        var (engine, sun, water, lod) = Scene3();
        Frames(1);

        engine.SetGameTime(0.5f); // game time 1: the middle of the night
        AssertColour(new Color(75 / 255f, 70 / 255f, 180 / 255f), sun.Color);
        Assert.Equal((1f, 0.7f, 0.5f), (sun.Intensity, water.Intensity, lod.Intensity), new TupleTolerance());
        Assert.Equal(Color.FromBytes(64, 63, 151), RenderSettings.FogColor);
        AssertColour(new Color(128 / 255f, 128 / 255f, 128 / 255f), RenderSettings.AmbientLight);

        engine.SetGameTime(6.5f); // game time 13: noon
        AssertColour(new Color(1, 247 / 255f, 237 / 255f), sun.Color);
        AssertColour(sun.Color, lod.Color);
        Assert.Equal((0.82f, 1.1f, 0.76f), (sun.Intensity, water.Intensity, lod.Intensity), new TupleTolerance());
        Assert.Equal(Color.FromBytes(88, 209, 248), RenderSettings.FogColor);

        // Both ends of daylight must give the same fog, so that the colour does not jump when day
        // and night meet.
        engine.SetGameTime(1); // game time 2, the start of daylight
        Assert.Equal(Color.FromBytes(160, 200, 200), RenderSettings.FogColor);
        engine.SetGameTime(12); // game time 24, its end
        Assert.Equal(Color.FromBytes(160, 200, 200), RenderSettings.FogColor);
        Assert.Equal(96f, engine.SimulateTime);
    }

    private static void AssertColour(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    private sealed class TupleTolerance : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f;

        public int GetHashCode((float, float, float) obj) => 0;
    }

    [Fact]
    public void Before_any_time_is_set_the_first_step_lands_on_zero_and_leaves_the_lights()
    {
        // The marker colour and intensity must survive the step, which shows that the clock left
        // the lights alone.
        var (engine, sun, _, _) = Scene3();

        Frames(1, Frame);

        Assert.Equal(0f, engine.time);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), sun.Color);
        Assert.Equal(5f, sun.Intensity);
    }

    [Fact]
    public void A_game_hour_lasts_30_seconds_and_the_lights_follow_every_fiftieth_of_an_hour()
    {
        var (engine, sun, _, _) = Scene3();
        engine.SetGameTime(6);
        Frames(1, Frame);
        Assert.Equal(12 + 1 / 600f, engine.time, 4);
        // Puts the marker back after the first frame has written the lights, so that the next
        // write can be noticed.
        sun.Intensity = 5;

        Frames(10, Frame); // 0.55 s in: still inside the same 0.02-hour step
        Assert.Equal(5f, sun.Intensity);
        // 14 frames make 14 / 600 = 0.0233 hour, past the 0.02 boundary, so the lights are written
        // again.
        Frames(3, Frame);
        Assert.NotEqual(5f, sun.Intensity);

        // Completes 600 frames, 30 s in all, which is one game hour.
        Frames(600 - 14, Frame);
        Assert.Equal(13f, engine.time, 3);
        Assert.Equal(13f, engine.currentTime, 3);
    }

    [Fact]
    public void Frame_time_gathers_until_a_step_and_the_night_steps_finer()
    {
        var (engine, _, _, _) = Scene3();
        engine.SetGameTime(6);

        // 0.04 s is below the daytime step, so it is only stored. The next 0.02 s brings the sum
        // to 0.06 s, and the whole sum is spent at once.
        Frames(1, 0.04f);
        Assert.Equal(12f, engine.time);
        Assert.Equal(0.04f, engine.deltaTimeTemp, 5);
        Frames(1, 0.02f);
        Assert.Equal(12 + 0.06f / 30, engine.time, 5);

        engine.SetGameTime(0.5f);
        Frames(1, 0.04f); // below 2 the step is 0.03 s
        // Only this frame's 0.04 s shows up, so the earlier step left no remainder behind.
        Assert.Equal(1 + 0.04f / 30, engine.time, 5);
    }

    [Fact]
    public void A_clock_behind_its_target_catches_up_and_wraps_past_midnight()
    {
        var (engine, _, _, _) = Scene3();
        engine.SetGameTime(11.5f); // 23
        engine.targetTime = 25;

        Frames(1, Frame);
        Assert.Equal(23 + 5 / 600f, engine.currentTime, 4); // g × min(25 − 23 + 3, 10)

        // The catch-up pace drops from 5 to 4 times normal while the gap shrinks from 2 hours to
        // 1, so reaching midnight takes 120 to 150 frames. Crossing it takes 24 off the target as
        // well, from 25 to 1.
        Frames(400, Frame);
        Assert.True(engine.currentTime < 2, $"currentTime {engine.currentTime}");
        Assert.Equal(1f, engine.targetTime);
        Assert.Equal(engine.currentTime, engine.time);
    }

    [Fact]
    public void A_paused_clock_stands_and_keeps_writing_the_shadow_shear()
    {
        var (engine, _, _, _) = Scene3();
        var shadow = new Material("Materials/shadowTree");
        MapResourceManager.shadowMaterials.Add(shadow);
        engine.SetGameTime(6.5f); // process 0.5
        Assert.Equal(0f, shadow.GetFloat("_Shear"), 4);
        engine.TimeStopped = true;
        // A marker that the paused frames must overwrite with the shear for progress 0.5, which is
        // 0.
        shadow.SetFloat("_Shear", 99);

        Frames(20, Frame);

        Assert.Equal(13f, engine.time);
        Assert.Equal(0f, engine.deltaTimeTemp);
        Assert.Equal(0f, shadow.GetFloat("_Shear"), 4);
        // Without the second argument a stopped clock ignores the new time. With it the time
        // becomes 2, where progress 0 gives a shear of -1.
        engine.SetGameTime(1);
        Assert.Equal(13f, engine.time);
        engine.SetGameTime(1, true);
        Assert.Equal(-1f, shadow.GetFloat("_Shear"), 4);
        engine.TimeStopped = false;
        // The stored time equals this single frame, so the 20 paused frames have not piled up to
        // be spent on resuming.
        Frames(1, 0.01f);
        Assert.Equal(0.01f, engine.deltaTimeTemp, 5);
    }

    /// <summary>
    /// Hard shadows need both real shadows and a quality above 0. Turning real shadows off still
    /// applies a resolution, Low, while quality 0 leaves the lamp's own settings alone.
    /// </summary>
    [Theory]
    [InlineData(2, true, LightShadows.Hard, LightShadowResolution.Medium)]
    [InlineData(1, true, LightShadows.Hard, LightShadowResolution.Low)]
    [InlineData(2, false, LightShadows.None, LightShadowResolution.Low)]
    [InlineData(0, true, LightShadows.None, LightShadowResolution.FromQualitySettings)] // quality 0 is the starting value: nothing applied
    public void The_sun_s_shadows_follow_the_quality(int quality, bool real, LightShadows shadows, LightShadowResolution resolution)
    {
        var (_, sun, water, _) = Scene3();
        WorldTerrainMain.showRealShadow = real;
        WorldTerrainMain.graphicsQuality = quality;

        Frames(1, Frame);

        Assert.Equal((shadows, resolution), (sun.Shadows, sun.ShadowResolution));
        Assert.Equal(shadows, water.Shadows);
    }

    [Fact]
    public void Without_lights_the_clock_runs_and_only_the_missing_lights_are_skipped()
    {
        var engine = new SceneObject("time").AddComponent<TimeEngine>();
        engine.SetGameTime(6.5f);
        Assert.Equal(Quaternion.Identity, engine.GetSunLightRotation());
        Assert.Equal(0.5f, engine.process, 4);
        Frames(5, Frame);
        Assert.True(engine.time > 13);

        // The sun appears after the clock has already run without one, so the next time setting
        // has to look for it again.
        var sun = Lamp("SunLight"); // no water light, no lower-detail light
        sun.Transform.SetParent(new SceneObject("rig").Transform);
        sun.Transform.Parent!.LocalRotation = Rotation3.FromEuler(0, 90, 0);
        engine.SetGameTime(6.5f, true);
        Assert.Equal(0.82f, sun.Intensity, 4);
        using var env = new LuaEnv();
        env.SetGlobal("clock", engine);
        env.DoString("rotation = clock:GetSunLightRotation()", "chunk");
        Assert.Equal(sun.Transform.Rotation, (Quaternion)env.GetGlobal("rotation")!);
        // At progress 0.5 the sun's local heading is 0, so the 90° come from the rig alone: the
        // method answers the world rotation, not the local one.
        Assert.Equal(90f, Rotation3.ToEuler(engine.GetSunLightRotation()).Y, 2);
    }

    /// <summary>
    /// The sun is on at headings 45° and 300° and turns at 0.5° a second. At 180° it is off and the
    /// axis turns at 40° a second, 10° in this frame. A colour of -1 means that the lamp must keep
    /// its marker colour.
    /// </summary>
    [Theory]
    [InlineData(45f, true, 0.5f, 251f, 187.5f, 118f)]
    [InlineData(180f, false, 40f, -1f, -1f, -1f)]
    [InlineData(300f, true, 0.5f, 251f, 171.3333f, 95.6667f)]
    public void LightFrame_turns_switches_and_colours_its_sun(float heading, bool on, float speed, float r, float g, float b)
    {
        var axis = new SceneObject("axis");
        axis.Transform.LocalEulerAngles = new Vector3(0, heading, 0);
        var sun = Lamp("sun");
        var frame = new SceneObject("frame").AddComponent<LightFrame>();
        frame.rotateAxis = axis.Transform;
        frame.sunlight = sun;

        Frames(1, 0.25f);

        Assert.Equal(on, sun.Enabled);
        Assert.Equal(heading + speed * 0.25f, Rotation3.ToEuler(axis.Transform.LocalRotation).Y, 0.01);
        var expected = r < 0 ? new Color(0.1f, 0.2f, 0.3f) : new Color(r / 255, g / 255, b / 255);
        AssertColour(expected, sun.Color);
    }
}
