namespace Engine;

/// <summary>
/// The loaded scene: its root objects in order, the objects kept across loads, lookups and scene
/// loading. A load replaces every root that is not kept; it happens at the end of the frame in
/// which it was asked for (after deferred destroys). Main thread only.
/// </summary>
public static class Scene
{
    /// <summary>The scene name of objects kept across loads.</summary>
    public const string KeptSceneName = "KeptAcrossLoads";

    private static readonly List<SceneObject> Roots = new();
    private static readonly List<string> AdditiveScenes = new();
    private static readonly List<(string Name, bool Load)> PendingAdditive = new();
    private static string? _pendingLoad;

    /// <summary>Name of the scene most recently loaded.</summary>
    public static string ActiveSceneName { get; private set; } = "";

    /// <summary>Builds a scene by name; returns false when there is no such scene. Set by the resources layer or the app.</summary>
    public static Func<string, bool>? Loader { get; set; }

    /// <summary>Raised after a scene has been loaded, with its name.</summary>
    public static event Action<string>? Loaded;

    /// <summary>The root objects, in sibling order, kept ones included.</summary>
    public static IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Scene names by build index, for loads by index; empty unless the app sets it.</summary>
    public static IReadOnlyList<string> BuildScenes { get; set; } = Array.Empty<string>();

    /// <summary>The scenes loaded in addition to the active one, in load order.</summary>
    public static IReadOnlyList<string> AdditiveSceneNames => AdditiveScenes;

    /// <summary>
    /// Asks for scene NAME to be built in addition to the loaded ones at the end of the current (or next)
    /// frame, after a pending single load. Its roots belong to scene NAME and are destroyed by its unload
    /// or by the next single load.
    /// </summary>
    public static void LoadAdditive(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        PendingAdditive.Add((name, true));
    }

    /// <summary>
    /// Asks for an additively loaded scene to be unloaded (its roots destroyed) at the end of the current
    /// (or next) frame. False, with an error logged, when no such scene is loaded or asked for.
    /// </summary>
    public static bool UnloadAdditive(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        bool known = AdditiveScenes.Contains(name) || PendingAdditive.Exists(p => p.Load && p.Name == name);
        if (!known)
        {
            Log.Error($"Scene '{name}' is not loaded additively; it can not be unloaded.");
            return false;
        }
        PendingAdditive.Add((name, false));
        return true;
    }

    /// <summary>Asks for a scene load at the end of the current (or next) frame.</summary>
    public static void Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _pendingLoad = name;
    }

    /// <summary>The first active object with this name; a name with '/' is a path from a root.</summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            string trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in Roots)
            {
                if (root.IsDestroyed || root.Name != rootName || !root.ActiveSelf) continue;
                var t = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var root in Roots)
        {
            var found = FindActive(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindActive(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on active objects, kept objects included, in hierarchy order.</summary>
    public static List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in Roots.ToArray())
            if (!root.IsDestroyed) root.CollectInChildren(list, includeInactive: false);
        return list;
    }

    /// <summary>The first component of type T on an active object, or null.</summary>
    public static T? FindFirst<T>() where T : class
    {
        foreach (var root in Roots)
        {
            if (root.IsDestroyed) continue;
            var found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every object with the tag, active ones only.</summary>
    public static List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var t in FindAll<Transform>())
            if (t.SceneObject.Tag == tag) list.Add(t.SceneObject);
        return list;
    }

    internal static void Keep(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.SceneName = KeptSceneName;
    }

    internal static void AddRoot(SceneObject obj) => Roots.Add(obj);

    internal static void RemoveRoot(SceneObject obj) => Roots.Remove(obj);

    internal static int RootIndex(SceneObject obj) => Roots.IndexOf(obj);

    internal static void MoveRoot(SceneObject obj, int index)
    {
        if (!Roots.Remove(obj)) return;
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), obj);
    }

    /// <summary>Runs a pending load: destroys the roots that are not kept, then builds the new scene.</summary>
    internal static void ProcessPendingLoad()
    {
        ProcessSingleLoad();
        ProcessAdditive();
    }

    private static void ProcessSingleLoad()
    {
        if (_pendingLoad is null) return;
        AdditiveScenes.Clear();
        string name = _pendingLoad;
        _pendingLoad = null;
        foreach (var root in Roots.ToArray())
            if (root.SceneName != KeptSceneName) EngineObject.DestroyImmediate(root);
        ActiveSceneName = name;
        bool built;
        try { built = Loader?.Invoke(name) ?? false; }
        catch (Exception e) { Log.Exception($"Loading scene '{name}'", e); built = false; }
        if (!built) Log.Error($"Scene '{name}' could not be loaded.");
        try { Loaded?.Invoke(name); }
        catch (Exception e) { Log.Exception($"Scene-loaded listener of '{name}'", e); }
    }

    private static void ProcessAdditive()
    {
        if (PendingAdditive.Count == 0) return;
        var pending = PendingAdditive.ToArray();
        PendingAdditive.Clear();
        foreach (var (name, load) in pending)
        {
            if (!load)
            {
                foreach (var root in Roots.ToArray())
                    if (root.SceneName == name) EngineObject.DestroyImmediate(root);
                AdditiveScenes.Remove(name);
                continue;
            }
            int before = Roots.Count;
            bool built;
            try { built = Loader?.Invoke(name) ?? false; }
            catch (Exception e) { Log.Exception($"Loading scene '{name}' additively", e); built = false; }
            // Roots the build added (and did not keep) belong to the added scene.
            for (int i = before; i < Roots.Count; i++)
                if (Roots[i].SceneName != KeptSceneName) Roots[i].SceneName = name;
            if (!built)
            {
                Log.Error($"Scene '{name}' could not be loaded.");
                continue;
            }
            AdditiveScenes.Add(name);
            try { Loaded?.Invoke(name); }
            catch (Exception e) { Log.Exception($"Scene-loaded listener of '{name}'", e); }
        }
    }

    internal static void Reset()
    {
        Roots.Clear();
        AdditiveScenes.Clear();
        PendingAdditive.Clear();
        BuildScenes = Array.Empty<string>();
        _pendingLoad = null;
        ActiveSceneName = "";
        Loader = null;
        Loaded = null;
    }
}
