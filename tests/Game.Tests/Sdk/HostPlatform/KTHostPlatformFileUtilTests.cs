/*
 * Checks how KTHostPlatformFileUtil turns a key into a file name under the persistent folder and
 * what it does when it can't read or write. In game mode the name carries the app and channel ids
 * before the key; in shared mode it carries the key alone. In the cases here failures come back as
 * false or an empty string with a log entry, not as exceptions.
 */
using Engine;
using KTHostPlatformSDK;

namespace Game.Tests.Sdk.HostPlatform;

/// <summary>Save files of the host-platform client under the persistent folder.</summary>
public sealed class KTHostPlatformFileUtilTests : HostTestBase
{
    private static readonly KTHostPlatformParam Game = new() { KTAppId = "app1", mainChannel = "m", subChannel = "s" };

    /// <summary>
    /// Saves go straight into this folder, so it must exist before a test body runs; xUnit runs
    /// this constructor anew for each test.
    /// </summary>
    public KTHostPlatformFileUtilTests() => Directory.CreateDirectory(Device.PersistentDataPath);

    [Fact]
    public void A_value_comes_back_in_its_mode_and_the_other_mode_names_another_file()
    {
        Assert.True(KTHostPlatformFileUtil.saveData(Game, "token", "v-game", false));
        Assert.True(KTHostPlatformFileUtil.saveData(Game, "token", "v-shared", true));

        Assert.Equal("v-game", KTHostPlatformFileUtil.getData(Game, "token", false));
        // An empty parameter object is enough in shared mode, because the ids are not part of that
        // file's name.
        Assert.Equal("v-shared", KTHostPlatformFileUtil.getData(new KTHostPlatformParam(), "token", true));
        Assert.Equal("v-game", File.ReadAllText(Path.Combine(Device.PersistentDataPath, "ktSdkSaveData_app1_m_s_token")));
        Assert.Equal("v-shared", File.ReadAllText(Path.Combine(Device.PersistentDataPath, "ktSdkSaveData_token")));
    }

    [Fact]
    public void A_key_never_saved_reads_empty_and_says_so()
    {
        Assert.Equal("", KTHostPlatformFileUtil.getData(Game, "missing", false));
        Assert.Contains("read file path not exist:" + Device.PersistentDataPath + "/ktSdkSaveData_app1_m_s_missing", Messages(LogType.Log));
    }

    /// <summary>
    /// The backslash row holds on systems where that character is legal in a file name as well, so
    /// a key is judged alike everywhere.
    /// </summary>
    [Theory]
    [InlineData("../../escape", false)]
    [InlineData("sub/dir", true)]
    [InlineData("back\\slash", true)]
    [InlineData("nul\0byte", false)]
    public void A_key_that_would_leave_the_folder_is_refused_and_nothing_is_written(string key, bool isGlobal)
    {
        // The listing covers the whole test folder, not just the save folder, so a file written a
        // level too high would change it.
        string before = string.Join(",", Directory.GetFileSystemEntries(Folder, "*", SearchOption.AllDirectories));

        Assert.False(KTHostPlatformFileUtil.saveData(Game, key, "x", isGlobal));
        Assert.Equal("", KTHostPlatformFileUtil.getData(Game, key, isGlobal));

        Assert.Equal(before, string.Join(",", Directory.GetFileSystemEntries(Folder, "*", SearchOption.AllDirectories)));
        Assert.Contains(Messages(LogType.Error), m => m.Contains("would leave the save folder"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_reported()
    {
        // A plain file stands where a directory is needed, so nothing can be created below it,
        // whatever rights the test runs with.
        string file = Path.Combine(Folder, "a-file");
        File.WriteAllText(file, "");
        Device.PersistentDataPath = Path.Combine(file, "under-a-file");

        Assert.False(KTHostPlatformFileUtil.saveData(Game, "token", "v", false));
        Assert.Contains(Messages(LogType.Error), m => m.StartsWith("Host-platform value 'token' was not saved", StringComparison.Ordinal));
    }
}
