using System.Globalization;
using Engine;

namespace LuaCore;

/// <summary>
/// The settings the Lua host reads. The cipher key is a secret: registered as such before it is read,
/// never logged; messages about it never include it.
/// </summary>
public static class LuaSettings
{
    /// <summary>The script key: 7 lower-case letters, the same the ContentBuilder enciphered with.</summary>
    public const string CipherKeyKey = "lua.cipherKey";

    /// <summary>Output limit in bytes of <see cref="CustomZip.Decompress"/> (default 64 MiB).</summary>
    public const string MaxUnzipBytesKey = "lua.maxUnzipBytes";

    /// <summary>
    /// Whether the temporary code bundle may be loaded at all (default false): it runs code from a
    /// writable folder, so only development builds switch it on, in addition to the debug switch.
    /// </summary>
    public const string AllowTempCodeBundleKey = "lua.allowTempCodeBundle";

    /// <summary>Seconds one call from the host into Lua may run before it is stopped with a Lua error (default 10; 0 turns the check off).</summary>
    public const string CallBudgetSecondsKey = "lua.callBudgetSeconds";

    /// <summary>Bytes the interpreter's heap may hold (default 1 GiB; 0 for no cap).</summary>
    public const string MaxMemoryBytesKey = "lua.maxMemoryBytes";

    public const double DefaultCallBudgetSeconds = 10;

    public const long DefaultMaxMemoryBytes = 1024L * 1024 * 1024;

    /// <summary>The key used when the setting is absent; it matches the sample settings file.</summary>
    public const string DefaultCipherKey = "hostkey";

    public const long DefaultMaxUnzipBytes = 64L * 1024 * 1024;

    static LuaSettings() => Settings.RegisterSecret(CipherKeyKey);

    /// <summary>
    /// The configured key, or null (logged, without the value) when it is not 7 lower-case letters.
    /// </summary>
    public static string? CipherKey
    {
        get
        {
            string key = Settings.Current.GetString(CipherKeyKey, DefaultCipherKey);
            if (IsValidCipherKey(key)) return key;
            Log.Error($"Setting '{CipherKeyKey}' must be 7 lower-case letters; scripts can not be deciphered.");
            return null;
        }
    }

    /// <summary>True for exactly 7 letters a to z.</summary>
    public static bool IsValidCipherKey(string? key) => key is { Length: 7 } && key.All(c => c is >= 'a' and <= 'z');

    public static long MaxUnzipBytes
    {
        get
        {
            string? text = Settings.Current.Get(MaxUnzipBytesKey);
            if (text is null) return DefaultMaxUnzipBytes;
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) && v >= 0) return v;
            Log.Warning($"Setting '{MaxUnzipBytesKey}' is not a byte count; using {DefaultMaxUnzipBytes}.");
            return DefaultMaxUnzipBytes;
        }
    }

    public static double CallBudgetSeconds
    {
        get
        {
            string? text = Settings.Current.Get(CallBudgetSecondsKey);
            if (text is null) return DefaultCallBudgetSeconds;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0 && double.IsFinite(v)) return v;
            Log.Warning($"Setting '{CallBudgetSecondsKey}' is not a number of seconds; using {DefaultCallBudgetSeconds}.");
            return DefaultCallBudgetSeconds;
        }
    }

    public static long MaxMemoryBytes
    {
        get
        {
            string? text = Settings.Current.Get(MaxMemoryBytesKey);
            if (text is null) return DefaultMaxMemoryBytes;
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) && v >= 0) return v;
            Log.Warning($"Setting '{MaxMemoryBytesKey}' is not a byte count; using {DefaultMaxMemoryBytes}.");
            return DefaultMaxMemoryBytes;
        }
    }

    public static bool AllowTempCodeBundle => Settings.Current.GetBool(AllowTempCodeBundleKey, false);
}
