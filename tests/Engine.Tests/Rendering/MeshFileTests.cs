/*
 * Checks that a mesh described in JSON either becomes a mesh or is refused with null and a logged
 * error giving the reason. Two tests read well-formed files and compare the arrays, one theory
 * feeds broken files, and the last test sends a mesh and a shader through a bundle held in memory.
 * The bundle test packs the same triangle text that the first test reads directly.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class MeshFileTests : EngineTestBase
{
    /// <summary>
    /// Has no normals on purpose, so the reader must work them out from the winding.
    /// </summary>
    private const string Triangle = """{ "vertices": [[0, 0, 0], [0, 1, 0], [1, 0, 0]], "uv": [[0, 0], [0, 1], [1, 0]], "triangles": [0, 1, 2] }""";

    [Fact]
    public void A_mesh_file_reads_its_arrays_and_works_out_missing_normals()
    {
        var mesh = MeshFile.FromJson("Meshes/Tri", Encoding.UTF8.GetBytes(Triangle))!;

        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal([0, 1, 2], mesh.Triangles);
        // The edges from the first corner are (0, 1, 0) and (1, 0, 0); their cross product is (0,
        // 0, -1), so the front faces -Z.
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Equal(new Vector2(0, 1), mesh.Uv[1]);
    }

    [Fact]
    public void Sub_meshes_colours_second_uvs_and_given_normals_are_read_in_order()
    {
        var mesh = MeshFile.FromJson("Meshes/Quad", Encoding.UTF8.GetBytes("""
            { "vertices": [[0, 0, 0], [0, 1, 0], [1, 0, 0], [1, 1, 0]],
              "uv2": [[0, 0], [0, 0.5], [0.5, 0], [0.5, 0.5]],
              "normals": [[0, 0, 1], [0, 0, 1], [0, 0, 1], [0, 0, 1]],
              "colors": ["#FF0000", "#00FF00", "#0000FF", "#FFFFFF"],
              "subMeshes": [[0, 1, 2], [2, 1, 3]] }
            """))!;

        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal([0, 1, 2], mesh.GetTriangles(0));
        Assert.Equal([2, 1, 3], mesh.GetTriangles(1));
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Uv2[3]);
        // The winding of both triangles would give -Z, so +Z here proves that normals in the file
        // are kept and not recalculated.
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Equal(Color.TryParseHex("#0000FF", out var blue) ? blue : default, mesh.Colors[2]);
    }

    /// <summary>
    /// Each row pairs a broken file with a part of the message it must cause. An index of 1.5 is
    /// refused, not rounded, and a second uv for a single vertex is refused, not dropped.
    /// </summary>
    [Theory]
    [InlineData("""{ "vertices": [[0, 0]] }""", "does not have 3 numbers")]
    [InlineData("""{ "vertices": [[0, 0, 0]], "triangles": [0, 0, 1] }""", "outside the 1 vertices")]
    [InlineData("""{ "triangles": [] }""", "vertices")]
    [InlineData("""{ "vertices": [[0, 0, 0]], "uv": [[0, 0], [1, 1]] }""", "Uv has 2 entries")]
    [InlineData("""{ "vertices": [[0, 0, 0, 1]] }""", "[0, 0, 0, 1] does not have 3 numbers")]
    [InlineData("""{ "vertices": [[0, "a", 0]] }""", "could not be read")]
    [InlineData("""{ "vertices": { "x": 0 } }""", "could not be read")]
    [InlineData("""{ "vertices": [[0, 0, 0]], "colors": ["#FF0000", "red"] }""", "colour 'red' is not #RRGGBB")]
    [InlineData("""{ "vertices": [[0, 0, 0]], "subMeshes": [[0, 0, 0], 5] }""", "could not be read")]
    [InlineData("""{ "vertices": [[0, 0, 0]], "triangles": [0, 0, 1.5] }""", "could not be read")]
    public void A_malformed_mesh_file_is_refused_with_the_reason(string json, string reason)
    {
        Assert.Null(MeshFile.FromJson("Meshes/Bad", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(LoggedOf(LogType.Error), e => e.StartsWith("Mesh 'Meshes/Bad'") && e.Contains(reason));
    }

    [Fact]
    public void Shaders_and_meshes_travel_in_bundles_and_a_broken_shader_is_refused_at_packing()
    {
        const string shaderText = "@shader Water\n@pass P\n@vertex\n#version 330\nvoid main() {}\n@fragment\n#version 330\nvoid main() {}\n";
        var writer = new BundleWriter("fx").AddShader("Water", shaderText).AddMesh("Tri", Triangle);
        var bundle = AssetBundle.LoadFromMemory(writer.ToBytes())!;

        Assert.Equal("Water", bundle.LoadAsset<Shader>("Water")!.ShaderName);
        // Once loaded from the bundle the shader can be found by name, and both ways lead to the
        // same object.
        Assert.Same(bundle.LoadAsset<Shader>("Water"), Shader.Find("Water"));
        Assert.Equal(3, bundle.LoadAsset<Mesh>("Tri")!.VertexCount);
        // The shader text is parsed when it is added, so the mistake surfaces before ToBytes is
        // ever called.
        var e = Assert.Throws<ArgumentException>(() => new BundleWriter("x").AddShader("Bad", "@pass P\n"));
        Assert.Contains("no @vertex", e.Message);
        bundle.Unload(true);
    }
}
