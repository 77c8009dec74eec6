/*
 * Checks the device identifier, the reported device values, the quality levels and the graphics
 * description. Much of this is read from the static Settings.Current at the time of the call, so
 * tests install fresh settings first and later changes take effect at once. For graphics values a
 * setting wins over the driver's report, and the report wins over a fixed fallback.
 */
using Engine;

namespace Engine.Tests;

public class DeviceInfoTests : EngineTestBase
{
    /// <summary>
    /// Worked out on each use, so it follows the persistent folder in force at that moment.
    /// </summary>
    private string IdFile => Path.Combine(Engine.Device.PersistentDataPath, SystemInfo.DeviceIdFileName);

    /// <summary>
    /// xUnit calls this after each test. Settings and quality names are static and would otherwise
    /// carry over into later tests.
    /// </summary>
    public override void Dispose()
    {
        Settings.Current = new Settings();
        QualitySettings.SetNames(["Low", "Medium", "High"]);
        base.Dispose();
    }

    [Fact]
    public void The_device_identifier_is_made_once_and_kept_in_the_persistent_folder()
    {
        Settings.Current = new Settings();
        string id = SystemInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.Equal(id, File.ReadAllText(IdFile));

        SystemInfo.Reset(); // a new run reads the kept one
        Assert.Equal(id, SystemInfo.DeviceUniqueIdentifier);

        // Text that is not 40 hex digits must be replaced by a new identifier, with one warning.
        // The new one differs from the first, so a lost identifier is not recreated.
        File.WriteAllText(IdFile, "not an id");
        SystemInfo.Reset();
        string remade = SystemInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{40}$", remade);
        Assert.NotEqual(id, remade);
        Assert.Single(LoggedOf(LogType.Warning), w => w.Contains("malformed"));

        // A configured identifier wins over the stored one without a Reset, and it need not have
        // the hex form.
        Settings.Current.Set("device.uniqueId", "configured-id");
        Assert.Equal("configured-id", SystemInfo.DeviceUniqueIdentifier);
    }

    [Fact]
    public void Device_values_are_measured_or_set_and_the_resolution_reads_as_text()
    {
        Settings.Current = new Settings();
        Assert.Equal(Environment.ProcessorCount, DeviceInfo.ProcessorCount);
        Assert.True(DeviceInfo.SystemMemorySize > 0);
        Assert.False(string.IsNullOrEmpty(DeviceInfo.ProcessorType));
        Assert.Equal("Handheld", DeviceInfo.DeviceType);
        // The type follows the platform directly: the default Android gives Handheld, and
        // assigning a desktop player changes the answer without a new Configure.
        Engine.Device.Platform = RuntimePlatform.LinuxPlayer;
        Assert.Equal("Desktop", DeviceInfo.DeviceType);
        Settings.Current.Set("device.dpi", "326");
        Settings.Current.Set("device.graphicsVendor", "Acme");
        Assert.Equal((326f, "Acme"), (DeviceInfo.Dpi, DeviceInfo.GraphicsDeviceVendor));
        Assert.Equal("1280 x 720 @ 60Hz", DeviceInfo.CurrentResolution.ToString());

        Engine.Device.AllowFullScreen = true;
        DeviceInfo.SetResolution(1280, 720, true);
        Assert.True(Engine.Device.FullScreen);
        // A width of zero refuses the whole request, so its full-screen argument of false is not
        // applied either.
        DeviceInfo.SetResolution(0, 720, false);
        Assert.True(Engine.Device.FullScreen);
        Assert.Single(LoggedOf(LogType.Error), e => e.Contains("SetResolution refused"));
    }

    /// <summary>
    /// With three names and no level set the result is 2. A level beyond the table is pulled back,
    /// so 5 with one name becomes 0. A list of commas alone adds no blank names, and the level is
    /// still 2.
    /// </summary>
    [Theory]
    [InlineData("Fast,Good,Best", "", 2)]
    [InlineData("Fast, Good ,Best", "0", 0)]
    [InlineData("Only", "5", 0)]
    [InlineData(",,", "", 2)]
    public void Quality_levels_come_from_the_settings_and_the_level_stays_in_the_table(string names, string level, int expected)
    {
        var settings = new Settings();
        settings.Set("quality.levels", names);
        if (level.Length > 0) settings.Set("quality.level", level);
        QualitySettings.Configure(settings);
        Assert.Equal(expected, QualitySettings.GetQualityLevel());
        Assert.DoesNotContain(QualitySettings.Names, n => n.Length == 0 || n != n.Trim());
        QualitySettings.IncreaseLevel();
        // Raising the level stops at the last index.
        Assert.Equal(Math.Min(expected + 1, QualitySettings.Names.Count - 1), QualitySettings.GetQualityLevel());
        // The level is at most 2 here, so five steps go past the bottom and must stop at zero.
        for (int i = 0; i < 5; i++) QualitySettings.DecreaseLevel();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }
    [Fact]
    public void The_graphics_values_come_from_a_setting_else_the_driver_s_report_else_stand_ins()
    {
        Settings.Current = new Settings();
        Assert.Equal(("OpenGL 3.3 device", "unknown", "3.3", 0), (DeviceInfo.GraphicsDeviceName, DeviceInfo.GraphicsDeviceVendor, DeviceInfo.GraphicsDeviceVersion, DeviceInfo.GraphicsMemorySize));

        // The padded name must come back trimmed, and the device id of -1 must read as 0, while
        // the vendor id passes through unchanged.
        DeviceInfo.ReportGraphicsDevice(new GraphicsDeviceReport(" llvmpipe ", "Mesa", "4.5 (Core Profile) Mesa 22.3.6", 2048, -1, 0x10DE));
        Assert.Equal(("llvmpipe", "Mesa", "4.5 (Core Profile) Mesa 22.3.6", 2048), (DeviceInfo.GraphicsDeviceName, DeviceInfo.GraphicsDeviceVendor, DeviceInfo.GraphicsDeviceVersion, DeviceInfo.GraphicsMemorySize));
        Assert.Equal((0, 0x10DE), (DeviceInfo.GraphicsDeviceID, DeviceInfo.GraphicsDeviceVendorID));

        Settings.Current.Set("device.graphicsVendor", "Acme");
        Settings.Current.Set("device.graphicsMemoryMB", "512");
        Assert.Equal(("Acme", 512), (DeviceInfo.GraphicsDeviceVendor, DeviceInfo.GraphicsMemorySize));

        // A blank report says nothing; the engine's reset forgets the report.
        DeviceInfo.ReportGraphicsDevice(new GraphicsDeviceReport("", " ", ""));
        // Vendor and memory are left out because the settings made above still override them.
        Assert.Equal(("OpenGL 3.3 device", "3.3"), (DeviceInfo.GraphicsDeviceName, DeviceInfo.GraphicsDeviceVersion));
        DeviceInfo.ReportGraphicsDevice(new GraphicsDeviceReport("R", "V", "9"));
        Runtime.Reset();
        Assert.Equal("OpenGL 3.3 device", DeviceInfo.GraphicsDeviceName);
    }
}
