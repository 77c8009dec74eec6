/*
 * Passes Lua tables to the members of TableProbe and compares what they answer, or the exact error
 * raised, with the expected value. The constructor runs a prelude that sets the short names T, V3
 * and Cell, on which the later snippets rely. Eval runs an expression that must succeed and
 * returns its value, while tests of refusals run their own pcall and read ok and got. The last two
 * tests go the other way, with collections that C# hands to Lua and Lua changes or gives back.
 */
using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>
/// Lua tables standing for the arrays, lists and maps host members take, from real Lua: what each
/// member receives, the element a refusal names, and collections handed to Lua and taken back whole.
/// </summary>
public sealed class LuaTableCrossingTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance of the class for each test case, so the globals ok and got do not
    /// carry over from one case to another.
    /// </summary>
    private readonly LuaEnv _env = new(TestBindings.Exposures);

    public LuaTableCrossingTests() => _env.DoString("""
        T = CS.Game.Tests.Host.Lua.TableProbe
        V3, Cell = CS.System.Numerics.Vector3, CS.BrennGameBasic.IntVector2
        """, "prelude");

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Works in two stages: DoString must report success, which rules out a chunk that did not
    /// compile, and the inner pcall must leave ok true. Without these checks a second Eval in the
    /// same test could return the got of the first. Only the first value of the expression is kept.
    /// </summary>
    private object? Eval(string expression)
    {
        Assert.True(_env.DoString($"ok, got = pcall(function() return {expression} end)", "chunk"));
        Assert.True(_env.GetGlobal("ok") is true, $"{expression} raised {_env.GetGlobal("got")}");
        return _env.GetGlobal("got");
    }

    /// <summary>
    /// The type of the expected value counts: a double is compared with a tolerance, anything else
    /// exactly, so Lua integers are written as longs, 2L and not 2. An empty table counts as a
    /// sequence, which is why the last case picks the list form.
    /// </summary>
    public static TheoryData<string, object> Received => new()
    {
        { "T.Sum({ 1, 2.5, 3 })", 6.5 },
        { "T.Sum({})", 0.0 },
        { "T.Join({ 'a', 'b', 3 })", "a|b|3" },
        { "T.Trues({ true, false, true })", 2L },
        // Value structs by value or in their table forms.
        { "T.Spread({ V3(1, 2, 3), { 1, 0, 0 }, { 0, 1 } })", 422.0 }, // {x, z} a point on the ground
        { "T.Cells({ Cell(1, 2), { 3, 4 } })", "1,2 3,4" },
        // Declared objects; a hole is nil where the element may be none.
        { "T.Names({ CS.Engine.SceneObject('a'), CS.Engine.SceneObject('b') })", "a,b" },
        // Arrays of arrays and rectangular arrays, rows first.
        { "T.Rows({ { 1, 2 }, {}, { 3 } })", "1,2;;3" },
        { "T.Grid({ { 1, 2, 3 }, { 4, 5, 6 } })", "2x3:1,2,3,4,5,6" },
        { "T.Grid({})", "0x0:" },
        { "T.Cube({ { { 1, 2 } }, { { 3, 4 } } })", 4212L },
        // Params take the arguments as they come, a table as one of them.
        { "T.Varargs('h', 1, 2.5, 'x', true)", "h:Int64=1,Double=2.5,String=x,Boolean=True" },
        { "T.Varargs('h')", "h:" },
        { "T.Numbers(3, 4, 5)", "3,4,5" },
        // Maps: keys that order go in in order, whatever Lua's traversal.
        { "T.Map({ [3] = 'c', [1] = 'a', [2] = 'b' })", "1=a,2=b,3=c" },
        { "T.Words({ b = 2, a = 1, c = 3 })", "a=1,b=2,c=3" },
        { "T.Optional(nil)", -1L },
        { "T.Optional({ 7 })", 1L },
        // A sequence and a map choose different forms of one member.
        { "T.Shape({ 1, 2, 3 })", "list 3" },
        { "T.Shape({ a = 1 })", "map 1" },
        { "T.Shape({})", "list 0" },
    };

    [Theory, MemberData(nameof(Received))]
    public void A_table_crosses_as_the_collection_the_member_takes(string call, object expected)
    {
        object? got = Eval(call);
        // A Lua number may come back as an integer or a float, so it is converted first and then
        // compared to four decimals.
        if (expected is double d) Assert.Equal(d, Convert.ToDouble(got), 4);
        else Assert.Equal(expected, got);
    }

    /// <summary>
    /// Places count from 1 as in Lua, and [2][2] is the second element of the second row. The first
    /// row sets the width for the others. Each params value is an argument of its own, so the 'x'
    /// in T.Numbers(1, 2, 'x') is argument 3. A table with only named keys is refused as an array,
    /// though an empty one is accepted.
    /// </summary>
    [Theory]
    [InlineData("T.Sum(5)", "TableProbe.Sum: argument 1 (values) must be a table (double[]), got number")]
    [InlineData("T.Sum({ 1, 'x' })", "TableProbe.Sum: argument 1 (values) element [2] must be a number, got string")]
    [InlineData("T.Sum({ x = 1 })", "TableProbe.Sum: argument 1 (values) must be a table (double[]), got a table with no element at 1")]
    [InlineData("T.Trues({ true, 1 })", "TableProbe.Trues: argument 1 (flags) element [2] must be a boolean, got number")]
    [InlineData("T.Cells({ { 1, 2 }, 'q' })", "TableProbe.Cells: argument 1 (cells) element [2] must be a IntVector2 or {x, y}, got string")]
    [InlineData("T.Names({ CS.Engine.SceneObject('a'), 4 })", "TableProbe.Names: argument 1 (objects) element [2] must be a SceneObject, got number")]
    [InlineData("T.Rows({ { 1 }, { 2, 'a' } })", "TableProbe.Rows: argument 1 (rows) element [2][2] must be a number, got string")]
    [InlineData("T.Grid({ { 1, 2 }, { 3 } })", "TableProbe.Grid: argument 1 (grid) element [2] must be a row of 2 elements as the first, got 1")]
    [InlineData("T.Grid({ { 1, 2 }, 3 })", "TableProbe.Grid: argument 1 (grid) element [2] must be a table (a row), got number")]
    [InlineData("T.Grid({ { 1, 2 }, { 3, false } })", "TableProbe.Grid: argument 1 (grid) element [2][2] must be a number, got boolean")]
    [InlineData("T.Numbers(1, 2, 'x')", "TableProbe.Numbers: argument 3 (values) must be an integer, got string")]
    [InlineData("T.Map({ [1] = 'a', x = 'b' })", "TableProbe.Map: argument 1 (map) key \"x\" must be an integer, got string")]
    [InlineData("T.Map({ [1] = true })", "TableProbe.Map: argument 1 (map) element [1] must be a string, got boolean")]
    [InlineData("T.Map(CS.Engine.SceneObject('a'))", "TableProbe.Map: argument 1 (map) must be a table (Dictionary<int, string>), got SceneObject")]
    [InlineData("T.Shape(true)", "TableProbe.Shape: no form takes (boolean); the last form: argument 1 (map) must be a table (Dictionary<string, int>), got boolean")]
    public void A_wrong_element_is_a_lua_error_naming_the_member_the_argument_the_place_and_the_type(string call, string message)
    {
        _env.DoString($"ok, got = pcall(function() {call} end)", "chunk");
        Assert.Equal(false, _env.GetGlobal("ok"));
        // Lua shows a chunk name without a leading = or @ as [string "chunk"], and the snippet is
        // a single line, hence the 1.
        Assert.Equal("[string \"chunk\"]:1: " + message, _env.GetGlobal("got")); // raised at the caller's line
    }

    [Fact]
    public void A_collection_handed_to_lua_is_taken_back_as_itself()
    {
        // The function called on the spot lets several statements pass as the one expression Eval
        // takes. Reading 7 back shows that both calls worked on the same grid; a copy made at each
        // crossing would have lost the write.
        Assert.Equal(7L, Eval("(function() local g = T.NewGrid(2, 3) T.SetCell(g, 7, 1, 2) return T.GetCell(g, 1, 2) end)()"));
        // Held is static, so it is cleared first to keep an earlier value from satisfying the
        // check.
        TableProbe.Held = null;
        Eval("(function() local l = T.NumberList() T.Hold(l) T.Held = l return 0 end)()");
        Assert.Equal([10, 20], TableProbe.Held);
        // The same member also takes a plain table, which is converted to a new collection on
        // assignment.
        Eval("(function() T.Held = { 4, 5 } return 0 end)()");
        Assert.Equal([4, 5], TableProbe.Held);
    }

    [Fact]
    public void A_map_handed_to_lua_is_indexed_and_written_by_its_own_key_type()
    {
        Assert.Equal("one", Eval("T.NumberMap()[1]"));
        // The float 2.0 finds the integer key 2, while the absent key 9 below gives nil and does
        // not raise, as Eval would fail on an error.
        Assert.Equal("two", Eval("T.NumberMap()[2.0]"));
        Assert.Null(Eval("T.NumberMap()[9]"));
        Assert.Equal("three", Eval("(function() local m = T.NumberMap() m[3] = 'three' return m[3] end)()"));
        // The list starts as 10, 20; writing 5 at index 1 replaces the 20, so the sum is 10 + 5 =
        // 15.
        Assert.Equal(15L, Eval("(function() local l = T.NumberList() l[1] = 5 return l[0] + l[1] end)()")); // from 0, as in C#
        // A key that cannot become the map's integer key raises on writing, and the message names
        // the collection by its runtime type name.
        _env.DoString("ok, got = pcall(function() T.NumberMap()['x'] = 'y' end)", "chunk");
        Assert.Equal(false, _env.GetGlobal("ok"));
        Assert.Contains("Dictionary`2 can not be written at string", (string)_env.GetGlobal("got")!);
    }
}
