/*
 * Checks the rain timing and sound of RainController and the shader values that BindPrefabPosV
 * pushes. Rain runs on simulated frames of fixed length, and its first wait comes from
 * SharedRandom, so Shower looks for a seed that gives the wanted delay before it builds the
 * object. BindPrefabPosV does nothing by itself: values reach the materials and shader globals
 * when PushParameters is called.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;

namespace Game.Tests.World.Weather;

public sealed class WeatherTests : GameTestBase
{
    /// <summary>
    /// A quarter second is exact in binary, so thousands of frames add up without drift.
    /// </summary>
    private const float Dt = 0.25f;

    /// <summary>A rain object (particles on its first child, a sound on itself) whose first shower comes after <paramref name="firstDelay"/> s.</summary>
    private static (ParticleSystem Rain, AudioSource Sound) Shower(int firstDelay)
    {
        // The first wait is Range(60, 600) of the shared source: find a seed that gives the delay asked for.
        int seed = 0;
        // Ends only when a seed gives the delay, so firstDelay has to be a value that Range(60,
        // 600) can return.
        while (true)
        {
            SharedRandom.InitState(seed);
            if (SharedRandom.Range(60, 600) == firstDelay) break;
            seed++;
        }
        // The search used up one number. Seeding again makes the controller draw that same number,
        // provided nothing else draws in between.
        SharedRandom.InitState(seed);
        var weather = new SceneObject("Rain");
        var drops = new SceneObject("drops");
        drops.Transform.SetParent(weather.Transform);
        var rain = drops.AddComponent<ParticleSystem>();
        rain.MaxParticles = 200;
        // 100 drops a second living 1 s keep about 100 alive, half of MaxParticles, so the sound
        // has a volume to follow.
        rain.RateOverTime = 100;
        rain.StartLifetime = 1;
        var sound = weather.AddComponent<AudioSource>();
        // Starts switched off, so that the test can see the controller switch it on.
        sound.Enabled = false;
        weather.AddComponent<RainController>();
        return (rain, sound);
    }

    /// <summary>
    /// With a first wait of 100 s the rain runs from about 100 to 160 s and again from 700 s: the
    /// ten minutes count from start to start. The checks stay about a second clear of those
    /// moments.
    /// </summary>
    [Fact]
    public void Showers_last_a_minute_and_come_every_ten_minutes()
    {
        var (rain, sound) = Shower(100);
        Frames(1, Dt);
        Assert.False(rain.IsPlaying);

        Frames(396, Dt); // 99.25 s
        Assert.False(rain.IsPlaying);
        Frames(8, Dt); // 101.25 s
        Assert.True(rain.IsPlaying);
        Assert.True(sound.Enabled);
        Frames(232, Dt); // 159.25 s
        Assert.True(rain.IsPlaying);
        Assert.True(sound.volume > 0);
        Frames(8, Dt); // 161.25 s
        Assert.False(rain.IsPlaying);
        Frames(2152, Dt); // 699.25 s
        Assert.False(rain.IsPlaying);
        Frames(8, Dt);
        Assert.True(rain.IsPlaying);
    }

    /// <summary>
    /// Volume is live / max, and a maximum of 0 gives silence instead of 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(0, 200, 0f)]
    [InlineData(100, 200, 0.5f)]
    [InlineData(200, 200, 1f)]
    [InlineData(0, 0, 0f)]
    public void The_rain_sound_follows_the_live_particles(int live, int max, float volume) =>
        Assert.Equal(volume, RainController.Volume(live, max));

    [Fact]
    public void Rain_without_its_particles_or_sound_is_skipped()
    {
        var bare = new SceneObject("Rain").AddComponent<RainController>();
        var mute = new SceneObject("Rain2");
        new SceneObject("drops").Transform.SetParent(mute.Transform);
        mute.Transform.GetChild(0).SceneObject.AddComponent<ParticleSystem>();
        mute.AddComponent<RainController>();

        // 2400 frames are 600 s, the upper end of the first wait, so a shower can come due on both
        // incomplete objects.
        Frames(2400, Dt);

        Assert.True(bare);
    }

    [Fact]
    public void The_dissolve_parameters_reach_every_material_and_the_globals()
    {
        var holder = new SceneObject("dissolve");
        holder.Transform.Position = new Vector3(1, 2, 3);
        var bind = holder.AddComponent<BindPrefabPosV>();
        var terrain = new Material("terrain");
        var tree = new Material("tree");
        var grass = new Material("grass");
        // The first three components are overwritten with the holder's position; the 7 in w must
        // survive.
        bind.posSelf = [new Vector4(0, 0, 0, 7)];
        bind.terrainMat = terrain;
        bind.terrainDissolveVal = [0.5f];
        // The null entry must be skipped, while tree still receives the whole array of two values.
        bind.treeMat = [tree, null!];
        bind.treeDissolveVal = [0.25f, 0.75f];
        bind.grassMat = [grass];
        bind.fade = 2;
        bind.fadePow = 3;
        bind.cutSpaceRadius = 4;
        bind.fogCorrection = 5;
        Frames(2);
        Assert.False(terrain.HasProperty("_ConversionPosTest")); // nothing runs on its own

        bind.PushParameters(); // no fog material: its steps are skipped

        Assert.Equal(new Vector4(1, 2, 3, 7), bind.posSelf[0]);
        Assert.Equal([0.5f], terrain.GetFloatArray("_TerrainDissolveVal"));
        Assert.Equal([new Vector4(1, 2, 3, 7)], terrain.GetVectorArray("_ConversionPosTest"));
        Assert.Equal([0.25f, 0.75f], tree.GetFloatArray("_TreeDissolveVal"));
        Assert.Equal([new Vector4(1, 2, 3, 7)], grass.GetVectorArray("_ConversionPosTest"));
        // No dissolve values were assigned for grass, so that property is left unset, though the
        // position still arrives.
        Assert.False(grass.HasProperty("_GrassDissolveVal"));
        Assert.Equal((2f, 3f, 4f), (Shader.GetGlobalFloat("_Fade"), Shader.GetGlobalFloat("_FadePow"), Shader.GetGlobalFloat("_SDFRadius")));

        var fog = new Material("fog");
        // With a fog material present, a second push also fills in the fog steps that the first
        // one skipped.
        bind.fogMat = fog;
        bind.PushParameters();
        Assert.Equal(5f, fog.GetFloat("_FadeCorrection"));
        Assert.Equal([new Vector4(1, 2, 3, 7)], fog.GetVectorArray("_ConversionPosTest"));
        new SceneObject("route").AddComponent<RouteBuildLogic>();
        Frames(1);
    }
}
