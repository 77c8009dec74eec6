using static Integration.Tests.SampleShots;

namespace Integration.Tests;

/// <summary>
/// The packaged scene "KTUnionSDKStageDemo" as its own first scene: the publisher SDK's test panel in a
/// real window, before and after a click on its login button, against the stand-in plugin's guest.
/// </summary>
public sealed class SdkTestPanelScreenshotTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static bool White((byte R, byte G, byte B) p) => p.R > 180 && p.G > 180 && p.B > 180;

    [SkippableFact]
    public void After_a_guest_login_the_test_panel_shows_the_account_id_and_the_masked_result_line()
    {
        // The login button is the first of the normal page: 158, 136 from the bottom left.
        var before = Run(_temp, 40, null, "--set", "scene.first=KTUnionSDKStageDemo");
        var after = Run(_temp, 40, Clicks((20, 158, 564)), "--set", "scene.first=KTUnionSDKStageDemo");

        // The account id right of the buttons, 110 from the top; the result line under "Last result:".
        Assert.Equal(0, before.Count(780, 96, 300, 30, White));
        Assert.True(after.Count(780, 96, 300, 30, White) > 150, "the account id is shown");
        Assert.True(after.Count(780, 170, 480, 60, White) > before.Count(780, 170, 480, 60, White) + 300, "the login's result line is shown");
        // The panel's buttons: the first page, blue.
        AssertNear((51, 115, 217), after.Mean(300, 140, 20, 10), "the logout button");
        Assert.Contains("type is :2,tip:10000001", after.Log);
        Assert.Contains("\"token\":\"******\"", after.Log);
        Assert.DoesNotContain("token-", after.Log);
        Assert.DoesNotContain("sign-", after.Log);
    }

    [SkippableFact]
    public void The_sample_game_shows_its_chat_lines_through_the_messaging_bridge()
    {
        // The chat's send button, 20 pixels from the left edge near the bottom: the first press logs the
        // helper in with the channel's account and sends, the second sends again.
        var shot = Run(_temp, 60, Clicks((30, 130, 43), (40, 130, 43)));
        Assert.True(shot.Count(30, 545, 200, 30, White) > 100, "two chat lines are shown");
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Matches(shot.Log, "Message elemType : 1").Count);
        Assert.DoesNotContain("Hello #", shot.Log);
        Assert.DoesNotContain("token-", shot.Log);
    }
}
