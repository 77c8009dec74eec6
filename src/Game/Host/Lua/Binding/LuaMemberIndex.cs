using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaCore;

/// <summary>
/// How Lua reaches the members of a handle, a value or a class table without a Lua function between:
/// the metatable's <c>__index</c> and <c>__newindex</c> are one raw C function each, whose first upvalue
/// is the class's table of names. A name maps to a method (the generated function itself, handed back
/// as it is) or to the number of a getter or setter, which is called at once, inside the same C frame,
/// so that an error it raises is raised at the line of the script that read or wrote the member.
/// Getters take (object, name), setters (object, name, value): the stack as the metamethod has it.
/// The numbers index one process-wide list of the generated accessors, which never changes an entry.
/// </summary>
internal static class LuaMemberIndex
{
    private static readonly object Gate = new();
    private static readonly Dictionary<LuaFunction, int> Ids = new(ReferenceEqualityComparer.Instance);
    private static LuaFunction[] _accessors = new LuaFunction[64];
    private static int _count = 1; // 0 stands for none

    public static readonly LuaFunction OpaqueFunction = Opaque;

    /// <summary>The number of a generated accessor, the same in every interpreter.</summary>
    public static int IdOf(LuaFunction accessor)
    {
        lock (Gate)
        {
            if (Ids.TryGetValue(accessor, out int id)) return id;
            id = _count++;
            var all = _accessors;
            if (id >= all.Length)
            {
                all = new LuaFunction[all.Length * 2];
                Array.Copy(_accessors, all, _accessors.Length);
            }
            all[id] = accessor;
            Volatile.Write(ref _accessors, all);
            Ids[accessor] = id;
            return id;
        }
    }

    // Upvalues: 1 the names (methods as functions, getters as numbers), 2 the class name, 3 the indexer's getter (0: none).
    private static int IndexByName(LuaState s, IntPtr l, Dictionary<IntPtr, int>? cache)
    {
        s.PushCopy(2);
        switch (s.RawGet(LuaState.UpValueIndex(1)))
        {
            case LuaType.Function:
                if (Rememberable(s, cache))
                {
                    // A method is remembered as a registry reference of its own (negative, apart from accessors).
                    s.PushCopy(-1);
                    cache![s.ToPointer(2)] = -s.Ref(LuaRegistry.Index);
                }
                return 1;
            case LuaType.Number:
                int id = (int)s.ToInteger(-1);
                if (Rememberable(s, cache)) cache![s.ToPointer(2)] = id;
                return Volatile.Read(ref _accessors)[id](l);
        }
        if (s.Type(2) != LuaType.String && s.ToInteger(LuaState.UpValueIndex(3)) is > 0 and var indexer)
            return Volatile.Read(ref _accessors)[indexer](l);
        return LuaBind.Fail(s, $"{s.ToString(LuaState.UpValueIndex(2), false)}.{KeyText(s)} is not offered to Lua");
    }

    // Upvalues: 1 the setters by name, 2 the class name, 3 the indexer's setter (0: none), 4 the names Index reads.
    private static int NewIndexByName(LuaState s, IntPtr l, Dictionary<IntPtr, int>? cache)
    {
        s.PushCopy(2);
        if (s.RawGet(LuaState.UpValueIndex(1)) == LuaType.Number)
        {
            int id = (int)s.ToInteger(-1);
            if (Rememberable(s, cache)) cache![s.ToPointer(2)] = id;
            return Volatile.Read(ref _accessors)[id](l);
        }
        if (s.Type(2) != LuaType.String && s.ToInteger(LuaState.UpValueIndex(3)) is > 0 and var indexer)
        {
            s.SetTop(3);
            return Volatile.Read(ref _accessors)[indexer](l);
        }
        s.PushCopy(2);
        bool known = s.RawGet(LuaState.UpValueIndex(4)) != LuaType.Nil;
        string name = $"{s.ToString(LuaState.UpValueIndex(2), false)}.{KeyText(s)}";
        return LuaBind.Fail(s, known ? name + " is read-only" : name + " is not offered to Lua");
    }

    // Lua keeps one copy of each short string (up to 40 bytes), and the names table keeps the member's name
    // alive, so while the interpreter lives the name's address is the name: a later read of it is found
    // by that address alone. Longer strings are not kept once, and an address of one may come back as
    // another string, so they are never remembered.
    private const int ShortString = 40;

    private static bool Rememberable(LuaState s, Dictionary<IntPtr, int>? cache) =>
        cache is not null && s.Type(2) == LuaType.String && s.RawLen(2) <= ShortString;

    /// <summary>
    /// The __index and __newindex of one class in one interpreter, with the accessors it has found by
    /// name remembered by the name's address (one native call instead of a table lookup's three). The
    /// interpreter keeps it, and so its two functions, alive for as long as it lives.
    /// </summary>
    internal sealed class OfClass
    {
        private readonly Dictionary<IntPtr, int> _reads = new();
        private readonly Dictionary<IntPtr, int> _writes = new();

        public OfClass()
        {
            Index = IndexFast;
            NewIndex = NewIndexFast;
        }

        public LuaFunction Index { get; }

        public LuaFunction NewIndex { get; }

        // The member last found each way, tried before the map: a loop mostly reaches one member again.
        private IntPtr _lastRead, _lastWrite;
        private int _lastReadId, _lastWriteId;

        private int IndexFast(IntPtr l)
        {
            var s = LuaState.FromIntPtr(l);
            IntPtr name = s.ToPointer(2);
            int id;
            if (name == _lastRead && name != IntPtr.Zero) id = _lastReadId;
            else if (_reads.TryGetValue(name, out id))
            {
                _lastRead = name;
                _lastReadId = id;
            }
            else return IndexByName(s, l, _reads);
            if (id > 0) return Volatile.Read(ref _accessors)[id](l);
            s.RawGetInteger(LuaRegistry.Index, -id);
            return 1;
        }

        private int NewIndexFast(IntPtr l)
        {
            var s = LuaState.FromIntPtr(l);
            IntPtr name = s.ToPointer(2);
            int id;
            if (name == _lastWrite && name != IntPtr.Zero) id = _lastWriteId;
            else if (_writes.TryGetValue(name, out id))
            {
                _lastWrite = name;
                _lastWriteId = id;
            }
            else return NewIndexByName(s, l, _writes);
            return Volatile.Read(ref _accessors)[id](l);
        }
    }

    // Objects of classes not declared.
    private static int Opaque(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        return LuaBind.Fail(s, $"objects of this kind offer no member to Lua ({KeyText(s)})");
    }

    // The key as tostring gives it.
    private static string KeyText(LuaState s)
    {
        switch (s.Type(2))
        {
            case LuaType.String:
                return s.ToString(2, false);
            case LuaType.Number:
                s.PushCopy(2);
                string text = s.ToString(-1, false);
                s.Pop(1);
                return text;
            case LuaType.Boolean:
                return s.ToBoolean(2) ? "true" : "false";
            case LuaType.Nil:
                return "nil";
            default:
                return LuaBind.Describe(s, 2);
        }
    }
}
