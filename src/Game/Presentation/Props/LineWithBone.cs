using Engine;

/// <summary>Draws its own line renderer between two bones, following them every frame (a rope, a tether).</summary>
public sealed class LineWithBone : Behaviour
{
    public LineRenderer? aimLine;
    public Transform? Bone1;
    public Transform? Bone2;

    protected override void Start()
    {
        if (!aimLine) aimLine = GetComponent<LineRenderer>();
        if (aimLine) aimLine!.PositionCount = 2;
    }

    protected override void Update()
    {
        if (!aimLine) return;
        if (Bone1) aimLine!.SetPosition(0, Bone1!.Position);
        if (Bone2) aimLine!.SetPosition(1, Bone2!.Position);
    }
}
