using System.Numerics;
using Engine;
using LuaCore;

/// <summary>
/// A six-axis polygon (a radar chart): the corners of a hexagon of radius 120, from the upper left
/// clockwise, each pulled towards the centre by its value (1 on the hexagon, 0 at the centre).
/// </summary>
public sealed class MyUIPolygon : Graphic
{
    private static readonly Vector2[] Axes =
    [
        new(-60, 103.92305f), new(60, 103.92305f), new(120, 0), new(60, -103.92305f), new(-60, -103.92305f), new(-120, 0),
    ];

    /// <summary>The centre, then the corners.</summary>
    public readonly List<Vector2> vertexList = new();

    private readonly List<UIVertex> _triangles = new();

    /// <summary>Rebuilds the shape from six values at once; fewer keep the old shape.</summary>
    public void DrawPolygon(float[] values)
    {
        if (values is null || values.Length < 6)
        {
            Log.Error($"MyUIPolygon.DrawPolygon on '{Name}' needs six values, got {values?.Length ?? 0}; the shape is kept.");
            return;
        }
        vertexList.Clear();
        vertexList.Add(Vector2.Zero);
        for (int i = 0; i < 6; i++) vertexList.Add(Axes[i] * values[i]);
        SetVerticesDirty();
        Rebuild();
        Log.Info(vertexList[1].ToString());
    }

    /// <summary>The same from a Lua array of six numbers.</summary>
    public void DrawPolygon(LuaRef values)
    {
        var read = new float[6];
        int n = 0;
        for (; n < 6; n++)
        {
            if (values?[n + 1] is not { } v) break;
            read[n] = Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture);
        }
        DrawPolygon(n == 6 ? read : read[..n]);
    }

    protected override void OnPopulateMesh(VertexHelper helper)
    {
        _triangles.Clear();
        var color = Color32.From(Color);
        for (int i = 1; i < vertexList.Count; i++)
        {
            int next = i + 1 < vertexList.Count ? i + 1 : 1;
            _triangles.Add(Vertex(vertexList[0], color));
            _triangles.Add(Vertex(vertexList[i], color));
            _triangles.Add(Vertex(vertexList[next], color));
        }
        helper.AddUIVertexStream(_triangles);
    }

    private static UIVertex Vertex(Vector2 p, Color32 color) => new() { Position = new Vector3(p, 0), Color = color };
}
