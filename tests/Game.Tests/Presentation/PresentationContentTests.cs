/*
 * Loads the ripple effect's template from the repository's content folder and checks its mesh and
 * shader against the sizes the effect needs. The constructor sets the data path and rescans before
 * the test loads anything, using Repository to find the folder by climbing from the test binaries.
 */
using Engine;

namespace Game.Tests.Presentation;

/// <summary>The sample game's presentation content as checked in under content/: templates, shaders, meshes.</summary>
public sealed class PresentationContentTests : GameTestBase
{
    public PresentationContentTests()
    {
        Device.Platform = RuntimePlatform.LinuxPlayer;
        Device.DataPath = Path.Combine(Repository(), "content");
        Engine.Resources.Rescan();
    }

    internal static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above the test's folder.");
    }

    [Fact]
    public void The_ripple_template_draws_a_sixteen_by_sixteen_cell_patch_with_a_shader_reading_both_arrays()
    {
        var effect = Engine.Resources.Load<Template>("Templates/Effects/OccupyEffect")!.Instantiate();
        var ripple = effect.GetComponent<OccupyEffect_Torvin>();
        Assert.NotNull(ripple);
        var mesh = effect.GetComponent<MeshFilter>()!.SharedMesh!;
        // A grid of 16 cells a side has 17 points a side, so 289 vertices. Each cell is two
        // triangles of three indices, which makes 1536.
        Assert.Equal(17 * 17, mesh.Vertices.Length);
        Assert.Equal(16 * 16 * 2 * 3, mesh.GetTriangles(0).Length);
        var shader = effect.GetComponent<MeshRenderer>()!.Material!.Shader!;
        Assert.Equal("Effects/OccupyRipple", shader.ShaderName);
        string fragment = shader.Passes[0].FragmentSource;
        // The declarations are matched as exact text, so changing an array's length or even its
        // spacing in the shader fails here.
        Assert.Contains("uniform float _Points[256];", fragment);
        Assert.Contains("uniform float _alphaPoints[256];", fragment);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }
}
