using System.Numerics;
using Engine;

/// <summary>Shows a panel by turning it from <see cref="beginRot"/> by <see cref="endRot"/> (Euler degrees); it has no back tween.</summary>
public sealed class VisibleTweenRotation : VisibleTween
{
    public Vector3 beginRot, endRot;
    public RotateMode rotateMode = RotateMode.LocalAxisAdd;

    public override void StartTween()
    {
        base.StartTween();
        Transform.LocalEulerAngles = beginRot;
        Run(Transform.TweenLocalRotation(endRot, duration, rotateMode));
    }
}
