using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace App.Presenter;

/// <summary>
/// Asks the window's GL driver what it is (renderer, vendor, version) and, where it tells, how much
/// memory it has and its vendor and device ids, for the debug window's system page. raylib does not
/// pass these strings on, so they are read from the GL library itself. Only called on the window's GL
/// thread with a current context; where the library can not be reached nothing is reported.
/// </summary>
internal static unsafe partial class GlDriverInfo
{
    private const string Gl = "libGL.so.1";
    private const uint Vendor = 0x1F00, Renderer = 0x1F01, Version = 0x1F02, Extensions = 0x1F03, NumExtensions = 0x821D;
    // Dedicated video memory in kilobytes (NVIDIA's drivers).
    private const uint DedicatedVideoMemoryNvx = 0x9047;
    // Mesa's renderer query on GLX: vendor id, device id, video memory in megabytes.
    private const int RendererVendorIdMesa = 0x8183, RendererDeviceIdMesa = 0x8184, RendererVideoMemoryMesa = 0x8187;

    [LibraryImport(Gl, EntryPoint = "glGetString")] private static partial byte* GetString(uint name);
    [LibraryImport(Gl, EntryPoint = "glGetStringi")] private static partial byte* GetStringi(uint name, uint index);
    [LibraryImport(Gl, EntryPoint = "glGetIntegerv")] private static partial void GetIntegerv(uint name, int* value);
    [LibraryImport(Gl, EntryPoint = "glGetError")] private static partial uint GetError();
    [LibraryImport(Gl, EntryPoint = "glXGetCurrentDisplay")] private static partial nint GetCurrentDisplay();
    [LibraryImport(Gl, EntryPoint = "glXQueryExtensionsString")] private static partial byte* QueryGlxExtensions(nint display, int screen);
    [LibraryImport(Gl, EntryPoint = "glXGetProcAddressARB")] private static partial nint GetGlxProcAddress(byte* name);

    /// <summary>Reads the driver's account and hands it to <see cref="DeviceInfo"/>; logs what it found.</summary>
    public static void Report()
    {
        if (Read() is not { } report) return;
        DeviceInfo.ReportGraphicsDevice(report);
        string memory = report.MemoryMB > 0 ? $", {report.MemoryMB} MB" : "";
        Log.Info($"Graphics driver: {report.Renderer} by {report.Vendor}, OpenGL {report.Version}{memory}");
    }

    /// <summary>The driver's account, or null where the GL library or its strings can not be had.</summary>
    public static GraphicsDeviceReport? Read()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            string? renderer = Text(GetString(Renderer)), vendor = Text(GetString(Vendor)), version = Text(GetString(Version));
            if (renderer is null && vendor is null && version is null) return null;
            var extensions = GlExtensions();
            int memory = 0, deviceId = 0, vendorId = 0;
            if (extensions.Contains("GL_NVX_gpu_memory_info"))
            {
                int kilobytes = 0;
                GetIntegerv(DedicatedVideoMemoryNvx, &kilobytes);
                memory = kilobytes / 1024;
            }
            var query = MesaRendererQuery();
            if (query != null)
            {
                if (memory <= 0) memory = Query(query, RendererVideoMemoryMesa);
                vendorId = Query(query, RendererVendorIdMesa);
                deviceId = Query(query, RendererDeviceIdMesa);
            }
            // A query the driver refused leaves its error behind; the frame's drawing must not find it.
            while (GetError() != 0) { }
            return new GraphicsDeviceReport(renderer ?? "", vendor ?? "", version ?? "", memory, deviceId, vendorId);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static HashSet<string> GlExtensions()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        int count = 0;
        GetIntegerv(NumExtensions, &count);
        for (uint i = 0; i < (uint)Math.Max(0, count); i++)
            if (Text(GetStringi(Extensions, i)) is { } name) names.Add(name);
        return names;
    }

    // The GLX renderer query, when the current context is a GLX one whose display offers it.
    private static delegate* unmanaged<int, uint*, int> MesaRendererQuery()
    {
        nint display = GetCurrentDisplay();
        if (display == 0) return null;
        string glx = Text(QueryGlxExtensions(display, 0)) ?? "";
        if (!glx.Split(' ').Contains("GLX_MESA_query_renderer")) return null;
        byte[] name = Encoding.ASCII.GetBytes("glXQueryCurrentRendererIntegerMESA\0");
        nint address;
        fixed (byte* p = name) address = GetGlxProcAddress(p);
        return address == 0 ? null : (delegate* unmanaged<int, uint*, int>)address;
    }

    // Values the driver does not know come back as all ones (unsigned); those count as not said.
    private static int Query(delegate* unmanaged<int, uint*, int> query, int attribute)
    {
        uint value = 0;
        return query(attribute, &value) != 0 && value is > 0 and < int.MaxValue ? (int)value : 0;
    }

    private static string? Text(byte* text) =>
        text is null ? null : Marshal.PtrToStringUTF8((nint)text) is { Length: > 0 } s ? s.Trim() : null;
}
