using System.Numerics;
using Engine;

/// <summary>Shows a panel by scaling it from <see cref="beginScale"/> to <see cref="endScale"/>; it has no back tween.</summary>
public sealed class VisibleTweenScale : VisibleTween
{
    public Vector3 beginScale, endScale;

    public override void StartTween()
    {
        base.StartTween();
        Transform.LocalScale = beginScale;
        Run(Transform.TweenScale(endScale, duration));
    }
}
