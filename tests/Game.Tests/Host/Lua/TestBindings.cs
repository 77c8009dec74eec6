using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>Classes exposed only to the tests' own interpreters (new LuaEnv(TestBindings.Exposures)).</summary>
[LuaClass(typeof(Probe), "Split", "Apply")]
[LuaClass(typeof(SandboxProbe), "Kind", "Member", "Library", "Callback", "Fail")]
[LuaClass(typeof(IndexedProbe), "new", "this[]")]
[LuaClass(typeof(TableProbe), "Sum", "Join", "Trues", "Spread", "Cells", "Names", "Rows", "Grid", "Cube", "Varargs", "Numbers", "Map",
    "Words", "Optional", "Shape", "NewGrid", "SetCell", "GetCell", "NumberMap", "NumberList", "Hold", "Held")]
[LuaClass(typeof(EventProbe), "Said", "Say")]
internal static partial class TestBindings;

/// <summary>A class with an indexer, as a declaration can offer one.</summary>
public sealed class IndexedProbe
{
    private readonly int[] _cells = new int[4];

    public int this[int index]
    {
        get => _cells[index];
        set => _cells[index] = value;
    }
}
