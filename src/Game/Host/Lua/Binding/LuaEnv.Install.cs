using System.Collections;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaCore;

// Installing the generated wrappers: the class tables under CS, the metatables of handles and values,
// and the few functions every handle shares (collection, text, equality).
public sealed partial class LuaEnv
{
    private readonly Dictionary<Type, int> _metaOf = new();
    private readonly Dictionary<Type, Action<LuaEnv, LuaState, object>> _valuePushers = new();
    private readonly Dictionary<int, Func<IntPtr, object>> _boxers = new();
    private readonly List<Type> _classes = [];
    private readonly List<LuaMemberIndex.OfClass> _memberIndexes = []; // Lua holds their functions' addresses
    private int[] _valueMeta = new int[16];
    private int _handlesRef;
    private int _hiddenRef;
    private int _opaqueMetaRef;
    private int _collectionMetaRef;

    /// <summary>Registry reference of the metatable of values with the tag.</summary>
    internal int ValueMeta(int tag) => (uint)tag < (uint)_valueMeta.Length ? _valueMeta[tag] : 0;

    /// <summary>The exposed class whose class table is at index, or null.</summary>
    internal Type? ClassOf(LuaState state, int index)
    {
        if (!state.GetMetaTable(index)) return null;
        state.GetField(-1, "__type");
        long id = state.IsInteger(-1) ? state.ToInteger(-1) : -1;
        state.Pop(2);
        return id >= 0 && id < _classes.Count ? _classes[(int)id] : null;
    }

    // Handles of a class take the metatable of the nearest declared class or interface; lists and maps
    // index by key; anything else offers no member.
    private int MetaOf(Type type)
    {
        if (_metaOf.TryGetValue(type, out int meta)) return meta;
        meta = 0;
        for (var t = type.BaseType; meta == 0 && t is not null; t = t.BaseType) _metaOf.TryGetValue(t, out meta);
        if (meta == 0)
            foreach (var i in type.GetInterfaces())
                if (_metaOf.TryGetValue(i, out meta)) break;
        if (meta == 0) meta = typeof(IList).IsAssignableFrom(type) || typeof(IDictionary).IsAssignableFrom(type) ? _collectionMetaRef : _opaqueMetaRef;
        _metaOf[type] = meta;
        return meta;
    }

    private void InstallBinding(IEnumerable<LuaTypeExposure> exposures)
    {
        _state.NewTable();
        _state.NewTable();
        _state.PushString("v");
        _state.SetField(-2, "__mode");
        _state.SetMetaTable(-2);
        _handlesRef = _state.Ref(LuaRegistry.Index);

        _state.NewTable();
        _state.NewTable();
        _state.PushString("k");
        _state.SetField(-2, "__mode");
        _state.SetMetaTable(-2);
        _hiddenRef = _state.Ref(LuaRegistry.Index);

        // A refusal of a wrapper is raised from Lua once the wrapper has returned (LuaBind.Fail marks this
        // table to be closed, and closing it raises the message it carries), never from a managed frame.
        if (_state.LoadString(RaiserChunk, "=binding") != LuaStatus.OK || _state.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("The Lua binding could not be installed: " + _state.ToString(-1, false));
        _state.SetField((int)LuaRegistry.Index, LuaBind.RaiserKey);

        _state.NewTable();
        SetMetaFields("object");
        _state.PushCFunction(HandleGcFunction);
        _state.SetField(-2, "__gc");
        _state.PushCFunction(ToTextFunction);
        _state.SetField(-2, "__tostring");
        _state.PushCFunction(LuaMemberIndex.OpaqueFunction);
        _state.SetField(-2, "__index");
        _state.PushCFunction(LuaMemberIndex.OpaqueFunction);
        _state.SetField(-2, "__newindex");
        _opaqueMetaRef = _state.Ref(LuaRegistry.Index);

        _state.NewTable();
        SetMetaFields("collection");
        _state.PushCFunction(HandleGcFunction);
        _state.SetField(-2, "__gc");
        _state.PushCFunction(ToTextFunction);
        _state.SetField(-2, "__tostring");
        _state.PushCFunction(CollectionIndexFunction);
        _state.SetField(-2, "__index");
        _state.PushCFunction(CollectionNewIndexFunction);
        _state.SetField(-2, "__newindex");
        _state.PushCFunction(CollectionLengthFunction);
        _state.SetField(-2, "__len");
        _collectionMetaRef = _state.Ref(LuaRegistry.Index);

        foreach (var exposure in exposures) Install(exposure);
    }

    private void Install(LuaTypeExposure exposure)
    {
        // The class table goes into its namespace table (a scratch one for a class with no place under CS).
        string[] parts = exposure.LuaPath.Split('.');
        if (exposure.Hidden) _state.NewTable();
        else PushNamespace(parts);

        if (exposure.Kind == LuaExposureKind.Enum)
        {
            _state.NewTable();
            foreach (var (name, value) in exposure.EnumValues)
            {
                _state.PushInteger(value);
                _state.SetField(-2, name);
                // The name by value too (the first name of a value wins), so that scripts can print one.
                if (_state.RawGetInteger(-1, value) == LuaType.Nil)
                {
                    _state.Pop(1);
                    _state.PushString(name);
                    _state.RawSetInteger(-2, value);
                }
                else _state.Pop(1);
            }
            // Tagged with its type like a class table, so that a parameter taking a Type accepts it.
            _state.NewTable();
            _state.PushBoolean(false);
            _state.SetField(-2, "__metatable");
            _state.PushInteger(_classes.Count);
            _state.SetField(-2, "__type");
            _state.SetMetaTable(-2);
            _classes.Add(exposure.Type);
            SetRaw(parts[^1]);
            _state.Pop(1);
            return;
        }

        // The class table: every method (static ones, and instance ones taking the object first), raw.
        bool isValue = exposure.Kind == LuaExposureKind.Value;
        int classId = _classes.Count;
        _classes.Add(exposure.Type);
        _state.NewTable();
        int cls = _state.GetTop();
        foreach (var m in exposure.Members)
        {
            if (m.Kind != LuaMemberKind.Method) continue;
            _state.PushCFunction(m.Function);
            _state.SetField(cls, m.Name);
        }
        _state.RawGetInteger(LuaRegistry.Index, _hiddenRef);
        _state.PushCopy(cls);
        _state.PushBoolean(true);
        _state.RawSet(-3);
        _state.Pop(1);

        // Its metatable: static fields and properties, the constructors as a call of the table.
        _state.NewTable();
        SetMetaFields(exposure.Type.Name);
        _state.PushInteger(classId);
        _state.SetField(-2, "__type");
        PushMemberIndex(exposure, isStatic: true);
        var ctor = exposure.Members.FirstOrDefault(m => m.Kind == LuaMemberKind.Constructor);
        if (ctor.Function is not null)
        {
            _state.PushCFunction(ctor.Function);
            _state.SetField(-2, "__call");
        }
        _state.SetMetaTable(cls);

        // The metatable of its handles or values: instance methods, fields and properties, the indexer.
        _state.NewTable();
        SetMetaFields(exposure.Type.Name);
        _state.PushCFunction(ToTextFunction);
        _state.SetField(-2, "__tostring");
        _state.PushCFunction(isValue ? ValueEqualsFunction : HandleGcFunction);
        _state.SetField(-2, isValue ? "__eq" : "__gc");
        PushMemberIndex(exposure, isStatic: false);
        var call = exposure.Members.FirstOrDefault(m => m.Kind == LuaMemberKind.Call);
        if (call.Function is not null)
        {
            _state.PushCFunction(call.Function);
            _state.SetField(-2, "__call");
        }
        int meta = _state.Ref(LuaRegistry.Index);
        if (isValue)
        {
            if (exposure.ValueTag >= _valueMeta.Length) Array.Resize(ref _valueMeta, Math.Max(exposure.ValueTag + 1, _valueMeta.Length * 2));
            _valueMeta[exposure.ValueTag] = meta;
            _valuePushers[exposure.Type] = exposure.PushBoxed!;
            _boxers[exposure.ValueTag] = exposure.Box!;
        }
        else _metaOf[exposure.Type] = meta;
        SetRaw(parts[^1]);
        _state.Pop(1);
    }

    // The metatable on top gets its protection and name.
    private void SetMetaFields(string name)
    {
        _state.PushBoolean(false);
        _state.SetField(-2, "__metatable");
        _state.PushString(name);
        _state.SetField(-2, "__name");
    }

    // Sets __index and __newindex of the metatable on top (see LuaMemberIndex): the names a read finds
    // (instance methods as functions, getters as numbers), the setters by name, the indexer's two.
    private void PushMemberIndex(LuaTypeExposure exposure, bool isStatic)
    {
        int meta = _state.GetTop();
        _state.NewTable();
        int names = _state.GetTop();
        _state.NewTable();
        int setters = _state.GetTop();
        long indexGet = 0, indexSet = 0;
        foreach (var m in exposure.Members)
        {
            if (m.IsStatic != isStatic && m.Kind is LuaMemberKind.Method or LuaMemberKind.Getter or LuaMemberKind.Setter) continue;
            switch (m.Kind)
            {
                case LuaMemberKind.Method when !isStatic:
                    _state.PushCFunction(m.Function);
                    _state.SetField(names, m.Name);
                    break;
                case LuaMemberKind.Getter:
                    _state.PushInteger(LuaMemberIndex.IdOf(m.Function));
                    _state.SetField(names, m.Name);
                    break;
                case LuaMemberKind.Setter:
                    _state.PushInteger(LuaMemberIndex.IdOf(m.Function));
                    _state.SetField(setters, m.Name);
                    break;
                case LuaMemberKind.IndexGet when !isStatic:
                    indexGet = LuaMemberIndex.IdOf(m.Function);
                    break;
                case LuaMemberKind.IndexSet when !isStatic:
                    indexSet = LuaMemberIndex.IdOf(m.Function);
                    break;
            }
        }
        var index = new LuaMemberIndex.OfClass();
        _memberIndexes.Add(index);
        _state.PushCopy(names);
        _state.PushString(exposure.Type.Name);
        _state.PushInteger(indexGet);
        _state.PushCClosure(index.Index, 3);
        _state.SetField(meta, "__index");
        _state.PushCopy(setters);
        _state.PushString(exposure.Type.Name);
        _state.PushInteger(indexSet);
        _state.PushCopy(names);
        _state.PushCClosure(index.NewIndex, 4);
        _state.SetField(meta, "__newindex");
        _state.SetTop(meta);
    }

    // Walks (creating) the namespace tables of a path under CS, leaving the innermost on the stack. Raw
    // reads and writes: a class nested in a declared class sits in that class's table, whose metamethods
    // refuse names it does not offer.
    private void PushNamespace(string[] parts)
    {
        _state.PushGlobalTable();
        for (int i = 0; i < parts.Length - 1; i++)
        {
            _state.PushString(parts[i]);
            if (_state.RawGet(-2) != LuaType.Table)
            {
                _state.Pop(1);
                _state.NewTable();
                _state.PushString(parts[i]);
                _state.PushCopy(-2);
                _state.RawSet(-4);
            }
            _state.Remove(-2);
        }
    }

    // table[name] = the value on top (popped), the table just below it, without metamethods.
    private void SetRaw(string name)
    {
        _state.PushString(name);
        _state.Insert(-2);
        _state.RawSet(-3);
    }

    // The table a refusal is raised through: closing it raises the message it carries, at no level of its
    // own (the wrapper put the caller's position in front).
    private const string RaiserChunk = """
        local error = error
        return setmetatable({}, { __metatable = false, __close = function(c) local m = c[1] c[1] = nil error(m, 0) end })
        """;

    private static readonly LuaFunction HandleGcFunction = HandleGc;
    private static readonly LuaFunction ToTextFunction = ToText;
    private static readonly LuaFunction ValueEqualsFunction = ValueEquals;
    private static readonly LuaFunction CollectionIndexFunction = CollectionIndex;
    private static readonly LuaFunction CollectionNewIndexFunction = CollectionNewIndex;
    private static readonly LuaFunction CollectionLengthFunction = CollectionLength;

    private static unsafe int HandleGc(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        var p = (int*)state.ToUserData(1);
        if (p != null && *p == LuaBind.ObjectTag) Of(state)?.Objects.Release(p[1]);
        return 0;
    }

    private static int ToText(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        string text;
        try { text = Of(state)?.ToObject(state, 1)?.ToString() ?? "nil"; }
        catch (Exception e) { text = e.Message; }
        state.PushString(text);
        return 1;
    }

    private static unsafe int ValueEquals(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        var a = (int*)state.ToUserData(1);
        var b = (int*)state.ToUserData(2);
        long size = (long)state.RawLen(1);
        bool same = a != null && b != null && *a == *b && size == (long)state.RawLen(2)
                    && new ReadOnlySpan<byte>(a, (int)size).SequenceEqual(new ReadOnlySpan<byte>(b, (int)size));
        state.PushBoolean(same);
        return 1;
    }

    // Lists index from 0, as in C#; "Count" is the number of items, as is #list.
    private static int CollectionIndex(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        var env = Of(state);
        if (env is null) return LuaBind.Fail(state, "the interpreter is disposed");
        object? target = env.ToObject(state, 1);
        try
        {
            if (state.Type(2) == LuaType.String && state.ToString(2, false) is "Count" or "Length")
            {
                state.PushInteger(target is ICollection c ? c.Count : 0);
                return 1;
            }
            switch (target)
            {
                case IList list when LuaBind.ReadInteger(state, 2, 0, int.MaxValue, out long i):
                    env.PushObject(state, i < list.Count ? list[(int)i] : null);
                    return 1;
                case IDictionary map when LuaCollectionSlots.Fit(env.ToObject(state, 2), LuaCollectionSlots.Of(map).Key, out var key) && key is not null:
                    env.PushObject(state, map.Contains(key) ? map[key] : null);
                    return 1;
            }
        }
        catch (Exception e)
        {
            return LuaBind.Fail(state, "collection index: " + e.Message);
        }
        return LuaBind.Fail(state, $"{target?.GetType().Name} can not be indexed by {LuaBind.Describe(state, 2)}");
    }

    private static int CollectionNewIndex(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        var env = Of(state);
        if (env is null) return LuaBind.Fail(state, "the interpreter is disposed");
        object? target = env.ToObject(state, 1);
        try
        {
            switch (target)
            {
                case IList list when LuaBind.ReadInteger(state, 2, 0, int.MaxValue, out long i) && i < list.Count:
                    if (!LuaCollectionSlots.Fit(env.ToObject(state, 3), LuaCollectionSlots.Of(list).Item, out var item))
                        return LuaBind.Fail(state, $"{list.GetType().Name} can not hold {LuaBind.Describe(state, 3)}");
                    list[(int)i] = item;
                    return 0;
                case IDictionary map when LuaCollectionSlots.Fit(env.ToObject(state, 2), LuaCollectionSlots.Of(map).Key, out var key) && key is not null:
                    if (!LuaCollectionSlots.Fit(env.ToObject(state, 3), LuaCollectionSlots.Of(map).Item, out var value))
                        return LuaBind.Fail(state, $"{map.GetType().Name} can not hold {LuaBind.Describe(state, 3)}");
                    map[key] = value;
                    return 0;
            }
        }
        catch (Exception e)
        {
            return LuaBind.Fail(state, "collection write: " + e.Message);
        }
        return LuaBind.Fail(state, $"{target?.GetType().Name} can not be written at {LuaBind.Describe(state, 2)}");
    }

    private static int CollectionLength(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        state.PushInteger(Of(state)?.ToObject(state, 1) is ICollection c ? c.Count : 0);
        return 1;
    }
}
