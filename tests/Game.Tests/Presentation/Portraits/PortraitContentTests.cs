/*
 * Checks the shipped Lumi portrait by loading its real templates, instantiating them under a
 * canvas and stepping frames. The constructor points the engine's data path at the repository's
 * content folder and rescans, and the loads in the tests depend on that order. Dispose resets the
 * resources before the base class tears down. Both tests end by requiring that nothing was logged
 * as an error or exception.
 */
using Engine;

namespace Game.Tests.Presentation.Portraits;

/// <summary>The shipped portrait: its template, controller and tap effects as the content folder holds them.</summary>
public sealed class PortraitContentTests : GameTestBase
{
    public PortraitContentTests()
    {
        Device.Platform = RuntimePlatform.LinuxPlayer;
        Device.DataPath = Path.Combine(Repository(), "content");
        Engine.Resources.Rescan();
    }

    public override void Dispose()
    {
        Engine.Resources.Reset();
        base.Dispose();
    }

    private static string Repository()
    {
        // Climbs from the test binaries' folder towards the drive root and stops at the first
        // folder holding the solution file, so the build's output depth does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above the test's folder.");
    }

    [Fact]
    public void The_sample_portrait_has_three_numbered_hit_areas_an_idle_animator_and_six_effects()
    {
        var template = Engine.Resources.Load<Template>("Templates/Portraits/Portrait_Lumi");
        Assert.NotNull(template);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var portrait = template!.Instantiate(canvas.Transform);
        Frames(2);

        var root = portrait.GetComponent<Live2dObject>()!;
        Assert.True(root.hasLive2d && root.live2dState);
        Assert.NotNull(root.animator);
        var tap = portrait.GetComponentInChildren<Live2dTapCtrl>()!;
        Assert.Equal("Lumi", tap.modelName);
        // The order matters here: the areas must come out as 1, 2, 3, not merely contain those
        // numbers.
        Assert.Equal([1, 2, 3], tap.HitDrawables.Select(h => h.stateBlend));
        Assert.True(tap.currentState.IsTag("Idle"));
        foreach (var name in new[] { "IdleBlend", "StateBlend" }) root.animator!.SetFloat(name, 1);
        Assert.Equal(1f, root.animator!.GetFloat("StateBlend"));
        // Effect names are numbered from 1, and a missing template or one without a UIEffect at
        // its root fails here.
        for (int n = 1; n <= 6; n++)
            Assert.NotNull(Engine.Resources.Load<Template>($"Templates/Portraits/L2d_Lumi_efx_{n}")!.Instantiate().GetComponent<UIEffect>());
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_sample_portrait_lists_its_own_model_renderers_so_a_tint_reaches_each_of_them()
    {
        var template = Engine.Resources.Load<Template>("Templates/Portraits/Portrait_Lumi")!;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var first = template.Instantiate(canvas.Transform);
        // The second instance comes from the same template and is never tinted, so it shows
        // whether the first one's renderer list points outside its own copy.
        var second = template.Instantiate(canvas.Transform);
        Frames(1);

        var root = first.GetComponent<Live2dObject>()!;
        Assert.Equal<PortraitRenderer?>(first.GetComponentsInChildren<PortraitRenderer>(), root.rends);
        root.SetColor(new Color(0.5f, 0.25f, 1f));
        Assert.All(root.rends, r => Assert.Equal(new Color(0.5f, 0.25f, 1f), r!.Color));
        Assert.DoesNotContain(second.GetComponentsInChildren<PortraitRenderer>(), r => r.Color == new Color(0.5f, 0.25f, 1f));
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }
}
