using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The rest of what the device tells about itself, for diagnostic screens: memory, processor, graphics
/// device, the device's name and kind, the screen's density and resolution, and the application's
/// names and versions. Measured where the machine can say (memory, processors, names), otherwise from
/// settings ("device.*", "app.*", see docs/ui.md); code may set the graphics values once it knows them.
/// Thread-safe to read.
/// </summary>
public static class DeviceInfo
{
    private const long Megabyte = 1048576;
    private static string? _processorType;
    private static volatile GraphicsDeviceReport? _graphics;

    /// <summary>The system's memory in megabytes.</summary>
    public static int SystemMemorySize =>
        Settings.Current.GetInt("device.systemMemoryMB", (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / Megabyte));

    /// <summary>The processor's model as the system names it, else its architecture.</summary>
    public static string ProcessorType => Settings.Current.Get("device.processorType") is { Length: > 0 } set ? set : _processorType ??= ReadProcessorType();

    /// <summary>Logical processors.</summary>
    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The graphics driver's renderer (the setting, else what the driver reported, else a stand-in).</summary>
    public static string GraphicsDeviceName => Settings.Current.GetString("device.graphicsDeviceName", Reported(_graphics?.Renderer) ?? "OpenGL 3.3 device");
    public static string GraphicsDeviceType => Settings.Current.GetString("device.graphicsDeviceType", "OpenGLCore");

    /// <summary>The version the graphics driver reports for its API (the setting, else the driver's, else the version asked for).</summary>
    public static string GraphicsDeviceVersion => Settings.Current.GetString("device.graphicsDeviceVersion", Reported(_graphics?.Version) ?? "3.3");

    /// <summary>Graphics memory in megabytes (0 when the device does not say).</summary>
    public static int GraphicsMemorySize => Settings.Current.GetInt("device.graphicsMemoryMB", _graphics?.MemoryMB ?? 0);

    public static int GraphicsDeviceID => Settings.Current.GetInt("device.graphicsDeviceId", _graphics?.DeviceId ?? 0);
    public static string GraphicsDeviceVendor => Settings.Current.GetString("device.graphicsVendor", Reported(_graphics?.Vendor) ?? "unknown");
    public static int GraphicsDeviceVendorID => Settings.Current.GetInt("device.graphicsVendorId", _graphics?.VendorId ?? 0);

    /// <summary>
    /// What the window's graphics driver says about itself, once its context exists; the graphics
    /// values above answer from it where no setting gives them. Blank texts and negative numbers count
    /// as not said.
    /// </summary>
    public static void ReportGraphicsDevice(GraphicsDeviceReport report) =>
        _graphics = report with
        {
            MemoryMB = Math.Max(0, report.MemoryMB),
            DeviceId = Math.Max(0, report.DeviceId),
            VendorId = Math.Max(0, report.VendorId),
        };

    /// <summary>Forgets the driver's report (the engine's reset for tests).</summary>
    internal static void ResetGraphicsDevice() => _graphics = null;

    private static string? Reported(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();

    /// <summary>The device's own name (the machine's name unless the setting gives one).</summary>
    public static string DeviceName => Settings.Current.GetString("device.name", Environment.MachineName);

    /// <summary>"Handheld" on the phone platforms, "Desktop" elsewhere, unless the setting says otherwise.</summary>
    public static string DeviceType => Settings.Current.GetString("device.type", Device.IsMobilePlatform ? "Handheld" : "Desktop");

    /// <summary>The screen's dots per inch.</summary>
    public static float Dpi => Settings.Current.GetFloat("device.dpi", 96f);

    /// <summary>The screen's present size and refresh rate.</summary>
    public static Resolution CurrentResolution => new(Device.ScreenWidth, Device.ScreenHeight, SystemInfo.RefreshRate);

    /// <summary>
    /// Asks for a screen size and full-screen state: the size is the device's from now on, and the
    /// window takes it and follows the full-screen state as <see cref="Device.FullScreen"/> allows
    /// (<see cref="Device.SetResolution"/>).
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"SetResolution refused {width} x {height}: both must be positive.");
            return;
        }
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
        Device.SetResolution(width, height, fullScreen);
    }

    public static string ProductName => Settings.Current.GetString("app.productName", "GameHost");
    public static string CompanyName => Settings.Current.GetString("app.companyName", "GameHost");

    /// <summary>The application's version: the setting, else the entry assembly's.</summary>
    public static string ApplicationVersion => Settings.Current.GetString("app.version", VersionOf(Assembly.GetEntryAssembly()));

    /// <summary>The platform layer's own version.</summary>
    public static string EngineVersion => VersionOf(typeof(DeviceInfo).Assembly);

    private static string VersionOf(Assembly? assembly) =>
        assembly?.GetName().Version?.ToString(3) ?? "0.0.0";

    // Linux names the model in /proc/cpuinfo; elsewhere, or when it can not be read, the architecture.
    private static string ReadProcessorType()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                foreach (string line in File.ReadLines("/proc/cpuinfo"))
                {
                    if (!line.StartsWith("model name", StringComparison.Ordinal)) continue;
                    int colon = line.IndexOf(':');
                    if (colon > 0) return line[(colon + 1)..].Trim();
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }
}

/// <summary>
/// The graphics driver's own account of itself: renderer, vendor and version strings, and its memory in
/// megabytes, device id and vendor id where it tells them (0 where it does not).
/// </summary>
public sealed record GraphicsDeviceReport(string Renderer, string Vendor, string Version, int MemoryMB = 0, int DeviceId = 0, int VendorId = 0);

/// <summary>A screen size with its refresh rate; its text form is "W x H @ RHz".</summary>
public readonly record struct Resolution(int width, int height, int refreshRate)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{width} x {height} @ {refreshRate}Hz");
}
