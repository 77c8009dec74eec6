using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// A tree prop of the town. Its holder (the parent) carries the tree's scale and position, the prop its
/// rotation. A cut falls in 3 s, lies 2 s and sinks in the last 10 s of 15, then the tree grows back
/// from nothing over 150 s. Without a holder there is nothing to cut or hide.
/// </summary>
public sealed class TerrainTreeObject : TerrainObject
{
    public static int CUT_DURATION = 15;
    private const float FallSeconds = 3;
    private const float SinkSeconds = 10;
    private const float RegrowSeconds = 150;

    private int state;
    private float process = 1;
    private bool hided;
    private Vector3 initScale;
    private Vector3 initPosition;
    private Vector3 initEulerAngles;
    private Vector3 offsetEuler = new(0, 0, 75);
    private Transform? parentTrans;

    protected override void Start()
    {
        parentTrans = Transform.Parent;
        initEulerAngles = Transform.LocalEulerAngles;
        if (parentTrans is null) return;
        if (initScale == Vector3.Zero) initScale = parentTrans.LocalScale;
        initPosition = parentTrans.LocalPosition;
    }

    protected override void Update()
    {
        base.Update();
        if (!parentTrans) return;
        float dt = Time.DeltaTime;
        if (state == 1)
        {
            process += dt;
            if (process > CUT_DURATION)
            {
                state = 0;
                process = 0;
            }
            ApplyTreeState();
        }
        else if (process < 1)
        {
            process = MathF.Min(process + dt / RegrowSeconds, 1);
            ApplyTreeState();
        }
        if (hide != hided)
        {
            parentTrans!.LocalScale = hide ? Vector3.Zero : state == 0 ? initScale * process : initScale;
            hided = hide;
        }
    }

    private void ApplyTreeState()
    {
        float p = process;
        if (state == 1)
        {
            if (p < FallSeconds) Lean(MathF.Pow(p / FallSeconds, 3));
            else if (p < CUT_DURATION - SinkSeconds) Lean(1);
            else parentTrans!.LocalPosition = initPosition - new Vector3(0, p - (CUT_DURATION - SinkSeconds), 0);
            return;
        }
        parentTrans!.LocalPosition = initPosition;
        // A hidden tree grows on unseen; it shows at its grown size when it is shown again.
        if (!hided) parentTrans.LocalScale = initScale * p;
        Transform.LocalEulerAngles = initEulerAngles;
    }

    private void Lean(float a) =>
        Transform.LocalRotation = Rotation3.FromEuler(a * offsetEuler.X, initEulerAngles.Y + a * offsetEuler.Y, a * offsetEuler.Z);

    public override void DoAnimation(string? type = null) => Cutdown();

    /// <summary>Starts the cut; a prop without a holder does nothing.</summary>
    public void Cutdown()
    {
        if (!parentTrans) return;
        state = 1;
        process = 0;
        UpdateState();
    }

    public override bool IsPlayingAnimation() => state == 1 || process < 1;

    /// <summary>Standing and full grown.</summary>
    public bool CheckCanCut() => state == 0 && process == 1;

    public override void UpdateState()
    {
        if (MapObjectController.DiagonalHeading(Transform.Position) is { } heading) Transform.Rotation = Rotation3.FromEuler(0, heading, 0);
    }
}
