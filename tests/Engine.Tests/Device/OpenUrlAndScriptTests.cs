/*
 * Checks which addresses Device opens, when full screen is granted, and how scripted input is read
 * and replayed. The address test swaps in its own opener, so no browser starts. The replay test
 * installs a parsed script as Runtime.Input, and each Runtime.Step then plays one script frame
 * whose effect is read from Input.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.DeviceChecks;

public sealed class OpenUrlAndScriptTests : EngineTestBase
{
    [Theory]
    [InlineData("https://example.com/help?a=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened_and_recorded(string url, bool opened)
    {
        var given = new List<string>();
        Device.UrlOpener = given.Add;
        Assert.Equal(opened, Device.OpenUrl(url));
        // A refused address reaches neither the record nor the opener, and an error is logged
        // instead.
        Assert.Equal(opened ? 1 : 0, Device.OpenedUrls.Count);
        Assert.Equal(opened ? 1 : 0, given.Count);
        Assert.Equal(!opened, Logged.Any(l => l.Type == LogType.Error));
    }

    [Fact]
    public void Full_screen_is_granted_only_when_the_setting_allows_it()
    {
        // Without permission the assignment does not throw; it leaves the value false and warns
        // with the name of the setting.
        Device.FullScreen = true;
        Assert.False(Device.FullScreen);
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("window.allowFullScreen"));
        var settings = new Settings();
        settings.Set("window.allowFullScreen", "true");
        Device.Configure(settings);
        // The setting only permits full screen, so it still has to be switched on.
        Device.FullScreen = true;
        Assert.True(Device.FullScreen);
        Device.FullScreen = false;
        Assert.False(Device.FullScreen);
    }

    [Fact]
    public void A_script_replays_pointer_keys_and_text_by_frame()
    {
        // Frames count from 1, and an entry holds only changes. Frame 1 has no entry, so the first
        // step shows no button.
        var script = ScriptedInput.FromJson("""
            { "frames": [
              { "frame": 2, "pointer": [10, 20], "buttons": 1 },
              { "frame": 3, "buttons": 0, "text": "hi", "keys": ["Return"] },
              { "frame": 4, "wheel": [0, -1], "keys": [] } ] }
            """, "test")!;
        Runtime.Input = script;
        Runtime.Step(0.1f);
        Assert.False(Input.GetMouseButton(0));
        Runtime.Step(0.1f);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        Runtime.Step(0.1f);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal("hi", Input.InputString);
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        Runtime.Step(0.1f);
        // Text lasts for its own frame only. A key stays down until a later list omits it, so the
        // empty list in frame 4 releases Return. The pointer keeps its place from frame 2.
        Assert.Equal("", Input.InputString);
        Assert.True(Input.GetKeyUp(KeyCode.Return));
        Assert.Equal(new Vector2(0, -1), Input.MouseScrollDelta);
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        Input.Reset();
    }

    /// <summary>
    /// The rows pin the format: frames start at 1, key names must be known and a pointer needs two
    /// numbers. A waitFor must be non-empty text, and a timeout must be a positive number that
    /// belongs to a waitFor.
    /// </summary>
    [Theory]
    [InlineData("{ }")]
    [InlineData("""{ "frames": [ { "frame": 0 } ] }""")]
    [InlineData("""{ "frames": [ { "frame": 1, "keys": ["Nope"] } ] }""")]
    [InlineData("""{ "frames": [ { "frame": 1, "pointer": [1] } ] }""")]
    [InlineData("not json")]
    [InlineData("""{ "frames": [ { "frame": 1, "waitFor": "" } ] }""")]
    [InlineData("""{ "frames": [ { "frame": 1, "waitFor": 3 } ] }""")]
    [InlineData("""{ "frames": [ { "frame": 1, "waitFor": "ready", "timeoutSeconds": 0 } ] }""")]
    [InlineData("""{ "frames": [ { "frame": 1, "waitFor": "ready", "timeoutSeconds": "soon" } ] }""")]
    [InlineData("""{ "frames": [ { "frame": 1, "timeoutSeconds": 5 } ] }""")]
    public void A_malformed_script_is_refused_with_an_error(string json)
    {
        // Bad input gives null rather than an exception, and the error names the script so its
        // source can be found.
        Assert.Null(ScriptedInput.FromJson(json, "bad"));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("'bad'"));
    }
}
