/*
 * Covers animator controllers, cubemaps, video clips and sounds on three routes: loose resource
 * files loaded by name through the facade, audio sources turned into clip files by AudioClipStep,
 * and bundles written with BundleWriter and opened again. Inputs are created inside the test's
 * folder, apart from one ogg sample copied from the repository's content folder. Lengths are
 * checked against values worked out from the written keys, frame counts and sample counts.
 */
using ContentBuilder;
using Engine;
using LuaCore;

namespace Game.Tests.Host.Resources;

/// <summary>Animator controllers, cubemaps, video clips and sounds through the resource manager, the facade and the content builder.</summary>
public class MotionAssetLoadTests : ResourceTestBase
{
    /// <summary>
    /// Has to run before StartFacade, which reads the path configuration. Configured paths leave
    /// out the kind and extension, so Anim/Unit finds Anim/Unit.controller.json, and the name
    /// Nothing points at a path with no file to give a failing lookup.
    /// </summary>
    private void WriteMotionResources()
    {
        WriteResource("Anim/Idle.anim.json", """{ "loop": true, "curves": [ { "property": "position.y", "keys": [[0, 0], [1, 1]] } ] }""");
        WriteResource("Anim/Unit.controller.json", """{ "layers": [ { "states": [ { "name": "Idle", "clip": "Anim/Idle" } ] } ] }""");
        WriteResource("Sky/Day.cubemap.json", """{ "faces": [ "", "", "", "", "", "" ] }""");
        WriteResource("Video/Intro.video.json", """{ "url": "Video/intro.mp4", "width": 640, "height": 360, "frameRate": 25, "frameCount": 250 }""");
        WriteConfig("ResourcePathConfig.json", """
            [ { "name": "UnitController", "path": "Anim/Unit" }, { "name": "DaySky", "path": "Sky/Day" },
              { "name": "Intro", "path": "Video/Intro" }, { "name": "Nothing", "path": "Anim/None" } ]
            """);
    }

    [Fact]
    public void The_facade_loads_controllers_cubemaps_and_video_clips_by_name()
    {
        WriteMotionResources();
        var pool = StartFacade();
        var controller = Assert.IsType<AnimatorController>(pool.LoadAnimatorControll("UnitController"));
        Assert.Same(controller, RM.LoadAnimatorControllerSync("UnitController"));
        // The controller names its clip only by path, so a motion called Idle shows that the
        // reference was followed and the clip loaded too.
        Assert.Equal("Idle", controller.Layers[0].States[0].Motion!.Name);
        var sky = pool.LoadCubeMap("DaySky")!;
        Assert.Null(sky.GetFace(CubemapFace.PositiveX));
        // Each of the six listed faces gives its own warning naming the cubemap, yet the cubemap
        // itself is still returned.
        Assert.Equal(6, LoggedOf(Engine.LogType.Warning).Count(m => m.Contains("Sky/Day") && m.Contains("face")));
        var video = pool.LoadVideoClip("Intro")!;
        // 250 frames at 25 frames per second give 10 seconds.
        Assert.Equal(10, video.Length, 6);
        Assert.Equal("Video/intro.mp4", video.OriginalPath);
        Assert.Null(pool.LoadAnimatorControll("Nothing"));
    }

    private List<string> LoggedOf(Engine.LogType type)
    {
        // Where and Select run lazily, so ToList must finish inside the lock; otherwise the list
        // could change while it is being read.
        lock (Logged) return Logged.Where(l => l.Type == type).Select(l => l.Message).ToList();
    }

    private static string Samples => Path.Combine(FindRepositoryRoot(), "content", "audio");

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds GameHost.sln, so it works for any
    /// build output depth inside the repository and throws when run outside it.
    /// </summary>
    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above the test's folder.");
    }

    /// <summary>
    /// Builds a 16-bit PCM WAV in memory. The samples are interleaved by channel, so their number
    /// should be a multiple of channels.
    /// </summary>
    private static byte[] Wav(int rate, short channels, short[] samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        int data = samples.Length * 2;
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36, plus the sample bytes.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write(channels); w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return stream.ToArray();
    }

    [Fact]
    public void The_builder_decodes_wav_and_ogg_into_built_in_clips_and_names_a_sound_that_does_not_decode()
    {
        string content = Path.Combine(Folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "audio", "ui"));
        // Eight interleaved values in two channels make four sample frames, the third number
        // checked on the loaded clip.
        File.WriteAllBytes(Path.Combine(content, "audio", "ui", "beep.wav"), Wav(8000, 2, [1000, -1000, 2000, -2000, 0, 0, 16384, -16384]));
        File.Copy(Path.Combine(Samples, "bgm_Main_2.ogg"), Path.Combine(content, "audio", "bgm_Main_2.ogg"));
        // These bytes can't be decoded as a sound; the step must report the file by its relative
        // path and still build the other two.
        File.WriteAllBytes(Path.Combine(content, "audio", "broken.ogg"), [79, 103, 103, 83, 1, 2, 3]);
        var context = new BuildContext(new BuildOptions(content, Package, Path.Combine(Folder, "none.json")));
        new AudioClipStep().Run(context);

        Assert.StartsWith("audio clips: audio/broken.ogg could not be decoded: ", Assert.Single(context.Errors));
        // The clips were written into the package only now, so the resource index has to be
        // rebuilt before they can be found.
        Engine.Resources.Rescan();
        var beep = Engine.Resources.Load<AudioClip>("Audio/ui/beep")!;
        Assert.Equal((8000, 2, 4), (beep.Frequency, beep.Channels, beep.SampleFrames));
        // Index 6 is the first channel of the fourth frame, written as 16384; one step either way
        // is allowed for sample conversion.
        Assert.InRange(beep.Samples[6], 16383, 16385);
        var music = Engine.Resources.Load<AudioClip>("Audio/bgm_Main_2")!;
        Assert.Equal(22050, music.Frequency);
        Assert.Equal(4, music.Length, 1);
        Assert.Null(Engine.Resources.Find("Audio/broken", typeof(AudioClip)));

        // A second run over the same package must remove the output of a source that has gone, not
        // just skip it.
        File.Delete(Path.Combine(content, "audio", "ui", "beep.wav"));
        new AudioClipStep().Run(new BuildContext(new BuildOptions(content, Package, Path.Combine(Folder, "none.json"))));
        Assert.False(File.Exists(Path.Combine(Package, "resources", "Audio", "ui", "beep.clip")));
    }

    [Fact]
    public void Bundles_carry_sounds_and_motion_assets()
    {
        var writer = new BundleWriter("motion")
            .AddDescribed("Walk", "AnimationClip", """{ "curves": [ { "property": "position.x", "keys": [[0, 0], [2, 1]] } ] }"""u8.ToArray())
            .AddDescribed("Video", "VideoClip", """{ "frameRate": 10, "frameCount": 5 }"""u8.ToArray())
            .AddAudioClip("Click", 1000, 1, new short[250]);
        string file = Path.Combine(Folder, "motion");
        writer.Save(file);
        var bundle = AssetBundle.LoadFromFile(file)!;
        // The last key lies at time 2, so the clip lasts 2 seconds; below, 5 frames at 10 per
        // second give 0.5 and 250 samples at 1000 Hz give 0.25.
        Assert.Equal(2, bundle.LoadAsset<AnimationClip>("Walk")!.Length);
        Assert.Equal(0.5, bundle.LoadAsset<VideoClip>("Video")!.Length, 6);
        Assert.Equal(0.25f, bundle.LoadAsset<AudioClip>("Click")!.Length, 4);
        bundle.Unload(true);
        Assert.Throws<ArgumentException>(() => writer.AddDescribed("X", "Mesh", []));
    }
}
