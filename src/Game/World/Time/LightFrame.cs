using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// A sun of its own for a scene without the game clock: it turns the sun's carrier about its vertical
/// axis (slowly by day, fast through the night arc), switches the sun off on that arc and colours it
/// from the noon colour overhead to the morning colour at the horizon.
/// </summary>
public sealed class LightFrame : Behaviour
{
    private const float DaySpeed = 0.5f;
    private const float NightSpeed = 40;

    /// <summary>Red, green and blue on a 0 to 255 scale.</summary>
    public Color morningLightColor = new(251, 139, 51, 1);
    public Color noonLightColor = new(251, 236, 185, 1);
    public Transform? rotateAxis;
    public Light? sunlight;

    protected override void Update()
    {
        if (!rotateAxis) return;
        float a = rotateAxis!.LocalEulerAngles.Y;
        while (a < 0) a += 360;
        while (a >= 360) a -= 360;
        if (sunlight) sunlight!.Enabled = a <= 120 || a >= 240;
        float speed = a > 90 && a < 270 ? NightSpeed : DaySpeed;
        rotateAxis.Rotate(new Vector3(0, speed * Time.DeltaTime, 0));
        float d;
        if (a < 90) d = a / 90;
        else if (a > 270) d = (360 - a) / 90;
        else return;
        if (!sunlight) return;
        var n = noonLightColor;
        var m = morningLightColor;
        sunlight!.Color = new Color((n.R + (m.R - n.R) * d) / 255, (n.G + (m.G - n.G) * d) / 255, (n.B + (m.B - n.B) * d) / 255, 1);
    }
}
