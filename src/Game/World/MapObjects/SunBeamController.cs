/*
 * Start looks up the world clock and a child particle system once; each Update then uses them to
 * switch the particles and copy the sun's yaw.
 */
using Engine;

namespace BrennGameBasic;

/// <summary>Sun beams that shine from game time 2 to 23 and turn with the sun's heading.</summary>
public sealed class SunBeamController : MapObjectController
{
    public TimeEngine? timeEngine;
    public ParticleSystem? sunbean;

    protected override void Start()
    {
        timeEngine = WorldTerrainMain.instance?.timeEngine;
        sunbean = SceneObject.GetComponentInChildren<ParticleSystem>(true);
    }

    protected override void Update()
    {
        base.Update();
        if (!timeEngine) return;
        float t = timeEngine!.time;
        if (sunbean)
        {
            // Both bounds shine: 2 and 23 play, 23.5 and 1 stop. Checking IsPlaying limits the
            // calls to changes.
            if (t < TimeEngine.MORNING || t > 23) { if (sunbean!.IsPlaying) sunbean.Stop(); }
            else if (!sunbean!.IsPlaying) sunbean.Play();
        }
        // Only yaw is kept, so the sun's pitch doesn't tilt the beams.
        float heading = Rotation3.ToEuler(timeEngine.GetSunLightRotation()).Y;
        Transform.Rotation = Rotation3.FromEuler(0, heading, 0);
    }
}
