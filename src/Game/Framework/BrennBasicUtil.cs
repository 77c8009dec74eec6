using System.Globalization;
using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// The framework's static helpers: spawning template copies and finding or adding components, vector
/// parsing and the path-finder's point transform, UI position helpers, a reflective deep copy, list
/// helpers, the framework log bridge and the restart of the Android application. Main thread only.
/// </summary>
public static class BrennBasicUtil
{
    // The engine's vector equality: the squared length of the difference below this.
    private const float VectorEqualitySquared = 9.99999944e-11f;
    private const int SingleTopFlag = 0x20000000;
    private const int UpdateCurrentFlag = 0x8000000;
    private const int RealTimeClockAlarm = 1;

    private static readonly Random rng = new();

    // ---- spawning and lookup ----

    /// <summary>
    /// A copy of the template at <paramref name="pos"/> (in the parent's space unless
    /// <paramref name="worldSpace"/>) under <paramref name="parent"/>, its local rotation set to
    /// <paramref name="rot"/> (the template's own without one). Nothing for an absent template ("Prefab is null").
    /// </summary>
    public static SceneObject? SpawnObject(SceneObject? prefab, Transform? parent = null, Vector3? pos = null, Quaternion? rot = null, bool worldSpace = false)
    {
        if (prefab is null || prefab.IsDestroyed)
        {
            Log.Info("Prefab is null");
            return null;
        }
        var position = pos ?? Vector3.Zero;
        var rotation = rot ?? prefab.Transform.LocalRotation;
        if (parent is not null && !parent.IsDestroyed && !worldSpace) position = parent.TransformPoint(position);

        var copy = SceneObject.Instantiate(prefab, parent is not null && !parent.IsDestroyed ? parent : null, worldPositionStays: false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.Transform.LocalRotation = rotation;
        return copy;
    }

    /// <summary>
    /// A new instance of an object template (what the resource facade hands out) placed as
    /// <see cref="SpawnObject(SceneObject?, Transform?, Vector3?, Quaternion?, bool)"/> places a copy: at
    /// <paramref name="pos"/> (in the parent's space unless <paramref name="worldSpace"/>), its local rotation
    /// <paramref name="rot"/> or the template's own. Nothing for an absent template ("Prefab is null").
    /// </summary>
    public static SceneObject? SpawnObject(Template? prefab, Transform? parent = null, Vector3? pos = null, Quaternion? rot = null, bool worldSpace = false)
    {
        if (prefab is null || prefab.IsDestroyed)
        {
            Log.Info("Prefab is null");
            return null;
        }
        bool hasParent = parent is not null && !parent.IsDestroyed;
        var copy = prefab.Instantiate(hasParent ? parent : null, worldPositionStays: false);
        var position = pos ?? Vector3.Zero;
        var rotation = rot ?? copy.Transform.LocalRotation;
        if (hasParent && !worldSpace) position = parent!.TransformPoint(position);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.Transform.LocalRotation = rotation;
        return copy;
    }

    /// <summary>The component T of a new copy (see <see cref="SpawnObject"/>); a copy without one is destroyed and nothing is returned.</summary>
    public static T? SpawnObjectWithComponent<T>(SceneObject? prefab, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null, bool worldSpace = false)
        where T : Component
    {
        var copy = SpawnObject(prefab, parent, position, rotation, worldSpace);
        if (copy is null) return null;
        var component = copy.GetComponent<T>();
        if (component is null)
        {
            EngineObject.Destroy(copy);
            return null;
        }
        return component;
    }

    /// <summary>The component T of the component's object, added when missing.</summary>
    public static T GetOrAddComponent<T>(Component component) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(component);
        return GetOrAddComponent<T>(component.SceneObject)!;
    }

    /// <summary>The component T of the object, added when missing; nothing for an absent object.</summary>
    public static T? GetOrAddComponent<T>(SceneObject? gameobject) where T : Component, new()
    {
        if (gameobject is null || gameobject.IsDestroyed) return null;
        return gameobject.GetComponent<T>() ?? gameobject.AddComponent<T>();
    }

    /// <summary>The component of that type, added when missing; nothing (with a logged error) when the type is no component type or can not be added.</summary>
    public static Component? GetOrAddComponent(SceneObject? gameObject, Type? componentType)
    {
        if (gameObject is null || gameObject.IsDestroyed || componentType is null) return null;
        if (!typeof(Component).IsAssignableFrom(componentType))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "The type {0} you want to add must be inherit from Stage Type : Component", componentType.Name));
            return null;
        }
        var existing = gameObject.GetComponent(componentType);
        if (existing is not null) return existing;
        try { return gameObject.AddComponent(componentType); }
        catch (Exception e) when (e is ArgumentException or MissingMethodException or System.Reflection.TargetInvocationException)
        {
            Log.Error($"Component {componentType.Name} could not be added to '{gameObject.Name}': {e.Message}");
            return null;
        }
    }

    /// <summary>The first T on <paramref name="root"/> or its active descendants (depth first, root first) whose object bears the name.</summary>
    public static T? GetComponentWithName<T>(Transform root, string objName) where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var c in root.SceneObject.GetComponentsInChildren<T>())
            if (c is Component comp && comp.SceneObject.Name == objName) return c;
        return null;
    }

    /// <summary>The first transform of <paramref name="root"/> or its active descendants (depth first, root first) whose object bears the name.</summary>
    public static Transform? FindChildTrans(Transform root, string name) => GetComponentWithName<Transform>(root, name);

    /// <summary>The names from the top ancestor down to the object, joined by "/"; empty text for none.</summary>
    public static string GetPathString(Transform? target, string? oldPath = null)
    {
        for (var t = target; t is not null; t = t.Parent)
        {
            string text = string.IsNullOrEmpty(oldPath) ? t.SceneObject.Name : t.SceneObject.Name + "/" + oldPath;
            if (t.Parent is null) return text;
            oldPath = text;
        }
        return "";
    }

    /// <summary>Destroys (at the end of the frame) the object of every direct child.</summary>
    public static void DestroyAllChildren(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        foreach (var child in transform.Children) EngineObject.Destroy(child.SceneObject);
    }

    // ---- parsing and conversion ----

    /// <summary>The text split at every "," (empty pieces kept); nothing for empty text. Quotes mean nothing here.</summary>
    public static string[]? SplitCSV(string? line) => string.IsNullOrEmpty(line) ? null : line.Split(',');

    /// <summary>The vector of the first three comma-separated numbers; none when there are fewer or one is no number.</summary>
    public static Vector3? GenV3ByString(string? v3String)
    {
        var pieces = SplitCSV(v3String);
        if (pieces is null || pieces.Length < 3) return null;
        var v = new float[3];
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(pieces[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i])) return null;
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>The vector of the first three elements narrowed to floats; none for fewer than three.</summary>
    public static Vector3? GenV3ByDoubleArray(double[]? rawData) =>
        rawData is null || rawData.Length < 3 ? null : new Vector3((float)rawData[0], (float)rawData[1], (float)rawData[2]);

    public static Vector3 V22V3(Vector2 v2, float yPos = 0) => new(v2.X, yPos, v2.Y);

    public static Vector2 V32V2(Vector3 v3) => new(v3.X, v3.Z);

    // ---- transforms ----

    /// <summary>
    /// Rotates by the Euler degrees (Z, then X, then Y), then scales component-wise, then adds the position.
    /// Rotation and scale are skipped when they equal none and (1, 1, 1).
    /// </summary>
    public static Vector3 TransformVector(Vector3 orig, Vector3 position, Vector3 rotation, Vector3 scale)
    {
        var v = orig;
        if (!NearlyEqual(rotation, Vector3.Zero)) v = Vector3.Transform(v, Rotation3.FromEuler(rotation));
        if (!NearlyEqual(scale, Vector3.One)) v *= scale;
        return v + position;
    }

    /// <summary>Undoes <see cref="TransformVector"/> (exactly when no scale component is 0).</summary>
    public static Vector3 InverseTransformVector(Vector3 orig, Vector3 position, Vector3 rotation, Vector3 scale)
    {
        var v = orig - position;
        if (!NearlyEqual(scale, Vector3.One)) v /= scale;
        if (!NearlyEqual(rotation, Vector3.Zero)) v = Vector3.Transform(v, Quaternion.Inverse(Rotation3.FromEuler(rotation)));
        return v;
    }

    /// <summary>The direction turned by the rotation that looks along <paramref name="axis"/> with world up; unchanged for a zero axis.</summary>
    public static Vector3 RotateVector(Vector3 orig, Vector3 axis)
    {
        if (axis.LengthSquared() < VectorEqualitySquared) return orig;
        return Vector3.Transform(orig, Rotation3.LookRotation(axis, Vector3.UnitY));
    }

    /// <summary>A horizontal vector at right angles to the direction (not normalised), turned to the side of <paramref name="forward"/> when given.</summary>
    public static Vector3 GetVerticalDir(Vector3 _dir, Vector3? forward = null)
    {
        var v = _dir.X == 0 ? new Vector3(1, 0, 0) : new Vector3(-_dir.Z / _dir.X, 0, 1);
        if (forward is { } f && Vector3.Dot(v, f) < 0) v = -v;
        return v;
    }

    /// <summary>Turns a 2D element about z so that its up points along the direction, offset by <paramref name="startRotation"/> degrees.</summary>
    public static void Turn2D(Transform trans, Vector2 direction, float startRotation = 0)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var d = direction.Length() > 1e-5f ? Vector2.Normalize(direction) : Vector2.Zero;
        float b = MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 57.29578f;
        float angle = d.X < 0 ? 180 - b : b;
        trans.LocalRotation = Rotation3.FromEuler(0, 0, startRotation - (90 - angle));
    }

    // ---- UI ----

    /// <summary>The local point of the rectangle <paramref name="itemParent"/> under a world point seen by <paramref name="worldCamera"/>; (0, 0) when either is absent.</summary>
    public static Vector2 GetItemPosOnUI(Vector3 worldPos, IScreenProjector? worldCamera, UIRect? itemParent, IScreenProjector? uiCamera = null)
    {
        if (worldCamera is null || itemParent is null || itemParent.IsDestroyed) return Vector2.Zero;
        var screen = worldCamera.WorldToScreenPoint(worldPos);
        return GetItemPosOnUI(new Vector2(screen.X, screen.Y), itemParent, uiCamera);
    }

    /// <summary>The local point of the rectangle under a screen point, through <paramref name="uiCamera"/> (none for an overlay canvas); (0, 0) when the ray misses its plane.</summary>
    public static Vector2 GetItemPosOnUI(Vector2 screenPos, UIRect? itemParent, IScreenProjector? uiCamera = null)
    {
        if (itemParent is null || itemParent.IsDestroyed) return Vector2.Zero;
        return itemParent.ScreenPointToLocalPoint(screenPos, uiCamera, out var local) ? local : Vector2.Zero;
    }

    /// <summary>Appends the texts as options of the drop-down.</summary>
    public static void DropDownAddOptions(DropDown dropDown, List<string> options)
    {
        ArgumentNullException.ThrowIfNull(dropDown);
        ArgumentNullException.ThrowIfNull(options);
        dropDown.AddOptions(options);
    }

    /// <summary>
    /// Makes <paramref name="source"/> the base of the override controller <paramref name="target"/>
    /// (none when it is no plain controller). True at once in the editor; false, with a logged error,
    /// when the target is no override controller or the change fails.
    /// </summary>
    public static bool SetAnimatorOverride(AnimatorControllerBase? target, AnimatorControllerBase? source)
    {
        if (Device.IsEditor) return true;
        if (target is not AnimatorOverrideController overrideController)
        {
            Log.Error($"SetAnimatorOverride: {(target is null ? "no controller" : $"'{target.Name}'")} is not an animator override controller");
            return false;
        }
        try
        {
            overrideController.BaseController = source as AnimatorController;
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"SetAnimatorOverride: {e.Message}");
            return false;
        }
    }

    // ---- copies and lists ----

    /// <summary>A deep copy of an object graph; see <see cref="DeepCopier"/> for what is copied and what is shared.</summary>
    /// <exception cref="ArgumentNullException">The object is absent.</exception>
    /// <exception cref="NotSupportedException">The object (or a collection inside it) can not be copied.</exception>
    public static object DeepCopy(object obj) => DeepCopier.Copy(obj);

    /// <summary>Appends the item unless the list is absent, the item is absent or an equal item is present ("item duplicated ").</summary>
    public static bool TryAddUniqueItemToList<T>(List<T>? list, T item)
    {
        if (list is null || item is null) return false;
        if (list.Contains(item))
        {
            Log.Warning("item duplicated " + item);
            return false;
        }
        list.Add(item);
        return true;
    }

    /// <summary>Removes every element for which the condition holds.</summary>
    public static void RemoveListItem<T>(List<T> target, Predicate<T> condition)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = target.Count - 1; i >= 0; i--)
            if (condition(target[i])) target.RemoveAt(i);
    }

    /// <summary>Permutes the list in place, every order equally likely; fewer than two elements draw nothing.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int m = list.Count; m >= 2; m--)
        {
            int k = rng.Next(m);
            (list[k], list[m - 1]) = (list[m - 1], list[k]);
        }
    }

    /// <summary>Local-clock milliseconds since 1970-01-01 00:00 (the local date and time, time zone ignored).</summary>
    public static long GetCurrentTimeStamp() => (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalMilliseconds;

    /// <summary>Writes a framework log record to the engine log at its level.</summary>
    public static void LogMessageStage(LogMessage msg)
    {
        switch (msg.type)
        {
            case BrennGameBasic.LogType.NORMAL: Log.Info(msg.content ?? ""); break;
            case BrennGameBasic.LogType.WARNING: Log.Warning(msg.content ?? ""); break;
            case BrennGameBasic.LogType.ERROR: Log.Error(msg.content ?? ""); break;
            case BrennGameBasic.LogType.EXCEPTION:
                if (msg.exception is not null) Log.Exception(msg.exception);
                else Log.Error(msg.content ?? "");
                break;
        }
    }

    // ---- restart ----

    /// <summary>
    /// Restarts the Android application: sets an alarm 100 ms ahead that relaunches the game's own
    /// launch activity, finishes the activity and kills the process. Elsewhere restart is not supported:
    /// it logs so and does nothing. A failing Java call is logged and ends the restart there.
    /// </summary>
    public static void RestartAppAndroid()
    {
        if (Device.Platform != RuntimePlatform.Android)
        {
            Log.Warning($"Restart is not supported on {Device.Platform}; nothing was done.");
            return;
        }
        if (JavaBridge.GetStatic(AndroidPlayerStandIn.JavaClassName, "currentActivity") is not JavaObject activity)
        {
            RestartFailed("no current activity");
            return;
        }
        if (activity.Call("getPackageManager") is not JavaObject packageManager)
        {
            RestartFailed("no package manager");
            return;
        }
        string? packageName = activity.Call<string>("getPackageName");
        if (packageManager.Call("getLaunchIntentForPackage", packageName) is not JavaObject intent)
        {
            RestartFailed($"no launch intent for package {packageName}");
            return;
        }
        intent.Call("setFlags", SingleTopFlag);
        if (JavaBridge.CallStatic(PendingIntentStandIn.JavaClassName, "getActivity", activity, 0, intent, UpdateCurrentFlag) is not JavaObject pending)
        {
            RestartFailed("no pending intent");
            return;
        }
        if (activity.Call("getSystemService", "alarm") is not JavaObject alarmManager)
        {
            RestartFailed("no alarm service");
            return;
        }
        if (JavaBridge.CallStatic(JavaSystemStandIn.JavaClassName, "currentTimeMillis") is not long now)
        {
            RestartFailed("no clock");
            return;
        }
        long at = now + 100;
        alarmManager.Call("set", RealTimeClockAlarm, at, pending);
        Log.Error("alarm_manager set time " + at.ToString(CultureInfo.InvariantCulture));
        activity.Call("finish");
        if (JavaBridge.CallStatic(AndroidProcessStandIn.JavaClassName, "myPid") is not int pid)
        {
            RestartFailed("no process id");
            return;
        }
        JavaBridge.CallStatic(AndroidProcessStandIn.JavaClassName, "killProcess", pid);
    }

    /// <summary>Reads the current activity and does nothing else.</summary>
    public static void MyRestart()
    {
        if (Device.Platform == RuntimePlatform.Android) JavaBridge.GetStatic(AndroidPlayerStandIn.JavaClassName, "currentActivity");
    }

    private static void RestartFailed(string reason) => Log.Error("Restart failed: " + reason);

    private static bool NearlyEqual(Vector3 a, Vector3 b) => (a - b).LengthSquared() < VectorEqualitySquared;
}
