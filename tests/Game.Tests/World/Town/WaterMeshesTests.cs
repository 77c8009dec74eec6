/*
 * Checks the meshes that WaterMeshes builds for rivers and lakes, and the components that put them
 * on scene objects. Results are judged by geometry instead of stored vertex lists: TurnOf gives a
 * triangle's signed area from above, which tells both its facing and its size, and InsidePolygon
 * tells whether a triangle's centre lies within the shore. Inputs without usable water must give
 * null and a logged warning that names the object. The last test goes through Generate on
 * LakePolygon and RiverSpline, where a second call has to replace the mesh of the first.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;

namespace Game.Tests.World.Town;

public sealed class WaterMeshesTests : GameTestBase
{
    /// <summary>
    /// Drops the height, so that a point becomes (x, z) and the 2D helpers work on the ground
    /// plane.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Positive when b lies counter-clockwise of a in (x, z), negative when clockwise, zero when
    /// they are parallel.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // Signed area seen from above; the ground's tiles are clockwise (negative).
    private static float TurnOf(Mesh mesh, int t)
    {
        var v = mesh.Vertices;
        int a = mesh.Triangles[t], b = mesh.Triangles[t + 1], c = mesh.Triangles[t + 2];
        return Cross(Flat(v[b] - v[a]), Flat(v[c] - v[a])) / 2;
    }

    private static bool InsidePolygon(Vector2 p, IReadOnlyList<Vector3> polygon)
    {
        // Even-odd rule: a ray from p toward +X flips the flag at each edge it crosses, and an odd
        // number of crossings means inside. Comparing with > on both ends counts a shared corner
        // once and skips edges of constant z, which also keeps the division away from zero.
        bool inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            Vector2 a = Flat(polygon[i]), b = Flat(polygon[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    [Fact]
    public void A_river_is_a_ribbon_of_its_width_through_its_points_facing_up()
    {
        Vector3[] points = [new(0, 1, 0), new(10, 1, 0), new(20, 1, 10)];
        var mesh = WaterMeshes.River(points, 4, 5, "test")!;

        // Two edge vertices per centre point, 5 pieces between two points, ending on the last point.
        Assert.Equal(2 * (2 * 5 + 1), mesh.VertexCount);
        // Ten pieces of two triangles each give 60 indices.
        Assert.Equal(6 * 2 * 5, mesh.Triangles.Length);
        for (int i = 0; i < mesh.VertexCount; i += 2)
        {
            Assert.Equal(4, Vector3.Distance(mesh.Vertices[i], mesh.Vertices[i + 1]), 3);
            Assert.Equal(1, mesh.Vertices[i].Y, 4);
        }
        // The curve passes through every control point: the middle of a vertex pair lies on it.
        foreach (var (pair, point) in new[] { (0, points[0]), (5, points[1]), (10, points[2]) })
            Assert.Equal(0, Vector3.Distance((mesh.Vertices[2 * pair] + mesh.Vertices[2 * pair + 1]) / 2, point), 3);
        for (int t = 0; t < mesh.Triangles.Length; t += 3) Assert.True(TurnOf(mesh, t) < 0, $"triangle {t / 3} faces down");
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Texture coordinates run across in world units and along by the distance flowed.
        Assert.Equal(new Vector2(4, 0), mesh.Uv[1]);
        // The two chords measure 10 and about 14.14, and a curve through the same points can't be
        // shorter. The half unit is slack, so the last V has to exceed about 23.64.
        Assert.True(mesh.Uv[^1].Y > 10 + MathF.Sqrt(200) - 0.5f);
    }

    /// <summary>
    /// A usable pair of points, so that the rows built on it fail by their width alone.
    /// </summary>
    private static readonly Vector3[] Reach = [new(0, 0, 0), new(5, 0, 0)];

    /// <summary>
    /// The third row's points differ in height only, which leaves no direction along the ground to
    /// lay a ribbon in.
    /// </summary>
    public static TheoryData<Vector3[], float> RiversWithoutWater => new()
    {
        { Array.Empty<Vector3>(), 4 },
        { new Vector3[] { new(1, 0, 1) }, 4 },
        { new Vector3[] { new(1, 0, 1), new(1, 3, 1) }, 4 },
        { Reach, 0 },
        { Reach, -1 },
        { Reach, float.NaN },
        { new Vector3[] { new(0, 0, 0), new(float.NaN, 0, 0) }, 4 },
    };

    [Theory]
    [MemberData(nameof(RiversWithoutWater))]
    public void A_river_without_two_distinct_points_or_a_positive_width_gives_no_mesh_and_a_warning(Vector3[] points, float width)
    {
        Assert.Null(WaterMeshes.River(points, width, 4, "Brook"));
        Assert.Contains(Logged, l => l.Type == Engine.LogType.Warning && l.Message.Contains("River Brook"));
    }

    // An L-shaped shore, whose corner a fan from the first point would fill outside the shore.
    private static readonly Vector3[] LShore =
        [new(0, 2, 0), new(6, 2, 0), new(6, 2, 2), new(2, 2, 2), new(2, 2, 6), new(0, 2, 6)];

    /// <summary>
    /// The same region given forwards, backwards, closed by repeating the first point, and with one
    /// corner doubled. The expected mesh is the same for the four.
    /// </summary>
    public static TheoryData<Vector3[]> Shores => new(
        LShore,
        LShore.Reverse().ToArray(),
        [.. LShore, LShore[0]],
        [LShore[0], LShore[1], LShore[1], LShore[2], LShore[3], LShore[4], LShore[5]]);

    [Theory]
    [MemberData(nameof(Shores))]
    public void A_lake_fills_its_shore_exactly_either_way_round_and_facing_up(Vector3[] shore)
    {
        var mesh = WaterMeshes.Lake(shore, "test")!;

        // Repeated corners must be dropped, which leaves 6. A simple polygon of n corners splits
        // into n - 2 triangles, here 4.
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(3 * 4, mesh.Triangles.Length);
        float area = 0;
        var v = mesh.Vertices;
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            float turn = TurnOf(mesh, t);
            Assert.True(turn < 0, $"triangle {t / 3} faces down");
            // Upward triangles have a negative turn, so subtracting it adds their area.
            area -= turn;
            var centre = (v[mesh.Triangles[t]] + v[mesh.Triangles[t + 1]] + v[mesh.Triangles[t + 2]]) / 3;
            Assert.True(InsidePolygon(Flat(centre), LShore), $"triangle {t / 3} lies outside the shore at {centre}");
        }
        // The L is a 6 × 2 arm plus a 2 × 4 arm, 20 in total. Together with the centre check this
        // catches gaps as well as overlaps.
        Assert.Equal(6 * 2 + 2 * 4, area, 4);
        Assert.All(v, p => Assert.Equal(2, p.Y));
        // Texture coordinates are the world x and z, so the corner (6, 2, 2) maps to (6, 2).
        Assert.Equal(new Vector2(6, 2), mesh.Uv[Array.IndexOf(v, new Vector3(6, 2, 2))]);
    }

    /// <summary>
    /// Too few points, points on one line, and a path that runs back over itself enclose no area.
    /// For the bow tie the cross products of successive corners are 0, -16, 16 and 0, which sum to
    /// zero.
    /// </summary>
    public static TheoryData<Vector3[]> ShoresWithoutWater => new(
        [],
        [new(0, 0, 0), new(4, 0, 0)],
        [new(0, 0, 0), new(4, 0, 0), new(8, 0, 0)],
        [new(0, 0, 0), new(4, 0, 0), new(4, 0, 0), new(0, 0, 0)],
        // A bow tie: its two halves turn opposite ways and cancel out.
        [new(0, 0, 0), new(4, 0, 4), new(4, 0, 0), new(0, 0, 4)]);

    [Theory]
    [MemberData(nameof(ShoresWithoutWater))]
    public void A_shore_that_encloses_nothing_gives_no_mesh_and_a_warning(Vector3[] shore)
    {
        Assert.Null(WaterMeshes.Lake(shore, "Pond"));
        Assert.Contains(Logged, l => l.Type == Engine.LogType.Warning && l.Message.Contains("Lake Pond"));
    }

    [Fact]
    public void Generating_puts_the_mesh_and_the_water_material_on_the_object_and_replaces_an_earlier_mesh()
    {
        var material = new Material("Water");
        var lake = new SceneObject("Lake").AddComponent<LakePolygon>();
        lake.points = LShore;
        lake.material = material;

        Assert.True(lake.Generate());
        var first = lake.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.True(lake.Generate());
        var renderer = lake.GetComponent<MeshRenderer>()!;
        Assert.Same(material, renderer.Material);
        Assert.Equal(ShadowCastingMode.Off, renderer.ShadowCastingMode);
        Assert.NotSame(first, lake.GetComponent<MeshFilter>()!.SharedMesh);
        // Replacing a mesh also empties the old one, so a reference kept from before the second
        // Generate has no vertices left.
        Assert.Equal(0, first.VertexCount);
        Assert.Single(lake.SceneObject.GetComponents<MeshRenderer>());

        var dry = new SceneObject("Dry").AddComponent<RiverSpline>();
        // No points were assigned, so Generate reports false and must leave the object without a
        // renderer.
        Assert.False(dry.Generate());
        Assert.Null(dry.GetComponent<MeshRenderer>());
    }
}
