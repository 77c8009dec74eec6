using System.Globalization;
using System.Text;
using BrennGameBasic;
using Engine;

namespace Game.Tests.World.Town;

/// <summary>Small inputs for the map component: terrain data text and a minimal client world file.</summary>
internal static class TownData
{
    /// <summary>Terrain data for every cell (or the cells <paramref name="keep"/> accepts), heights from <paramref name="height"/>.</summary>
    public static string Json(Func<int, int, double>? height = null, Func<int, int, bool>? keep = null)
    {
        var text = new StringBuilder("[");
        bool first = true;
        for (int x = 0; x < SceneData.GRID_SIZE; x++)
        for (int y = 0; y < SceneData.GRID_SIZE; y++)
        {
            if (keep is not null && !keep(x, y)) continue;
            if (!first) text.Append(',');
            first = false;
            double h = height?.Invoke(x, y) ?? 0;
            text.Append(CultureInfo.InvariantCulture, $$"""{"x":{{x}},"y":{{y}},"height":{{h}},"baseTerrain":[200,0,0,0,0,0,0,0],"modify":null,"other":false,"blocked":0,"resOccupy":false,"isWater":false}""");
        }
        return text.Append(']').ToString();
    }

    /// <summary>A map component with a loaded town of flat ground around main city (cityX, cityY).</summary>
    public static WorldTerrainMain Map(int cityX, int cityY, Func<int, int, double>? height = null)
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        Assert.True(map.LoadTerrainText(Json(height)));
        map.SetMainCityPosition(cityX, cityY);
        return map;
    }

    /// <summary>A client world file of width × height vertices, all zero, no towers (64 bytes for 3 × 2).</summary>
    public static byte[] World(int width, int height)
    {
        int vertices = width * height, blocks = (width - 1) * (height - 1);
        var bytes = new List<byte>();
        foreach (int v in new[] { width, height, 0, 0, 0 }) bytes.AddRange(BitConverter.GetBytes(v));
        bytes.AddRange(new byte[vertices * 2 + vertices + vertices * 2 + blocks + vertices + blocks * 2 + 2]);
        return bytes.ToArray();
    }
}
