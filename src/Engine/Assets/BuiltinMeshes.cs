/*
 * Builds meshes from computed vertex, uv, normal and triangle arrays and keeps one per built-in
 * shape. Get looks in a static array and runs a shape's maker only when its slot is still empty,
 * so later calls return the same instance. Grid can also be called directly and then returns a new
 * mesh that is not kept. The makers share one winding rule: the cross product of a triangle's
 * first two edges points the way the surface faces. They all finish in Build, which puts the
 * arrays into a Mesh.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The built-in shapes as meshes, one unit in size, made once and shared by every renderer that names
/// a <see cref="PrimitiveMesh"/>; and a grid maker for flat ground. They are engine-owned: game code
/// copies one before changing it.
/// </summary>
public static class BuiltinMeshes
{
    /// <summary>
    /// Indexed by the enum's integer value; a slot stays null until its shape is first asked for.
    /// </summary>
    private static readonly Mesh?[] Made = new Mesh?[Enum.GetValues<PrimitiveMesh>().Length];

    /// <summary>The shared mesh of a built-in shape.</summary>
    public static Mesh Get(PrimitiveMesh shape)
    {
        int i = (int)shape;
        // The cast turns a negative value into a huge one, so one comparison catches both ends; a
        // value outside the array shares slot 0.
        if ((uint)i >= (uint)Made.Length) i = 0;
        return Made[i] ??= shape switch
        {
            PrimitiveMesh.Plane => Grid(1, 1, 1, 1, "Builtin/Plane"),
            PrimitiveMesh.Sphere => Sphere(24, 16),
            PrimitiveMesh.Quad => Quad(),
            _ => Box(),
        };
    }

    /// <summary>
    /// A flat grid of columns by rows cells in the X-Z plane, centred on the origin and facing +Y:
    /// (columns + 1) x (rows + 1) vertices, row by row from -Z, uv (0, 0) at the -X -Z corner.
    /// </summary>
    public static Mesh Grid(int columns, int rows, float width, float depth, string path = "Grid")
    {
        if (columns < 1 || rows < 1) throw new ArgumentOutOfRangeException(nameof(columns), "A grid has at least one cell each way.");
        // Neighbouring cells share their vertices, so a row has one more vertex than it has cells.
        int across = columns + 1;
        var vertices = new Vector3[across * (rows + 1)];
        var uv = new Vector2[vertices.Length];
        var normals = new Vector3[vertices.Length];
        for (int z = 0; z <= rows; z++)
            for (int x = 0; x <= columns; x++)
            {
                int i = z * across + x;
                // The casts avoid integer division, and the loops include the last row and column,
                // so u and v run from 0 to exactly 1.
                float u = (float)x / columns, v = (float)z / rows;
                vertices[i] = new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth);
                uv[i] = new Vector2(u, v);
                normals[i] = Vector3.UnitY;
            }
        var triangles = new int[columns * rows * 6];
        int t = 0;
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++)
            {
                // The cell's corners, named by x then z. With 2 columns a row has 3 vertices, so
                // cell x = 1, z = 0 has corners 1, 2, 4 and 5 and gives triangles (1, 4, 5) and
                // (1, 5, 2).
                int v00 = z * across + x, v10 = v00 + 1, v01 = v00 + across, v11 = v01 + 1;
                // Clockwise seen from above: towards +Z, then towards +X.
                (triangles[t], triangles[t + 1], triangles[t + 2]) = (v00, v01, v11);
                (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v00, v11, v10);
                t += 6;
            }
        return Build(path, vertices, uv, normals, triangles);
    }

    private static Mesh Quad()
    {
        // Faces -Z, towards a camera at the origin's back looking along +Z.
        Vector3[] vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)];
        Vector2[] uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        Vector3[] normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        return Build("Builtin/Quad", vertices, uv, normals, [0, 1, 2, 0, 2, 3]);
    }

    private static Mesh Box()
    {
        (Vector3 Normal, Vector3 Up)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        ];
        // Four vertices for each of six faces: a cube corner can't be shared, because the three
        // faces meeting there need different normals.
        var vertices = new Vector3[24];
        var uv = new Vector2[24];
        var normals = new Vector3[24];
        var triangles = new int[36];
        for (int f = 0; f < faces.Length; f++)
        {
            var (n, up) = faces[f];
            // The order of the operands matters: for the -Z face it gives +X, and swapping them
            // would mirror the corners and turn the winding inward.
            var right = Vector3.Cross(n, up);
            var centre = n * 0.5f;
            // Face 2 starts at vertex 8 and index 12, giving triangles (8, 9, 10) and (8, 10, 11).
            int v = f * 4;
            vertices[v] = centre + (-right - up) * 0.5f;
            vertices[v + 1] = centre + (-right + up) * 0.5f;
            vertices[v + 2] = centre + (right + up) * 0.5f;
            vertices[v + 3] = centre + (right - up) * 0.5f;
            uv[v] = new(0, 0); uv[v + 1] = new(0, 1); uv[v + 2] = new(1, 1); uv[v + 3] = new(1, 0);
            for (int k = 0; k < 4; k++) normals[v + k] = n;
            int t = f * 6;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (v, v + 1, v + 2);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v, v + 2, v + 3);
        }
        return Build("Builtin/Box", vertices, uv, normals, triangles);
    }

    private static Mesh Sphere(int longitudes, int latitudes)
    {
        // The first and last columns lie at the same place but carry u = 1 and u = 0, so the
        // texture doesn't run backwards across the seam.
        int across = longitudes + 1;
        var vertices = new Vector3[across * (latitudes + 1)];
        var uv = new Vector2[vertices.Length];
        var normals = new Vector3[vertices.Length];
        for (int i = 0; i <= latitudes; i++)
        {
            // Runs from the bottom pole (y = -1) at 0 to the top pole at pi.
            float theta = MathF.PI * i / latitudes;
            for (int j = 0; j <= longitudes; j++)
            {
                float phi = 2 * MathF.PI * j / longitudes;
                // Has length 1, so it serves as the normal and, halved, as a position on a sphere
                // of diameter 1.
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), -MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                int k = i * across + j;
                normals[k] = n;
                vertices[k] = n * 0.5f;
                uv[k] = new Vector2(1f - (float)j / longitudes, (float)i / latitudes);
            }
        }
        var triangles = new List<int>(latitudes * longitudes * 6);
        for (int i = 0; i < latitudes; i++)
            for (int j = 0; j < longitudes; j++)
            {
                // a and b lie on the lower ring, c and d above them. In the bottom row a and b
                // meet at the pole, in the top row c and d do, so one of the two triangles there
                // has no area and is dropped.
                int a = i * across + j, b = a + 1, c = a + across, d = c + 1;
                AddOutward(triangles, vertices, a, c, d);
                AddOutward(triangles, vertices, a, d, b);
            }
        return Build("Builtin/Sphere", vertices, uv, normals, triangles.ToArray());
    }

    // Keeps the clockwise-from-outside winding whatever order the sweep produced; drops pole slivers.
    private static void AddOutward(List<int> triangles, Vector3[] v, int a, int b, int c)
    {
        // Its length is twice the triangle's area, and its direction shows which way the winding
        // faces.
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (face.LengthSquared() < 1e-12f) return;
        // The sum of the corners points from the origin through the triangle's middle, which is
        // outward only for a shape centred on the origin.
        if (Vector3.Dot(face, v[a] + v[b] + v[c]) < 0) (b, c) = (c, b);
        triangles.Add(a); triangles.Add(b); triangles.Add(c);
    }

    /// <summary>
    /// Entry i of uv and normals belongs to vertex i, and triangles holds indices into these
    /// arrays, three to a triangle.
    /// </summary>
    private static Mesh Build(string path, Vector3[] vertices, Vector2[] uv, Vector3[] normals, int[] triangles)
    {
        var mesh = new Mesh(path) { Vertices = vertices };
        mesh.Uv = uv;
        mesh.Normals = normals;
        mesh.Triangles = triangles;
        return mesh;
    }
}
