using System.Numerics;
using Engine;

/// <summary>Shows a panel by moving its local position from <see cref="beginPos"/> to <see cref="endPos"/>, and back.</summary>
public sealed class VisibleTweenPosition : VisibleTween
{
    public Vector3 beginPos, endPos;

    public override void StartTween() { base.StartTween(); Move(beginPos, endPos); }

    public override void StartBackTween() { base.StartBackTween(); Move(endPos, beginPos); }

    private void Move(Vector3 from, Vector3 to)
    {
        Transform.LocalPosition = from;
        Run(Transform.TweenLocalPosition(to, duration));
    }
}
