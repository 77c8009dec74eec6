using Engine;

namespace FrameCore.Resource;

/// <summary>
/// A name-keyed recycling pool of scene objects that Lua makes and drives: objects given back wait,
/// inactive, under a storage parent and are handed out again by name. Objects it sweeps away give
/// back their template counts. Main thread only.
/// </summary>
public sealed class CacheObjects
{
    public CacheStoreType type;
    public bool isClear;
    public bool recycle;
    public Transform? storeTrans;
    public readonly Dictionary<string, Stack<SceneObject>> store = new(StringComparer.Ordinal);
    public readonly List<string> storeIndex = new();
    public readonly Dictionary<SceneObject, string> work = new(ReferenceEqualityComparer.Instance);
    public int timer;
    private readonly Dictionary<string, Template> prefabs = new(StringComparer.Ordinal);

    public CacheObjects(CacheStoreType type, Transform? storeTrans)
    {
        this.type = type;
        this.storeTrans = storeTrans;
    }

    /// <summary>Whether the object is handed out from this pool.</summary>
    public bool ContainsGameObject(SceneObject obj) => work.ContainsKey(obj);

    /// <summary>The last stored object of that name, now under <paramref name="parent"/>; null when none waits (make one yourself).</summary>
    public SceneObject? GetGameObject(string name, Transform? parent, InstantiateArg? arg = null)
    {
        if (!store.TryGetValue(name, out var stack) || stack.Count == 0) return null;
        var obj = stack.Pop();
        if (!obj) return null;
        obj.Transform.SetParent(parent, false);
        work[obj] = name;
        if (type == CacheStoreType.MapObject) DynQualityCtrl.ModifyObjectOnSpawn(obj);
        return obj;
    }

    /// <summary>Takes an object back: its one-use parts are removed; an object handed out from here is stored.</summary>
    public void RemoveGameObject(SceneObject obj)
    {
        bool alive = obj;
        if (alive) DessolveInPool.Dissolve(obj);
        if (!work.Remove(obj, out var name)) return;
        if (!alive)
        {
            CachePool.ForgetDestroyed(obj);
            return;
        }
        if (!store.TryGetValue(name, out var stack))
        {
            store[name] = stack = new Stack<SceneObject>();
            storeIndex.Add(name);
        }
        stack.Push(obj);
        obj.Transform.SetParent(storeTrans, false);
    }

    /// <summary>Keeps the newest <paramref name="kindRes"/> names with at most <paramref name="countRes"/> objects each; destroys the rest.</summary>
    public void CheckClearStore(int kindRes = 0, int countRes = 0)
    {
        bool removed = false;
        int kept = 0;
        for (int i = storeIndex.Count - 1; i >= 0; i--)
        {
            string name = storeIndex[i];
            var stack = store[name];
            if (kept < kindRes)
            {
                kept++;
                while (stack.Count > countRes) CachePool.DestroyPooled(stack.Pop(), immediately: true);
                continue;
            }
            while (stack.Count > 0)
            {
                var obj = stack.Pop();
                if (obj is not null) CachePool.DestroyPooled(obj, immediately: false);
            }
            store.Remove(name);
            storeIndex.RemoveAt(i);
            removed = true;
        }
        if (!removed) return;
        if (timer >= 20)
        {
            recycle = true;
            timer = 0;
        }
        else
        {
            timer++;
        }
    }

    /// <summary>Takes back everything handed out, destroys everything stored, and marks the pool cleared.</summary>
    public void Clear()
    {
        var handedOut = work.Keys.ToArray();
        for (int i = handedOut.Length - 1; i >= 0; i--) RemoveGameObject(handedOut[i]);
        work.Clear();
        CheckClearStore(0, 0);
        store.Clear();
        prefabs.Clear();
        isClear = true;
    }

    public void Update()
    {
        CheckClearStore(0, 0);
        CheckWork();
    }

    public void CheckStore() => CheckClearStore(0, 0);

    /// <summary>Drops objects destroyed while handed out, giving back their template counts.</summary>
    public void CheckWork()
    {
        foreach (var obj in work.Keys.ToArray())
            if (!obj) RemoveGameObject(obj);
    }
}
