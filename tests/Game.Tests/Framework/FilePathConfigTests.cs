/*
 * Pins the folder and URL strings that FilePathConfig builds for each platform, with and without
 * the WWW form. The constructor puts fixed paths into the static Device state; a test then picks a
 * platform, calls FilePathConfig and compares the result with the expected text. Expected strings
 * are templates, because the persistent folder is known only at run time and attribute arguments
 * must be constants, so Expand fills them in. xUnit builds a new instance for each data row, so
 * the constructor's values are in place before every case.
 */
using BrennGameBasic;
using Engine;

namespace Game.Tests.Framework;

public class FilePathConfigTests : HostTestBase
{
    private const string Data = "/pkg/game.apk";
    /// <summary>
    /// The backslashes matter: they let the rows tell platforms whose path is turned to forward
    /// slashes from those that return it as given.
    /// </summary>
    private const string Streaming = @"C:\Game\Data\StreamingAssets";
    private readonly string _persistent;

    public FilePathConfigTests()
    {
        Device.DataPath = Data;
        Device.StreamingAssetsOverride = Streaming;
        // Read once here so that the expected text uses the same folder the code under test will
        // see.
        _persistent = Device.PersistentDataPath;
    }

    private string Expand(string expected) => expected
        .Replace("{data}", Data)
        .Replace("{sa/}", Streaming.Replace('\\', '/'))
        .Replace("{sa}", Streaming)
        .Replace("{pers}", _persistent);

    [Theory]
    [InlineData(RuntimePlatform.Android, false, "{data}!/assets")]
    [InlineData(RuntimePlatform.Android, true, "jar:file://{data}!/assets")]
    [InlineData(RuntimePlatform.IPhonePlayer, false, "{sa/}")]
    [InlineData(RuntimePlatform.IPhonePlayer, true, "file://{sa/}")]
    [InlineData(RuntimePlatform.OSXEditor, false, "{sa/}")]
    [InlineData(RuntimePlatform.OSXEditor, true, "file://{sa/}")]
    [InlineData(RuntimePlatform.WindowsEditor, false, "{sa}")]
    [InlineData(RuntimePlatform.WindowsEditor, true, "file://{sa}")]
    [InlineData(RuntimePlatform.LinuxEditor, false, "{sa}")]
    [InlineData(RuntimePlatform.LinuxEditor, true, "file://{sa}")]
    [InlineData(RuntimePlatform.WindowsPlayer, false, "{sa}")]
    [InlineData(RuntimePlatform.WindowsPlayer, true, "file://{sa}")]
    [InlineData(RuntimePlatform.LinuxPlayer, false, "{sa}")]
    [InlineData(RuntimePlatform.LinuxPlayer, true, "file://{sa}")]
    [InlineData(RuntimePlatform.OSXPlayer, false, "{sa}")]
    [InlineData(RuntimePlatform.OSXPlayer, true, "file://{sa}")]
    public void Packaged_assets_path_and_its_config_folder(RuntimePlatform platform, bool isWWW, string expected)
    {
        Device.Platform = platform;

        Assert.Equal(Expand(expected), FilePathConfig.RuntimeAssetsPath(isWWW));
        Assert.Equal(Expand(expected) + "/Configs", FilePathConfig.RuntimeAssetsConfigPath(isWWW));
    }

    /// <summary>
    /// OSXPlayer shares the streaming assets folder with the editors, whereas the other players
    /// save under the persistent folder. The Windows and Linux players get no scheme even when
    /// isWWW is true.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false, "{pers}")]
    [InlineData(RuntimePlatform.Android, true, "jar:file://{pers}")]
    [InlineData(RuntimePlatform.IPhonePlayer, false, "{pers}")]
    [InlineData(RuntimePlatform.IPhonePlayer, true, "file://{pers}")]
    [InlineData(RuntimePlatform.WindowsPlayer, false, "{pers}")]
    [InlineData(RuntimePlatform.WindowsPlayer, true, "{pers}")]
    [InlineData(RuntimePlatform.LinuxPlayer, false, "{pers}")]
    [InlineData(RuntimePlatform.LinuxPlayer, true, "{pers}")]
    [InlineData(RuntimePlatform.OSXPlayer, false, "{sa}")]
    [InlineData(RuntimePlatform.OSXPlayer, true, "file://{sa}")]
    [InlineData(RuntimePlatform.WindowsEditor, false, "{sa}")]
    [InlineData(RuntimePlatform.WindowsEditor, true, "file://{sa}")]
    [InlineData(RuntimePlatform.LinuxEditor, false, "{sa}")]
    [InlineData(RuntimePlatform.LinuxEditor, true, "file://{sa}")]
    [InlineData(RuntimePlatform.OSXEditor, false, "{sa}")]
    [InlineData(RuntimePlatform.OSXEditor, true, "file://{sa}")]
    public void Local_save_folder(RuntimePlatform platform, bool isWWW, string expected)
    {
        Device.Platform = platform;

        Assert.Equal(Expand(expected), FilePathConfig.RuntimeAssetsLSPath(isWWW));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "file:///x/y")]
    [InlineData(RuntimePlatform.IPhonePlayer, "file:///x/y")]
    [InlineData(RuntimePlatform.WindowsEditor, "file:///x/y")]
    [InlineData(RuntimePlatform.OSXEditor, "/x/y")]
    [InlineData(RuntimePlatform.LinuxEditor, "/x/y")]
    [InlineData(RuntimePlatform.WindowsPlayer, "/x/y")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/x/y")]
    [InlineData(RuntimePlatform.OSXPlayer, "/x/y")]
    public void Path_to_web_request_url(RuntimePlatform platform, string expected)
    {
        Device.Platform = platform;

        Assert.Equal(expected, FilePathConfig.RuntimePathToWWW("/x/y"));
    }

    [Fact]
    public void Android_packaged_assets_url_matches_the_engine_streaming_assets_url()
    {
        // With the constructor's override removed, the engine supplies its own streaming assets
        // path, so the two sides are worked out separately from the same DataPath.
        Device.StreamingAssetsOverride = null;
        Device.DataPath = Path.Combine(Folder, "package");

        Assert.Equal(Device.StreamingAssetsPath, FilePathConfig.RuntimeAssetsPath(true));
    }
}
