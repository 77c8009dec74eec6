namespace LuaCore;

/// <summary>
/// The .NET objects one interpreter holds handles to: a slot each, found again by identity so that an
/// object pushed twice is the same Lua value. A slot counts its live handles (a handle collected by Lua
/// may be finalised after a new one for the same object was made) and is freed with the last.
/// </summary>
internal sealed class LuaObjectTable
{
    private object?[] _items = new object?[256];
    private int[] _handles = new int[256];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _next = 1;

    public int Count => _slots.Count;

    public object? Get(int slot) => (uint)slot < (uint)_items.Length ? _items[slot] : null;

    /// <summary>The object's slot, made when it has none.</summary>
    public int SlotOf(object value, out bool existing)
    {
        if (_slots.TryGetValue(value, out int slot))
        {
            existing = true;
            return slot;
        }
        existing = false;
        if (!_free.TryPop(out slot))
        {
            slot = _next++;
            if (slot >= _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                Array.Resize(ref _handles, _items.Length);
            }
        }
        _items[slot] = value;
        _slots[value] = slot;
        return slot;
    }

    public void AddHandle(int slot) => _handles[slot]++;

    /// <summary>A handle was collected; the slot is freed with its last handle.</summary>
    public void Release(int slot)
    {
        if ((uint)slot >= (uint)_items.Length || _items[slot] is not { } value || --_handles[slot] > 0) return;
        _slots.Remove(value);
        _items[slot] = null;
        _free.Push(slot);
    }
}
