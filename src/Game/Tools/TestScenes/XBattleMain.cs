using Engine;

namespace TestScenes;

/// <summary>Checks a test scene's sound assets: logs the click clip, the building mixer and its master group.</summary>
public class XBattleMain : Behaviour
{
    public const string ClipPath = "Audio/sounds_ui/TongYongDianJi";
    public const string MixerPath = "Audio/sounds_building/TestAM";

    protected override void Start()
    {
        var clip = Resources.Load<AudioClip>(ClipPath);
        Log.Info("clip: " + (clip is null ? "null" : $"{clip.Name} ({clip.Length:F2} s)"));
        var mixer = Resources.Load<AudioMixer>(MixerPath);
        Log.Info("mixer: " + (mixer?.Name ?? "null"));
        var master = mixer?.FindMatchingGroups("Master") is [var first, ..] ? first : null;
        Log.Info("group: " + (master?.Name ?? "null"));
    }
}
