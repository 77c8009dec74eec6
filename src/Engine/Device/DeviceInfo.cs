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

    /// <summary>The system's memory in megabytes.</summary>
    public static int SystemMemorySize =>
        Settings.Current.GetInt("device.systemMemoryMB", (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / Megabyte));

    /// <summary>The processor's model as the system names it, else its architecture.</summary>
    public static string ProcessorType => Settings.Current.Get("device.processorType") is { Length: > 0 } set ? set : _processorType ??= ReadProcessorType();

    /// <summary>Logical processors.</summary>
    public static int ProcessorCount => Environment.ProcessorCount;

    public static string GraphicsDeviceName => Settings.Current.GetString("device.graphicsDeviceName", "OpenGL 3.3 device");
    public static string GraphicsDeviceType => Settings.Current.GetString("device.graphicsDeviceType", "OpenGLCore");

    /// <summary>Graphics memory in megabytes (0 when the device does not say).</summary>
    public static int GraphicsMemorySize => Settings.Current.GetInt("device.graphicsMemoryMB", 0);

    public static int GraphicsDeviceID => Settings.Current.GetInt("device.graphicsDeviceId", 0);
    public static string GraphicsDeviceVendor => Settings.Current.GetString("device.graphicsVendor", "unknown");
    public static int GraphicsDeviceVendorID => Settings.Current.GetInt("device.graphicsVendorId", 0);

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

/// <summary>A screen size with its refresh rate; its text form is "W x H @ RHz".</summary>
public readonly record struct Resolution(int width, int height, int refreshRate)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{width} x {height} @ {refreshRate}Hz");
}
