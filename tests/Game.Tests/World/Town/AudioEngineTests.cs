/*
 * Tests the music component, which keeps a stack of states, picks a track for the top one and
 * fades between tracks as frames run, and the map code that sets its time of day from the clock.
 * Clips come from a replaced loader that records each requested name, so tests can check both what
 * was asked for and what is playing. Play and Stop change the stack at once, while the sound
 * source follows in later frames.
 */
using BrennGameBasic;
using Engine;
using LuaCore;

namespace Game.Tests.World.Town;

public sealed class AudioEngineTests : GameTestBase
{
    /// <summary>
    /// Keeps one clip per name, so that asking twice returns the same object and the component can
    /// see that the track has not changed.
    /// </summary>
    private readonly Dictionary<string, AudioClip> _clips = new();
    private readonly List<string> _asked = new();

    /// <summary>A started music component whose clips are 10-second silences by name; "bgm_bossfight" is missing.</summary>
    private AudioEngine Music()
    {
        var music = new SceneObject("AudioManager").AddComponent<AudioEngine>();
        music.LoadClip = name =>
        {
            // Recorded before the missing-clip check, so failed requests are in the list too.
            _asked.Add(name);
            if (name == "bgm_bossfight") return null;
            if (!_clips.TryGetValue(name, out var clip)) _clips[name] = clip = new AudioClip(name, 100, 1, new short[1000]);
            return clip;
        };
        Frames(1);
        return music;
    }

    [Fact]
    public void The_stack_pops_only_its_top_and_the_next_track_follows()
    {
        var music = Music();
        music.timeQuantum = TimeQuantum.DAY;
        // A state may stand in the stack twice as long as it is not already on top. The 0 at the
        // bottom is there from the start.
        foreach (int s in new[] { 2, 3, 2 }) music.Play(s);
        Assert.Equal(new[] { 0, 2, 3, 2 }, music.state);

        music.Stop(2);
        Assert.Equal(new[] { 0, 2, 3 }, music.state);
        Frames(1);
        Assert.Equal("bgm_travel", music.Source!.clip!.Path);
        // 5 is not on top, so nothing is popped; the 3 below is, and goes.
        music.Stop(5);
        Assert.Equal(new[] { 0, 2, 3 }, music.state);
        music.Stop(3);
        Assert.Equal(new[] { 0, 2 }, music.state);
    }

    [Fact]
    public void Stop_of_the_bottom_entry_and_an_emptied_stack_keep_the_step_going()
    {
        var music = Music();
        music.Stop(0);
        Assert.Equal(new[] { 0 }, music.state);
        // Emptying the list from outside must not break the frame step, which puts the bottom
        // entry 0 back.
        music.state.Clear();
        Frames(2);
        Assert.Equal(new[] { 0 }, music.state);
        Assert.False(music.Source!.isPlaying);
    }

    [Fact]
    public void Day_picks_alternate_and_the_same_clip_plays_on()
    {
        var music = Music();
        music.timeQuantum = TimeQuantum.DAY;
        music.Play(2);
        Frames(1);
        var source = music.Source!;
        Assert.Equal(1, source.PlayCount);
        // State 2 is already on top, so the stack does not grow. The track is asked for again, but
        // it is the same clip, so the source is not started a second time.
        music.Play(2);
        Frames(1);
        Assert.Equal(new[] { 0, 2 }, music.state);
        Assert.Equal(1, source.PlayCount);
        Assert.Equal(new[] { "bgm_Main_2", "bgm_Main_2" }, _asked);
    }

    [Fact]
    public void A_new_state_fades_the_old_track_out_over_two_seconds()
    {
        var music = Music();
        music.timeQuantum = TimeQuantum.DAY;
        music.Play(2);
        Frames(1);
        music.Play(4);
        // The volume starts at 0.3 and loses 0.015 per 0.1 s frame, so ten frames leave 0.15 with
        // the old clip still playing.
        Frames(10, 0.1f);
        Assert.Equal(0.15f, music.Source!.volume, 3);
        Assert.Equal("bgm_Main_2", music.Source.clip!.Path);
        // Twenty steps of 0.015 leave a rounding residue above 0; the next step switches.
        Frames(11, 0.1f);
        Assert.Equal("bgm_fight", music.Source.clip!.Path);
        Assert.Equal(0.3f, music.Source.volume, 3);
    }

    [Fact]
    public void A_missing_clip_is_logged_once_and_the_music_stays_as_it_was()
    {
        var music = Music();
        music.Play(5);
        // Several frames run so that a log line written on each attempt would show up more than
        // once.
        Frames(5);
        Assert.Single(Logged, l => l.Message == "BGM File not found\uFFFD\uFFFD bgm_bossfight");
        Assert.Equal(new[] { 0, 5 }, music.state);
        Assert.False(music.Source!.isPlaying);
    }

    [Fact]
    public void Pause_silences_within_the_frame_and_resume_starts_the_track_again()
    {
        var music = Music();
        music.Play(1);
        Frames(1);
        Assert.True(music.Source!.isPlaying);
        music.PauseAudio();
        Frames(1);
        Assert.False(music.Source.isPlaying);
        music.ResumeAudio();
        Frames(2);
        Assert.True(music.Source.isPlaying);
        // A position near 0 shows that the track begins anew and does not go on from where it was
        // paused.
        Assert.Equal(0f, music.Source.time, 1);
    }

    [Fact]
    public void The_map_finds_the_music_on_AudioManager_and_Lua_drives_it()
    {
        // The music object must exist before the terrain text is loaded, because the map looks it
        // up while loading.
        var music = Music();
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        Assert.True(map.LoadTerrainText(TownData.Json()));
        Assert.Same(music, map.audioEngine);

        using var env = new LuaEnv();
        env.SetGlobal("map", map);
        env.DoString("""
            local A = CS.BrennGameBasic.AudioEngine
            map.audioEngine.timeQuantum = CS.BrennGameBasic.TimeQuantum.NIGHT
            map.audioEngine:Play(A.STATE_MAIN)
            top = map.audioEngine.state[map.audioEngine.state.Count - 1]
            """, "chunk");
        Frames(1);

        // Lua integers come back as 64-bit values, hence 2L.
        Assert.Equal(2L, env.GetGlobal("top"));
        Assert.Equal("bgm_night", music.Source!.clip!.Path);
    }
    // The map's private clock hook: the simulated time picks night (below 8), day (below 20) or sunset (below 24).
    [Theory]
    [InlineData(0.25f, TimeQuantum.NIGHT, "bgm_night")]
    [InlineData(3f, TimeQuantum.DAY, "bgm_Main_2")]
    [InlineData(10.5f, TimeQuantum.SUNSET, "bgm_night")]
    public void The_map_turns_the_time_of_day_into_the_main_map_music(float gameTime, TimeQuantum quantum, string track)
    {
        var (music, map) = MapWithClock(gameTime);
        music.Play(AudioEngine.STATE_MAIN);
        // Play has already asked for a track, so the list is emptied to leave only what the
        // refresh requests.
        _asked.Clear();

        map.RefreshTimeAndAudio();
        Assert.Equal(quantum, music.timeQuantum);
        Assert.Equal([track], _asked);

        // The time of day is unchanged, so a second refresh must not ask for the track again.
        map.RefreshTimeAndAudio();
        Assert.Single(_asked);
    }

    [Fact]
    public void The_music_follows_the_clock_only_on_the_main_map_and_not_from_midnight_on()
    {
        var (music, map) = MapWithClock(3f);
        // With travel on top the refresh leaves the time of day at NONE, even though the clock
        // says day.
        music.Play(AudioEngine.STATE_TRAVEL);
        map.RefreshTimeAndAudio();
        Assert.Equal(TimeQuantum.NONE, music.timeQuantum);

        music.Play(AudioEngine.STATE_MAIN);
        // Sets the clock to 25, whose simulated time is beyond all three ranges, so the refresh
        // changes nothing although the main state is on top.
        map.timeEngine!.SetGameTime(12.5f, true);
        Assert.True(map.GetSimulateTime() >= 24);
        map.RefreshTimeAndAudio();
        Assert.Equal(TimeQuantum.NONE, music.timeQuantum);
    }

    /// <summary>
    /// Wires the music and clock into the map directly, so the refresh can be tested without
    /// loading a town. The forced setting applies the time at once, with no frame needed.
    /// </summary>
    private (AudioEngine Music, WorldTerrainMain Map) MapWithClock(float gameTime)
    {
        var music = Music();
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        map.audioEngine = music;
        map.timeEngine = new SceneObject("clock").AddComponent<TimeEngine>();
        map.timeEngine.SetGameTime(gameTime, true);
        return (music, map);
    }
}
