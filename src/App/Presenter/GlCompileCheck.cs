using System.Runtime.InteropServices;
using System.Text;

namespace App.Presenter;

/// <summary>
/// Compiles one shader stage just to read the driver's error log, which raylib prints but does not
/// return. Only called on the window's GL thread with a current context; where the GL library can not
/// be reached the log is simply not available.
/// </summary>
internal static partial class GlCompileCheck
{
    private const uint VertexShader = 0x8B31, FragmentShader = 0x8B30, CompileStatus = 0x8B81, InfoLogLength = 0x8B84;
    private const string Gl = "libGL.so.1";

    [LibraryImport(Gl, EntryPoint = "glCreateShader")] private static partial uint CreateShader(uint type);
    [LibraryImport(Gl, EntryPoint = "glShaderSource")] private static unsafe partial void ShaderSource(uint shader, int count, byte** sources, int* lengths);
    [LibraryImport(Gl, EntryPoint = "glCompileShader")] private static partial void CompileShader(uint shader);
    [LibraryImport(Gl, EntryPoint = "glGetShaderiv")] private static unsafe partial void GetShaderiv(uint shader, uint name, int* value);
    [LibraryImport(Gl, EntryPoint = "glGetShaderInfoLog")] private static unsafe partial void GetShaderInfoLog(uint shader, int size, int* length, byte* log);
    [LibraryImport(Gl, EntryPoint = "glDeleteShader")] private static partial void DeleteShader(uint shader);

    private static bool _unavailable;

    /// <summary>The driver's log when the stage does not compile; null when it compiles or the log can not be had.</summary>
    public static unsafe string? ErrorsOf(string source, bool fragment)
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return null;
        try
        {
            uint id = CreateShader(fragment ? FragmentShader : VertexShader);
            if (id == 0) return null;
            try
            {
                byte[] bytes = Encoding.UTF8.GetBytes(source);
                fixed (byte* p = bytes)
                {
                    byte* sources = p;
                    int length = bytes.Length;
                    ShaderSource(id, 1, &sources, &length);
                }
                CompileShader(id);
                int ok = 0, size = 0;
                GetShaderiv(id, CompileStatus, &ok);
                if (ok != 0) return null;
                GetShaderiv(id, InfoLogLength, &size);
                if (size <= 1) return "the driver gave no reason";
                var log = new byte[size];
                int written = 0;
                fixed (byte* l = log) GetShaderInfoLog(id, size, &written, l);
                return Encoding.UTF8.GetString(log, 0, Math.Max(0, written)).Trim();
            }
            finally
            {
                DeleteShader(id);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return null;
        }
    }
}
