using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Framework;
using LuaCore;

namespace FrameCore;

/// <summary>
/// The scripts' everyday helpers, cheap across the binding: easing steps, time stamps, an MD5 text
/// digest, text parsing, enumeration descriptions, UI raycasts, a value tween that reports to Lua, and
/// <see cref="SetEvent"/>, which binds a Lua function to a pointer event of a UI object. The digest
/// engine and the raycast list are shared by every call. Main thread only.
/// </summary>
public static class Util
{
    /// <summary>The one digest engine every <see cref="Md5Sum"/> call uses.</summary>
    public static readonly MD5 md5 = MD5.Create();

    /// <summary>The epoch of the time stamps, without a time zone.</summary>
    public static readonly DateTime unitDataTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static readonly List<RaycastResult> UiHits = new();

    /// <summary>One easing step of a vector: the target when nearer than minStep, else a 1/p part of the way.</summary>
    public static Vector3 PushTo(Vector3 source, Vector3 target, float p, float minStep)
    {
        var d = target - source;
        return d.Length() < minStep ? target : source + d / p;
    }

    /// <summary>One easing step: the target when nearer than minStep, else a 1/p part of the way.</summary>
    public static float PushTo(float source, float target, float p, float minStep)
    {
        float d = target - source;
        return MathF.Abs(d) < minStep ? target : source + d / p;
    }

    /// <summary>An easing step of at least minStepPerCall (the destination once nearer than that).</summary>
    public static Vector3 Vec3PushTo(Vector3 source, Vector3 destination, float divisor, float minStepPerCall)
    {
        var d = destination - source;
        float length = d.Length();
        if (length < minStepPerCall) return destination;
        if (minStepPerCall > length / divisor) return source + d / length * minStepPerCall;
        return source + d / divisor;
    }

    /// <summary>An easing step of at least minStepPerCall (the destination once nearer than that).</summary>
    public static float FloatPushTo(float source, float destination, float divisor, float minStepPerCall)
    {
        float d = destination - source, length = MathF.Abs(d);
        if (length < minStepPerCall) return destination;
        if (minStepPerCall > length / divisor) return source + d / length * minStepPerCall;
        return source + d / divisor;
    }

    /// <summary>An easing step kept between minStep and maxStep (the destination once nearer than minStep).</summary>
    public static float FloatPushToWithMinMax(float source, float destination, float divisor, float minStep, float maxStep)
    {
        float d = destination - source, length = MathF.Abs(d);
        if (length < minStep) return destination;
        if (maxStep < length / divisor) return source + d / length * maxStep;
        if (minStep > length / divisor) return source + d / length * minStep;
        return source + d / divisor;
    }

    /// <summary>Always the zero vector.</summary>
    public static Vector3 Vec3MoveForCam(Vector3 source, Vector3 target) => Vector3.Zero;

    /// <summary>Source moved towards target by max, never past it.</summary>
    public static float MoveTo(float source, float target, float max)
    {
        if (source < target)
        {
            float moved = source + max;
            return moved < target ? moved : target;
        }
        float back = source - max;
        return back > target ? back : target;
    }

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 upper-case hexadecimal digits.</summary>
    public static string Md5Sum(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexString(md5.ComputeHash(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>Milliseconds from 1970-01-01 00:00 UTC to now, truncated.</summary>
    public static long GetUtcTimestamp() => (long)(WallClock.UtcNow.UtcDateTime - unitDataTime).TotalMilliseconds;

    /// <summary>Milliseconds from 1970-01-01 00:00 to the local wall-clock time now, as if that were UTC, truncated.</summary>
    public static long GetCurrentTimestamp() => (long)(WallClock.LocalNow.DateTime - unitDataTime).TotalMilliseconds;

    /// <summary>1970-01-01 plus the milliseconds, taken as UTC, in the clock's local time.</summary>
    public static DateTime TimestampToDateTime(long timestamp)
    {
        var utc = DateTime.SpecifyKind(unitDataTime.AddMilliseconds(timestamp), DateTimeKind.Utc);
        return TimeZoneInfo.ConvertTimeFromUtc(utc, WallClock.Provider.LocalTimeZone);
    }

    /// <summary>The bearing of to - from in degrees, clockwise from +y, in [0, 360).</summary>
    public static float SetAngle(Vector2 from, Vector2 to)
    {
        var v = to - from;
        float length = MathF.Sqrt(v.LengthSquared());
        float a = length < 1e-15f ? 0 : MathF.Acos(Math.Clamp(v.Y / length, -1f, 1f)) * 57.29578f;
        return v.X < 0 ? 360 - a : a;
    }

    /// <summary>"(x,y,z)" (parentheses optional) as a vector; an index error below three parts, a format error for a part that is no number.</summary>
    public static Vector3 StringToVector3(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var parts = str.Replace("(", "").Replace(")", "").Split(',');
        if (parts.Length < 3) throw new IndexOutOfRangeException($"'{str}' has {parts.Length} of the 3 parts of a vector.");
        return new Vector3(ParseFloat(parts[0]), ParseFloat(parts[1]), ParseFloat(parts[2]));
    }

    private static float ParseFloat(string part) => float.Parse(part, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>"4,5" as [4, 5]; a format error for an empty text or a part that is no integer.</summary>
    public static List<int> StringToIntList(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var list = new List<int>();
        foreach (var part in str.Split(','))
            list.Add(int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture));
        return list;
    }

    /// <summary>
    /// Every member value of the enumeration with its description (empty without one); an error when two
    /// members share a value. Keyed by 64-bit integers, the integers Lua indexes the map with.
    /// </summary>
    public static Dictionary<long, string> GetEnumDescriptionList(Type enumType)
    {
        var map = new Dictionary<long, string>();
        foreach (var field in EnumFields(enumType))
        {
            long value = Convert.ToInt64(field.GetRawConstantValue(), CultureInfo.InvariantCulture);
            if (!map.TryAdd(value, DescriptionOf(field)))
                throw new ArgumentException($"{enumType.Name}.{field.Name} shares the value {value} with another member.");
        }
        return map;
    }

    /// <summary>The description of the member with that value; null when no member has it.</summary>
    public static string? GetEnumDescriptionByType(Type enumType, int type)
    {
        foreach (var field in EnumFields(enumType))
            if (Convert.ToInt32(field.GetRawConstantValue(), CultureInfo.InvariantCulture) == type) return DescriptionOf(field);
        return null;
    }

    private static FieldInfo[] EnumFields(Type enumType)
    {
        ArgumentNullException.ThrowIfNull(enumType);
        if (!enumType.IsEnum) throw new ArgumentException($"{enumType.Name} is not an enumeration.");
        return enumType.GetFields(BindingFlags.Public | BindingFlags.Static);
    }

    private static string DescriptionOf(FieldInfo field) => field.GetCustomAttribute<EnumDescriptionAttribute>()?.Text ?? "";

    /// <summary>Sends go a click with the event data when the UI raycast finds it under the pointer; false when it does not.</summary>
    public static bool PassClickEvent(SceneObject go, PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(data);
        var system = EventSystem.Current;
        if (system is null) return false;
        system.RaycastAll(data, UiHits);
        bool under = false;
        foreach (var hit in UiHits)
            if (ReferenceEquals(hit.GameObject, go)) { under = true; break; }
        // Cleared before the click runs: its handler may raycast again through the same list.
        UiHits.Clear();
        if (under) ExecuteEvents.Execute(go, data, ExecuteEvents.PointerClick);
        return under;
    }

    /// <summary>
    /// Whether "Assets/" + filePath exists under the working folder (a development check). A path that is
    /// rooted or climbs out with ".." is refused, so that a script can probe nothing outside that folder.
    /// </summary>
    public static bool IsFileExist(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        string relative = filePath.Replace('\\', '/');
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.StartsWith('/') || relative.Contains(':')
            || relative.Split('/').Any(part => part == ".."))
        {
            Log.Error($"IsFileExist: '{filePath}' is not a path inside the Assets folder.");
            return false;
        }
        return File.Exists("./Assets/" + relative);
    }

    /// <summary>Moves the rectangle to where the pointer is on its plane, seen through the press event's camera.</summary>
    public static void SetEventPosition(UIRect rectTransform, PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        ArgumentNullException.ThrowIfNull(eventData);
        if (rectTransform.ScreenPointToWorldPointInRectangle(eventData.Position, eventData.PressEventCamera, out var world))
            rectTransform.Transform.Position = world;
    }

    /// <summary>Every object the UI raycast finds under the pointer, front first.</summary>
    public static List<SceneObject> RaycastAll(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var found = new List<SceneObject>();
        var system = EventSystem.Current;
        if (system is null) return found;
        system.RaycastAll(data, UiHits);
        foreach (var hit in UiHits) if (hit.GameObject is { } go) found.Add(go);
        UiHits.Clear();
        return found;
    }

    /// <summary>
    /// A float tween from start to end over duration seconds that calls callback with each new value.
    /// The tween holds the function until it ends or is killed, then releases it.
    /// </summary>
    public static Tween TweenTo(float start, float end, float duration, LuaRef callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        float value = start;
        var tween = TweenManager.To(() => value, v =>
        {
            value = v;
            callback.Call(v);
        }, end, duration);
        tween.OnEnd(callback.Dispose);
        return tween;
    }

    /// <summary>
    /// Binds a Lua function to a pointer event of go by the event's name, getting or adding the trigger
    /// component that carries it; an unknown name adds nothing. The function it replaces is released.
    /// For "onLongPress" a given param becomes the press time in seconds.
    /// </summary>
    public static void SetEvent(SceneObject go, LuaRef func, string eventType, object? param = null)
    {
        EventTriggerTarget.Check(go);
        ArgumentNullException.ThrowIfNull(func);
        switch (eventType)
        {
            case "onClick": Replace(ref ClickEventTrigger.Get(go).onClick, func); break;
            case "onUp": Replace(ref ClickEventTrigger.Get(go).onUp, func); break;
            case "onDown": Replace(ref ClickEventTrigger.Get(go).onDown, func); break;
            case "onLongPress":
                var click = ClickEventTrigger.Get(go);
                Replace(ref click.onLongPress, func);
                if (param is not null) click.longPressTime = Convert.ToSingle(param, CultureInfo.InvariantCulture);
                break;
            case "onLongPressing": Replace(ref ClickEventTrigger.Get(go).onLongPressing, func); break;
            case "onDragBegin": Replace(ref DragEventTrigger.Get(go).onBeginDrag, func); break;
            case "onDrag": Replace(ref DragEventTrigger.Get(go).onDrag, func); break;
            case "onDragEnd": Replace(ref DragEventTrigger.Get(go).onEndDrag, func); break;
            case "onEnter": Replace(ref MoveEventTrigger.Get(go).onEnter, func); break;
            case "onExit": Replace(ref MoveEventTrigger.Get(go).onExit, func); break;
            default:
                // Nothing holds it, so its reference goes now rather than when the collector finds it.
                func.Dispose();
                break;
        }
    }

    private static void Replace(ref LuaRef? slot, LuaRef func)
    {
        if (ReferenceEquals(slot, func)) return;
        slot?.Dispose();
        slot = func;
    }
}
