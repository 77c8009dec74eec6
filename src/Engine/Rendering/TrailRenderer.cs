using System.Numerics;

namespace Engine;

/// <summary>
/// A band left behind its object as it moves: a point is added whenever the object has moved
/// <see cref="MinVertexDistance"/> from the last one, and each point fades out after <see cref="Time"/>
/// seconds. Width and colour run from the start (the object's end) to the tail. Points are recorded
/// with the frame's time while the frame is planned. Data only: the presenter draws it like a line.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Position, float Born)> _points = new();

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;

    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>How far the object moves before a new point is laid.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Whether new points are laid (old ones still fade when false).</summary>
    public bool Emitting { get; set; } = true;

    public int PositionCount => _points.Count;

    /// <summary>A point, oldest first.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)_points.Count ? _points[index].Position : Vector3.Zero;

    /// <summary>How far through its life a point is, 0 new to 1 gone.</summary>
    public float AgeOf(int index, float now) =>
        (uint)index < (uint)_points.Count && Time > 0 ? Math.Clamp((now - _points[index].Born) / Time, 0, 1) : 1;

    public void Clear() => _points.Clear();

    public override Bounds Bounds
    {
        get
        {
            if (_points.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            Vector3 min = _points[0].Position, max = min;
            foreach (var (p, _) in _points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            var b = Bounds.FromMinMax(min, max);
            return new Bounds(b.Center, b.Extents + new Vector3(Math.Max(StartWidth, EndWidth) * 0.5f));
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Trails.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Trails.Remove(this);
    }

    /// <summary>Lays a point if the object has moved far enough and drops the points whose time is over.</summary>
    internal void Step(float now)
    {
        int expired = 0;
        while (expired < _points.Count && now - _points[expired].Born > Time) expired++;
        if (expired > 0) _points.RemoveRange(0, expired);
        if (!Emitting) return;
        var position = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, position) >= MinVertexDistance)
            _points.Add((position, now));
    }

    internal static readonly List<TrailRenderer> Trails = new();
}
