using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaCore;

/// <summary>
/// Reads one element of a table crossing from Lua (the value at <paramref name="index"/>): null and the
/// value when it fits, otherwise what it should have been ("must be a number, got string").
/// </summary>
internal delegate string? LuaElementReader<T>(LuaState state, LuaEnv? env, int index, out T value);

/// <summary>
/// How Lua tables stand for the arrays, lists and maps a host member takes. A sequence {a, b, c} is read
/// from index 1 to its raw length into a new array or list (a table of rows for a two- or
/// three-dimensional array, every row as long as the first); a table of keys and values becomes a
/// new map. A handle to a collection of the very type is passed as it is, so that a member writing
/// into it writes into the one Lua holds. The generated wrappers give the element readers; a refusal
/// names the element's place ("[2][3] must be an integer, got string") for the wrapper to put after
/// the argument it reads. Main thread only, as every wrapper.
/// </summary>
internal static class LuaTables
{
    /// <summary>T[]: a sequence, a handle to a T[], or nil when allowed.</summary>
    public static string? ReadArray<T>(LuaState s, LuaEnv? env, int index, bool nullable, string expected,
        LuaElementReader<T> read, out T[]? value)
    {
        value = null;
        if (s.Type(index) != LuaType.Table) return Other(s, env, index, nullable, expected, ref value);
        int t = s.AbsIndex(index);
        if (Length(s, t, expected, out int n) is { } bad) return bad;
        var array = new T[n];
        for (int i = 0; i < n; i++)
        {
            s.RawGetInteger(t, i + 1);
            string? e = read(s, env, s.GetTop(), out array[i]);
            s.Pop(1);
            if (e is not null) return At(i + 1, e);
        }
        value = array;
        return null;
    }

    /// <summary>List&lt;T&gt;: as <see cref="ReadArray"/>, into a new list.</summary>
    public static string? ReadList<T>(LuaState s, LuaEnv? env, int index, bool nullable, string expected,
        LuaElementReader<T> read, out List<T>? value)
    {
        value = null;
        if (s.Type(index) != LuaType.Table) return Other(s, env, index, nullable, expected, ref value);
        int t = s.AbsIndex(index);
        if (Length(s, t, expected, out int n) is { } bad) return bad;
        var list = new List<T>(n);
        for (int i = 0; i < n; i++)
        {
            s.RawGetInteger(t, i + 1);
            string? e = read(s, env, s.GetTop(), out T item);
            s.Pop(1);
            if (e is not null) return At(i + 1, e);
            list.Add(item);
        }
        value = list;
        return null;
    }

    /// <summary>T[,]: a table of rows, t[i][j] the element (i - 1, j - 1).</summary>
    public static string? ReadGrid<T>(LuaState s, LuaEnv? env, int index, bool nullable, string expected,
        LuaElementReader<T> read, out T[,]? value)
    {
        value = null;
        if (s.Type(index) != LuaType.Table) return Other(s, env, index, nullable, expected, ref value);
        int t = s.AbsIndex(index);
        if (Length(s, t, expected, out int rows) is { } bad) return bad;
        int columns = 0;
        T[,]? grid = null;
        for (int i = 0; i < rows; i++)
        {
            s.RawGetInteger(t, i + 1);
            int row = s.GetTop();
            if (Row(s, row, i, ref columns) is { } shape)
            {
                s.Pop(1);
                return At(i + 1, shape);
            }
            grid ??= new T[rows, columns];
            for (int j = 0; j < columns; j++)
            {
                s.RawGetInteger(row, j + 1);
                string? e = read(s, env, s.GetTop(), out grid[i, j]);
                s.Pop(1);
                if (e is not null)
                {
                    s.Pop(1);
                    return At(i + 1, At(j + 1, e));
                }
            }
            s.Pop(1);
        }
        value = grid ?? new T[0, 0];
        return null;
    }

    /// <summary>T[,,]: a table of tables of rows, t[i][j][k] the element (i - 1, j - 1, k - 1).</summary>
    public static string? ReadCube<T>(LuaState s, LuaEnv? env, int index, bool nullable, string expected,
        LuaElementReader<T> read, out T[,,]? value)
    {
        value = null;
        if (s.Type(index) != LuaType.Table) return Other(s, env, index, nullable, expected, ref value);
        int t = s.AbsIndex(index);
        if (Length(s, t, expected, out int planes) is { } bad) return bad;
        int rows = 0, columns = 0;
        T[,,]? cube = null;
        for (int i = 0; i < planes; i++)
        {
            s.RawGetInteger(t, i + 1);
            int plane = s.GetTop();
            if (Row(s, plane, i, ref rows) is { } shape)
            {
                s.Pop(1);
                return At(i + 1, shape);
            }
            for (int j = 0; j < rows; j++)
            {
                s.RawGetInteger(plane, j + 1);
                int row = s.GetTop();
                if (Row(s, row, i == 0 ? j : 1, ref columns) is { } rowShape)
                {
                    s.Pop(2);
                    return At(i + 1, At(j + 1, rowShape));
                }
                cube ??= new T[planes, rows, columns];
                for (int k = 0; k < columns; k++)
                {
                    s.RawGetInteger(row, k + 1);
                    string? e = read(s, env, s.GetTop(), out cube[i, j, k]);
                    s.Pop(1);
                    if (e is not null)
                    {
                        s.Pop(2);
                        return At(i + 1, At(j + 1, At(k + 1, e)));
                    }
                }
                s.Pop(1);
            }
            s.Pop(1);
        }
        value = cube ?? new T[planes, rows, 0];
        return null;
    }

    /// <summary>
    /// Dictionary&lt;K, V&gt;: every key and value of the table. Keys that order (numbers, strings by
    /// their characters) go in in that order, so the map enumerates the same way in every run, which
    /// Lua's traversal order does not; two Lua keys that become the same key are refused.
    /// </summary>
    public static string? ReadMap<K, V>(LuaState s, LuaEnv? env, int index, bool nullable, string expected,
        LuaElementReader<K> readKey, LuaElementReader<V> readValue, out Dictionary<K, V>? value) where K : notnull
    {
        value = null;
        if (s.Type(index) != LuaType.Table) return Other(s, env, index, nullable, expected, ref value);
        int t = s.AbsIndex(index);
        var pairs = new List<KeyValuePair<K, V>>();
        s.PushNil();
        while (s.Next(t))
        {
            int v = s.GetTop();
            // A copy of the key: reading a number as text converts it in place, which would derail the traversal.
            s.PushCopy(v - 1);
            string? e = readKey(s, env, v + 1, out K key);
            if (e is not null)
            {
                string text = KeyText(s, v + 1);
                s.SetTop(v - 2);
                return "key " + text + " " + e;
            }
            s.Pop(1);
            e = readValue(s, env, v, out V item);
            if (e is not null)
            {
                string text = KeyText(s, v - 1);
                s.SetTop(v - 2);
                return "[" + text + "]" + (e.StartsWith('[') ? "" : " ") + e;
            }
            s.Pop(1);
            pairs.Add(new KeyValuePair<K, V>(key, item));
        }
        if (KeyOrder<K>.Comparer is { } order) pairs.Sort((a, b) => order.Compare(a.Key, b.Key));
        var map = new Dictionary<K, V>(pairs.Count);
        foreach (var (k, item) in pairs)
            if (!map.TryAdd(k, item))
                return "key " + k + " is given twice";
        value = map;
        return null;
    }

    /// <summary>
    /// A params parameter: the Lua arguments from <paramref name="from"/> to <paramref name="last"/> as
    /// they come, one element each. A refusal names the argument as the caller counts it.
    /// </summary>
    public static string? ReadRest<T>(LuaState s, LuaEnv? env, int from, int last, int position, string name,
        LuaElementReader<T> read, out T[] value)
    {
        value = last < from ? [] : new T[last - from + 1];
        for (int i = from; i <= last; i++)
        {
            string? e = read(s, env, i, out value[i - from]);
            if (e is not null) return $"argument {position + i - from} ({name}) " + e;
        }
        return null;
    }

    /// <summary>The refusal of an argument or value: "argument 1 (data) element [2] must be ...".</summary>
    public static string Within(string what, string detail) =>
        what + (detail.StartsWith('[') ? " element " : " ") + detail;

    private static string At(int position, string detail) =>
        "[" + position + "]" + (detail.StartsWith('[') ? "" : " ") + detail;

    // Not a table: a handle to the very collection, nil when allowed, or the refusal.
    private static string? Other<TCollection>(LuaState s, LuaEnv? env, int index, bool nullable, string expected, ref TCollection? value)
        where TCollection : class
    {
        if (LuaBind.ReadObject(env, s, index, false, out value)) return null;
        if (nullable && s.Type(index) is LuaType.Nil or LuaType.None) return null;
        return "must be " + expected + ", got " + LuaBind.Describe(s, index);
    }

    // The length of a sequence; a table with keys but none at 1 is a map, not an empty sequence, which
    // is what tells the two forms of a member apart (an array of points or a map of them).
    private static string? Length(LuaState s, int t, string expected, out int n)
    {
        long length = s.RawLen(t);
        n = (int)Math.Min(length, int.MaxValue);
        if (length > Array.MaxLength) return "must be " + expected + ", got a table of " + length + " elements";
        if (length > 0) return null;
        s.PushNil();
        if (!s.Next(t)) return null;
        s.Pop(2);
        return "must be " + expected + ", got a table with no element at 1";
    }

    // A row of a grid: a table as long as the first row.
    private static string? Row(LuaState s, int row, int i, ref int columns)
    {
        if (s.Type(row) != LuaType.Table) return "must be a table (a row), got " + LuaBind.Describe(s, row);
        long length = s.RawLen(row);
        if (i == 0)
        {
            if (length > Array.MaxLength) return "must be a table (a row), got a table of " + length + " elements";
            columns = (int)length;
            return null;
        }
        return length == columns ? null : $"must be a row of {columns} elements as the first, got {length}";
    }

    // A key as a script would write it: "name", 3, or its kind.
    private static string KeyText(LuaState s, int index)
    {
        switch (s.Type(index))
        {
            case LuaType.String:
                return "\"" + s.ToString(index, false) + "\"";
            case LuaType.Number:
                s.PushCopy(index);
                string text = s.ToString(-1, false);
                s.Pop(1);
                return text;
            default:
                return LuaBind.Describe(s, index);
        }
    }

    private static class KeyOrder<K>
    {
        public static readonly IComparer<K>? Comparer =
            typeof(K) == typeof(string) ? (IComparer<K>)(object)StringComparer.Ordinal
            : typeof(IComparable<K>).IsAssignableFrom(typeof(K)) ? Comparer<K>.Default
            : null;
    }
}

/// <summary>
/// The other way: lists and maps handed to Lua as handles are indexed and written with Lua's values,
/// which are made the collection's own key and element types first (a Lua integer is a long, which a
/// Dictionary&lt;int, ...&gt; would not find). The types are looked up once per collection type.
/// </summary>
internal static class LuaCollectionSlots
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (Type Key, Type Item)> Slots = new();

    /// <summary>The key and item types of a map, or the index (int) and item types of a list.</summary>
    public static (Type Key, Type Item) Of(object collection) => Slots.GetOrAdd(collection.GetType(), static type =>
    {
        foreach (var i in type.GetInterfaces())
        {
            if (!i.IsGenericType) continue;
            var definition = i.GetGenericTypeDefinition();
            if (definition == typeof(IDictionary<,>)) return (i.GetGenericArguments()[0], i.GetGenericArguments()[1]);
            if (definition == typeof(IList<>)) return (typeof(int), i.GetGenericArguments()[0]);
        }
        return (typeof(object), typeof(object));
    });

    /// <summary>The value as the slot's type: itself when it is one, numbers converted when exactly representable, numbers as text for strings.</summary>
    public static bool Fit(object? value, Type target, out object? fitted)
    {
        fitted = value;
        if (value is null) return !target.IsValueType || Nullable.GetUnderlyingType(target) is not null;
        target = Nullable.GetUnderlyingType(target) ?? target;
        if (target.IsInstanceOfType(value)) return true;
        if (value is long or double && target == typeof(string))
        {
            fitted = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        if (value is not (long or double)) return false;
        double d = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
        if (target == typeof(double)) { fitted = d; return true; }
        if (target == typeof(float)) { fitted = (float)d; return true; }
        if (target == typeof(decimal)) { fitted = (decimal)d; return true; }
        long whole;
        if (value is long l) whole = l;
        else if (d == Math.Floor(d) && d >= long.MinValue && d < 9.2233720368547758E18) whole = (long)d;
        else return false;
        var integral = target.IsEnum ? Enum.GetUnderlyingType(target) : target;
        try
        {
            object converted = Type.GetTypeCode(integral) switch
            {
                TypeCode.SByte => checked((sbyte)whole),
                TypeCode.Byte => checked((byte)whole),
                TypeCode.Int16 => checked((short)whole),
                TypeCode.UInt16 => checked((ushort)whole),
                TypeCode.Int32 => checked((int)whole),
                TypeCode.UInt32 => checked((uint)whole),
                TypeCode.Int64 => whole,
                TypeCode.UInt64 => checked((ulong)whole),
                _ => throw new InvalidCastException(),
            };
            fitted = target.IsEnum ? Enum.ToObject(target, converted) : converted;
            return true;
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException)
        {
            return false;
        }
    }
}
