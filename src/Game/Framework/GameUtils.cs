using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// Helpers the scripts call and two native parts use: time stamps (the network manager stamps every
/// received payload with <see cref="GetCurrentTimestamp"/>), hexadecimal byte strings, MD5 identifiers,
/// the root objects of the loaded scenes (the restart destroys them), element setters of
/// multi-dimensional arrays, two texture painters, additive scene loads and the Android activity and
/// locale. Misuse raises to the caller, which the scripts receive as errors. The time, hexadecimal and
/// identifier helpers keep no state and may be called from any thread; the rest is main thread only.
/// </summary>
public class GameUtils
{
    private const string TimeFormat = "yyyy/MM/dd HH:mm:ss";
    private const string PlayerClass = AndroidPlayerStandIn.JavaClassName;

    private static volatile TimeZoneInfo? s_timeZone;
    private static object? s_stageContext;

    static GameUtils() => SingletonStatics.Register(static () => s_stageContext = null);

    public GameUtils() { }

    /// <summary>The zone of the device's local clock; the machine's unless a test sets one. Null restores the machine's.</summary>
    [AllowNull]
    internal static TimeZoneInfo LocalZone
    {
        get => s_timeZone ?? TimeZoneInfo.Local;
        set => s_timeZone = value;
    }

    /// <summary>Milliseconds from 1970-01-01 00:00 to the local date and time now: the UTC time stamp plus the zone's offset. Any thread.</summary>
    public static long GetCurrentTimestamp()
    {
        var utcNow = DateTime.UtcNow;
        var local = utcNow + LocalZone.GetUtcOffset(utcNow);
        return (long)(local - DateTime.UnixEpoch).TotalMilliseconds;
    }

    /// <summary><see cref="TimestampToTime"/> of the decimal number in <paramref name="stamp"/>; a <see cref="FormatException"/> when it is none.</summary>
    public static string TimestampStrToTime(string stamp)
    {
        ArgumentNullException.ThrowIfNull(stamp);
        return TimestampToTime(double.Parse(stamp, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The local date and time, "yyyy/MM/dd HH:mm:ss", of a UTC time stamp in milliseconds, with the zone's
    /// offset at that instant (daylight-saving time included). The stamp must be a whole number of
    /// magnitude below 10^15; otherwise a <see cref="FormatException"/>.
    /// </summary>
    public static string TimestampToTime(double timeStamp)
    {
        if (double.IsNaN(timeStamp) || double.IsInfinity(timeStamp) || Math.Abs(timeStamp) >= 1e15 ||
            timeStamp != Math.Floor(timeStamp))
            throw new FormatException($"The time stamp {timeStamp.ToString(CultureInfo.InvariantCulture)} is not a whole number of milliseconds below 10^15.");
        var utc = DateTime.UnixEpoch.AddMilliseconds(timeStamp);
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, LocalZone);
        return local.ToString(TimeFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>UTC milliseconds since 1970-01-01, with fraction. Any thread.</summary>
    public static double GetTimeDouble() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>A new empty scene object of that name, kept across scene loads.</summary>
    public static SceneObject LoadGameObjectDontDestroyOnLoad(string _name)
    {
        ArgumentNullException.ThrowIfNull(_name);
        var obj = new SceneObject(_name);
        obj.KeepAcrossLoads();
        return obj;
    }

    /// <summary>
    /// One byte per hexadecimal digit of the text after every "_" is removed ("1_ff" gives 1, 15, 15);
    /// a <see cref="FormatException"/> on any other character.
    /// </summary>
    public static byte[] StringToByte(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        string digits = str.Replace("_", "", StringComparison.Ordinal);
        var bytes = new byte[digits.Length];
        for (int i = 0; i < digits.Length; i++)
        {
            int value = HexValue(digits[i]);
            if (value < 0) throw new FormatException($"'{digits[i]}' is not a hexadecimal digit.");
            bytes[i] = (byte)value;
        }
        return bytes;
    }

    /// <summary>Each byte in lower-case hexadecimal without leading zero, joined by "_" (1 and 255 give "1_ff").</summary>
    public static string ByteToString(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var text = new StringBuilder(bytes.Length * 3);
        for (int i = 0; i < bytes.Length; i++)
        {
            if (i > 0) text.Append('_');
            text.Append(bytes[i].ToString("x", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>Every active root object of all loaded scenes, kept ones included, in the engine's order.</summary>
    public static List<SceneObject> GetDontDestroyOnLoadGameObjects() => ActiveRoots();

    /// <summary>The same list as <see cref="GetDontDestroyOnLoadGameObjects"/>, built the same way.</summary>
    public static List<SceneObject> GetMainGameObjects() => ActiveRoots();

    /// <summary>Sets element (x, y, z); an index outside its dimension raises <see cref="IndexOutOfRangeException"/> and changes nothing.</summary>
    public static void SetArray3DValue(float[,,] array, float value, int x, int y, int z)
    {
        ArgumentNullException.ThrowIfNull(array);
        array[x, y, z] = value;
    }

    /// <summary>Sets element (x, y); an index outside its dimension raises <see cref="IndexOutOfRangeException"/> and changes nothing.</summary>
    public static void SetArray2DValue(int[,] array, int value, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(array);
        array[x, y] = value;
    }

    /// <summary>
    /// Removes the terrain's trees whose position in metres (normalised position times the terrain's size,
    /// on x and z) lies inside the rectangle from (<paramref name="startX"/>, <paramref name="startY"/>)
    /// of <paramref name="length"/> by <paramref name="width"/>, edges included, and writes the rest back.
    /// Each removal takes out the first tree equal to the removed one in every field. No data does nothing.
    /// </summary>
    public static void RefreshTreeInstance(TerrainData? data, int startX, int startY, float length, float width)
    {
        if (data is null) return;
        var trees = new List<TreeInstance>(data.treeInstances);
        var size = data.size;
        for (int i = trees.Count - 1; i >= 0; i--)
        {
            var tree = trees[i];
            float x = tree.position.X * size.X, z = tree.position.Z * size.Z;
            if (startX <= x && x <= startX + length && startY <= z && z <= startY + width) trees.Remove(tree);
        }
        data.treeInstances = trees.ToArray();
    }

    /// <summary>
    /// Paints a grid of <paramref name="blockCountX"/> + 2 columns of square blocks, <paramref name="widthHeight"/>
    /// divided by the column count pixels wide: block i (column i mod columns, row i div columns, rows from the
    /// bottom) is opaque white where <paramref name="blockArray"/>[i] is 1 and opaque black otherwise. Without a
    /// target a new engine texture of <paramref name="widthHeight"/> square (RGBA, 8 bits a channel) is made.
    /// Pixels of blocks that fall outside the texture are skipped. Applies and returns the texture.
    /// <paramref name="blockWidth"/> and <paramref name="blockHeight"/> are accepted and ignored.
    /// </summary>
    public static Texture GetWarFogTexture(Texture? target, int widthHeight, int[] blockArray,
        int blockCountX = 6, int blockWidth = 20, int blockHeight = 20)
    {
        ArgumentNullException.ThrowIfNull(blockArray);
        var texture = target ?? new Texture("WarFog", Math.Max(0, widthHeight), Math.Max(0, widthHeight));
        PaintWarFog(new TextureSurface(texture), widthHeight, blockArray, blockCountX, blockWidth, blockHeight);
        return texture;
    }

    /// <summary>
    /// Adds <paramref name="overlay"/> into <paramref name="origin"/> as <see cref="AddOverlay"/> does, on engine
    /// textures; null, with an error logged, when either texture is absent.
    /// </summary>
    public static Texture? GetOverlayTexture(Texture? origin, Texture? overlay, int startX = 0, int startY = 0, float p = 1) =>
        AddOverlay(origin is null ? null : new TextureSurface(origin), overlay is null ? null : new TextureSurface(overlay), startX, startY, p)
            is null ? null : origin;

    /// <summary>The fog painter of <see cref="GetWarFogTexture"/> on any paintable surface.</summary>
    internal static IPixelSurface PaintWarFog(IPixelSurface texture, int widthHeight, int[] blockArray,
        int blockCountX = 6, int blockWidth = 20, int blockHeight = 20)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(blockArray);
        _ = blockWidth;
        _ = blockHeight;
        int columns = blockCountX + 2;
        if (columns <= 0) throw new ArgumentOutOfRangeException(nameof(blockCountX), "The grid needs at least one column.");
        int size = widthHeight / columns;
        for (int i = 0; i < blockArray.Length; i++)
        {
            int column = i % columns;
            int row = i / columns;
            var color = blockArray[i] == 1 ? Color.White : Color.Black;
            int x0 = Math.Max(0, column * size), x1 = Math.Min(texture.Width, column * size + size);
            int y0 = Math.Max(0, row * size), y1 = Math.Min(texture.Height, row * size + size);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    texture.SetPixel(x, y, color);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Adds <paramref name="overlay"/> into <paramref name="origin"/>, scaled by <paramref name="p"/> about its centre,
    /// shifted by (<paramref name="startX"/>, <paramref name="startY"/>) and weighted by <paramref name="p"/>:
    /// each channel becomes origin + overlay × p. Overlay pixels that land outside the origin are skipped.
    /// Applies and returns the origin; null, with an error logged, when either texture is absent.
    /// </summary>
    internal static IPixelSurface? AddOverlay(IPixelSurface? origin, IPixelSurface? overlay, int startX = 0, int startY = 0, float p = 1)
    {
        if (origin is null)
        {
            Log.Error("the origin texture is null");
            return null;
        }
        if (overlay is null)
        {
            Log.Error("the overlay texture is null");
            return null;
        }
        int w = overlay.Width, h = overlay.Height;
        int w2 = w / 2, h2 = h / 2;
        for (int i = 0; i < w * h; i++)
        {
            int row = i / w;
            int column = i - row * w;
            int x = startX + (int)((column - w2) * p + w2);
            int y = startY + (int)((row - h2) * p + h2);
            if ((uint)x >= (uint)origin.Width || (uint)y >= (uint)origin.Height) continue;
            var under = origin.GetPixel(x, y);
            var over = overlay.GetPixel(column, row);
            origin.SetPixel(x, y, new Color(under.R + over.R * p, under.G + over.G * p, under.B + over.B * p, under.A + over.A * p));
        }
        origin.Apply();
        return origin;
    }

    /// <summary>The current Android activity, read once from the engine's player class and then kept.</summary>
    public static JavaObject? StageContext
    {
        get
        {
            if (s_stageContext is null)
            {
                // A failed look-up is not kept: the next read tries again.
                s_stageContext = JavaBridge.GetStatic(PlayerClass, "currentActivity");
            }
            return s_stageContext as JavaObject;
        }
    }

    /// <summary>The Java locale of the activity's configuration on Android; null on any other platform.</summary>
    public static JavaObject? GetAndroidLocale()
    {
        if (Device.Platform != RuntimePlatform.Android) return null;
        var resources = StageContext?.Call("getResources") as JavaObject;
        var configuration = resources?.Call("getConfiguration") as JavaObject;
        return configuration?.Get("locale") as JavaObject;
    }

    /// <summary>Loads the scene with that build index in addition to the loaded ones, at the end of the frame.</summary>
    public static void LoadAdditiveScene(int sceneIdx)
    {
        if (SceneName(sceneIdx) is { } name) Scene.LoadAdditive(name);
    }

    /// <summary>Loads scene <paramref name="sceneName"/> in addition to the loaded ones, at the end of the frame.</summary>
    public static void LoadAdditiveSceneByName(string sceneName) => Scene.LoadAdditive(sceneName);

    /// <summary>Starts unloading the additively loaded scene with that build index; it goes at the end of the frame.</summary>
    public static void UnloadAddtiveScene(int sceneIdx)
    {
        if (SceneName(sceneIdx) is { } name) Scene.UnloadAdditive(name);
    }

    /// <summary>Bytes 4 to 11 of the MD5 digest of the text's UTF-8 bytes, as 16 upper-case hexadecimal digits.</summary>
    public static string MD5Encrypt16(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(Encoding.UTF8.GetBytes(password), digest);
        return Convert.ToHexString(digest.Slice(4, 8));
    }

    /// <summary>A fresh random identifier: <see cref="MD5Encrypt16"/> of a new GUID in its standard 36-character form.</summary>
    public static string RaceID() => MD5Encrypt16(Guid.NewGuid().ToString("D"));

    private static List<SceneObject> ActiveRoots()
    {
        var active = Scene.FindAll<Transform>();
        var roots = new List<SceneObject>(active.Count);
        foreach (var t in active)
            if (t.Parent is null) roots.Add(t.SceneObject);
        return roots;
    }

    private static string? SceneName(int sceneIdx)
    {
        var scenes = Scene.BuildScenes;
        if ((uint)sceneIdx < (uint)scenes.Count) return scenes[sceneIdx];
        Log.Error($"No scene has the build index {sceneIdx}.");
        return null;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
