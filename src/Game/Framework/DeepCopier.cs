using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// The deep copy behind <see cref="BrennBasicUtil.DeepCopy"/>. What it promises:
/// <list type="bullet">
/// <item>Texts, numbers, enumerations and other immutable values come back as they are; structs are
/// copied with their reference fields copied in turn.</item>
/// <item>Objects are made by their parameterless constructor and get a copy of every instance field,
/// private fields of base types included; a field whose value can not be made that way keeps the value
/// the constructor gave it and is logged as a warning.</item>
/// <item>Arrays, lists, dictionaries and sets are copied element by element (keeping a dictionary's or
/// set's comparer); other collections are refused with <see cref="NotSupportedException"/>.</item>
/// <item>Every object is copied once: shared references stay shared and cycles stay cycles in the
/// copy. The walk uses its own work list, so deep graphs can not overflow the stack.</item>
/// <item>Scene objects, components, types, delegates and reflection objects are shared, not copied.</item>
/// </list>
/// </summary>
internal sealed class DeepCopier
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> FieldCache = new();

    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Action> _fills = new();
    private readonly Queue<Action> _hashedFills = new();

    private DeepCopier() { }

    internal static object Copy(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var copier = new DeepCopier();
        var type = obj.GetType();
        if (!type.IsArray && !IsShared(obj) && !IsImmutable(type) && !type.IsValueType && !IsCollection(type) && type.GetConstructor(Type.EmptyTypes) is null)
            throw new NotSupportedException($"DeepCopy can not create {type.Name}: it has no parameterless constructor.");
        var result = copier.CopyValue(obj)!;
        copier.Drain();
        return result;
    }

    private void Drain()
    {
        // Hashed collections are filled last, once every key they hash has its fields.
        while (_fills.Count > 0 || _hashedFills.Count > 0)
        {
            if (_fills.Count > 0) _fills.Pop()();
            else _hashedFills.Dequeue()();
        }
    }

    /// <summary>The copy of a value: made now for plain values, or a new shell filled later from the work list.</summary>
    private object? CopyValue(object? value)
    {
        if (value is null) return null;
        var type = value.GetType();
        if (IsImmutable(type) || IsShared(value)) return value;
        if (type.IsValueType) return CopyStruct(value, type);
        if (_copies.TryGetValue(value, out var done)) return done;

        if (value is Array array) return CopyArray(array, type);
        if (value is IDictionary dictionary) return CopyDictionary(dictionary, type);
        if (value is IList list) return CopyList(list, type);
        if (IsCollection(type)) return CopySet(value, type);

        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                   ?? throw new MissingMethodException($"{type.Name} has no parameterless constructor.");
        var shell = ctor.Invoke(null);
        _copies[value] = shell;
        _fills.Push(() => FillFields(value, shell, type));
        return shell;
    }

    private void FillFields(object source, object target, Type type)
    {
        foreach (var field in FieldsOf(type))
        {
            try { field.SetValue(target, CopyValue(field.GetValue(source))); }
            catch (Exception e) when (e is MissingMethodException or MemberAccessException or TargetInvocationException or ArgumentException)
            {
                Log.Warning($"DeepCopy kept the constructor's value of {type.Name}.{field.Name}: {e.Message}");
            }
        }
    }

    private object CopyStruct(object boxed, Type type)
    {
        // A boxed struct is already a copy of the value; only its reference fields need copies of their own.
        var copy = RuntimeHelpers.GetUninitializedObject(type);
        foreach (var field in FieldsOf(type)) field.SetValue(copy, CopyValue(field.GetValue(boxed)));
        return copy;
    }

    private Array CopyArray(Array source, Type type)
    {
        var lengths = new int[source.Rank];
        var lower = new int[source.Rank];
        for (int d = 0; d < source.Rank; d++)
        {
            lengths[d] = source.GetLength(d);
            lower[d] = source.GetLowerBound(d);
        }
        var copy = Array.CreateInstance(type.GetElementType()!, lengths, lower);
        _copies[source] = copy;
        _fills.Push(() =>
        {
            if (source.Rank == 1)
            {
                for (int i = 0; i < source.Length; i++) copy.SetValue(CopyValue(source.GetValue(i + lower[0])), i + lower[0]);
                return;
            }
            var index = new int[source.Rank];
            for (int flat = 0; flat < source.Length; flat++)
            {
                int rest = flat;
                for (int d = source.Rank - 1; d >= 0; d--)
                {
                    index[d] = lower[d] + rest % lengths[d];
                    rest /= lengths[d];
                }
                copy.SetValue(CopyValue(source.GetValue(index)), index);
            }
        });
        return copy;
    }

    private IList CopyList(IList source, Type type)
    {
        var copy = (IList)Create(type, comparer: null);
        _copies[source] = copy;
        _fills.Push(() =>
        {
            foreach (var item in source) copy.Add(CopyValue(item));
        });
        return copy;
    }

    private IDictionary CopyDictionary(IDictionary source, Type type)
    {
        var copy = (IDictionary)Create(type, ComparerOf(source));
        _copies[source] = copy;
        var pairs = new List<(object Key, object? Value)>();
        foreach (DictionaryEntry entry in source) pairs.Add((entry.Key, entry.Value));
        var copiedPairs = pairs.Select(p => (Key: CopyValue(p.Key)!, Value: CopyValue(p.Value))).ToList();
        _hashedFills.Enqueue(() =>
        {
            foreach (var (key, value) in copiedPairs) copy.Add(key, value);
        });
        return copy;
    }

    private object CopySet(object source, Type type)
    {
        var add = CollectionAddOf(type)
                  ?? throw new NotSupportedException($"DeepCopy can not copy the collection type {type.Name}.");
        var copy = Create(type, ComparerOf(source));
        _copies[source] = copy;
        var items = ((IEnumerable)source).Cast<object?>().Select(CopyValue).ToList();
        _hashedFills.Enqueue(() =>
        {
            foreach (var item in items) add.Invoke(copy, new[] { item });
        });
        return copy;
    }

    /// <summary>A new empty collection of the type, with the source's comparer where the type takes one.</summary>
    private static object Create(Type type, object? comparer)
    {
        if (comparer is not null)
        {
            var withComparer = type.GetConstructor(new[] { comparer.GetType() })
                               ?? type.GetConstructors().FirstOrDefault(c => c.GetParameters() is [var p] && p.ParameterType.IsInstanceOfType(comparer) && p.ParameterType.Name.Contains("Comparer"));
            if (withComparer is not null) return withComparer.Invoke(new[] { comparer });
        }
        var ctor = type.GetConstructor(Type.EmptyTypes)
                   ?? throw new NotSupportedException($"DeepCopy can not copy the collection type {type.Name}: it has no parameterless constructor.");
        return ctor.Invoke(null);
    }

    private static object? ComparerOf(object collection) =>
        collection.GetType().GetProperty("Comparer", BindingFlags.Instance | BindingFlags.Public)?.GetValue(collection);

    /// <summary>The Add of ICollection&lt;T&gt;, when the type is one.</summary>
    private static MethodInfo? CollectionAddOf(Type type)
    {
        var collection = type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
        return collection?.GetMethod("Add");
    }

    private static bool IsCollection(Type type) => typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string);

    private static bool IsImmutable(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) ||
        type == typeof(DateTime) || type == typeof(DateTimeOffset) || type == typeof(TimeSpan) || type == typeof(Guid) ||
        type.IsPointer;

    private static bool IsShared(object value) =>
        value is EngineObject or Type or Delegate or MemberInfo or Assembly or Pointer;

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetValue(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsByRefLike && !f.FieldType.IsPointer) fields.Add(f);
        return fields.ToArray();
    });
}
