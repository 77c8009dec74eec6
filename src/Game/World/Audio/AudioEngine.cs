using Engine;
using FrameCore.Resource;

namespace BrennGameBasic;

/// <summary>The part of the day that picks the main map's track.</summary>
public enum TimeQuantum
{
    DAY = 0,
    SUNSET = 1,
    NIGHT = 2,
    NONE = 3,
}

/// <summary>
/// The background music: a stack of music states whose top picks the track (on the main map by the
/// part of the day). A new track fades the old one out over two seconds; tracks do not loop but are
/// picked again when they end. The stack always keeps its bottom entry 0 (no music).
/// </summary>
public sealed class AudioEngine : Behaviour
{
    public static int STATE_LOGIN = 1;
    public static int STATE_MAIN = 2;
    public static int STATE_TRAVEL = 3;
    public static int STATE_FIGHT = 4;
    public static int STATE_BOSS = 5;

    public static string BGM_DAY1 = "bgm_Main_2";
    public static string BGM_DAY2 = "bgm_Main_2";
    public static string BGM_NIGHT1 = "bgm_night";
    public static string BGM_NIGHT2 = "bgm_night";
    public static string BGM_FIGHT = "bgm_fight";
    public static string BGM_BOSS = "bgm_bossfight";
    public static string BGM_SUNSET = "bgm_night";
    public static string BGM_TRAVEL = "bgm_travel";

    private AudioSource? bgmAudioSource;
    public TimeQuantum timeQuantum = TimeQuantum.NONE;
    public List<int> state = [0];
    public bool pause;
    private int dayBGM;
    private int nightBGM = 1;
    private AudioClip? changingBGM;
    public float bgmVolume = 0.3f;

    // A missing clip is asked for every frame while its state is on top; its name is logged once.
    private readonly HashSet<string> _missingLogged = new();

    /// <summary>Loads a clip by asset name; the resource facade unless a test gives its own.</summary>
    internal Func<string, AudioClip?> LoadClip { get; set; } = name => CachePool.Instance?.LoadAudioClip(name);

    internal AudioSource? Source => bgmAudioSource;

    /// <summary>The top of the state stack; a stack emptied from outside gets its bottom entry back.</summary>
    private int Top
    {
        get
        {
            if (state.Count == 0) state.Add(0);
            return state[^1];
        }
    }

    protected override void Start()
    {
        bgmAudioSource = SceneObject.AddComponent<AudioSource>();
        bgmAudioSource.playOnAwake = false;
        bgmAudioSource.loop = false;
    }

    /// <summary>Pushes <paramref name="type"/> unless it is the top, then requests its track.</summary>
    public void Play(int type)
    {
        if (type != Top) state.Add(type);
        if (PickTrack(type) is not { } name) return;
        var clip = LoadClip(name);
        if (clip is null)
        {
            if (_missingLogged.Add(name)) Log.Error("BGM File not found\uFFFD\uFFFD " + name);
            return;
        }
        changingBGM = clip;
    }

    private string? PickTrack(int type)
    {
        if (type == STATE_LOGIN) return BGM_DAY1;
        if (type == STATE_TRAVEL) return BGM_TRAVEL;
        if (type == STATE_FIGHT) return BGM_FIGHT;
        if (type == STATE_BOSS) return BGM_BOSS;
        if (type != STATE_MAIN) return null;
        switch (timeQuantum)
        {
            case TimeQuantum.NIGHT:
                string night = nightBGM != 0 ? BGM_NIGHT2 : BGM_NIGHT1;
                nightBGM = 1 - nightBGM;
                return night;
            case TimeQuantum.SUNSET:
                return BGM_SUNSET;
            case TimeQuantum.DAY:
                string day = dayBGM != 0 ? BGM_DAY2 : BGM_DAY1;
                dayBGM = 1 - dayBGM;
                return day;
            default:
                return null;
        }
    }

    /// <summary>Pops <paramref name="type"/> when it is the top, cutting the music; the bottom entry stays.</summary>
    public void Stop(int type)
    {
        if (type != Top || state.Count == 1) return;
        state.RemoveAt(state.Count - 1);
        bgmAudioSource?.Stop();
        Play(Top);
    }

    public void PauseAudio() => pause = true;

    public void ResumeAudio() => pause = false;

    protected override void Update()
    {
        if (bgmAudioSource is not { } source) return;
        if (changingBGM is not null)
        {
            if (!source.isPlaying) Switch(source);
            else if (source.clip != changingBGM)
            {
                source.volume -= Time.DeltaTime * bgmVolume * 0.5f;
                if (source.volume <= 0) Switch(source);
            }
            else changingBGM = null;
        }
        else if (!pause && !source.isPlaying)
        {
            Play(Top);
            source.volume = bgmVolume;
        }
        if (pause && source.isPlaying)
        {
            source.Stop();
            source.volume = 0;
        }
    }

    private void Switch(AudioSource source)
    {
        source.clip = changingBGM;
        source.Play();
        source.volume = bgmVolume;
        changingBGM = null;
    }
}
