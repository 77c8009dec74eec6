using System.Numerics;
using Engine;

/// <summary>Turns its object about the world axes at a steady rate (degrees a second along <see cref="Axis"/>, times <see cref="Speed"/>).</summary>
public sealed class RotateObject : Behaviour
{
    public Vector3 Axis = new(0, 1, 0);
    public float Speed = 1;

    protected override void Update() => Transform.Rotate(Axis * (Time.DeltaTime * Speed), Space.World);
}
