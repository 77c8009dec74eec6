/*
 * Tests audio sources, mixer groups and clip files without a sound device. Frames advances the
 * engine by a number of steps of a given length, after which a test reads the playback position
 * from the source. AudioSystem.Output is set just where a test needs one. Sources made by the
 * Source helper have playOnAwake off, so their sound begins at an explicit Play or PlayOneShot.
 */
using Engine;

namespace Engine.Tests;

public class AudioSourceTests : EngineTestBase
{
    /// <summary>An output that only records, standing in for the App's device mirror.</summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public int Mirrors;
        public readonly List<string> Forgotten = new();
        public void Mirror(IReadOnlyList<AudioSource> sources) => Mirrors++;
        public void Forget(AudioSource source) => Forgotten.Add(source.Name);
    }

    /// <summary>
    /// One channel, so the sample count is seconds times rate: 0.5 seconds at 100 gives 50 samples.
    /// </summary>
    private static AudioClip Clip(float seconds, int rate = 100) => new("Audio/Tone", rate, 1, new short[(int)(seconds * rate)]);

    private static AudioSource Source(AudioClip? clip, bool loop = false)
    {
        var go = new SceneObject("Speaker");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// Runs a theory without and with an output, since playback must advance the same way in both
    /// cases.
    /// </summary>
    public static TheoryData<bool> WithDevice => new() { false, true };

    [Theory]
    [MemberData(nameof(WithDevice))]
    public void A_clip_plays_to_its_length_and_then_stops(bool device)
    {
        var output = new RecordingOutput();
        if (device) AudioSystem.Output = output;
        var s = Source(Clip(1));
        s.Play();
        Assert.True(s.isPlaying);
        // Three steps of 0.3 reach 0.9 of a 1 second clip. The fourth passes the end, which stops
        // the source and returns its time to 0.
        Frames(3, 0.3f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.9f, s.time, 3);
        Frames(1, 0.3f);
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.time);
        // An output is mirrored once per frame, and the frame in which the clip ends counts too.
        Assert.Equal(device ? 4 : 0, output.Mirrors);
    }

    [Theory]
    [MemberData(nameof(WithDevice))]
    public void A_looping_clip_wraps_and_stop_and_pause_hold_it(bool device)
    {
        if (device) AudioSystem.Output = new RecordingOutput();
        var s = Source(Clip(1), loop: true);
        s.Play();
        // Five steps make 1.25 seconds, which wraps to 0.25 in a 1 second clip.
        Frames(5, 0.25f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.25f, s.time, 3);
        s.Pause();
        Assert.False(s.isPlaying);
        Frames(2, 0.25f);
        Assert.Equal(0.25f, s.time, 3);
        // UnPause goes on from the held 0.25, whereas Stop below gives the position up and returns
        // to 0.
        s.UnPause();
        Frames(1, 0.25f);
        Assert.Equal(0.5f, s.time, 3);
        s.Stop();
        Frames(1, 0.25f);
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.time);
    }

    [Fact]
    public void Sound_runs_on_unscaled_time_at_its_pitch()
    {
        var s = Source(Clip(10));
        s.Play();
        // With scaled time standing still, the position can move only by unscaled time.
        Time.TimeScale = 0;
        Frames(2, 0.25f);
        Assert.Equal(0.5f, s.time, 3);
        // One step of 0.25 at pitch 2 adds 0.5, taking the time from 0.5 to 1. Pitch 0 then holds
        // it there, and NaN is stored as 0.
        s.pitch = 2;
        Frames(1, 0.25f);
        Assert.Equal(1f, s.time, 3);
        s.pitch = 0;
        Frames(1, 0.25f);
        Assert.Equal(1f, s.time, 3);
        s.pitch = float.NaN;
        Assert.Equal(0, s.pitch);
    }

    [Fact]
    public void One_shots_play_beside_the_clip_for_their_own_length()
    {
        var s = Source(null);
        s.PlayOneShot(Clip(0.5f), 0.5f);
        Assert.True(s.isPlaying);
        Frames(1, 0.25f);
        Assert.True(s.isPlaying);
        Frames(1, 0.25f);
        Assert.False(s.isPlaying);
        // Neither a null one-shot nor Play without a clip starts anything. Each logs a warning,
        // which makes the two counted below.
        s.PlayOneShot(null);
        s.Play();
        Assert.False(s.isPlaying);
        Assert.Equal(2, LoggedOf(LogType.Warning).Count);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_stops_and_tells_the_output()
    {
        var output = new RecordingOutput();
        AudioSystem.Output = output;
        // Created inactive so that the clip is in place before activation starts it; playOnAwake
        // is left at its default.
        var go = new SceneObject("Music", active: false);
        var s = go.AddComponent<AudioSource>();
        s.clip = Clip(2);
        go.SetActive(true);
        Assert.True(s.isPlaying);
        Assert.Equal(1, s.PlayCount);
        go.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Equal(["Music"], output.Forgotten);
    }

    [Fact]
    public void A_mixer_file_builds_its_groups_and_parameters_and_a_bad_one_is_refused()
    {
        var mixer = Assert.IsType<AudioMixer>(AudioMixer.FromJson("Audio/sounds_building/TestAM",
            """{ "groups": [ { "name": "Music" }, { "name": "Battle", "parent": "Music" } ], "exposed": { "BattleVolume": "Battle" } }"""u8.ToArray()));
        Assert.Equal("TestAM", mixer.Name);
        // Master comes first although the JSON does not list it.
        Assert.Equal(["Master", "Music", "Battle"], mixer.Groups.Select(g => g.Name));
        Assert.True(mixer.SetFloat("BattleVolume", -80));
        // -80 dB counts as full silence: the volume is exactly 0, not the 0.0001 that the decibel
        // formula gives.
        Assert.Equal(0, Assert.Single(mixer.FindMatchingGroups("Battle")).Volume);
        // An unknown parent, a parameter exposed on an unknown group and a repeated group name
        // each refuse the whole mixer.
        Assert.Null(AudioMixer.FromJson("m", """{ "groups": [ { "name": "X", "parent": "Nowhere" } ] }"""u8.ToArray()));
        Assert.Null(AudioMixer.FromJson("m", """{ "exposed": { "V": "Missing" } }"""u8.ToArray()));
        Assert.Null(AudioMixer.FromJson("m", """{ "groups": [ { "name": "Music" }, { "name": "Music" } ] }"""u8.ToArray()));
    }

    [Fact]
    public void Mixer_groups_multiply_their_sources_volume_and_expose_decibels()
    {
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        var battle = mixer.AddGroup("Battle", music);
        mixer.ExposeVolume("MusicVolume", music);
        var s = Source(Clip(1));
        s.volume = 0.8f;
        s.outputAudioMixerGroup = battle;
        // -6.0206 dB is a factor of 0.5. Battle takes it over from its parent Music, so 0.8
        // becomes 0.4.
        Assert.True(mixer.SetFloat("MusicVolume", -6.0206f));
        Assert.Equal(0.4f, s.EffectiveVolume, 3);
        Assert.True(mixer.GetFloat("MusicVolume", out float db));
        Assert.Equal(-6.02f, db, 2);
        Assert.False(mixer.SetFloat("Nothing", 0));
        mixer.Master.Mute = true;
        Assert.Equal(0, s.EffectiveVolume);
        Assert.Equal(["Master/Music/Battle"], mixer.FindMatchingGroups("Battle").Select(g => "Master/Music/" + g.Name));
    }

    [Fact]
    public void A_built_in_clip_file_loads_and_a_damaged_one_is_a_logged_null()
    {
        string folder = Path.Combine(TempFolder, "data", "resources", "Audio");
        Directory.CreateDirectory(folder);
        // 1600 samples over 2 channels are 800 frames, which at 8000 a second last 0.1 seconds.
        File.WriteAllBytes(Path.Combine(folder, "Click.clip"), BundleWriter.EncodeAudioClip(8000, 2, new short[1600]));
        File.WriteAllBytes(Path.Combine(folder, "Broken.clip"), [1, 2, 3]);
        // Must be set before the load, which looks for the clip under the resources folder below
        // this path.
        Device.DataPath = Path.Combine(TempFolder, "data");
        var clip = Resources.Load<AudioClip>("Audio/Click")!;
        Assert.Equal(0.1f, clip.Length, 4);
        Assert.Equal(2, clip.Channels);
        Assert.Null(Resources.Load<AudioClip>("Audio/Broken"));
        Assert.Contains(LoggedOf(LogType.Error), m => m.Contains("Audio/Broken"));
    }
}
