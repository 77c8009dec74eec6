/*
 * Builds shaders, materials and cameras for the camera effect tests, steps one frame and turns the
 * resulting plan into values that are easy to compare. A test attaches its effect to a camera,
 * calls Step, then reads Sizes and AssertAllReturned from the plan.
 */
using Engine;

namespace Game.Tests.Presentation;

/// <summary>Small fixtures for the camera effects: a shader of N empty passes, cameras and one planned frame.</summary>
internal static class PresentationFixtures
{
    internal static Shader Passes(int count, string name = "Test/Effect")
    {
        var text = new System.Text.StringBuilder($"@shader {name}\n");
        // Passes are named from zero: a count of 2 gives P0 and P1.
        for (int i = 0; i < count; i++)
            text.Append($"@pass P{i}\n@vertex\n#version 330\nvoid main() {{ }}\n@fragment\n#version 330\nvoid main() {{ }}\n");
        return ShaderParser.Parse("Shaders/" + name, text.ToString(), out _)!;
    }

    internal static Material Material(int passes) => new("effect") { Shader = Passes(passes) };

    internal static Camera Camera(string name = "Camera", bool active = true)
    {
        var obj = new SceneObject(name);
        // Set before the camera is added, so an inactive camera is never active even briefly.
        obj.SetActive(active);
        return obj.AddComponent<Camera>();
    }

    internal static RenderPlan Step()
    {
        Runtime.Step(1f / 60f);
        return RenderPlanner.Last;
    }

    /// <summary>Each step as (source size, destination size or "screen", pass).</summary>
    internal static List<string> Sizes(CameraPlan cp) =>
        cp.Effects.Select(e => $"{e.Source.Width}x{e.Source.Height}>{(e.Destination is { } d ? $"{d.Width}x{d.Height}" : "screen")}:{(e.Material is null ? "copy" : e.Pass.ToString())}").ToList();

    internal static void AssertAllReturned(RenderPlan plan)
    {
        var taken = plan.Temporaries.Where(t => t.Taken).Select(t => t.Texture).ToList();
        var returned = plan.Temporaries.Where(t => !t.Taken).Select(t => t.Texture).ToList();
        // The sets alone would miss a texture taken twice and returned once; the counts, 2 against
        // 1, catch it.
        Assert.Equal(taken.Count, returned.Count);
        Assert.Equal(taken.ToHashSet(), returned.ToHashSet());
    }
}
