namespace Integration.Tests;

/// <summary>
/// The text widgets of the sample's first scene (an ellipsised line and a typewriter line mid-way) and the
/// portrait check scene reacting to scripted taps, in a real window; positions count from the top left.
/// </summary>
public sealed class TextAndPortraitWindowTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static bool Bright((byte R, byte G, byte B) p) => p.R > 170 && p.G > 170 && p.B > 170;

    [SkippableFact]
    public void The_developer_scene_shows_a_line_cut_with_an_ellipsis_and_a_line_typing_out()
    {
        // Frame 50: the typewriter adds at most one character every second frame, so however slow the
        // machine, it is still on its first words; the cut line runs to its box's end and stops there.
        var shot = SampleShots.Run(_temp, 50, null);
        Assert.True(shot.Count(450, 16, 250, 24, Bright) > 150, "the ellipsis line shows text");
        Assert.True(shot.Count(640, 16, 60, 24, Bright) > 20, "the cut line reaches the end of its box");
        Assert.Equal(0, shot.Count(701, 16, 8, 24, Bright));
        Assert.True(shot.Count(450, 44, 40, 24, Bright) > 20, "the typewriter shows its first characters");
        Assert.Equal(0, shot.Count(640, 44, 60, 24, Bright));
    }

    [SkippableFact]
    public void The_portrait_plays_its_tap_and_shows_the_tap_effect_of_the_area_tapped()
    {
        // The check scene has no start-up chain, so the first tap (on the head, area 1) also starts the
        // object cache and finds no effect yet; once the animator is back in its idle state, a tap on the
        // chest (area 2) plays tap animation 1 and spawns effect 2, cyan, to the right of the chest.
        string input = """
            { "frames": [ { "frame": 20, "pointer": [640, 530] }, { "frame": 22, "buttons": 1 }, { "frame": 24, "buttons": 0 },
              { "frame": 110, "pointer": [640, 390] }, { "frame": 112, "buttons": 1 }, { "frame": 114, "buttons": 0 } ] }
            """;
        var before = SampleShots.Run(_temp, 100, null, "--set", "scene.first=Checks/Portrait");
        SampleShots.AssertNear((32, 40, 48), before.Mean(750, 290, 80, 80), "no effect before any tap");

        var shot = SampleShots.Run(_temp, 125, input, "--set", "scene.first=Checks/Portrait");
        SampleShots.AssertNear((0x40, 0xE0, 0xFF), shot.Mean(750, 290, 80, 80), "the tap effect of the chest");
        SampleShots.AssertNear((0x5B, 0x8F, 0xD9), shot.Mean(580, 290, 120, 80), "the chest");
        Assert.Contains("L2d_Lumi_efx_1 prefab inexistence", shot.Log);
        Assert.DoesNotContain("L2d_Lumi_efx_2 prefab inexistence", shot.Log);
    }
}
