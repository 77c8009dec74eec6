/*
 * Checks how many particles a system holds after a number of frames, and how they look and behave
 * on the way. Systems are built on an inactive object, configured and then activated, so that
 * playback starts with the settings under test. Long lifetimes and a zero rate are the usual
 * starting point, which leaves the emission a test asks for as the one thing that changes the
 * count.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class ParticleSystemTests : EngineTestBase
{
    /// <summary>
    /// Builds a system that emits nothing on its own and whose particles outlive the test, then
    /// lets the caller override that. The callback must run before SetActive, or the system would
    /// begin with the default values.
    /// </summary>
    private static ParticleSystem MakeSystem(Action<ParticleSystem>? configure = null)
    {
        var obj = new SceneObject("fx", active: false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.RandomSeed = 42;
        ps.StartLifetime = 100;
        ps.RateOverTime = 0;
        configure?.Invoke(ps);
        obj.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The counts follow from frames x 0.1 s. With a 0.5 s delay, 5 of 10 frames emit. A 0.5 s loop
    /// run for 0.9 s fires its burst at 0 and 0.5, so 2 x 3 = 6. At 10 a second and a life of 0.35
    /// s, the particles aged 0, 0.1, 0.2 and 0.3 remain, so 4. Double speed covers 2 s in 10
    /// frames, so 20.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>, int, int> Cases => new()
    {
        // name, set-up, frames of 0.1 s, particles expected
        { "rate", ps => ps.RateOverTime = 10, 10, 10 },
        { "rate with delay", ps => { ps.RateOverTime = 10; ps.StartDelay = 0.5f; }, 10, 5 },
        { "bursts", ps => ps.Bursts = [new(0, 5), new(0.45f, 7)], 10, 12 },
        { "looping bursts", ps => { ps.Bursts = [new(0, 3)]; ps.Duration = 0.5f; }, 9, 6 },
        { "maximum", ps => { ps.RateOverTime = 100; ps.MaxParticles = 25; }, 10, 25 },
        { "lifetime", ps => { ps.RateOverTime = 10; ps.StartLifetime = 0.35f; }, 10, 4 },
        { "not looping", ps => { ps.RateOverTime = 10; ps.Loop = false; ps.Duration = 0.5f; ps.StartLifetime = 100; }, 10, 5 },
        { "simulation speed", ps => { ps.RateOverTime = 10; ps.SimulationSpeed = 2; }, 10, 20 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Particle_counts_follow_rate_bursts_lifetime_and_limits(string name, Action<ParticleSystem> setUp, int frames, int expected)
    {
        var ps = MakeSystem(setUp);

        Frames(frames, 0.1f);

        Assert.True(expected == ps.ParticleCount, $"{name}: {ps.ParticleCount} particles, expected {expected}");
    }

    [Fact]
    public void Rate_over_distance_emits_by_how_far_the_system_moved()
    {
        var ps = MakeSystem(p => p.RateOverDistance = 2);
        Frames(1, 0.1f);

        // Six steps of 0.5 make 3 units, and at 2 particles per unit that is 6.
        for (int i = 0; i < 6; i++)
        {
            ps.Transform.Position += new Vector3(0.5f, 0, 0);
            Frames(1, 0.1f);
        }

        Assert.Equal(6, ps.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_the_shared_random_source_is_untouched()
    {
        SharedRandom.Reset();
        // Notes the first number the shared source gives after a reset, then resets it again. If
        // the particles drew from that source, the last assert would see a later number.
        uint before = SharedRandom.NextUInt();
        SharedRandom.Reset();
        var a = MakeSystem(p => { p.RateOverTime = 50; p.Shape = ParticleShape.Sphere; });
        var b = MakeSystem(p => { p.RateOverTime = 50; p.Shape = ParticleShape.Sphere; });

        Frames(5, 0.1f);

        Assert.Equal(a.ParticleCount, b.ParticleCount);
        // Compared exactly, without tolerance: equal seeds must lead to the same arithmetic in
        // both systems.
        for (int i = 0; i < a.ParticleCount; i++) Assert.Equal(a.Particles[i].Position, b.Particles[i].Position);
        Assert.Equal(before, SharedRandom.NextUInt());
    }

    [Fact]
    public void Stop_keeps_live_particles_clear_drops_them_and_children_follow_their_parent()
    {
        var parent = MakeSystem(p => p.RateOverTime = 10);
        var childObject = new SceneObject("child", active: false);
        childObject.Transform.SetParent(parent.Transform);
        var child = childObject.AddComponent<ParticleSystem>();
        child.RateOverTime = 10;
        child.StartLifetime = 100;
        child.PlayOnAwake = false;
        childObject.SetActive(true);
        // The parent began playing when it was activated, so it is stopped and emptied first. Play
        // then starts it together with the child, which does not play on awake.
        parent.Stop();
        parent.Clear();
        parent.Play();
        Frames(5, 0.1f);

        parent.Stop();
        Frames(5, 0.1f);
        // Five frames at 10 a second give 5 particles each. The five frames after Stop add none,
        // and a lifetime of 100 s lets none die.
        Assert.Equal((5, 5), (parent.ParticleCount, child.ParticleCount));
        Assert.False(child.IsPlaying);
        // A stopped system still counts as alive while it has particles; clearing them below ends
        // that.
        Assert.True(parent.IsAlive);

        parent.Clear();
        Assert.Equal((0, 0), (parent.ParticleCount, child.ParticleCount));
        Assert.False(parent.IsAlive);
    }

    [Fact]
    public void Size_and_colour_run_from_start_to_end_over_each_life()
    {
        var ps = MakeSystem(p =>
        {
            p.StartLifetime = 1;
            p.StartSize = 2;
            p.SizeOverLifeStart = 1;
            p.SizeOverLifeEnd = 0;
            p.StartColor = Color.White;
            p.EndColor = Color.Black;
        });
        // The rate is 0, so this particle is the only one. After 0.5 s of a 1 s life its size is 2
        // x 0.5 = 1, and white has gone halfway to black.
        ps.Emit(1);

        Frames(5, 0.1f);

        var particle = ps.Particles[0];
        Assert.Equal(1f, ps.SizeOf(particle), 3);
        Assert.Equal(0.5f, ps.ColorOf(particle).R, 3);
    }
}

/// <summary>
/// Checks that the emission switch governs automatic emission but not Emit, and that an engine
/// reset restores the lightmap mode.
/// </summary>
public sealed class ParticleEmissionModuleTests : EngineTestBase
{
    [Fact]
    public void With_emission_off_neither_rates_nor_bursts_emit_but_Emit_still_does()
    {
        var obj = new SceneObject("fx", active: false);
        var ps = obj.AddComponent<ParticleSystem>();
        (ps.RateOverTime, ps.StartLifetime, ps.Bursts, ps.EmissionEnabled) = (100, 10, [new ParticleBurst(0, 5)], false);
        obj.SetActive(true);
        // A burst due at time 0 and a rate of 100 a second would both show up within these frames
        // if the switch were ignored.
        Frames(30);
        Assert.Equal(0, ps.ParticleCount);
        ps.Emit(2);
        Assert.Equal(2, ps.ParticleCount);
        ps.EmissionEnabled = true;
        Frames(6);
        Assert.True(ps.ParticleCount > 2);
    }

    [Fact]
    public void The_lightmap_mode_is_reset_with_the_engine()
    {
        // Set to something other than the expected value first, so that the assert can only pass
        // through the reset.
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        Runtime.Reset();
        Assert.Equal(LightmapsMode.CombinedDirectional, LightmapSettings.LightmapsMode);
    }
}
