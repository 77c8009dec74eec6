using System.Numerics;
using Engine;

/// <summary>Keeps its object facing a target with the world's up, or unrotated when it has none.</summary>
public sealed class XKeepRotation : Behaviour
{
    public Transform? lookAt;

    protected override void Update()
    {
        if (lookAt)
        {
            var direction = lookAt!.Position - Transform.Position;
            if (direction.LengthSquared() > 0) Transform.Rotation = Rotation3.LookRotation(direction, Vector3.UnitY);
            return;
        }
        XKeepIdendity.Keep(Transform);
    }
}
