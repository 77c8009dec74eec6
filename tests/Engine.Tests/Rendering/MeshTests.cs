/*
 * Checks mesh geometry: the built-in shapes, the normals worked out from triangles, and the checks
 * on arrays given to a mesh. They all rest on one winding rule: with corners a, b and c, the cross
 * product of b - a and c - a points out of the front. Vertices must be set before the other
 * arrays, because uvs and indices are checked against them.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class MeshTests : EngineTestBase
{
    [Fact]
    public void A_two_by_one_grid_has_six_vertices_two_cells_and_uvs_from_the_bottom_left()
    {
        // Two cells by one need (2 + 1) x (1 + 1) = 6 vertices, laid out along X first and then
        // along Z.
        var grid = BuiltinMeshes.Grid(2, 1, 2, 1);

        Assert.Equal(6, grid.VertexCount);
        Assert.Equal(
            [new(-1, 0, -0.5f), new(0, 0, -0.5f), new(1, 0, -0.5f), new(-1, 0, 0.5f), new(0, 0, 0.5f), new(1, 0, 0.5f)],
            grid.Vertices);
        Assert.Equal([new(0, 0), new(0.5f, 0), new(1, 0), new(0, 1), new(0.5f, 1), new(1, 1)], grid.Uv);
        // The first cell has corners 0, 1, 3 and 4 and is cut into 0-3-4 and 0-4-1. For 0-3-4 the
        // edges (0, 0, 1) and (1, 0, 1) cross to +Y, so it faces up.
        Assert.Equal([0, 3, 4, 0, 4, 1, 1, 4, 5, 1, 5, 2], grid.Triangles);
        Assert.All(grid.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // The vertices span -1 to 1 and -0.5 to 0.5, so the second argument is half the size.
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1, 0, 0.5f)), grid.Bounds);
    }

    public static TheoryData<Vector3[], Vector3> Quads => new()
    {
        // Flat on the ground, wound clockwise seen from above: faces up.
        { [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)], Vector3.UnitY },
        // Rising one unit over one unit along +Z: faces up and back, at 45 degrees.
        { [new(0, 0, 0), new(0, 1, 1), new(1, 1, 1), new(1, 0, 0)], Vector3.Normalize(new Vector3(0, 1, -1)) },
        // Standing up, facing a viewer on -Z.
        { [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void Recalculated_normals_face_out_of_the_clockwise_front(Vector3[] corners, Vector3 expected)
    {
        var mesh = new Mesh { Vertices = corners };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        int before = mesh.Version;

        mesh.RecalculateNormals();

        Assert.All(mesh.Normals, n =>
        {
            // Compared to five decimals because the sloped quad's normal, about (0, 0.70711,
            // -0.70711), is rounded on the way.
            Assert.Equal(expected.X, n.X, 5);
            Assert.Equal(expected.Y, n.Y, 5);
            Assert.Equal(expected.Z, n.Z, 5);
        });
        Assert.True(mesh.Version > before);
    }

    [Fact]
    public void Arrays_that_do_not_match_the_vertices_and_indices_outside_them_are_refused()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };

        Assert.Throws<ArgumentException>(() => mesh.Uv = [Vector2.Zero]);
        // Three vertices allow indices 0 to 2, so 3 is the first one outside; the next line fails
        // because two indices do not make a triangle.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 2, 1], 1);
        Assert.Equal([0, 2, 1], mesh.GetTriangles(1));
        // Sub-mesh 0 is still empty, so the refused assignments above stored nothing.
        Assert.Empty(mesh.GetTriangles(0));
    }

    /// <summary>
    /// A box needs four vertices for each of its six faces, 24 in all, because a corner shared by
    /// three faces could not hold three normals.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveMesh.Box, 24, 12)]
    [InlineData(PrimitiveMesh.Plane, 4, 2)]
    [InlineData(PrimitiveMesh.Quad, 4, 2)]
    public void Built_in_shapes_are_one_unit_with_outward_normals(PrimitiveMesh shape, int vertices, int triangles)
    {
        var mesh = BuiltinMeshes.Get(shape);

        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.Triangles.Length / 3);
        Assert.True(mesh.Bounds.Size.X is > 0.99f and < 1.01f);
        // Normals are recalculated on a copy because the built-in mesh is one shared instance, as
        // the last assert shows.
        var copy = new Mesh { Vertices = mesh.Vertices };
        copy.Triangles = mesh.Triangles;
        copy.RecalculateNormals();
        // Every face's recalculated normal agrees with the shape's own: the winding is the front's.
        for (int i = 0; i < mesh.VertexCount; i++) Assert.True(Vector3.Dot(copy.Normals[i], mesh.Normals[i]) > 0.5f, $"vertex {i}");
        Assert.Same(mesh, BuiltinMeshes.Get(shape));
    }

    [Fact]
    public void The_sphere_winds_every_triangle_outward()
    {
        var sphere = BuiltinMeshes.Get(PrimitiveMesh.Sphere);
        var v = sphere.Vertices;
        var t = sphere.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The sum of the corners points away from the origin, which lies inside the sphere, so
            // a positive dot product means the face looks outward. A triangle with no area would
            // fail too, since its cross product is zero.
            Assert.True(Vector3.Dot(face, v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) > 0, $"triangle {i / 3}");
        }
    }
}
