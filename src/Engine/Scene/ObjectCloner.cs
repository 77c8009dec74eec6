using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Marks a non-public field as part of a component's saved state (cloned and set from templates).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>
/// Clones scene objects. A component's state is its public fields, its [Serialized] fields and the
/// backing fields of its public read-write auto-properties. Lists, arrays and objects with serialisation
/// hooks (copied through their stored fields, with the before-store and after-load hooks) are copied (not shared);
/// references to objects inside the cloned hierarchy point at their clones; other references are kept.
/// </summary>
internal static class ObjectCloner
{
    internal static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Can not clone a destroyed object.", nameof(original));

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        // Built inactive so that no hook runs before every component has its state.
        var root = CreateShell(original, map);
        root.Name = original.Name + "(Clone)";
        foreach (var (from, to) in map)
            if (from is Component c && to is Component t) ComponentCloner.CopyFields(c, t, map);

        var source = original.Transform;
        if (parent is null)
        {
            root.Transform.SetLocalPose(source.Position, source.Rotation, source.LossyScale);
        }
        else
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
            root.Transform.SetLocalPose(source.LocalPosition, source.LocalRotation, source.LocalScale);
            if (worldPositionStays)
            {
                root.Transform.Position = source.Position;
                root.Transform.Rotation = source.Rotation;
            }
        }
        if (original.ActiveSelf) root.SetActive(true);
        return root;
    }

    private static SceneObject CreateShell(SceneObject original, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(original.Name, active: false)
        {
            Layer = original.Layer,
            Tag = original.Tag,
        };
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        foreach (var c in original.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = copy.AddComponent(c.GetType());
            map[c] = cc;
        }
        foreach (var child in original.Transform.Children)
        {
            if (child.IsDestroyed) continue;
            var childCopy = CreateShell(child.SceneObject, map);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
            childCopy.SetActive(child.SceneObject.ActiveSelf); // the parent is inactive, so no hook runs yet
        }
        return copy;
    }
}

internal static class ComponentCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>The fields that make up a component type's saved state, base types included.</summary>
    internal static FieldInfo[] StateFields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && !IsAutoPropertyBacking(t, f)) continue;
                    if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute)) || IsAutoPropertyBacking(t, f))
                        fields.Add(f);
                }
            }
            var result = fields.ToArray();
            FieldCache[type] = result;
            return result;
        }
    }

    private static bool IsAutoPropertyBacking(Type owner, FieldInfo f)
    {
        if (!f.Name.StartsWith('<')) return false;
        int end = f.Name.IndexOf('>');
        if (end <= 1) return false;
        var prop = owner.GetProperty(f.Name[1..end], BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return prop is { CanRead: true, CanWrite: true } && prop.SetMethod!.IsPublic;
    }

    internal static void CopyFields(Component from, Component to) =>
        CopyFields(from, to, new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance));

    internal static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        if (from is Transform)
        {
            from.CopyTo(to);
            return;
        }
        // A copy is a store and a load: the original brings its stored fields up to date first, the copy
        // rebuilds its live state from them once they are all set.
        if (from is ISerializationCallbacks storing) storing.OnBeforeStore();
        foreach (var f in StateFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
        if (to is ISerializationCallbacks loaded) loaded.OnAfterLoad();
        if (from is Behaviour fb && to is Behaviour tb && !fb.Enabled) tb.Enabled = false;
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Array array:
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) newList.Add(CopyValue(item, map));
                return newList;
            case ISerializationCallbacks stored when TemplateValues.IsStoredObject(value.GetType()):
                // Stored through its stored fields, so the copy is its own object, not a shared one.
                stored.OnBeforeStore();
                var made = Activator.CreateInstance(value.GetType())!;
                foreach (var f in StateFields(value.GetType())) f.SetValue(made, CopyValue(f.GetValue(value), map));
                ((ISerializationCallbacks)made).OnAfterLoad();
                return made;
            default:
                return value;
        }
    }
}
