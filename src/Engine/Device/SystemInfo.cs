using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The system copy buffer; the window may put the desktop's own in place of the in-process one.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>
/// What the device tells about itself: model, operating system, a unique identifier, the screen's
/// refresh rate, how it reaches the network, and the copy buffer. Values come from settings
/// ("device.model", "device.os", "device.uniqueId", "device.reachability", "window.refreshRate")
/// unless code sets them; see docs/sdk.md. Thread-safe.
/// </summary>
public static class SystemInfo
{
    private static readonly object Gate = new();
    private static string? _model, _os, _uniqueId, _keptId;
    private static int? _refreshRate;
    private static NetworkReachability? _reachability;
    private static IClipboard _clipboard = new MemoryClipboard();

    /// <summary>The device model text.</summary>
    public static string DeviceModel
    {
        get { lock (Gate) return _model ?? Settings.Current.GetString("device.model", "GameHost Desktop"); }
        set { lock (Gate) _model = value; }
    }

    /// <summary>The operating-system text.</summary>
    public static string OperatingSystem
    {
        get { lock (Gate) return _os ?? Settings.Current.GetString("device.os", RuntimeInformation.OSDescription); }
        set { lock (Gate) _os = value; }
    }

    /// <summary>The file in the persistent folder that keeps the device's identifier.</summary>
    public const string DeviceIdFileName = "deviceId";

    /// <summary>
    /// A stable identifier of this device (40 lower-case hexadecimal digits): the setting when given,
    /// otherwise a random one made on first use and kept in <see cref="DeviceIdFileName"/> in the
    /// persistent folder, so it stays the same on every run and tells nothing of the machine or its
    /// user. When that folder can not be written, a hash of the machine and user names stands in.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                if (_uniqueId is not null) return _uniqueId;
                if (Settings.Current.Get("device.uniqueId") is { Length: > 0 } configured) return configured;
                return _keptId ??= KeptIdentifier();
            }
        }
        set { lock (Gate) _uniqueId = value; }
    }

    private static string KeptIdentifier()
    {
        string path = Path.Combine(Device.PersistentDataPath, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                string kept = File.ReadAllText(path).Trim();
                if (kept.Length == 40 && kept.All(char.IsAsciiHexDigitLower)) return kept;
                Log.Warning($"The kept device identifier in {DeviceIdFileName} is malformed; a new one is made.");
            }
            string made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
            File.WriteAllText(path, made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device identifier could not be kept in the persistent folder ({e.Message}); one derived from the machine stands in.");
            byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "\n" + Environment.UserName));
            return Convert.ToHexStringLower(hash, 0, 20);
        }
    }

    /// <summary>The screen's refresh rate in Hz.</summary>
    public static int RefreshRate
    {
        get { lock (Gate) return _refreshRate ?? Settings.Current.GetInt("window.refreshRate", 60); }
        set { lock (Gate) _refreshRate = value; }
    }

    /// <summary>How the device reaches the network; a desktop is on a local network unless the setting says otherwise.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            lock (Gate)
            {
                if (_reachability is { } set) return set;
                string text = Settings.Current.GetString("device.reachability", nameof(NetworkReachability.ReachableViaLocalAreaNetwork));
                if (Enum.TryParse<NetworkReachability>(text, ignoreCase: true, out var r) && Enum.IsDefined(r)) return r;
                Log.Error($"Unknown device.reachability '{text}'.");
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        set { lock (Gate) _reachability = value; }
    }

    /// <summary>Where the copy buffer lives (in-process unless the window installs the desktop's).</summary>
    public static IClipboard Clipboard
    {
        get { lock (Gate) return _clipboard; }
        set { lock (Gate) _clipboard = value ?? new MemoryClipboard(); }
    }

    /// <summary>Test hook: every value back to its setting.</summary>
    private static bool? _imageEffects, _renderTextures;

    /// <summary>
    /// Whether the device draws cameras' image effects: the setting "device.imageEffects" (default true;
    /// false switches off the effects that check the device), unless code sets it.
    /// </summary>
    public static bool SupportsImageEffects
    {
        get { lock (Gate) return _imageEffects ?? Settings.Current.GetBool("device.imageEffects", true); }
        set { lock (Gate) _imageEffects = value; }
    }

    /// <summary>Whether render textures can be drawn into: "device.renderTextures" (default true), unless code sets it.</summary>
    public static bool SupportsRenderTextures
    {
        get { lock (Gate) return _renderTextures ?? Settings.Current.GetBool("device.renderTextures", true); }
        set { lock (Gate) _renderTextures = value; }
    }

    public static void Reset()
    {
        lock (Gate) _imageEffects = _renderTextures = null;
        lock (Gate)
        {
            _model = _os = _uniqueId = _keptId = null;
            _refreshRate = null;
            _reachability = null;
            _clipboard = new MemoryClipboard();
        }
    }

    private sealed class MemoryClipboard : IClipboard
    {
        private string _text = "";

        public string Text
        {
            get { lock (this) return _text; }
            set { lock (this) _text = value ?? ""; }
        }
    }
}
