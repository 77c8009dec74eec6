using System.Numerics;

namespace Engine;

/// <summary>
/// A polyline drawn as a flat band facing the camera: its points in world space or in its object's
/// space, a width and a colour that run from start to end along it. Data only: the presenter draws it
/// after the opaque meshes, blended.
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>The line's points, in order (scene files set them by this name).</summary>
    public Vector3[] Positions { get; set; } = [];

    private Vector3[] _positions => Positions ??= [];

    /// <summary>Points are world positions when true, else positions in the object's space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            var points = _positions;
            Array.Resize(ref points, Math.Max(0, value));
            Positions = points;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Length) { Log.Warning($"Line '{Name}' has no point {index} (it has {_positions.Length})."); return; }
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Length ? _positions[index] : Vector3.Zero;

    public void SetPositions(Vector3[] positions) => Positions = (Vector3[])(positions ?? []).Clone();

    /// <summary>The points in world space, written into <paramref name="into"/> (grown when short); returns the count.</summary>
    public int WorldPoints(ref Vector3[] into)
    {
        if (into.Length < _positions.Length) into = new Vector3[Math.Max(_positions.Length, into.Length * 2)];
        if (UseWorldSpace) _positions.CopyTo(into, 0);
        else
        {
            var m = Transform.LocalToWorldMatrix;
            for (int i = 0; i < _positions.Length; i++) into[i] = Vector3.Transform(_positions[i], m);
        }
        return _positions.Length;
    }

    public override Bounds Bounds
    {
        get
        {
            if (_positions.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = Bounds.Enclosing(_positions);
            float pad = Math.Max(StartWidth, EndWidth) * 0.5f;
            b = new Bounds(b.Center, b.Extents + new Vector3(pad));
            return UseWorldSpace ? b : b.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
