using Engine;

/// <summary>A wall clock in the scene whose hands show the player's local time (the minute hand in whole minutes).</summary>
public sealed class Clock : Behaviour
{
    public Transform? hoursTransform;
    public Transform? minutesTransform;

    protected override void Awake() => ShowTime();

    protected override void Update() => ShowTime();

    private void ShowTime()
    {
        var now = WallClock.LocalNow;
        SetZ(hoursTransform, -30f * (now.Hour + now.Minute / 60f));
        SetZ(minutesTransform, -6f * now.Minute);
    }

    private static void SetZ(Transform? hand, float degrees)
    {
        if (!hand) return;
        var euler = hand!.LocalEulerAngles;
        hand.LocalEulerAngles = new System.Numerics.Vector3(euler.X, euler.Y, degrees);
    }
}
