using BrennGameBasic;
using Engine;

namespace Game.Tests.World;

/// <summary>
/// A stand-in world map: the town window of 180 × 180 cells centred on the main city (cell = position −
/// (city × 16 + 8) + 90 per axis), each cell with a height, a blocked value and a water flag, answering
/// passability as the map component does.
/// </summary>
public sealed class TownCellFixture : Behaviour, IWorldTerrainMain
{
    public const int Size = 180;
    private readonly float[,] _height = new float[Size, Size];
    private readonly int[,] _blocked = new int[Size, Size];
    private readonly bool[,] _water = new bool[Size, Size];

    public int CityX { get; set; }
    public int CityY { get; set; }

    /// <summary>The window's first position in map units.</summary>
    public int OriginX => CityX * 16 + 8 - 90;
    public int OriginY => CityY * 16 + 8 - 90;

    public void SetCell(int mapX, int mapY, float height = 0, int blocked = 0, bool water = false)
    {
        int x = mapX - OriginX, y = mapY - OriginY;
        _height[x, y] = height;
        _blocked[x, y] = blocked;
        _water[x, y] = water;
    }

    private bool TryCell(float posX, float posY, out int x, out int y)
    {
        x = (int)MathF.Floor(posX) - OriginX;
        y = (int)MathF.Floor(posY) - OriginY;
        return x >= 0 && y >= 0 && x < Size && y < Size;
    }

    public bool CanPass(float gridX, float gridY, float fromGridX, float fromGridY, float maxStepHeight, float minStepHeight, bool fromCopy)
    {
        if (!TryCell(gridX, gridY, out int x, out int y)) return true;
        if (TryCell(fromGridX, fromGridY, out int fx, out int fy))
        {
            float step = _height[x, y] - _height[fx, fy];
            if (step < minStepHeight || step > maxStepHeight) return false;
        }
        return _blocked[x, y] <= 1 && !_water[x, y];
    }

    public float GetHeightFromPosition(float px, float py, int level, bool withScale, bool fromCopy) =>
        TryCell(px, py, out int x, out int y) ? _height[x, y] : 0;

    public float GetCurrentScaleY() => 1;

    public bool IsCollapsing() => false;

    public void SetVisible(bool visible) { }

    public void SetViewCenter(float x, float y) { }

    public void SetCameraHeight(float height, bool generateTerrain) { }
}

/// <summary>
/// Town passability cases shared by every world map: a stand-in now, the map component later. Each
/// row sets one cell (and a from-cell) and asks whether a unit may stand there.
/// </summary>
public static class TownPassabilityCases
{
    // name, cell blocked value, water, height of the cell, height of the from-cell (null: no from-cell), outside the window, expected
    public static TheoryData<string, int, bool, float, float?, bool, bool> Rows => new()
    {
        { "outside the window", 5, true, 0, null, true, true },
        { "open ground", 0, false, 0, null, false, true },
        { "blocked 1", 1, false, 0, null, false, true },
        { "blocked 2", 2, false, 0, null, false, false },
        { "water", 0, true, 0, null, false, false },
        { "step up 0.5", 0, false, 0.5f, 0, false, true },
        { "step up 1.5", 0, false, 1.5f, 0, false, false },
        { "step down 2", 0, false, 0, 2, false, true },
        { "step down 2.1", 0, false, 0, 2.1f, false, false },
    };

    /// <summary>Runs one row on a map: the from-cell is the cell's left neighbour; steps as the bridge's (1 up, −2 down).</summary>
    public static bool Run(IWorldTerrainMain map, Action<int, int, float, int, bool> setCell, int x, int y,
        int blocked, bool water, float height, float? fromHeight, bool outside)
    {
        int cx = outside ? x - 500 : x, cy = outside ? y - 500 : y;
        if (!outside) setCell(cx, cy, height, blocked, water);
        float fromX = -3.4028235e38f, fromY = -3.4028235e38f;
        if (fromHeight is float h)
        {
            setCell(cx - 1, cy, h, 0, false);
            (fromX, fromY) = (cx - 1 + 0.5f, cy + 0.5f);
        }
        return map.CanPass(cx + 0.5f, cy + 0.5f, fromX, fromY, 1, -2, false);
    }
}

public sealed class TownCellFixtureTests : GameTestBase
{
    [Theory]
    [MemberData(nameof(TownPassabilityCases.Rows), MemberType = typeof(TownPassabilityCases))]
    public void The_stand_in_answers_the_town_passability_rules(string row, int blocked, bool water, float height, float? fromHeight, bool outside, bool expected)
    {
        var map = new SceneObject("map").AddComponent<TownCellFixture>();
        map.CityX = 10;
        map.CityY = 12;

        bool got = TownPassabilityCases.Run(map, (x, y, h, b, w) => map.SetCell(x, y, h, b, w), map.OriginX + 40, map.OriginY + 50, blocked, water, height, fromHeight, outside);

        Assert.True(expected == got, row);
    }
}
