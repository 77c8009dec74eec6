using System.Globalization;
using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// The river and lake mesh generator of the town: a river's control points become a ribbon along a
/// smooth curve through them, a lake's shore a filled polygon. Both lie in their object's own
/// coordinates, face up and carry texture coordinates in world units (across and along a river, x and
/// z on a lake) for the water shader's ripples. Shapes that enclose nothing give no mesh and a warning
/// naming the object.
/// </summary>
public static class WaterMeshes
{
    private const float Epsilon = 1e-4f;

    /// <summary>
    /// A ribbon <paramref name="width"/> wide along the Catmull-Rom curve through the points (the end
    /// points counted twice, so the curve starts and ends on them), <paramref name="segments"/> pieces
    /// between two points. Null when fewer than two distinct points are left or the width is not positive.
    /// </summary>
    public static Mesh? River(IReadOnlyList<Vector3> points, float width, int segments, string name)
    {
        var line = Distinct(points, closed: false);
        if (line.Count < 2 || !(width > 0) || !float.IsFinite(width))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"River {name} has no water: it needs two distinct points and a positive width (has {line.Count} and {width})"));
            return null;
        }
        segments = Math.Clamp(segments, 1, 64);

        var centre = new List<Vector3>((line.Count - 1) * segments + 1);
        for (int i = 0; i < line.Count - 1; i++)
        {
            Vector3 p0 = line[Math.Max(i - 1, 0)], p1 = line[i], p2 = line[i + 1], p3 = line[Math.Min(i + 2, line.Count - 1)];
            for (int s = 0; s < segments; s++) centre.Add(CatmullRom(p0, p1, p2, p3, s / (float)segments));
        }
        centre.Add(line[^1]);

        int n = centre.Count;
        var vertices = new Vector3[2 * n];
        var uv = new Vector2[2 * n];
        var normals = new Vector3[2 * n];
        float along = 0, half = width / 2;
        Vector2 side = default;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) along += Flat(centre[i] - centre[i - 1]).Length();
            // The direction of flow from the neighbours on both sides, so the ribbon turns smoothly.
            var flow = Flat(centre[Math.Min(i + 1, n - 1)] - centre[Math.Max(i - 1, 0)]);
            if (flow.LengthSquared() > Epsilon * Epsilon) side = Vector2.Normalize(new Vector2(-flow.Y, flow.X));
            var offset = new Vector3(side.X * half, 0, side.Y * half);
            vertices[2 * i] = centre[i] - offset;
            vertices[2 * i + 1] = centre[i] + offset;
            uv[2 * i] = new Vector2(0, along);
            uv[2 * i + 1] = new Vector2(width, along);
            normals[2 * i] = normals[2 * i + 1] = Vector3.UnitY;
        }
        var triangles = new List<int>(6 * (n - 1));
        for (int i = 0; i < n - 1; i++)
        {
            int a = 2 * i;
            AddFacingUp(triangles, vertices, a, a + 1, a + 2);
            AddFacingUp(triangles, vertices, a + 1, a + 3, a + 2);
        }
        return Build("River " + name, vertices, uv, normals, triangles);
    }

    /// <summary>
    /// The shore polygon filled by ear clipping (a concave shore is filled as drawn); the surface takes
    /// each corner's height. Null when fewer than three distinct corners are left, the outline encloses no
    /// area, or it crosses itself.
    /// </summary>
    public static Mesh? Lake(IReadOnlyList<Vector3> points, string name)
    {
        var shore = Distinct(points, closed: true);
        float area = 0;
        for (int i = 0; i < shore.Count; i++) area += Cross(Flat(shore[i]), Flat(shore[(i + 1) % shore.Count]));
        if (shore.Count < 3 || MathF.Abs(area) < Epsilon)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Lake {name} has no water: its shore needs three distinct corners around some area (has {shore.Count})"));
            return null;
        }
        var triangles = EarClip(shore, area > 0);
        if (triangles is null)
        {
            Log.Warning($"Lake {name} has no water: its shore crosses itself");
            return null;
        }
        var vertices = shore.ToArray();
        var uv = vertices.Select(v => new Vector2(v.X, v.Z)).ToArray();
        var normals = Enumerable.Repeat(Vector3.UnitY, vertices.Length).ToArray();
        var facing = new List<int>(triangles.Count);
        for (int t = 0; t < triangles.Count; t += 3) AddFacingUp(facing, vertices, triangles[t], triangles[t + 1], triangles[t + 2]);
        return Build("Lake " + name, vertices, uv, normals, facing);
    }

    /// <summary>Puts the mesh on the object's mesh filter and its renderer (added when missing) with the material.</summary>
    public static void Show(SceneObject target, Mesh mesh, Material? material)
    {
        var filter = target.GetComponent<MeshFilter>() ?? target.AddComponent<MeshFilter>();
        filter.SharedMesh?.Clear();
        filter.SharedMesh = mesh;
        var renderer = target.GetComponent<MeshRenderer>() ?? target.AddComponent<MeshRenderer>();
        renderer.Material = material;
        // Water neither darkens the ground below it nor takes the sun's shadow: the ripples carry its look.
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
    }

    private static Mesh Build(string name, Vector3[] vertices, Vector2[] uv, Vector3[] normals, List<int> triangles) =>
        new(name) { Vertices = vertices, Uv = uv, Normals = normals, Triangles = triangles.ToArray() };

    // The points without repeats (by their place on the ground), and, for a closed outline, without a
    // last point that returns to the first.
    private static List<Vector3> Distinct(IReadOnlyList<Vector3>? points, bool closed)
    {
        var kept = new List<Vector3>(points?.Count ?? 0);
        foreach (var p in points ?? [])
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
            if (kept.Count > 0 && Flat(p - kept[^1]).LengthSquared() < Epsilon * Epsilon) continue;
            kept.Add(p);
        }
        if (closed && kept.Count > 1 && Flat(kept[^1] - kept[0]).LengthSquared() < Epsilon * Epsilon) kept.RemoveAt(kept.Count - 1);
        return kept;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // Triangles go clockwise seen from above (x right, z up), as the ground's tiles do, so both face
    // the same way for the renderer's culling.
    private static void AddFacingUp(List<int> triangles, Vector3[] vertices, int a, int b, int c)
    {
        float turn = Cross(Flat(vertices[b] - vertices[a]), Flat(vertices[c] - vertices[a]));
        if (turn > 0) (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    // Cuts off one ear at a time: a corner that turns the outline's way and holds no other corner. An
    // outline with corners left but no ear crosses itself.
    private static List<int>? EarClip(List<Vector3> shore, bool counterClockwise)
    {
        var left = Enumerable.Range(0, shore.Count).ToList();
        var triangles = new List<int>(3 * (shore.Count - 2));
        float sign = counterClockwise ? 1 : -1;
        while (left.Count > 3)
        {
            bool cut = false;
            for (int i = 0; i < left.Count && !cut; i++)
            {
                int a = left[(i + left.Count - 1) % left.Count], b = left[i], c = left[(i + 1) % left.Count];
                Vector2 pa = Flat(shore[a]), pb = Flat(shore[b]), pc = Flat(shore[c]);
                float turn = sign * Cross(pb - pa, pc - pb);
                if (turn <= Epsilon * Epsilon) continue;
                bool holds = false;
                foreach (int k in left)
                {
                    if (k == a || k == b || k == c) continue;
                    if (Inside(Flat(shore[k]), pa, pb, pc, sign)) { holds = true; break; }
                }
                if (holds) continue;
                triangles.AddRange([a, b, c]);
                left.RemoveAt(i);
                cut = true;
            }
            if (!cut) return null;
        }
        if (sign * Cross(Flat(shore[left[1]] - shore[left[0]]), Flat(shore[left[2]] - shore[left[1]])) <= 0) return null;
        triangles.AddRange([left[0], left[1], left[2]]);
        return triangles;
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c, float sign) =>
        sign * Cross(b - a, p - a) >= 0 && sign * Cross(c - b, p - b) >= 0 && sign * Cross(a - c, p - c) >= 0;
}
