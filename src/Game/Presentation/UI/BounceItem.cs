using System.Numerics;
using Engine;

/// <summary>
/// Lifts every descendant of its object by <see cref="bounceHeight"/> and drops them back one after
/// another, lowest first, spread over <see cref="totalTime"/>; then removes itself.
/// </summary>
public sealed class BounceItem : Behaviour
{
    public float bounceHeight = 1.5f;
    /// <summary>Local units a second.</summary>
    public float dropSpeed = 8;
    /// <summary>The spread of the drop starts, seconds.</summary>
    public float totalTime = 0.3f;
    public Dictionary<Transform, Vector3>? gameObjects;
    public float timeTag;
    public Transform[]? keyArray;

    private readonly List<Transform> _recorded = new();
    private bool _recordedOnce;

    protected override void Update()
    {
        if (!_recordedOnce)
        {
            _recordedOnce = true;
            gameObjects = new Dictionary<Transform, Vector3>();
            _recorded.Clear();
            Record(Transform);
            Bounce();
            return;
        }
        if (keyArray is null || gameObjects is null) return;
        float dt = Time.DeltaTime;
        timeTag += dt;
        bool moved = false;
        int n = keyArray.Length;
        for (int i = 0; i < n; i++)
        {
            if (timeTag < totalTime * i / n) continue;
            var t = keyArray[i];
            if (t is null || !t || !gameObjects.TryGetValue(t, out var rest)) continue;
            if (Vector3.DistanceSquared(t.LocalPosition, rest) < 1e-10f) continue;
            t.LocalPosition = MoveTowards(t.LocalPosition, rest, dropSpeed * dt);
            moved = true;
        }
        if (moved) return;
        Enabled = false;
        Destroy(this);
    }

    // Depth first: each child before its own children, children in order.
    private void Record(Transform parent)
    {
        foreach (var child in parent.Children)
        {
            gameObjects![child] = child.LocalPosition;
            _recorded.Add(child);
            Record(child);
        }
    }

    /// <summary>Lifts everything again and restarts the stagger, lowest first.</summary>
    public void Bounce()
    {
        if (gameObjects is null) return;
        keyArray = _recorded.Where(t => t is not null && t).OrderBy(t => t.Position.Y).ToArray();
        foreach (var t in keyArray) t.LocalPosition = gameObjects[t] + new Vector3(0, bounceHeight, 0);
        timeTag = 0;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float length = d.Length();
        return length <= step || length == 0 ? to : from + d / length * step;
    }
}
