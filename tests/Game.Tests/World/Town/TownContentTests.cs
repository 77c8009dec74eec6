/*
 * Checks the checked-in town content from three sides: the generator's output against the files,
 * the raw terrain data, and the town as the map component loads it. Most tests load the whole town
 * through LoadedTown, which steps frames until the load has finished and then places the town
 * around a fixed city cell. They then compare meshes, props, water and textures with what the
 * map's own queries answer. World and cell coordinates differ by a constant shift that recurs
 * throughout the tests.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using BrennGameBasic;
using Engine;
using LuaCore;
using TownGen;

namespace Game.Tests.World.Town;

/// <summary>
/// The sample game's town as it is checked in under content/: what the town generator writes, and the
/// packaged template, terrain data, splat textures and labels loaded by the map component.
/// </summary>
public sealed class TownContentTests : GameTestBase
{
    private static readonly string Content = Path.Combine(Repository(), "content");
    /// <summary>
    /// A city cell is 16 units wide, so the town's middle is at 12 × 16 + 8 = 200 and 92 × 16 + 8 =
    /// 1480. The town reaches 90 units to each side, so cell (0, 0) starts at (110, 1390), written
    /// below as city × 16 - 82.
    /// </summary>
    private const int CityX = 12, CityY = 92;

    public TownContentTests()
    {
        // The data path has to be set before the rescan, which would otherwise not look in the
        // repository's content folder.
        Device.Platform = RuntimePlatform.LinuxPlayer;
        Device.DataPath = Content;
        Engine.Resources.Rescan();
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file, so the tests
    /// do not depend on the working directory. Reaching the drive's root without a match throws.
    /// </summary>
    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above the test's folder.");
    }

    private WorldTerrainMain LoadedTown()
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        // The load is a routine that needs frames to move on, so the loop below steps the runtime
        // by hand. The limit is 30 s of real time, not game time, so a stuck load fails with the
        // logged messages instead of hanging.
        map.StartRoutine(map.LoadTerrainDate());
        var watch = Stopwatch.StartNew();
        while (!map.worldLoaded && watch.Elapsed < TimeSpan.FromSeconds(30)) Runtime.Step(1f / 60f);
        Assert.True(map.worldLoaded, string.Join("\n", Logged.Select(l => l.Message)));
        Assert.DoesNotContain(Logged, l => l.Type is Engine.LogType.Error or Engine.LogType.Exception);
        // Moves the town to the city cell that the tests' coordinates are worked out from.
        map.SetMainCityPosition(CityX, CityY);
        return map;
    }

    /// <summary>
    /// Each parent is a list of detail levels whose children are the props. The grassParent node is
    /// left out, as it is not a prop bound to a cell.
    /// </summary>
    private static IEnumerable<Transform> Props(TownScene town) =>
        new[] { town.plantsParent, town.treeParent, town.rockParent }.SelectMany(g => g)
            .SelectMany(level => level.Children).Where(c => c.SceneObject.Name != "grassParent");

    [Fact]
    public void The_generator_writes_the_town_that_is_checked_in()
    {
        // Works only while the generator gives the same bytes for the same seed. After a wanted
        // change to the generator, its tool must be run again and the files checked in.
        var files = TownContent.Files(TownLayout.Generate(TownLayout.SampleSeed));
        // The 36 tiles, the outskirts, the prop models, the terrain data, the template and three textures.
        Assert.Equal(36 + 1 + PropMeshes.Kinds.Length + 5, files.Count);
        foreach (var (relative, bytes) in files)
        {
            // Compares byte for byte, so even a change in number formatting or line ends counts as
            // a difference.
            string path = Path.Combine(Content, relative);
            Assert.True(File.Exists(path), $"{relative} is not checked in; run tools/TownGen");
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"{relative} differs from what the generator writes; run tools/TownGen");
        }
    }

    [Fact]
    public void The_terrain_data_holds_every_cell_with_heights_water_and_blocked_cells()
    {
        var cells = SceneDataGrid.ParseList(File.ReadAllText(Path.Combine(Content, "assets", "TerrainData.json")))!;
        // The town is 180 × 180 cells. The right count together with no repeated coordinate pair
        // means that no cell is missing or doubled.
        Assert.Equal(32_400, cells.Count);
        Assert.Equal(32_400, cells.Select(c => (c.x, c.y)).Distinct().Count());
        // The ground weights of a cell share out one byte's range, so they must add up to exactly
        // 255.
        Assert.All(cells, c => Assert.Equal(255, c.baseTerrain!.Sum(b => b)));
        Assert.Contains(cells, c => c.isWater);
        Assert.Contains(cells, c => c.blocked >= 2 && !c.isWater);
        Assert.Contains(cells, c => c.blocked == 1);
        Assert.Contains(cells, c => c.resOccupy);
        Assert.True(cells.Max(c => c.height) - cells.Min(c => c.height) > 3, "the town is flat");
        // The main city's middle is blocked; the river is lower than the land beside it.
        Assert.Equal(2, cells.Single(c => c.x == 90 && c.y == 90).blocked);
        Assert.True(cells.Where(c => c.isWater).Max(c => c.height) < cells.Where(c => !c.isWater).Average(c => c.height));
    }

    [Fact]
    public void The_packaged_town_builds_from_its_template_and_its_ground_is_the_ground_the_queries_answer()
    {
        var map = LoadedTown();
        var data = map.sceneData!;
        Assert.NotNull(map.mainScene);
        Assert.All(data.blocks.Cast<Transform?>(), Assert.NotNull);
        // Two texture pixels per cell along each side: 2 × 180.
        Assert.Equal((360, 360), (data.texture0!.Width, data.texture0.Height));

        // Every vertex of every tile lies at the height the town's query gives for that place.
        foreach (var tile in data.blocks.Cast<Transform>())
        {
            var mesh = tile.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.Same(data.material, tile.SceneObject.GetComponent<MeshRenderer>()!.Material);
            foreach (var v in mesh.Vertices)
            {
                var p = tile.TransformPoint(v);
                // Turns a world position into town coordinates from 0 to 180; a world x of 200,
                // the middle, gives 90. Vertices from 179 on, in the last row and column, are not
                // compared.
                float lx = p.X - (CityX * 16 + 8) + 90, ly = p.Z - (CityY * 16 + 8) + 90;
                if (lx >= 179 || ly >= 179) continue;
                Assert.Equal(map.GetHeightFromPosition(p.X, p.Z), p.Y, 3);
            }
        }

        // Every prop is bound to the cell it stands on, stands on the ground, and that cell takes no building.
        var props = Props(map.townScene!).ToList();
        Assert.True(props.Count > 500);
        // The equal totals, together with the check below that each prop is listed in its own
        // cell, rule out props registered twice or in a wrong cell.
        Assert.Equal(props.Count, data.grids.Cast<SceneDataGrid>().Sum(c => c.gameObjects.Count));
        foreach (var prop in props)
        {
            var p = prop.Position;
            Assert.True(Math.Abs(map.GetHeightFromPosition(p.X, p.Z) - p.Y) < 0.01, $"{prop.SceneObject.Name} at {p}: {map.GetHeightFromPosition(p.X, p.Z)}");
            Assert.False(map.CanBuild(p.X, p.Z, 0, 0));
            // The same shift as for the vertices, cut down to whole numbers, gives the index of
            // the cell that the prop stands in.
            Assert.Contains(prop.SceneObject, data.grids[(int)(p.X - CityX * 16 - 8 + 90), (int)(p.Z - CityY * 16 - 8 + 90)].gameObjects);
        }
        // Water stops walkers; the city's core is blocked; open meadow takes a building.
        var water = data.grids.Cast<SceneDataGrid>().First(c => c.isWater);
        // The added 0.5 aims at the middle of the cell, away from the border with its neighbour.
        Assert.False(map.CanPass(CityX * 16 - 82 + water.x + 0.5f, CityY * 16 - 82 + water.y + 0.5f));
        Assert.False(map.CanPass(CityX * 16 + 8, CityY * 16 + 8));
        var meadow = data.grids.Cast<SceneDataGrid>().First(c => c.blocked == 0 && !c.isWater && !c.resOccupy && c.x > 1 && c.y > 1);
        Assert.True(map.CanBuild(CityX * 16 - 82 + meadow.x, CityY * 16 - 82 + meadow.y, 0, 0));
    }

    [Fact]
    public void The_packaged_outskirts_carry_the_ground_on_from_the_town_s_edge_face_up_and_reach_past_any_view()
    {
        var map = LoadedTown();
        var outskirts = map.mainScene!.Transform.Find("Scene")!.Find(TownContent.OutskirtsMesh)!.SceneObject;
        var mesh = outskirts.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(mesh.Vertices.Length, mesh.Colors.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        float cx = CityX * 16 + 8, cz = CityY * 16 + 8;
        var world = mesh.Vertices.Select(v => outskirts.Transform.TransformPoint(v)).ToArray();

        // The tiles' outer corners, and the heights they stand at.
        var edge = new Dictionary<(int, int), float>();
        // Neighbouring tiles repeat the vertices they share. Keying by whole offsets from the
        // middle merges them, which leaves 4 × 180 = 720 points on the rim.
        foreach (var tile in map.sceneData!.blocks.Cast<Transform>())
            foreach (var v in tile.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Vertices)
            {
                var p = tile.TransformPoint(v);
                int lx = (int)MathF.Round(p.X - cx), lz = (int)MathF.Round(p.Z - cz);
                if (Math.Abs(lx) == 90 || Math.Abs(lz) == 90) edge[(lx, lz)] = p.Y;
            }
        Assert.Equal(720, edge.Count);
        // Every one of them is a vertex of the outskirts at the same height: no crack along the seam.
        var inner = world.Where(p => MathF.Max(MathF.Abs(p.X - cx), MathF.Abs(p.Z - cz)) < 90.01f).ToList();
        Assert.Equal(720, inner.Count);
        // A vertex that does not sit on a rim point of the tiles has no entry, and the lookup
        // itself throws.
        foreach (var p in inner) Assert.Equal(edge[((int)MathF.Round(p.X - cx), (int)MathF.Round(p.Z - cz))], p.Y, 2);

        // Nothing of the outskirts lies over the town; they reach as far out on every side.
        Assert.All(world, p => Assert.True(MathF.Max(MathF.Abs(p.X - cx), MathF.Abs(p.Z - cz)) > 89.99f, $"{p} lies over the town"));
        float reach = 90 + TownContent.OutskirtsReach;
        Assert.Equal(reach, world.Max(p => p.X) - cx, 2);
        Assert.Equal(-reach, world.Min(p => p.X) - cx, 2);
        Assert.Equal(reach, world.Max(p => p.Z) - cz, 2);
        Assert.Equal(-reach, world.Min(p => p.Z) - cz, 2);

        // Every triangle is wound as the tiles' are (so it is drawn from above), and every normal points up.
        var tileMesh = map.sceneData.blocks.Cast<Transform>().First().SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // A tile triangle serves as the reference, so the test does not need to know which sign
        // means face up.
        float tileWinding = Winding(tileMesh.Vertices, tileMesh.Triangles, 0);
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
            Assert.True(Winding(mesh.Vertices, mesh.Triangles, t) * tileWinding > 0, $"triangle {t / 3} faces down");
        Assert.All(mesh.Normals, n => Assert.True(n.Y > 0));
    }

    // The sign of a triangle's turn seen from above (x, z).
    private static float Winding(Vector3[] v, int[] triangles, int t)
    {
        // The cross product of two sides in the x-z plane, which is twice the signed area.
        Vector3 a = v[triangles[t]], b = v[triangles[t + 1]], c = v[triangles[t + 2]];
        return (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
    }

    [Fact]
    public void The_outskirts_colours_are_the_ground_material_s_layers()
    {
        using var material = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "resources", "Materials", "Town", "TownTerrain.mat.json")));
        var colours = material.RootElement.GetProperty("colors");
        // Compared as text and in order, so layer 0 of the outskirts must be written exactly like
        // _Layer0 in the material.
        Assert.Equal(TownContent.GroundLayers,
            Enumerable.Range(0, TownContent.GroundLayers.Length).Select(i => colours.GetProperty($"_Layer{i}").GetString()).ToArray());
    }

    [Fact]
    public void The_packaged_river_and_lake_cover_every_water_cell_above_its_bed_and_draw_with_the_water_material()
    {
        var map = LoadedTown();
        var town = map.mainScene!;
        var surfaces = town.GetComponentsInChildren<RiverSpline>().Select(r => r.SceneObject)
            .Concat(town.GetComponentsInChildren<LakePolygon>().Select(l => l.SceneObject)).ToList();
        Assert.Equal(2, surfaces.Count);
        // All surfaces' triangles are gathered in world space, because each surface has its own
        // transform while the cells are placed in world coordinates.
        var triangles = new List<(Vector3 A, Vector3 B, Vector3 C)>();
        foreach (var surface in surfaces)
        {
            var renderer = surface.GetComponent<MeshRenderer>()!;
            Assert.Equal("Scene/TownWater", renderer.Material!.ShaderName);
            var mesh = surface.GetComponent<MeshFilter>()!.SharedMesh!;
            for (int t = 0; t < mesh.Triangles.Length; t += 3)
                triangles.Add((surface.Transform.TransformPoint(mesh.Vertices[mesh.Triangles[t]]),
                    surface.Transform.TransformPoint(mesh.Vertices[mesh.Triangles[t + 1]]),
                    surface.Transform.TransformPoint(mesh.Vertices[mesh.Triangles[t + 2]])));
        }
        // Every water cell (on the lattice of cell heights) lies under a water surface that stands above its bed.
        var water = map.sceneData!.grids.Cast<SceneDataGrid>().Where(c => c.isWater && c.x is > 0 and < 179 && c.y is > 0 and < 179).ToList();
        Assert.True(water.Count > 900, $"{water.Count} water cells: the lake is missing");
        foreach (var cell in water)
        {
            // The point is the cell's lattice corner, where its height applies, not the cell's
            // middle.
            var p = new Vector2(cell.x - 90 + CityX * 16 + 8, cell.y - 90 + CityY * 16 + 8);
            var over = triangles.FirstOrDefault(t => Covers(t, p));
            // A search without a match returns the default tuple of zero vectors, which stands for
            // no triangle here.
            Assert.True(over != default, $"no water over the water cell ({cell.x}, {cell.y})");
            Assert.True(over.A.Y > cell.terrainHeight + 0.1f, $"the water at ({cell.x}, {cell.y}) lies below its bed");
        }
    }

    /// <summary>
    /// Tells whether a point lies in a triangle seen from above, its edges included. The point must
    /// be on the same side of all three edges, and accepting both signs makes the winding
    /// irrelevant. For (0, 0), (1, 0), (0, 1) and the point (0.25, 0.25) the sides are 0.25, 0.5
    /// and 0.25, so it is covered.
    /// </summary>
    private static bool Covers((Vector3 A, Vector3 B, Vector3 C) t, Vector2 p)
    {
        static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        Vector2 a = new(t.A.X, t.A.Z), b = new(t.B.X, t.B.Z), c = new(t.C.X, t.C.Z);
        float d1 = Side(a, b, p), d2 = Side(b, c, p), d3 = Side(c, a, p);
        return (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
    }

    [Fact]
    public void Repainting_unedited_ground_leaves_the_checked_in_splat_textures_as_they_are_and_an_edit_shows()
    {
        var map = LoadedTown();
        var data = map.sceneData!;
        byte[] before0 = data.texture0!.GetPixels32(), before1 = data.texture1!.GetPixels32();
        // Marks every sixth cell in both directions, 900 in all, spread over the whole town.
        for (int x = 0; x < 180; x += 6)
        for (int y = 0; y < 180; y += 6)
            data.DataChanged(x, y);
        // The textures are compared only after a frame, as the marked cells are repainted during
        // the step.
        Frames(1);
        Assert.Equal(before0, data.texture0.GetPixels32());
        Assert.Equal(before1, data.texture1.GetPixels32());

        // A farm paints the 5 × 5 cells (2 pixels a cell, and the overlap) with the second texture's green only.
        float gx = CityX * 16 - 82 + 60, gy = CityY * 16 - 82 + 60;
        map.FlatteningTerrain(gx, gy, 5, 5, TerrainModifyType.Farm, 0, false);
        Frames(1);
        // 5 × 5 cells at 2 pixels are 10 × 10 = 100 pixels; one more row and column for the
        // overlap give 11 × 11 = 121.
        Assert.InRange(ChangedPixels(before0, data.texture0.GetPixels32()), 100, 121);
        Assert.InRange(ChangedPixels(before1, data.texture1.GetPixels32()), 100, 121);
        // Reset paints the built weights back. Only the rebuilt small block's rim may differ: its cells
        // now overwrite the one-pixel overlap that the neighbouring block's cells had painted last.
        map.ResetTerrain(gx, gy, 5, 5);
        Frames(1);
        Assert.InRange(ChangedPixels(before0, data.texture0.GetPixels32()), 0, 4 * 13);
        Assert.InRange(ChangedPixels(before1, data.texture1.GetPixels32()), 0, 4 * 13);
    }

    /// <summary>
    /// Four bytes make a pixel, and a pixel counts once however many of its channels differ. Both
    /// arrays must have the same length.
    /// </summary>
    private static int ChangedPixels(byte[] a, byte[] b) => Enumerable.Range(0, a.Length / 4).Count(i => !a.AsSpan(4 * i, 4).SequenceEqual(b.AsSpan(4 * i, 4)));

    /// <summary>
    /// Lowering the camera adds detail: at 30 both groups are off, at 16 only the second level
    /// shows, and at 11 both do.
    /// </summary>
    [Theory]
    [InlineData(30f, false, false)]
    [InlineData(16f, false, true)]
    [InlineData(11f, true, true)]
    public void The_camera_height_switches_the_packaged_town_s_detail_groups(float height, bool near, bool far)
    {
        var map = LoadedTown();
        map.SetCameraHeight(height);
        var town = map.townScene!;
        foreach (var group in new[] { town.plantsParent, town.treeParent, town.rockParent })
        {
            Assert.Equal(near, group[0].SceneObject.ActiveSelf);
            Assert.Equal(far, group[1].SceneObject.ActiveSelf);
            // The level must hold something, or switching it would prove nothing.
            Assert.True(group[1].ChildCount > 0);
        }
    }

    [Fact]
    public void The_cell_labels_come_from_the_packaged_label_template()
    {
        var map = LoadedTown();
        map.ShowGirdInfo();
        var labels = Scene.FindAll<GridEditor>();
        // The labels number 100 × 100, so they cover fewer cells than the 180 × 180 of the town.
        Assert.Equal(10_000, labels.Count);
        var cell = map.sceneData!.grids[12, 40];
        // Finds the label by its exact world place: cell (12, 40) is at (122, 1430), and the label
        // stands at height 3. Single throws if there is none or more than one.
        var label = labels.Single(l => l.Transform.Position == new System.Numerics.Vector3(CityX * 16 - 82 + 12, 3, CityY * 16 - 82 + 40));
        Assert.Equal(GridEditor.Text(cell), label.textMesh!.Text);
        Assert.True(label.textMesh.WorldSpace);
    }

    [Fact]
    public void Lua_starts_the_town_load_and_names_the_packaged_assets()
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        using var env = new LuaEnv();
        env.SetGlobal("map", map);
        // Lua only starts the routine. The load goes on in the frames stepped below, again with a
        // limit in real time.
        env.DoString("""
            map:StartRoutine(map:LoadTerrainDate())
            url = CS.BrennGameBasic.FilePathConfig.RuntimeAssetsPath(true)
            """, "chunk");
        var watch = Stopwatch.StartNew();
        while (!map.worldLoaded && watch.Elapsed < TimeSpan.FromSeconds(30)) Runtime.Step(1f / 60f);
        Assert.True(map.worldLoaded);
        Assert.Equal(FilePathConfig.RuntimeAssetsPath(true), env.GetGlobal("url"));
    }

    [Fact]
    public void Every_track_the_music_names_is_a_clip_of_the_content_and_a_named_resource()
    {
        // Building the dictionary throws on a repeated name, so the config must name each resource
        // only once.
        var named = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "assets", "Configs", "ResourcePathConfig.json"))).RootElement
            .EnumerateArray().ToDictionary(e => e.GetProperty("name").GetString()!, e => e.GetProperty("path").GetString());
        string[] tracks = [AudioEngine.BGM_DAY1, AudioEngine.BGM_DAY2, AudioEngine.BGM_NIGHT1, AudioEngine.BGM_NIGHT2, AudioEngine.BGM_FIGHT,
            AudioEngine.BGM_BOSS, AudioEngine.BGM_SUNSET, AudioEngine.BGM_TRAVEL];
        // Several of the constants can hold the same track name, so repeats are dropped before the
        // slow decoding.
        foreach (string track in tracks.Distinct())
        {
            string file = Path.Combine(Content, "audio", track + ".ogg");
            var clip = ContentBuilder.AudioDecoder.Decode(file, File.ReadAllBytes(file), out string error);
            Assert.True(clip is not null, $"{track}: {error}");
            // Samples of all channels are counted together, so dividing by rate and channels gives
            // seconds: 960,000 samples at 48,000 Hz in stereo last 10 s.
            Assert.InRange(clip!.Samples.Length / (double)(clip.Frequency * clip.Channels), 3, 60);
            Assert.Equal("Audio/" + track, named[track]);
        }
    }
}
