using static Integration.Tests.SampleShots;

namespace Integration.Tests;

/// <summary>
/// The sample's developer panel opens each host-platform view in a real window; the screenshots show
/// the views at the screen centre over the darkened game. The panel's buttons sit 20 pixels from the
/// left edge, 44 high and 54 apart; their centres from the bottom are 474, 420, 366, 312 and 258.
/// </summary>
public sealed class HostViewScreenshotTests : IDisposable
{
    private const int PanelX = 130;
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static bool Dark((byte R, byte G, byte B) p) => p.R < 90 && p.G < 90 && p.B < 90;
    private static bool White((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;

    [SkippableFact]
    public void The_toast_shows_its_message_white_on_a_dark_box_below_the_centre()
    {
        var shot = Run(_temp, 40, Clicks((20, PanelX, 474)));
        // The box: 220 below the centre, as wide as the message and its padding.
        int white = shot.Count(520, 565, 240, 30, White);
        Assert.True(white > 150, $"the toast's text: {white} white pixels");
        var box = shot.Mean(560, 595, 150, 3);      // under the glyphs, inside the box
        Assert.True(box.R + box.G + box.B < 120, $"the toast's box is dark: {box}");
        Assert.Contains("Start Toast View", shot.Log);
    }

    [SkippableFact]
    public void The_legal_viewer_shows_its_Chinese_title_and_the_agreement_in_a_white_panel()
    {
        var shot = Run(_temp, 40, Clicks((20, PanelX, 420)));
        // The panel is 720 x 720 around the centre: 280..1000 across, the whole height.
        AssertNear((255, 255, 255), shot.Mean(285, 20, 25, 60), "the panel's left margin");
        AssertNear((246, 246, 246), shot.Mean(960, 600, 4, 60), "the scroll view's right edge");
        // The title "溪桥用户服务协议", 280 above the centre; the document's lines below it.
        int title = shot.Count(520, 60, 240, 40, Dark);
        Assert.True(title > 300, $"the title's ink: {title} dark pixels");
        Assert.Equal(0, shot.Count(300, 60, 200, 40, Dark));
        int text = shot.Count(320, 230, 640, 400, Dark);
        Assert.True(text > 5000, $"the agreement's text: {text} dark pixels");
        // The game behind is darkened by the viewer's mask.
        Assert.True(shot.Mean(1100, 690, 100, 20).R < 40, "the game behind the viewer is dimmed");
    }

    [SkippableFact]
    public void The_two_step_binding_takes_a_typed_number_and_shows_the_code_step_counting_down()
    {
        // Open the number step, click its field, type the number, press next.
        var script = """
            { "frames": [
              { "frame": 20, "pointer": [130, 312] }, { "frame": 22, "buttons": 1 }, { "frame": 24, "buttons": 0 },
              { "frame": 30, "pointer": [660, 360] }, { "frame": 32, "buttons": 1 }, { "frame": 34, "buttons": 0 },
              { "frame": 38, "text": "13800001111" },
              { "frame": 44, "pointer": [640, 180] }, { "frame": 46, "buttons": 1 }, { "frame": 48, "buttons": 0 } ] }
            """;
        var number = Run(_temp, 40, script);
        // The number step: the field's box and the orange next button enabled by the 11 digits.
        AssertNear((244, 244, 244), number.Mean(330, 310, 20, 20), "the number's box");
        AssertNear((255, 128, 32), number.Mean(400, 515, 40, 30), "the enabled next button");
        Assert.True(number.Count(440, 345, 200, 30, Dark) > 200, "the typed number");

        var code = Run(_temp, 60, script);
        // The code step: six code fields 180 below the centre, the grey resend button counting down.
        for (int i = 0; i < 6; i++)
            AssertNear((244, 244, 244), code.Mean(640 - 300 + 120 * i - 30, 540 - 10, 20, 20), $"code field {i + 1}");
        // The grey sprite, tinted as a disabled button.
        AssertNear((186, 186, 186), code.Mean(762, 330, 10, 10), "the resend button while counting");
        Assert.True(code.Count(770, 345, 140, 30, White) > 100, "the seconds on the resend button");
        Assert.True(code.Count(440, 345, 160, 30, Dark) > 200, "the number being bound");
        Assert.Contains("Start Bind Phone Num View", code.Log);
        Assert.DoesNotContain("13800001111", code.Log);
    }

    [SkippableFact]
    public void The_one_page_binding_shows_its_fields_buttons_and_the_blue_agreement_links()
    {
        var shot = Run(_temp, 40, Clicks((20, PanelX, 258)));
        AssertNear((244, 244, 244), shot.Mean(900, 200, 20, 30), "the number's box");
        AssertNear((255, 128, 32), shot.Mean(400, 450, 60, 50), "the orange bind button");
        AssertNear((255, 140, 40), shot.Mean(728, 290, 16, 20), "the send button, ready");
        int blue = shot.Count(470, 390, 300, 20, p => p.B > 200 && p.R < 120);
        Assert.True(blue > 100, $"the links: {blue} blue pixels");
        Assert.True(shot.Count(600, 125, 80, 30, Dark) > 150, "the title 游戏账号绑定");
    }
}
