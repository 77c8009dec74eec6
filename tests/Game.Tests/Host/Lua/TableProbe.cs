/*
 * Offers Lua static members whose parameters or results are collections, so a test can see how a
 * table was converted. Those that read a table fold it into a number or string showing its values,
 * order or size; the others hand collections out, change a grid in place or keep a list in Held.
 * TestBindings lists the members by name, so a new one must be added there too.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;

namespace Game.Tests.Host.Lua;

/// <summary>Members taking the collections a script gives as tables, each answering what it received.</summary>
public static class TableProbe
{
    public static double Sum(double[] values) => values.Sum();

    public static string Join(string[] parts) => string.Join("|", parts);

    public static int Trues(bool[] flags) => flags.Count(f => f);

    /// <summary>
    /// The weights keep the components apart: a single point (1, 2, 3) gives 1 + 20 + 300 = 321.
    /// </summary>
    public static float Spread(Vector3[] points) => points.Sum(p => p.X + 10 * p.Y + 100 * p.Z);

    public static string Cells(List<IntVector2> cells) => string.Join(" ", cells.Select(c => $"{c.X},{c.Y}"));

    public static string Names(SceneObject?[] objects) => string.Join(",", objects.Select(o => o?.Name ?? "nil"));

    public static string Rows(double[][] rows) => string.Join(";", rows.Select(r => string.Join(",", r)));

    public static string Grid(float[,] grid) =>
        $"{grid.GetLength(0)}x{grid.GetLength(1)}:" + string.Join(",", Enumerable.Range(0, grid.GetLength(0))
            .SelectMany(i => Enumerable.Range(0, grid.GetLength(1)).Select(j => grid[i, j])));

    /// <summary>
    /// Needs at least 2 by 1 by 2 cells. At exactly that size, with 5 in cell [1, 0, 1], it gives
    /// 200 + 10 + 2 + 5000 = 5212.
    /// </summary>
    public static int Cube(int[,,] cube) => cube.GetLength(0) * 100 + cube.GetLength(1) * 10 + cube.GetLength(2) + cube[1, 0, 1] * 1000;

    public static string Varargs(string head, params object?[] rest) =>
        head + ":" + string.Join(",", rest.Select(r => r is null ? "nil" : r.GetType().Name + "=" + r));

    public static string Numbers(params int[] values) => string.Join(",", values);

    public static string Map(Dictionary<int, string> map) => string.Join(",", map.Select(p => p.Key + "=" + p.Value));

    public static string Words(Dictionary<string, int> map) => string.Join(",", map.Select(p => p.Key + "=" + p.Value));

    /// <summary>
    /// -1 stands for null, which keeps it apart from an empty array's 0.
    /// </summary>
    public static int Optional(int[]? values) => values?.Length ?? -1;

    // Two forms told apart by the table's shape: a sequence or a map.
    public static string Shape(int[] list) => "list " + list.Length;

    public static string Shape(Dictionary<string, int> map) => "map " + map.Count;

    // Collections handed to Lua, and taken back as they are.
    public static int[,] NewGrid(int rows, int columns) => new int[rows, columns];

    public static void SetCell(int[,] grid, int value, int x, int y) => grid[x, y] = value;

    public static int GetCell(int[,] grid, int x, int y) => grid[x, y];

    public static Dictionary<int, string> NumberMap() => new() { [1] = "one", [2] = "two" };

    public static List<int> NumberList() => [10, 20];

    /// <summary>
    /// Holds the very list given to Hold, so a test can tell whether a list that went through Lua
    /// came back as the same object.
    /// </summary>
    public static List<int>? Held;

    public static void Hold(List<int> list) => Held = list;
}
