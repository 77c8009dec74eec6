using System.Numerics;
using Engine;
using BrennGameBasic;

namespace TestScenes;

/// <summary>
/// An unfinished path-walk test: it binds a path agent and a target and counts its timers down; the
/// path step (<see cref="doMove"/>) is there for a driver that calls it.
/// </summary>
public class TestMoveScript : Behaviour
{
    /// <summary>A view moves only for steps at least this long.</summary>
    public const float MinViewMove = 0.00001f;

    public float waitTimer;
    public TestMoveScript? target;
    public List<Vector2>? currPath;
    public int pathIndex;
    public Vector2 targetLastPos;
    public float repathTimer;
    public float repathInterval = 1f;
    public bool ready;
    public Vector2 sourceDataPosition;
    public float sourceDataMoveSpeed = 1f;
    public BPathingAgent? sourcePAgent;
    public Transform? sourceInformerViewRoot;

    public void Init(BPathingAgent agent)
    {
        sourcePAgent = agent;
        ready = true;
    }

    public void SetTarget(TestMoveScript? newTarget) => target = newTarget;

    /// <summary>Waits the time and drops the path.</summary>
    public void forceWait(float time)
    {
        waitTimer = time;
        currPath = null;
    }

    protected override void Update()
    {
        if (target is null) return;
        if (waitTimer > 0)
        {
            waitTimer -= Time.DeltaTime;
            return;
        }
        repathTimer -= Time.DeltaTime;
    }

    /// <summary>
    /// One step along the path: toward its current point by the move speed times the frame time (reaching
    /// the point takes the next), tried on the agent's grid; a step the agent takes (or a forced one) turns
    /// and places the view, any other drops the path.
    /// </summary>
    public void doMove(bool force = false)
    {
        if (currPath is null || pathIndex >= currPath.Count || sourcePAgent is null) return;
        var point = currPath[pathIndex];
        var to = point - sourceDataPosition;
        float distance = to.Length();
        float step = sourceDataMoveSpeed * Time.DeltaTime;
        Vector2 next;
        if (distance <= step)
        {
            next = point;
            pathIndex++;
        }
        else
        {
            next = sourceDataPosition + to / distance * step;
        }
        var cell = sourcePAgent.Logic2GridPosition(new Vector3(next.X, 0, next.Y));
        if (!sourcePAgent.TryMoveAgent(cell) && !force)
        {
            currPath = null;
            return;
        }
        var move = next - sourceDataPosition;
        if (move.Length() >= MinViewMove)
        {
            var local = new Vector3(next.X, sourceinformerGetWorldHeight(), next.Y);
            var world = sourceInformerViewRoot?.TransformPoint(local) ?? local;
            var ahead = sourceInformerViewRoot?.TransformDirection(new Vector3(move.X, 0, move.Y)) ?? new Vector3(move.X, 0, move.Y);
            Transform.Position = world;
            Transform.LookAt(world + ahead);
        }
        sourceDataPosition = next;
    }

    public void ForceMove() { }

    public void SetActive(bool active) { }

    public void setPath(List<Vector2>? path) { }

    public void checkModelAction() { }

    public void processMove() { }

    public bool processForceMove() => false;

    public List<Vector2>? genLogicPath() => null;

    public float sourceinformerGetWorldHeight() => 0;
}
