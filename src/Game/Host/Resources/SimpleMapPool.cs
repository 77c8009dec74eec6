using System.Numerics;
using Engine;

namespace FrameCore.Resource;

/// <summary>
/// A name-keyed pool of scene objects made from templates through the resource facade, with one hidden
/// holder object per name under the pool's own object far below the map. Lua drives it. Objects it
/// destroys give back their template counts. Main thread only.
/// </summary>
public sealed class SimpleMapPool : Behaviour
{
    public static SimpleMapPool? instance;

    public Transform? poolRoot;
    public readonly Dictionary<string, Stack<SceneObject>> pool = new(StringComparer.Ordinal);
    public readonly Dictionary<int, string> dictName = new();
    public readonly Dictionary<string, Transform> dictKindRoot = new(StringComparer.Ordinal);
    private static Stack<SceneObject>? tempStack;

    /// <summary>The registered pool, created first when there is none.</summary>
    public static SimpleMapPool GetInstance()
    {
        if (!instance) CreateInstance();
        return instance!;
    }

    /// <summary>Creates the pool on a new object "SimpleMapPool" at (0, -90000, 0) unless one is registered; not kept across scene loads.</summary>
    public static void CreateInstance()
    {
        if (instance) return;
        var go = new SceneObject("SimpleMapPool");
        go.Transform.Position = new Vector3(0, -90000, 0);
        var created = go.AddComponent<SimpleMapPool>();
        created.Init();
        instance = created;
    }

    internal void Init() => poolRoot = Transform;

    internal void WriteName(int id, string name) => dictName[id] = name;

    internal Stack<SceneObject> CreateStackForObjName(string name)
    {
        var stack = new Stack<SceneObject>();
        pool[name] = stack;
        return stack;
    }

    private bool TryPop(string name, out SceneObject obj)
    {
        obj = null!;
        if (!pool.TryGetValue(name, out tempStack)) return false;
        while (tempStack.Count > 0)
        {
            obj = tempStack.Pop();
            if (obj) return true;
        }
        return false;
    }

    /// <summary>A stored object as it waits (under its inactive holder; re-parent it), or a new one passed to <paramref name="onCreate"/>.</summary>
    public SceneObject? LoadObjWithCreate(string name, Action<SceneObject>? onCreate = null)
    {
        if (TryPop(name, out var stored)) return stored;
        var made = CachePool.Instance?.LoadGameObject(CacheStoreType.Default, name);
        if (made is null)
        {
            Log.Error(string.Format("Can't find prefab: {0}!", name));
            return null;
        }
        WriteName(made.InstanceId, name);
        try { onCreate?.Invoke(made); }
        catch (Exception e) { Log.Exception($"SimpleMapPool create callback for '{name}'", e); }
        return made;
    }

    /// <summary>A stored object, active with its local pose reset, or a new one; and whether it was newly made.</summary>
    public (SceneObject? Obj, bool IsNew) LoadObj(string name)
    {
        if (TryPop(name, out var stored))
        {
            stored.SetActive(true);
            LuaCore.LuaExtension.ResetLocalTransform(stored.Transform);
            return (stored, false);
        }
        var made = CachePool.Instance?.LoadGameObject(CacheStoreType.Default, name);
        if (made is null)
        {
            Log.Error(string.Format("Can't Load Prefab: {0}", name));
            return (null, false);
        }
        WriteName(made.InstanceId, name);
        DynQualityCtrl.ModifyObjectOnSpawn(made);
        return (made, true);
    }

    /// <summary>Stores an object this pool made under its name's holder; any other object is destroyed at once.</summary>
    public void ReleaseObj(SceneObject? obj)
    {
        if (!obj) return;
        if (!dictName.TryGetValue(obj!.InstanceId, out var name))
        {
            Log.Error(string.Format("ReleaseObj, Can't Find id and name! obj.name:{0}, id:{1}", obj.Name, obj.InstanceId));
            CachePool.DestroyPooled(obj, immediately: true);
            return;
        }
        if (!pool.TryGetValue(name, out var stack)) stack = CreateStackForObjName(name);
        if (!dictKindRoot.TryGetValue(name, out var holder) || !holder)
        {
            var go = new SceneObject(name);
            go.Transform.SetParent(poolRoot, false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.SetActive(false);
            dictKindRoot[name] = holder = go.Transform;
        }
        DessolveInPool.Dissolve(obj);
        obj.Transform.SetParent(holder, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        stack.Push(obj);
    }

    /// <summary>Destroys every stored object (at the end of the frame) and forgets the stacks; names and holders stay.</summary>
    public void ClearPool()
    {
        foreach (var stack in pool.Values)
            while (stack.Count > 0) CachePool.DestroyPooled(stack.Pop(), immediately: false);
        pool.Clear();
    }

    /// <summary>Clears the pool, unregisters it and destroys its object with the holders.</summary>
    public void DestroyPool()
    {
        ClearPool();
        if (ReferenceEquals(instance, this)) instance = null;
        Destroy(SceneObject);
    }

    /// <summary>A new, unrecorded object at a world position and Euler rotation in degrees.</summary>
    public SceneObject? InstantiateWithPosAndEuler(string name, float x = 0, float y = 0, float z = 0, float ex = 0, float ey = 0, float ez = 0)
    {
        var made = CachePool.Instance?.LoadGameObject(CacheStoreType.Default, name);
        if (made is null)
        {
            Log.Warning(string.Format("Can't find prefab: {0}!", name));
            return null;
        }
        made.Transform.Position = new Vector3(x, y, z);
        made.Transform.EulerAngles = new Vector3(ex, ey, ez);
        return made;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
