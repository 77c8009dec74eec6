namespace Engine;

/// <summary>
/// A node of a playback graph (a timeline, a mixer): here only its playback speed, which scripts set to
/// slow down or speed up what it plays. A speed of 1 plays in real time, 0 holds it.
/// </summary>
public sealed class Playable
{
    public double Speed { get; set; } = 1;
}
