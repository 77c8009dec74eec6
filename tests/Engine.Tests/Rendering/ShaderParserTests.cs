/*
 * Feeds shader text to the parser and checks the passes or the errors that come back. The texts
 * join directive lines to two small GLSL programs, so an expected line number counts the lines of
 * those programs too. The last test looks at a material whose shader name matches nothing.
 */
using Engine;

namespace Engine.Tests.Rendering;

public sealed class ShaderParserTests : EngineTestBase
{
    private const string Vertex = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
    private const string Fragment = "#version 330\nuniform sampler2D _MainTex;\nuniform sampler2D _Mask;\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n";

    [Fact]
    public void A_shader_file_gives_its_passes_states_programs_and_texture_slots()
    {
        string text = "// a comment\n@shader Custom/Glass\n@queue transparent\n@pass Base\n@blend alpha\n@zwrite off\n@cull off\n@vertex\n"
            + Vertex + "@fragment\n" + Fragment + "@pass Outline\n@vertex\n" + Vertex + "@fragment\n" + Fragment;

        var shader = ShaderParser.Parse("Shaders/Glass", text, out var errors);

        Assert.Empty(errors);
        Assert.Equal("Custom/Glass", shader!.ShaderName);
        Assert.Equal(Shader.TransparentQueue, shader.RenderQueue);
        Assert.Equal(2, shader.PassCount);
        // Blend, depth write and culling come from the directives, while the second value is true
        // without one. Outline has no state lines, so it must be Opaque and take nothing over from
        // Base.
        Assert.Equal(new RenderState(BlendMode.Alpha, true, false, CullMode.Off), shader.Passes[0].State);
        Assert.Equal(RenderState.Opaque, shader.Passes[1].State);
        Assert.Equal(9, shader.Passes[0].VertexLine);
        Assert.StartsWith("#version 330", shader.Passes[0].FragmentSource);
        Assert.Equal(["_MainTex", "_Mask"], shader.Passes[0].TextureNames);
        Assert.Equal(1, shader.FindPass("outline"));
    }

    public static TheoryData<string, int, string> Broken => new()
    {
        { "@pass P\n@blend sometimes\n@vertex\n" + Vertex + "@fragment\n" + Fragment, 2, "blend 'sometimes'" },
        { "@pass P\n@vertex\n" + Vertex + "@fragment\n#version 450\nvoid main() {}\n", 8, "#version 330" },
        { "@pass P\n@vertex\n" + Vertex, 1, "no @fragment" },
        { "stray text\n@pass P\n@vertex\n" + Vertex + "@fragment\n" + Fragment, 1, "outside any program" },
        { "@pass P\n@wobble on\n@vertex\n" + Vertex + "@fragment\n" + Fragment, 2, "unknown directive '@wobble'" },
        { "@cull back\n", 1, "before any @pass" },
        { "@queue soon\n@pass P\n@vertex\n" + Vertex + "@fragment\n" + Fragment, 1, "queue 'soon'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_malformed_file_is_refused_with_the_line_of_each_problem(string text, int line, string reason)
    {
        var shader = ShaderParser.Parse("Shaders/Bad", text, out var errors);

        Assert.Null(shader);
        // One matching message is enough, as a bad text may give further errors.
        Assert.Contains(errors, e => e.Contains($"Shader 'Shaders/Bad' line {line}:") && e.Contains(reason));
    }

    [Fact]
    public void A_material_without_its_shader_warns_and_draws_with_none()
    {
        var material = new Material("m") { ShaderName = "Nowhere" };

        Assert.Null(material.Shader);
        Assert.Contains(LoggedOf(LogType.Warning), w => w.Contains("Shader 'Nowhere'"));
    }
}
