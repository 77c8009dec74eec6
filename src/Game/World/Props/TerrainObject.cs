using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// A town prop that Lua can take away: it vanishes, stays away 10 s and grows back over 300 s. States:
/// 0 present, 1 removed, 2 growing back; setting a state restarts that state's timer.
/// </summary>
public class TerrainObject : Behaviour
{
    private const float AwaySeconds = 10;
    private float lifeCycles = 300;
    private float stateCycles;
    private int curState;
    private Vector3 scale;
    /// <summary>Tree props only: hide the whole tree.</summary>
    public bool hide;

    protected override void Awake() => scale = Transform.LocalScale;

    public void SetState(int state)
    {
        if (state == curState) return;
        stateCycles = 0;
        curState = state;
    }

    public virtual void UpdateState() { }

    public virtual void DoAnimation(string? type = null) { }

    public virtual bool IsPlayingAnimation() => false;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (curState == 1)
        {
            if (stateCycles == 0) Transform.LocalScale = Vector3.Zero;
            if (stateCycles < AwaySeconds) stateCycles += dt;
            else
            {
                stateCycles = 0;
                curState = 2;
            }
        }
        else if (curState == 2)
        {
            if (lifeCycles > stateCycles)
            {
                stateCycles += dt;
                Transform.LocalScale = scale * (stateCycles / lifeCycles);
            }
            else
            {
                stateCycles = 0;
                curState = 0;
            }
        }
    }
}
