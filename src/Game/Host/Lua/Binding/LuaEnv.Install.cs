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
    private int[] _valueMeta = new int[16];
    private int _handlesRef;
    private int _hiddenRef;
    private int _builderRef;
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

        if (_state.LoadString(Builder, "=binding") != LuaStatus.OK)
            throw new InvalidOperationException("The Lua binding could not be installed: " + _state.ToString(-1, false));
        _state.PushLightUserData(LuaBind.ErrorMarker);
        _state.RawGetInteger(LuaRegistry.Index, _hiddenRef);
        _state.PushCFunction(HandleGcFunction);
        _state.PushCFunction(ToTextFunction);
        _state.PushCFunction(ValueEqualsFunction);
        _state.PushCFunction(CollectionIndexFunction);
        _state.PushCFunction(CollectionNewIndexFunction);
        _state.PushCFunction(CollectionLengthFunction);
        if (_state.PCall(8, 3, 0) != LuaStatus.OK)
            throw new InvalidOperationException("The Lua binding could not be installed: " + _state.ToString(-1, false));
        _collectionMetaRef = _state.Ref(LuaRegistry.Index);
        _opaqueMetaRef = _state.Ref(LuaRegistry.Index);
        _builderRef = _state.Ref(LuaRegistry.Index);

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

        int top = _state.GetTop();
        _state.RawGetInteger(LuaRegistry.Index, _builderRef);
        _state.PushString(exposure.Type.Name);
        _state.PushInteger(_classes.Count);
        _classes.Add(exposure.Type);
        _state.PushBoolean(exposure.Kind == LuaExposureKind.Value);
        // statics, static result counts, static getters, static setters, constructor,
        // methods, method result counts, getters, setters, index get, index set, call, call results.
        for (int i = 0; i < 8; i++) _state.NewTable();
        PushNilOr(exposure, LuaMemberKind.Constructor);
        PushNilOr(exposure, LuaMemberKind.IndexGet);
        PushNilOr(exposure, LuaMemberKind.IndexSet);
        PushNilOr(exposure, LuaMemberKind.Call);
        int tables = top + 5;
        foreach (var m in exposure.Members)
        {
            int table = (m.Kind, m.IsStatic) switch
            {
                (LuaMemberKind.Method, true) => tables,
                (LuaMemberKind.Getter, true) => tables + 2,
                (LuaMemberKind.Setter, true) => tables + 3,
                (LuaMemberKind.Method, false) => tables + 4,
                (LuaMemberKind.Getter, false) => tables + 6,
                (LuaMemberKind.Setter, false) => tables + 7,
                _ => 0,
            };
            if (table == 0) continue;
            _state.PushCFunction(m.Function);
            _state.SetField(table, m.Name);
            if (m.Kind == LuaMemberKind.Method)
            {
                _state.PushInteger(Shape(m));
                _state.SetField(table + 1, m.Name);
            }
        }
        _state.PushInteger(Shape(exposure.Members.FirstOrDefault(m => m.Kind == LuaMemberKind.Call)));
        _state.PushInteger(Shape(exposure.Members.FirstOrDefault(m => m.Kind == LuaMemberKind.Constructor)));
        if (_state.PCall(17, 2, 0) != LuaStatus.OK)
            throw new InvalidOperationException($"{exposure.Type.FullName} could not be exposed to Lua: {_state.ToString(-1, false)}");
        int meta = _state.Ref(LuaRegistry.Index);
        if (exposure.Kind == LuaExposureKind.Value)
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

    // A wrapped function's results and arity in one number, as the builder reads it.
    private static long Shape(LuaMember m) => m.Results + 16L * (m.Arity + 1);

    private void PushNilOr(LuaTypeExposure exposure, LuaMemberKind kind)
    {
        foreach (var m in exposure.Members)
        {
            if (m.Kind != kind) continue;
            _state.PushCFunction(m.Function);
            return;
        }
        _state.PushNil();
    }

    // Every wrapped function is called through a Lua closure that raises the error a wrapper reports
    // (the marker and a message) at the caller; the closures are made once, here.
    private const string Builder = """
        local E, hidden, gc, totext, equals, cindex, cnewindex, clength = ...
        local error, type, tostring, pairs, setmetatable = error, type, tostring, pairs, setmetatable
        local pack, unpack = table.pack, table.unpack

        -- One closure maker per shape (results, arity), compiled once: a closure with named parameters
        -- is cheaper to call than a vararg one, so only functions whose argument count matters take '...'.
        local makers, load, concat = {}, load, table.concat
        local function maker(n, a)
          local key = n * 64 + a + 1
          local make = makers[key]
          if make == nil then
            local params = {}
            for i = 1, a do params[i] = 'p' .. i end
            local args = a >= 0 and concat(params, ', ') or '...'
            local rs = {}
            for i = 1, (n > 2 and n or 2) do rs[i] = 'r' .. i end
            local give = n == 0 and '' or ('return ' .. concat(rs, ', ', 1, n))
            make = load('local f, E, error = ... return function(' .. args .. ') local ' .. concat(rs, ', ') .. ' = f(' .. args
              .. ') if r1 == E then error(r2, 2) end ' .. give .. ' end', '=binding', 't')
            makers[key] = make
          end
          return make
        end

        local function wrap(f, shape)
          local n, a = shape % 16, shape // 16 - 1
          return maker(n, a)(f, E, error)
        end

        local function wrapAll(fs, ns)
          local t = {}
          for k, f in pairs(fs) do t[k] = wrap(f, ns[k]) end
          return t
        end

        local function accessors(name, methods, getters, setters, iget, iset)
          local function absent(k) return name .. '.' .. tostring(k) .. ' is not offered to Lua' end
          local function index(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then
              local a, b = g(o)
              if a == E then error(b, 2) end
              return a
            end
            if iget ~= nil and type(k) ~= 'string' then
              local a, b = iget(o, k)
              if a == E then error(b, 2) end
              return a
            end
            error(absent(k), 2)
          end
          local function newindex(o, k, v)
            local s = setters[k]
            if s ~= nil then
              local a, b = s(o, v)
              if a == E then error(b, 2) end
              return
            end
            if iset ~= nil and type(k) ~= 'string' then
              local a, b = iset(o, k, v)
              if a == E then error(b, 2) end
              return
            end
            if getters[k] ~= nil or methods[k] ~= nil then error(name .. '.' .. tostring(k) .. ' is read-only', 2) end
            error(absent(k), 2)
          end
          return index, newindex
        end

        local function build(name, id, isValue, statics, sn, sget, sset, methods, mn, get, set, ctor, iget, iset, call, cn, ctorShape)
          local cls = {}
          local m = wrapAll(methods, mn)
          for k, f in pairs(m) do cls[k] = f end
          for k, f in pairs(wrapAll(statics, sn)) do cls[k] = f end
          local cmeta = { __metatable = false, __name = name, __type = id }
          cmeta.__index, cmeta.__newindex = accessors(name, {}, sget, sset, nil, nil)
          if ctor ~= nil then cmeta.__call = wrap(ctor, ctorShape) end
          hidden[cls] = true
          setmetatable(cls, cmeta)
          local imeta = { __metatable = false, __name = name, __tostring = totext }
          imeta.__index, imeta.__newindex = accessors(name, m, get, set, iget, iset)
          if isValue then imeta.__eq = equals else imeta.__gc = gc end
          if call ~= nil then imeta.__call = wrap(call, cn) end
          return cls, imeta
        end

        local opaque = { __metatable = false, __name = 'object', __gc = gc, __tostring = totext }
        opaque.__index = function(o, k) error('objects of this kind offer no member to Lua (' .. tostring(k) .. ')', 2) end
        opaque.__newindex = opaque.__index

        local collection = { __metatable = false, __name = 'collection', __gc = gc, __tostring = totext }
        collection.__index = wrap(cindex, 1 + 16 * 3)
        collection.__newindex = wrap(cnewindex, 0 + 16 * 4)
        collection.__len = wrap(clength, 1 + 16 * 2)
        return build, opaque, collection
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
