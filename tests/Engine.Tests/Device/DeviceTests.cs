/*
 * Checks how Device takes its platform, folders and window size from settings. Tests build a small
 * Settings object with With, hand it to Device.Configure and read the static Device properties
 * back. A value that can't be used leaves the earlier one in place and is logged, so the tests
 * also count log entries.
 */
using Engine;

namespace Engine.Tests;

public class DeviceTests : EngineTestBase
{
    /// <summary>
    /// Lets a test name only the keys it cares about; Configure must cope with the rest being
    /// absent.
    /// </summary>
    private static Settings With(params (string Key, string Value)[] values)
    {
        var s = new Settings();
        foreach (var (k, v) in values) s.Set(k, v);
        return s;
    }

    [Fact]
    public void The_default_platform_is_Android()
    {
        // Nothing is configured here, so this reads the state each test begins with.
        Assert.Equal(RuntimePlatform.Android, Device.Platform);
        Assert.True(Device.IsMobilePlatform);
        Assert.False(Device.IsEditor);
    }

    /// <summary>
    /// The lower-case row shows that case is ignored. Editor platforms are not mobile, and neither
    /// are the desktop players.
    /// </summary>
    [Theory]
    [InlineData("Android", RuntimePlatform.Android, true, false)]
    [InlineData("LinuxPlayer", RuntimePlatform.LinuxPlayer, false, false)]
    [InlineData("linuxplayer", RuntimePlatform.LinuxPlayer, false, false)]
    [InlineData("WindowsPlayer", RuntimePlatform.WindowsPlayer, false, false)]
    [InlineData("IPhonePlayer", RuntimePlatform.IPhonePlayer, true, false)]
    [InlineData("OSXPlayer", RuntimePlatform.OSXPlayer, false, false)]
    [InlineData("WindowsEditor", RuntimePlatform.WindowsEditor, false, true)]
    [InlineData("LinuxEditor", RuntimePlatform.LinuxEditor, false, true)]
    [InlineData("OSXEditor", RuntimePlatform.OSXEditor, false, true)]
    public void The_platform_comes_from_settings(string name, RuntimePlatform expected, bool mobile, bool editor)
    {
        Device.Configure(With(("platform", name)));

        Assert.Equal(expected, Device.Platform);
        Assert.Equal(mobile, Device.IsMobilePlatform);
        Assert.Equal(editor, Device.IsEditor);
        Assert.Empty(LoggedOf(LogType.Error));
    }

    /// <summary>
    /// Enum parsing in .NET accepts numbers such as "3" or "-1" and comma-separated lists, so a
    /// successful parse alone is not enough to accept a name.
    /// </summary>
    [Theory]
    [InlineData("Nintendo")]
    [InlineData("")]
    [InlineData("3")]
    [InlineData("99")]
    [InlineData("Android, LinuxPlayer")]
    [InlineData("-1")]
    public void An_unknown_platform_name_is_reported_and_the_platform_stays(string name)
    {
        // Chosen to differ from the default Android, so the check can tell "left alone" from "set
        // back to the default".
        Device.Platform = RuntimePlatform.WindowsPlayer;

        Device.Configure(With(("platform", name)));

        Assert.Equal(RuntimePlatform.WindowsPlayer, Device.Platform);
        Assert.Single(LoggedOf(LogType.Error));
    }

    [Fact]
    public void On_Android_the_streaming_assets_are_a_jar_url_into_the_package()
    {
        string data = Path.Combine(TempFolder, "package");
        Device.Configure(With(("platform", "Android"), ("paths.data", data)));

        Assert.Equal("jar:file://" + Path.GetFullPath(data).Replace('\\', '/') + "!/assets", Device.StreamingAssetsPath);
        Assert.Equal(Path.Combine(Path.GetFullPath(data), "assets"), Device.StreamingAssetsFolder);
    }

    [Theory]
    [InlineData("LinuxPlayer")]
    [InlineData("WindowsPlayer")]
    [InlineData("IPhonePlayer")]
    [InlineData("WindowsEditor")]
    public void Elsewhere_the_streaming_assets_are_the_plain_folder(string platform)
    {
        string data = Path.Combine(TempFolder, "package");
        Device.Configure(With(("platform", platform), ("paths.data", data)));

        // IPhonePlayer is mobile too but gets a plain folder, so the jar form must not hang on
        // IsMobilePlatform.
        Assert.Equal(Path.Combine(Path.GetFullPath(data), "assets").Replace('\\', '/'), Device.StreamingAssetsPath);
        Assert.DoesNotContain("jar:", Device.StreamingAssetsPath);
    }

    [Fact]
    public void Folders_and_window_size_come_from_settings_and_a_bad_size_keeps_the_default()
    {
        string persistent = Path.Combine(TempFolder, "p");
        string temporary = Path.Combine(TempFolder, "t");
        Device.Configure(With(
            ("paths.persistent", persistent), ("paths.temporary", temporary),
            ("paths.streamingAssets", "http://127.0.0.1/assets"),
            ("window.width", "1920"), ("window.height", "tall")));

        Assert.Equal(Path.GetFullPath(persistent), Device.PersistentDataPath);
        // The test does not create this folder, so Configure or reading the path has to.
        Assert.True(Directory.Exists(persistent));
        Assert.Equal(Path.GetFullPath(temporary), Device.TemporaryCachePath);
        // A web address is passed through as it stands; making it a full path would mangle it.
        Assert.Equal("http://127.0.0.1/assets", Device.StreamingAssetsPath);
        // Width and height are judged separately: 1920 is taken, while "tall" is no number and
        // leaves 720, with one warning.
        Assert.Equal((1920, 720), (Device.ScreenWidth, Device.ScreenHeight));
        Assert.Single(LoggedOf(LogType.Warning));
    }
}
