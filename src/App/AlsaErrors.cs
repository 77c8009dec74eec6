using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// Routes the Linux sound library's error reports away from the terminal. Opening the audio device
/// on a machine without a sound card makes it print some forty lines of its configuration search
/// to stderr; the audio output logs the outcome in one line instead.
/// </summary>
internal static class AlsaErrors
{
    // The library calls this with a printf format and its arguments; the fixed arguments are read,
    // the rest ignored. Kept in a field so the collector never frees what native code still calls.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

    private static readonly ErrorHandler Handler = (_, _, _, _, _) => { };
    private static bool _installed;

    /// <summary>Installs the silent handler once; does nothing where the library is absent.</summary>
    public static void Quiet()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        try
        {
            _ = snd_lib_error_set_handler(Marshal.GetFunctionPointerForDelegate(Handler));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing to quiet.
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);
}
