using System.Numerics;
using Engine;

/// <summary>
/// An aiming line from the gun point along the object's forward direction, with a marker where it meets
/// something on the layer "Logic". Without its line or marker it reports "Init failed" and stays idle.
/// </summary>
public sealed class LaserSight : Behaviour
{
    public LineRenderer? aimLine;
    public ParticleSystem? aimTarget;
    public float m_MaxDistance = 1000;
    public Transform? m_gunpoint;
    public bool running;

    private bool initFailed;

    protected override void Start()
    {
        aimLine = SceneObject.GetComponentInChildren<LineRenderer>();
        aimTarget = SceneObject.GetComponentInChildren<ParticleSystem>();
        if (!aimLine || !aimTarget)
        {
            initFailed = true;
            Log.Error("Init failed");
        }
    }

    protected override void Update()
    {
        if (initFailed || !aimLine || !aimTarget) return;
        if (!m_gunpoint) running = false;
        var line = aimLine!.SceneObject;
        var marker = aimTarget!.SceneObject;
        Show(aimLine, running);
        if (!running)
        {
            Show(aimTarget, false);
            return;
        }
        var direction = Vector3.Normalize(Transform.Forward);
        aimLine.PositionCount = 2;
        aimLine.SetPosition(0, line.Transform.Position);
        bool hitSomething = Physics.Raycast(Transform.Position, direction, out var hit, m_MaxDistance, LayerMask.GetMask("Logic"));
        if (hitSomething)
        {
            aimLine.SetPosition(1, hit.Point);
            marker.Transform.Position = hit.Point - 2 * direction;
            marker.Transform.Rotation = LookRotation(hit.Normal);
        }
        else
        {
            aimLine.SetPosition(1, Transform.Position + direction * m_MaxDistance);
        }
        Show(aimTarget, hitSomething);
    }

    // A part on the sight's own object is switched by its renderer, since hiding the object would stop the sight.
    private void Show(Renderer part, bool shown)
    {
        if (part.SceneObject == SceneObject) part.Enabled = shown;
        else if (part.SceneObject.ActiveSelf != shown) part.SceneObject.SetActive(shown);
    }

    private static Quaternion LookRotation(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var up = MathF.Abs(Vector3.Dot(Vector3.Normalize(forward), Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        return Rotation3.LookRotation(forward, up);
    }
}
