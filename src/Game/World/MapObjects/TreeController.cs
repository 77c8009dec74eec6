using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// A map tree: three level-of-detail models (children 0, 1 and 2), falling leaves, a cut that Lua starts
/// (the tree falls in 3 s, lies, sinks in the last 10 s of 60) and a regrowth from nothing over 300 s.
/// Hiding shrinks it to nothing at once and leaves its state alone.
/// </summary>
public sealed class TreeController : MapObjectController
{
    public static int CUT_DURATION = 60;
    private const int ModelCount = 3;
    private const float FallSeconds = 3;
    private const float SinkSeconds = 10;
    private const float RegrowSeconds = 300;
    private const float FallenRoll = -75;

    public Transform[]? LODs;
    public Vector3 initScale;
    public Vector3 initPosition;
    /// <summary>Full scale of the fake shadow; zero hides and shows the shadow instead of scaling it.</summary>
    public Vector3 initShadowScale;
    public ParticleSystem? leavesParticle;
    public int lod;
    public bool hided;
    public int state;
    public float process = 1;
    public Transform? currentLOD;

    protected override void Start()
    {
        int n = Math.Min(Transform.ChildCount, ModelCount);
        LODs = new Transform[n];
        for (int i = 0; i < n; i++) LODs[i] = Transform.GetChild(i);
        leavesParticle = SceneObject.GetComponentInChildren<ParticleSystem>(true);
        if (initScale == Vector3.Zero) initScale = Transform.LocalScale;
        // Taken here as well as when shown: a tree cut before it was ever shown sinks from where it stands.
        initPosition = Transform.LocalPosition;
    }

    public override void OnShow()
    {
        base.OnShow();
        hide = false;
        state = 0;
        process = 1;
        hided = false;
        initPosition = Transform.LocalPosition;
    }

    public override void UpdateState()
    {
        base.UpdateState();
        // Each level of detail is one of the three models; a template with fewer has no levels to switch.
        if (LODs is null || LODs.Length < ModelCount) return;
        lod = 2;
        if (DiagonalHeading(Transform.Position) is { } heading) Transform.Rotation = Rotation3.FromEuler(0, heading, 0);
        if (state == 1) lod = 1;
        currentLOD = LODs[lod];
        for (int i = 0; i < LODs.Length; i++)
            if (LODs[i]) LODs[i].SceneObject.SetActive(i == lod);
        if (leavesParticle && !leavesParticle!.IsPlaying) leavesParticle.Play();
    }

    protected override void Update()
    {
        base.Update();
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
            Transform.LocalScale = hide ? Vector3.Zero : state == 0 ? initScale * process : initScale;
            hided = hide;
        }
    }

    private void ApplyTreeState()
    {
        var shadow = mapObject?.fakeShadow;
        bool scaleShadow = initShadowScale != Vector3.Zero && shadow;
        float p = process;
        if (state == 1)
        {
            if (scaleShadow) shadow!.Transform.LocalScale = p < FallSeconds ? initShadowScale * (1 - p / FallSeconds) : Vector3.Zero;
            else if (shadow) shadow!.SetActive(false);
            if (p < FallSeconds) Roll(FallenRoll * MathF.Pow(p / FallSeconds, 3));
            else if (p < CUT_DURATION - SinkSeconds) Roll(FallenRoll);
            else Transform.LocalPosition = initPosition - new Vector3(0, p - (CUT_DURATION - SinkSeconds), 0);
            return;
        }
        // A hidden tree grows on unseen; it shows at its grown size when it is shown again.
        if (!hided) Transform.LocalScale = initScale * p;
        Transform.LocalPosition = initPosition;
        if (currentLOD) currentLOD!.LocalRotation = Quaternion.Identity;
        if (scaleShadow) shadow!.Transform.LocalScale = initShadowScale * p;
        else if (shadow) shadow!.SetActive(p > 0.5f);
    }

    private void Roll(float degrees)
    {
        if (currentLOD) currentLOD!.LocalRotation = Rotation3.FromEuler(0, 0, degrees);
    }

    /// <summary>Starts the cut; trees whose configuration has a non-zero ext (and trees without a record) stand.</summary>
    public void Cutdown()
    {
        if (mapObject?.config is not { ext: 0 }) return;
        state = 1;
        process = 0;
        UpdateState();
    }

    public override void DoAnimation(string? type = null) => Cutdown();

    public override bool IsPlayingAnimation() => state == 1 || process < 1;

    public override void DestoryThis()
    {
        if (LODs is not null) Array.Clear(LODs);
        LODs = null;
        currentLOD = null;
        leavesParticle = null;
        base.DestoryThis();
    }
}
