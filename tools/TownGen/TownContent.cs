using System.Globalization;
using System.Numerics;
using System.Text;
using BrennGameBasic;
using Engine;

namespace TownGen;

/// <summary>
/// Writes a town into a content folder: the terrain data "assets/TerrainData.json", the template
/// "resources/TownScene.template.json" (36 terrain tiles under Scene/Terrain_Main_Demo, the river's
/// line and the lake's shore under Scene/Water, whose meshes the town builds when it is bound, the props
/// under Removeable/Plants|Trees|Rocks/LOD0|LOD1), the tiles' meshes and the props' models under
/// "resources/Meshes/Town/", the two splat textures "resources/Textures/Town/Splat0|1.png"
/// painted from the cells' weights the way the town repaints them, and the ground's detail texture. Materials and shaders are
/// written by hand and only referred to.
/// </summary>
public static class TownContent
{
    public const string TerrainDataPath = "assets/TerrainData.json";
    public const string TemplatePath = "resources/TownScene.template.json";
    public const string MeshFolder = "resources/Meshes/Town";
    public const string TextureFolder = "resources/Textures/Town";
    public const string TerrainMaterial = "Materials/Town/TownTerrain", PropMaterial = "Materials/Town/Props", WaterMaterial = "Materials/Town/Water";
    /// <summary>Splat texture side: 2 pixels a cell, and the repaint's one-pixel overlap.</summary>
    public const int SplatSize = 360;
    private const int TileCells = TownLayout.Size / SceneData.SCENE_SQUARE_AMOUNT;
    public const string OutskirtsMesh = "Outskirts";

    /// <summary>
    /// The ground material's eight layer colours (resources/Materials/Town/TownTerrain.mat.json), which
    /// the outskirts take by the edge cells' weights so that the ground runs on past the town unbroken.
    /// </summary>
    public static readonly string[] GroundLayers = ["#5F8F3C", "#9A8257", "#7C7973", "#B8A27E", "#D6C28C", "#6F5A2C", "#5B5444", "#FFFFFF"];

    /// <summary>
    /// How far the outskirts reach beyond each side of the town: past the camera's far plane and the end
    /// of the fog from any view over the town, so the view never runs off the ground.
    /// </summary>
    public const float OutskirtsReach = 240;

    // The outskirts' rings, by distance from the town's edge: close together by the edge, where the
    // ground eases from the edge's own relief to a level plain, wide apart in the fog.
    private static readonly float[] OutskirtsRings = [0, 3, 8, 18, 35, 65, 110, 170, OutskirtsReach];

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Every file of the town, by path relative to the content folder.</summary>
    public static SortedDictionary<string, byte[]> Files(TownLayout town)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [TerrainDataPath] = Encoding.UTF8.GetBytes(TerrainData(town)),
            [TemplatePath] = Encoding.UTF8.GetBytes(Template(town)),
        };
        for (int k = 0; k < SceneData.SCENE_SQUARE_AMOUNT * SceneData.SCENE_SQUARE_AMOUNT; k++)
            files[$"{MeshFolder}/Tile{k:00}.mesh.json"] = Encoding.UTF8.GetBytes(TileMesh(town, k));
        files[$"{MeshFolder}/{OutskirtsMesh}.mesh.json"] = Encoding.UTF8.GetBytes(MeshJson(Outskirts(town), withNormals: true));
        foreach (string kind in PropMeshes.Kinds)
            files[$"{MeshFolder}/{kind}.mesh.json"] = Encoding.UTF8.GetBytes(MeshJson(PropMeshes.Build(kind)));
        var (splat0, splat1) = Splats(town);
        files[$"{TextureFolder}/Splat0.png"] = splat0.EncodeToPNG();
        files[$"{TextureFolder}/Splat1.png"] = splat1.EncodeToPNG();
        files[$"{TextureFolder}/Detail.png"] = Detail(town.Seed).EncodeToPNG();
        return files;
    }

    /// <summary>Writes the files that differ from what is there; the number written.</summary>
    public static int Write(string contentFolder, TownLayout town)
    {
        int written = 0;
        foreach (var (relative, bytes) in Files(town))
        {
            string path = Path.Combine(contentFolder, relative);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written++;
        }
        return written;
    }

    /// <summary>The cell records, one line each, in the order x outer, y inner.</summary>
    public static string TerrainData(TownLayout town)
    {
        var text = new StringBuilder("[\n");
        for (int x = 0; x < TownLayout.Size; x++)
        for (int y = 0; y < TownLayout.Size; y++)
        {
            var c = town.Cells[x, y];
            text.Append(CultureInfo.InvariantCulture,
                $"{{\"x\":{c.x},\"y\":{c.y},\"height\":{F(c.terrainHeight)},\"baseTerrain\":[{string.Join(',', c.baseTerrain!)}],\"modify\":null,"
                + $"\"other\":{Bool(c.other)},\"blocked\":{c.blocked},\"resOccupy\":{Bool(c.resOccupy)},\"isWater\":{Bool(c.isWater)}}}");
            text.Append(x == TownLayout.Size - 1 && y == TownLayout.Size - 1 ? "\n" : ",\n");
        }
        return text.Append("]\n").ToString();
    }

    private static string Bool(bool b) => b ? "true" : "false";

    /// <summary>
    /// Tile k covers the 30 × 30 cells of the grid's block [5 − k div 6][5 − k mod 6]: vertices at the
    /// cells' corners with the cells' own heights, texture coordinates across the whole town, mirrored
    /// on both axes as the splat textures are painted.
    /// </summary>
    public static string TileMesh(TownLayout town, int k)
    {
        int bx = 5 - k / 6, by = 5 - k % 6;
        int n = TileCells + 1;
        var vertices = new Vector3[n * n];
        var uv = new Vector2[n * n];
        var normals = new Vector3[n * n];
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
        {
            int cx = bx * TileCells + i, cy = by * TileCells + j;
            int v = i + j * n;
            vertices[v] = new Vector3(i, Height(town, cx, cy), j);
            uv[v] = new Vector2(1 - cx / (float)TownLayout.Size, 1 - cy / (float)TownLayout.Size);
            // Worked out from the whole town's heights, so neighbouring tiles meet without a seam in the light.
            float dx = Height(town, cx + 1, cy) - Height(town, cx - 1, cy), dz = Height(town, cx, cy + 1) - Height(town, cx, cy - 1);
            normals[v] = Vector3.Normalize(new Vector3(-dx / 2, 1, -dz / 2));
        }
        var triangles = new List<int>();
        for (int i = 0; i < TileCells; i++)
        for (int j = 0; j < TileCells; j++)
        {
            int v = i + j * n;
            triangles.AddRange([v, v + n, v + 1, v + n, v + n + 1, v + 1]);
        }
        var text = new StringBuilder("{ \"vertices\": [");
        text.AppendJoin(',', vertices.Select(p => $"[{F(p.X)},{F(p.Y)},{F(p.Z)}]"));
        text.Append("],\n  \"uv\": [").AppendJoin(',', uv.Select(p => $"[{p.X.ToString("0.#####", CultureInfo.InvariantCulture)},{p.Y.ToString("0.#####", CultureInfo.InvariantCulture)}]"));
        text.Append("],\n  \"normals\": [").AppendJoin(',', normals.Select(p => $"[{p.X.ToString("0.##", CultureInfo.InvariantCulture)},{p.Y.ToString("0.##", CultureInfo.InvariantCulture)},{p.Z.ToString("0.##", CultureInfo.InvariantCulture)}]"));
        text.Append("],\n  \"triangles\": [").AppendJoin(',', triangles).Append("] }\n");
        return text.ToString();
    }

    // The corner height of a cell; the last corner row and column take the edge cells' heights.
    private static float Height(TownLayout town, int x, int y) =>
        town.Cells[Math.Clamp(x, 0, TownLayout.Size - 1), Math.Clamp(y, 0, TownLayout.Size - 1)].terrainHeight;

    /// <summary>
    /// The ground around the town, in the town's own frame (its middle at 0, 0): rings of the town's
    /// square, widened about its middle, from the edge out to <see cref="OutskirtsReach"/>. The inner ring
    /// is the town's edge, vertex for vertex (heights, normals and the edge cells' colour), so the seam
    /// does not show; outwards the ground eases to the edge's mean height and the meadow's colour.
    /// </summary>
    public static Mesh Outskirts(TownLayout town)
    {
        const int size = TownLayout.Size, half = size / 2;
        // The edge's corners, once round: along z = 0, x = size, z = size and x = 0.
        var edge = new List<(int X, int Y)>(4 * size);
        for (int i = 0; i < size; i++) edge.Add((i, 0));
        for (int i = 0; i < size; i++) edge.Add((size, i));
        for (int i = size; i > 0; i--) edge.Add((i, size));
        for (int i = size; i > 0; i--) edge.Add((0, i));
        float plain = edge.Average(c => Height(town, c.X, c.Y));
        var meadow = Layer(0);

        int n = edge.Count, rings = OutskirtsRings.Length;
        var vertices = new Vector3[n * rings];
        var normals = new Vector3[n * rings];
        var colors = new Color[n * rings];
        for (int k = 0; k < rings; k++)
        {
            float d = OutskirtsRings[k], widen = (half + d) / half;
            float t = d / OutskirtsRings[2];
            float ease = t >= 1 ? 1 : t * t * (3 - 2 * t);
            float fade = MathF.Min(1, d / OutskirtsRings[4]);
            for (int e = 0; e < n; e++)
            {
                var (cx, cy) = edge[e];
                float h = Height(town, cx, cy);
                int v = k * n + e;
                vertices[v] = new Vector3((cx - half) * widen, h + (plain - h) * ease, (cy - half) * widen);
                float dx = Height(town, cx + 1, cy) - Height(town, cx - 1, cy), dz = Height(town, cx, cy + 1) - Height(town, cx, cy - 1);
                normals[v] = Vector3.Normalize(Vector3.Lerp(Vector3.Normalize(new Vector3(-dx / 2, 1, -dz / 2)), Vector3.UnitY, ease));
                colors[v] = Color.Lerp(EdgeColour(town, cx, cy), meadow, fade);
            }
        }
        var triangles = new List<int>(6 * n * (rings - 1));
        for (int k = 0; k + 1 < rings; k++)
        for (int e = 0; e < n; e++)
        {
            int a = k * n + e, b = k * n + (e + 1) % n, c = a + n, d = b + n;
            // Wound as the tiles are, so the ground faces up.
            triangles.AddRange([a, b, c, b, d, c]);
        }
        return new Mesh(OutskirtsMesh) { Vertices = vertices, Normals = normals, Colors = colors, Triangles = triangles.ToArray() };
    }

    private static Color Layer(int i) =>
        Color.TryParseHex(GroundLayers[i], out var colour) ? colour : throw new InvalidOperationException($"Bad layer colour {GroundLayers[i]}");

    // The ground colour of the cell at an edge corner: the layer colours by the cell's weights.
    private static Color EdgeColour(TownLayout town, int x, int y)
    {
        var weights = town.Cells[Math.Clamp(x, 0, TownLayout.Size - 1), Math.Clamp(y, 0, TownLayout.Size - 1)].baseTerrain!;
        float r = 0, g = 0, b = 0, total = 0;
        for (int i = 0; i < GroundLayers.Length && i < weights.Length; i++)
        {
            var layer = Layer(i);
            r += layer.R * weights[i];
            g += layer.G * weights[i];
            b += layer.B * weights[i];
            total += weights[i];
        }
        return total > 0 ? new Color(r / total, g / total, b / total) : Layer(0);
    }

    /// <summary>A mesh file of the positions, vertex colours and triangles, and the normals when asked for.</summary>
    public static string MeshJson(Mesh mesh, bool withNormals = false)
    {
        var text = new StringBuilder("{ \"vertices\": [");
        text.AppendJoin(',', mesh.Vertices.Select(p => $"[{F(p.X)},{F(p.Y)},{F(p.Z)}]"));
        if (withNormals && mesh.Normals is { Length: > 0 } normals)
            text.Append("],\n  \"normals\": [").AppendJoin(',', normals.Select(p => $"[{p.X.ToString("0.##", CultureInfo.InvariantCulture)},{p.Y.ToString("0.##", CultureInfo.InvariantCulture)},{p.Z.ToString("0.##", CultureInfo.InvariantCulture)}]"));
        text.Append("],\n  \"colors\": [").AppendJoin(',', mesh.Colors.Select(c => $"\"{c.ToHex()[..7]}\""));
        text.Append("],\n  \"triangles\": [").AppendJoin(',', mesh.Triangles).Append("] }\n");
        return text.ToString();
    }

    /// <summary>
    /// Both splat textures, painted as the town's own repaint would paint them: the window's edge
    /// cells (which the town never repaints) first, then every small block in the order the town
    /// rebuilds them, so that a repaint of unedited ground changes no pixel.
    /// </summary>
    public static (Texture, Texture) Splats(TownLayout town)
    {
        var data = new SceneData
        {
            texture0 = new Texture("Splat0", SplatSize, SplatSize),
            texture1 = new Texture("Splat1", SplatSize, SplatSize),
        };
        for (int x = 0; x < TownLayout.Size; x++)
        for (int y = 0; y < TownLayout.Size; y++)
        {
            data.grids[x, y] = town.Cells[x, y];
            if (x == 0 || y == 0 || x == TownLayout.Size - 1 || y == TownLayout.Size - 1) data.Repaint(town.Cells[x, y]);
        }
        for (int sx = 0; sx < SceneData.SCENE_SQUARE_WIDTH; sx++)
        for (int sy = 0; sy < SceneData.SCENE_SQUARE_WIDTH; sy++)
            data.RefreshSmallBlock(sx, sy, true, false);
        return (data.texture0, data.texture1);
    }

    /// <summary>A grey speckle that the ground's shader tiles over the layer colours.</summary>
    public static Texture Detail(int seed)
    {
        const int side = 64;
        var random = new XorShift128((uint)seed ^ 0x5EEDu);
        var pixels = new byte[side * side * 4];
        for (int i = 0; i < side * side; i++)
        {
            byte v = (byte)(150 + random.NextUInt() % 60);
            pixels[4 * i] = pixels[4 * i + 1] = pixels[4 * i + 2] = v;
            pixels[4 * i + 3] = 255;
        }
        return new Texture("Detail", side, side, pixels);
    }

    private static string Points(IEnumerable<Vector3> points) => string.Join(", ", points.Select(p => $"[{F(p.X)}, {F(p.Y)}, {F(p.Z)}]"));

    public static string Template(TownLayout town)
    {
        var text = new StringBuilder();
        text.Append("{\n  \"name\": \"TownScene\",\n  \"components\": [ { \"type\": \"TownScene\" } ],\n  \"children\": [\n");
        text.Append("    { \"name\": \"Scene\", \"children\": [ { \"name\": \"Terrain_Main_Demo\", \"children\": [ { \"name\": \"Terrain\", \"children\": [\n");
        int tiles = SceneData.SCENE_SQUARE_AMOUNT * SceneData.SCENE_SQUARE_AMOUNT;
        for (int k = 0; k < tiles; k++)
        {
            int bx = 5 - k / 6, by = 5 - k % 6;
            text.Append(CultureInfo.InvariantCulture,
                $"      {{ \"name\": \"Tile{k:00}\", \"position\": [{bx * TileCells - TownLayout.Size / 2}, 0, {by * TileCells - TownLayout.Size / 2}], \"components\": ["
                + $" {{ \"type\": \"MeshFilter\", \"SharedMesh\": {{ \"asset\": \"Meshes/Town/Tile{k:00}\" }} }},"
                + $" {{ \"type\": \"MeshRenderer\", \"IsStatic\": true, \"Material\": {{ \"asset\": \"{TerrainMaterial}\" }} }} ] }}");
            text.Append(k == tiles - 1 ? "\n" : ",\n");
        }
        text.Append("    ] } ] },\n");
        // The outskirts beside the terrain root, not under it: the town repaints and edits only its tiles.
        text.Append(CultureInfo.InvariantCulture,
            $"      {{ \"name\": \"{OutskirtsMesh}\", \"components\": [ {{ \"type\": \"MeshFilter\", \"SharedMesh\": {{ \"asset\": \"Meshes/Town/{OutskirtsMesh}\" }} }},"
            + $" {{ \"type\": \"MeshRenderer\", \"IsStatic\": true, \"Material\": {{ \"asset\": \"{PropMaterial}\" }} }} ] }},\n");
        text.Append(CultureInfo.InvariantCulture,
            $"      {{ \"name\": \"Water\", \"children\": [\n        {{ \"name\": \"River\", \"components\": [ {{ \"type\": \"RiverSpline\", \"width\": {F(TownLayout.RiverSurfaceWidth)},"
            + $" \"points\": [{Points(town.RiverPoints())}], \"material\": {{ \"asset\": \"{WaterMaterial}\" }} }} ] }},\n");
        text.Append(CultureInfo.InvariantCulture,
            $"        {{ \"name\": \"Lake\", \"components\": [ {{ \"type\": \"LakePolygon\","
            + $" \"points\": [{Points(TownLayout.LakeShore())}], \"material\": {{ \"asset\": \"{WaterMaterial}\" }} }} ] }}\n      ] }}\n    ] }},\n");
        text.Append("    { \"name\": \"Removeable\", \"children\": [\n");
        string[] groups = ["Plants", "Trees", "Rocks"];
        for (int g = 0; g < groups.Length; g++)
        {
            text.Append(CultureInfo.InvariantCulture, $"      {{ \"name\": \"{groups[g]}\", \"children\": [\n");
            for (int lod = 0; lod < 2; lod++)
            {
                var props = town.Props.Where(p => p.Group == groups[g] && p.Lod == lod).ToList();
                text.Append(CultureInfo.InvariantCulture, $"        {{ \"name\": \"LOD{lod}\", \"children\": [\n");
                for (int i = 0; i < props.Count; i++)
                {
                    var p = props[i];
                    text.Append(CultureInfo.InvariantCulture,
                        $"          {{ \"name\": \"{p.Kind}{i:000}\", \"position\": [{F(p.X)}, {F(p.Y)}, {F(p.Z)}], \"rotation\": [0, {F(p.Yaw)}, 0],"
                        + $" \"scale\": [{F(p.Scale)}, {F(p.Scale)}, {F(p.Scale)}], \"components\": ["
                        + $" {{ \"type\": \"MeshFilter\", \"SharedMesh\": {{ \"asset\": \"Meshes/Town/{p.Kind}\" }} }},"
                        + $" {{ \"type\": \"MeshRenderer\", \"IsStatic\": true, \"Material\": {{ \"asset\": \"{PropMaterial}\" }} }} ] }}");
                    text.Append(i == props.Count - 1 ? "\n" : ",\n");
                }
                text.Append(lod == 0 ? "        ] },\n" : "        ] }\n");
            }
            text.Append(g == groups.Length - 1 ? "      ] }\n" : "      ] },\n");
        }
        text.Append("    ] }\n  ]\n}\n");
        return text.ToString();
    }
}
