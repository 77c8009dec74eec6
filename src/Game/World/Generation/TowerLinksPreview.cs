using System.Globalization;
using Engine;

/// <summary>
/// Shows a generated world's tower tree in a scene: when it starts it generates a world from its
/// parameters (the content tool's steps up to the towers) and builds the towers, with their lines to
/// their parents drawn when <see cref="drawLinks"/> is on. The lines lie over the block grid at the
/// towers' drawing height, block x along x and block y along z, for a camera looking down on them.
/// </summary>
public sealed class TowerLinksPreview : Behaviour
{
    public int seed = 7, width = 97, height = 81, maxHeight = 9000, topAmount = 40, maxSlope = 1500, seaLevel = 2500;

    /// <summary>Whether the towers' lines to their parents are drawn.</summary>
    public bool drawLinks = true;

    /// <summary>The generated world, once the preview has started.</summary>
    public WorldGenerator? world { get; private set; }

    protected override void Start()
    {
        var generator = new WorldGenerator { drawTowerLinks = drawLinks };
        if (!generator.GenerateWorld(width, height, 0, seed, maxHeight, topAmount, maxSlope, seaLevel)) return;
        // The generator works in steps so a tool can spread it over frames; a preview wants it at once.
        while (!generator.process()) { }
        generator.GenerateTowers();
        world = generator;
        string top = generator.towerList[2].Count > 0 ? $", the first level-3 at ({generator.towerList[2][0].positionX}, {generator.towerList[2][0].positionY})" : "";
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Tower tree of world {seed}: {generator.towerList[2].Count} level-3, {generator.towerList[1].Count} level-2 and {generator.towerList[0].Count} level-1 towers{top}"));
    }
}
