/*
 * Writes terrain JSON files, loads them through Resources and checks the resulting TerrainData
 * together with the log. A faulty entry inside a valid document costs a warning, while a document
 * of the wrong kind gives an error and null.
 */
using System.Numerics;

namespace Engine.Tests.ResourceTests;

public class TerrainDataFileTests : ResourceTestBase
{
    [Fact]
    public void A_terrain_file_gives_its_size_prototypes_and_trees_and_leaves_out_a_faulty_tree_with_a_warning()
    {
        Write("Trees/Oak.template.json", """{ "name": "Oak" }""");
        // Trees 0 and 1 are good. Tree 2 asks for prototype 7 of only two and tree 3 has no
        // position, so both are left out and the count is 2. Warnings use the index in the file.
        Write("Terrains/Grove.terrain.json", """
            { "size": [20, 10, 30],
              "prototypes": [ { "prefab": "Trees/Oak", "bendFactor": 0.5 }, { "prefab": "Trees/Missing" } ],
              "trees": [
                { "position": [0.5, 0, 0.25], "widthScale": 2, "heightScale": 3, "rotation": 1.5, "color": "#FF0000" },
                { "position": [0.1, 0, 0.1], "prototype": 1 },
                { "position": [0.2, 0, 0.2], "prototype": 7 },
                { "rotation": 1 } ] }
            """);

        var data = Resources.Load<TerrainData>("Terrains/Grove");

        Assert.NotNull(data);
        Assert.Equal(new Vector3(20, 10, 30), data.size);
        var prototypes = data.treePrototypes;
        Assert.Equal("Oak", prototypes[0].prefab!.RootName);
        Assert.Equal(0.5f, prototypes[0].bendFactor);
        // The prototype with the missing prefab keeps its slot, so tree 1 can still point at index
        // 1.
        Assert.Null(prototypes[1].prefab);
        Assert.Equal(2, data.treeInstanceCount);
        Assert.Equal(new TreeInstance(new Vector3(0.5f, 0, 0.25f), 2, 3, 1.5f, new Color(1, 0, 0), Color.White, 0), data.GetTreeInstance(0));
        // Scales not given default to 1.
        Assert.Equal((1f, 1f, 1), (data.GetTreeInstance(1).widthScale, data.GetTreeInstance(1).heightScale, data.GetTreeInstance(1).prototypeIndex));
        AssertLogged(LogType.Warning, "Terrain data 'Terrains/Grove'", "'Trees/Missing'");
        AssertLogged(LogType.Warning, "Terrain data 'Terrains/Grove'", "tree 2", "prototype 7");
        AssertLogged(LogType.Warning, "Terrain data 'Terrains/Grove'", "tree 3", "\"position\"");
    }

    [Fact]
    public void A_terrain_file_that_is_not_an_object_is_an_error_and_loads_as_null()
    {
        Write("Terrains/Bad.terrain.json", "[ 1, 2 ]");

        Assert.Null(Resources.Load<TerrainData>("Terrains/Bad"));
        AssertLogged(LogType.Error, "Terrain data 'Terrains/Bad'", "JSON object");
    }
}
