using Engine;

namespace BrennGameBasic;

/// <summary>
/// Rain showers on the map: 60 s of rain every 600 s, the first 60 to 599 s after the scene starts, with
/// a rain sound whose volume follows the amount of rain. The rain is the first child's particle system,
/// the sound the object's own audio source; a missing one is left out.
/// </summary>
public sealed class RainController : Behaviour
{
    private const float ShowerSeconds = 60;
    private const float CycleSeconds = 600;

    private float rainCount;
    private float sunCount;
    private ParticleSystem? rain;
    private AudioSource? rainSound;

    protected override void Start()
    {
        rain = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<ParticleSystem>() : null;
        rain?.Stop();
        rainSound = GetComponent<AudioSource>();
        sunCount = SharedRandom.Range(60, 600);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        rainCount -= dt;
        sunCount -= dt;
        if (!rain) return;
        if (rain!.IsPlaying)
        {
            if (rainCount < 0) rain.Stop();
        }
        else if (sunCount < 0)
        {
            rain.Play();
            rainCount = ShowerSeconds;
            sunCount += CycleSeconds;
        }
        if (!rainSound) return;
        rainSound!.Enabled = true;
        rainSound.volume = Volume(rain.ParticleCount, rain.MaxParticles);
    }

    /// <summary>Live particles over the maximum; 0 when the system may hold none.</summary>
    public static float Volume(int live, int max) => max > 0 ? (float)live / max : 0;
}
