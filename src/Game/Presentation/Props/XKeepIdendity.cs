using System.Numerics;
using Engine;

/// <summary>Keeps its object unrotated in the world whatever its parents do (labels and shadows under turning models).</summary>
public sealed class XKeepIdendity : Behaviour
{
    protected override void Update() => Keep(Transform);

    internal static void Keep(Transform transform)
    {
        if (Quaternion.Dot(transform.Rotation, Quaternion.Identity) > 0.999999f) return;
        transform.Rotation = Quaternion.Identity;
    }
}
