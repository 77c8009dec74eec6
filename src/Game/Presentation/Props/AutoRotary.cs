using System.Numerics;
using Engine;

/// <summary>Turns its object about its own axes by <see cref="vector"/> degrees a second (fans, wheels, windmills).</summary>
public sealed class AutoRotary : Behaviour
{
    public Vector3 vector;

    protected override void Update() => Transform.Rotate(vector * Time.DeltaTime, Space.Self);
}
