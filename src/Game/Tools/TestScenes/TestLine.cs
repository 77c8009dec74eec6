/*
 * Each frame samples the curve at the elapsed share of the duration, adds the point to a growing
 * list and hands the whole list to the line renderer.
 */
using System.Numerics;
using Engine;

namespace TestScenes;

/// <summary>Draws a quadratic Bézier curve point by point over <see cref="maxTime"/> seconds, then keeps it.</summary>
public class TestLine : Behaviour
{
    public LineRenderer? lineRenderer;
    public Vector3 p0 = new(-5, 0, 0);
    public Vector3 p1 = new(0, 5, 0);
    public Vector3 p2 = new(5, 0, 0);
    public Vector3 result;
    public List<Vector3> resultList = new();
    public float time_;
    public float timeLerp;
    public float maxTime = 2f;

    protected override void Start()
    {
        // A renderer assigned beforehand is kept; otherwise the object's own is used, or a new one
        // added.
        lineRenderer ??= SceneObject.GetComponent<LineRenderer>() ?? SceneObject.AddComponent<LineRenderer>();
        var colour = new Color(1, 0.92f, 0.016f, 0.5f);
        lineRenderer.StartColor = colour;
        lineRenderer.EndColor = colour;
        lineRenderer.StartWidth = 0.02f;
        lineRenderer.EndWidth = 0.02f;
    }

    protected override void Update()
    {
        if (time_ > maxTime) return;
        // With maxTime zero this avoids 0/0 and samples p2 directly.
        timeLerp = maxTime > 0 ? Math.Clamp(time_ / maxTime, 0f, 1f) : 1f;
        float t = timeLerp, u = 1 - t;
        // The weights sum to 1: at t = 0.5 they are 0.25, 0.5 and 0.25, giving (0, 2.5, 0) with
        // the default points.
        result = u * u * p0 + 2 * t * u * p1 + t * t * p2;
        resultList.Add(result);
        time_ += Time.DeltaTime;
        // A line needs two points, so the first frame only records one.
        if (resultList.Count >= 2 && lineRenderer is not null) lineRenderer.SetPositions(resultList.ToArray());
    }
}
