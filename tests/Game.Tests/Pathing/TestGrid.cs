/*
 * Builds path-finders from rows of text, Open going through Build and Build through Data, and lets
 * tests place agents on them and read a cell's unit slots.
 */
using BrennGameBasic;

namespace Game.Tests.Pathing;

/// <summary>
/// Path-finders built from text: the first row is the top of the field (the highest y), '#' is a wall
/// (resistance 0), '.' resistance 1, a digit that resistance.
/// </summary>
internal static class TestGrid
{
    public static XPathingData Data(string[] rows, bool optimizePath = false)
    {
        // The width comes from the first row, so rows must not be empty and no later row may be
        // shorter; extra characters in a longer row are never read.
        int h = rows.Length, w = rows[0].Length;
        var data = new XPathingData(new IntVector2(w, h), 1, null, optimizePath, false, (_, _) => 1);
        var points = new List<XPathingDataPoint>();
        // The data's y grows upwards while the text runs downwards, so rows are read from the
        // last: with three rows, y = 0 reads rows[2] and y = 2 reads rows[0].
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                points.Add(new XPathingDataPoint(new IntVector2(x, y), 0, Resistance(rows[h - 1 - y][x]), false));
        data.SetGroundInfo(points.ToArray());
        return data;
    }

    public static XPathing Build(string[] rows, bool optimizePath = false) => new(Data(rows, optimizePath));

    public static XPathing Open(int width, int height, bool optimizePath = false) =>
        Build(Enumerable.Repeat(new string('.', width), height).ToArray(), optimizePath);

    public static float Resistance(char c) => c switch
    {
        '#' => 0,
        '.' => 1,
        _ => c - '0',
    };

    public static BPathingAgent Unit(XPathing p, int id, int x, int y, int w = 1, int h = 1, int layer = 2) =>
        p.AddUnitOnPos(id, new IntRect(x, y, w, h), false, layer)!;

    public static BPathingAgent Building(XPathing p, int id, int x, int y, int w = 1, int h = 1) =>
        p.AddUnitOnPos(id, new IntRect(x, y, w, h), true, 0)!;

    public static int Slot(XPathing p, int x, int y, int slot) => p.GetPoint(new IntVector2(x, y))!.unitInfo[slot];

    public static IntVector2 V(int x, int y) => new(x, y);

    public static IntVector2[] Cells(params (int X, int Y)[] cells) => cells.Select(c => new IntVector2(c.X, c.Y)).ToArray();
}
