/*
 * Tests the two byte forms of a world, the client form with a header and the server form without
 * one, and the store that puts bytes on disk. ThreeByTwo builds a tiny world whose bytes can be
 * counted by hand; WithTree and GoodFile hang towers on it, and the Patched helpers overwrite a
 * copy of its bytes at a given offset. Two rules run through the tests: what does not fit makes
 * saving return null and loading return false, and a failed load leaves the world already held as
 * it was.
 */
using Engine;

namespace Game.Tests.World.Generation;

public class WorldFileTests : GameTestBase
{
    // A 3 x 2 world with distinct values in every plane, so that the order of the bytes shows.
    private static WorldGenerator ThreeByTwo(bool withMapHeight = false)
    {
        // 3 x 2 vertices make 2 x 1 blocks, so the block-type and surface planes are smaller than
        // the others. The height -6 and the river value 0x81 show how signed and larger values are
        // split into bytes.
        var w = new WorldGenerator { width = 3, height = 2, seaLevel = 100, maxHeight = 900, maxSlope = 40 };
        w.prepareParameter();
        w.worldHeight = new short[3, 2] { { 1, 2 }, { 3, 4 }, { 5, -6 } };
        w.worldTerrain = new BlockTerrainType[3, 2] { { BlockTerrainType.Ground, BlockTerrainType.Water }, { BlockTerrainType.Ocean, BlockTerrainType.Highland }, { BlockTerrainType.Mountain, BlockTerrainType.Ground } };
        w.worldWaterLevel = new short[3, 2] { { 0, 0x81 }, { 0, 0 }, { 0, 0 } };
        w.worldBlockType = new BlockType[2, 1] { { BlockType.Startup1 }, { BlockType.Tribe1 } };
        w.worldRoadLevel = new byte[3, 2] { { 1, 2 }, { 0, 0 }, { 0, 2 } };
        w.surfaceTypes = new BlockTerrainSurfaceType[2, 1] { { BlockTerrainSurfaceType.Desert }, { BlockTerrainSurfaceType.None } };
        w.surfaceTypeValue = new byte[2, 1] { { 9 }, { 0 } };
        if (withMapHeight) w.worldMapHeight = new short[3, 2] { { 10, 11 }, { 12, 13 }, { 14, 15 } };
        return w;
    }

    [Fact]
    public void Client_file_of_a_3x2_world_is_64_bytes_in_field_order()
    {
        // The offsets used in later tests follow from this layout: header 0, heights 20, terrain
        // 32, river data 38, block types 50, road levels 52, surface 58, tower count 62. Each
        // vertex takes 6 bytes and each block 3, so the length is 20 + 6 · 6 + 2 · 3 + 2 = 64.
        byte[] bytes = ThreeByTwo().serialize()!;
        // Numbers are little-endian: 900 is 0x0384 and comes out as 0x84, 3, and -6 comes out as
        // 0xFA, 0xFF.
        byte[] expected =
        [
            3, 0, 0, 0, 2, 0, 0, 0, 100, 0, 0, 0, 0x84, 3, 0, 0, 40, 0, 0, 0,   // width, height, seaLevel, maxHeight, maxSlope
            1, 0, 2, 0, 3, 0, 4, 0, 5, 0, 0xFA, 0xFF,                          // heights, x outer
            0, 1, 2, 3, 4, 0,                                                  // terrain
            0, 0, 0x81, 0, 0, 0, 0, 0, 0, 0, 0, 0,                             // river data
            15, 30,                                                            // block types
            1, 2, 0, 0, 0, 2,                                                  // road levels
            5, 9, 0, 0,                                                        // surface then strength, per block
            0, 0,                                                              // no level-3 towers
        ];
        Assert.Equal(64, bytes.Length);
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void Map_height_plane_adds_12_bytes_at_the_end()
    {
        byte[] bytes = ThreeByTwo(withMapHeight: true).serialize()!;
        Assert.Equal(76, bytes.Length);
        Assert.Equal(new byte[] { 10, 0, 11, 0, 12, 0, 13, 0, 14, 0, 15, 0 }, bytes[64..]);
    }

    [Fact]
    public void Server_file_of_a_3x2_world_is_12_bytes_row_major()
    {
        // The server form drops the header, heights, river data and surface. Its 12 bytes are 6 of
        // terrain, 2 of block types, 2 of road levels, taken at each block's corner (0, 0) and (1,
        // 0), and 2 for the tower count.
        byte[] bytes = ThreeByTwo().serializeServer()!;
        // Terrain y outer: (0,0) (1,0) (2,0) (0,1) (1,1) (2,1); block types; the road plane's block corner; tower count.
        Assert.Equal(new byte[] { 0, 2, 4, 1, 3, 0, 15, 30, 1, 0, 0, 0 }, bytes);
        Assert.Contains(Logged, l => l.Message == "1,0");
    }

    /// <summary>
    /// Builds one top tower; grandchildren[i] is the number of level-1 towers under child i, and a
    /// missing entry means none. Only the top goes into towerList, since the writer reaches the
    /// rest through children. The child positions, from x = 10 on, lie outside the 2 x 1 grid, so
    /// these worlds are for saving and not for loading back.
    /// </summary>
    private static WorldGenerator WithTree(int levelTwoChildren, params int[] grandchildren)
    {
        var w = ThreeByTwo();
        w.gridWidth = 2;
        var top = new Tower { positionX = 1, positionY = 0, level = 3, children = new() };
        w.towerList[2].Add(top);
        for (int i = 0; i < levelTwoChildren; i++)
        {
            var child = new Tower { positionX = (short)(10 + i), positionY = 0, level = 2, parent = top, children = new() };
            top.children.Add(child);
            for (int k = 0; k < (i < grandchildren.Length ? grandchildren[i] : 0); k++)
                child.children.Add(new Tower { positionX = (short)(20 + k), positionY = (short)i, level = 1, parent = child });
        }
        return w;
    }

    [Fact]
    public void Tower_tree_is_written_depth_first()
    {
        byte[] bytes = WithTree(3, 0, 2, 0).serialize()!;
        // The tree starts with the tower count at offset 62. Towers of levels 3 and 2 take 5
        // bytes, two for x, two for y and one for the number of children; a level-1 tower takes 4,
        // having no such number.
        byte[] tree = bytes[62..];
        byte[] expected =
        [
            1, 0,                       // one level-3 tower
            1, 0, 0, 0, 3,              // the tower, 3 children
            10, 0, 0, 0, 0,             // first child, none below
            11, 0, 0, 0, 2,             // second child, two below
            20, 0, 1, 0, 21, 0, 1, 0,   // its two level-1 children
            12, 0, 0, 0, 0,             // third child
        ];
        Assert.Equal(expected, tree);
        Assert.Equal(5 + 5 + (5 + 4 + 4) + 5, tree.Length - 2);
    }

    [Fact]
    public void Counts_that_do_not_fit_their_field_are_refused_at_save_time()
    {
        // A child count is stored in one byte, so 255 is the highest that can be written. 256 is
        // tried under the top tower in the client form and under a level-2 tower in the server
        // form; then 255 at both places must pass.
        Assert.Null(WithTree(256).serialize());
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("at most 255", StringComparison.Ordinal));
        Assert.Null(WithTree(1, 256).serializeServer());
        Assert.NotNull(WithTree(255, 255).serialize());
    }

    [Fact]
    public void More_than_32767_top_towers_are_refused()
    {
        var w = ThreeByTwo();
        // The number of top towers is a signed 16-bit field whose greatest value is 32767, so
        // 32768 is the first count that would turn negative.
        for (int i = 0; i < 32768; i++) w.towerList[2].Add(new Tower { level = 3 });
        Assert.Null(w.serialize());
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("16-bit", StringComparison.Ordinal));
    }

    [Fact]
    public void A_world_that_was_never_generated_is_not_saved()
    {
        Assert.Null(new WorldGenerator().serialize());
        Assert.Null(new WorldGenerator().serializeServer());
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.StartsWith("World not saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Generated_world_round_trips_through_the_client_form()
    {
        WorldGenerator original = TestWorlds.Generate(TestWorlds.Small);
        byte[] bytes = original.serialize()!;
        var loaded = new WorldGenerator();
        Assert.True(loaded.deserialize(bytes));

        // The seed is no part of the file, so a loaded world keeps 0 even though the original was
        // generated from seed 7.
        Assert.Equal(0, loaded.seed);
        Assert.True(loaded.generateEnd());
        Assert.Equal((original.width, original.height, original.gridWidth, original.gridHeight), (loaded.width, loaded.height, loaded.gridWidth, loaded.gridHeight));
        Assert.Equal((original.seaLevel, original.maxHeight, original.maxSlope), (loaded.seaLevel, loaded.maxHeight, loaded.maxSlope));
        // These levels are not stored either; they have to be worked out again from the header's
        // values after loading.
        Assert.Equal((original.highlandLevel, original.mountainLevel, original.snowLevel, original.translatedHighlandLevel),
            (loaded.highlandLevel, loaded.mountainLevel, loaded.snowLevel, loaded.translatedHighlandLevel));
        Assert.Equal(original.worldHeight, loaded.worldHeight);
        Assert.Equal(original.worldTerrain, loaded.worldTerrain);
        Assert.Equal(original.worldWaterLevel, loaded.worldWaterLevel);
        Assert.Equal(original.worldBlockType, loaded.worldBlockType);
        Assert.Equal(original.worldRoadLevel, loaded.worldRoadLevel);
        Assert.All(WorldGenerator.Flat(loaded.surfaceTypeValue).ToArray(), v => Assert.Equal(0, v));
        Assert.Equal(new short[original.width, original.height], loaded.worldMapHeight);

        // Makes sure the tower comparisons below do not pass on a world that has no towers.
        Assert.NotEmpty(original.towerList[0]);
        for (int level = 0; level < 3; level++)
        {
            Assert.Equal(original.towerList[level].Count, loaded.towerList[level].Count);
        }
        // The file keeps the tree's order: level lists come back in depth-first order with 1-based indices.
        foreach (List<Tower> list in loaded.towerList)
            for (int i = 0; i < list.Count; i++) Assert.Equal(i + 1, list[i].index);
        foreach (Tower top in loaded.towerList[2])
        {
            Tower before = original.GetTower(top.positionX, top.positionY)!;
            // The original tower is looked up by position, not by list index, since its level
            // lists may be ordered differently from the loaded depth-first ones.
            Assert.Equal(before.children!.Select(c => (c.positionX, c.positionY)), top.children!.Select(c => (c.positionX, c.positionY)));
            foreach (Tower child in top.children!)
            {
                Assert.Same(top, child.parent);
                Assert.Same(child, loaded.GetTower(child.positionX, child.positionY));
                foreach (Tower leaf in child.children!)
                {
                    Assert.Same(child, leaf.parent);
                    // Level-1 records carry no child count, so a loaded leaf has no list at all
                    // rather than an empty one.
                    Assert.Null(leaf.children);
                    Assert.Equal(1, leaf.level);
                }
            }
        }
        // Written again, the file is the same apart from the map-height plane a loaded world always has.
        byte[] again = loaded.serialize()!;
        Assert.Equal(bytes, again[..bytes.Length]);
        Assert.Equal(bytes.Length + 2 * original.width * original.height, again.Length);
        Assert.Equal(original.serializeServer(), loaded.serializeServer());
    }

    [Fact]
    public void Server_form_is_read_through_without_changing_the_world()
    {
        WorldGenerator world = TestWorlds.Generate(TestWorlds.Small);
        byte[] client = world.serialize()!;
        byte[] server = world.serializeServer()!;
        // The server form holds no size, so the reader has to take it from the world it is called
        // on. That is why a fresh world refuses the same bytes that the generated one accepts.
        Assert.True(world.deserializeServer(server));
        Assert.Equal(client, world.serialize());
        Assert.False(world.deserializeServer(server[..10]));
        Assert.False(new WorldGenerator().deserializeServer(server));
    }

    [Fact]
    public void File_without_the_map_height_plane_loads_with_zero_map_heights()
    {
        var w = new WorldGenerator();
        Assert.True(w.deserialize(ThreeByTwo().serialize()!));
        Assert.Equal(new short[3, 2], w.worldMapHeight);
        Assert.True(w.deserialize(ThreeByTwo(withMapHeight: true).serialize()!));
        Assert.Equal(15, w.worldMapHeight![2, 1]);
        Assert.Null(w.GetTower(0, 0));
    }

    /// <summary>
    /// Each entry spoils the 74 bytes of GoodFile: the 64 of the plain world and two towers of 5
    /// bytes. Offset 0 holds the width and offset 4 the height. 65536 · 65536 is 2^32, which is 0
    /// in 32-bit arithmetic and would make the file look long enough; 2^30 · 2^30 at about 9 bytes
    /// a vertex goes past the signed 64-bit range.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "empty", b => [], "header" },
        { "cut in the header", b => b[..12], "header" },
        { "cut in the planes", b => b[..40], "needs at least" },
        { "cut in the tower tree", b => b[..^3], "tower tree" },
        { "huge header", b => Patched(b, 0, 1_000_000_000), "needs at least" },
        { "negative size", b => Patched(b, 4, -5), "not a world" },
        { "size overflowing 32 bits", b => Patched(Patched(b, 0, 65536), 4, 65536), "needs at least" },
        { "size overflowing 64 bits", b => Patched(Patched(b, 0, 0x40000000), 4, 0x40000000), "needs at least" },
    };

    /// <summary>
    /// Each helper copies the array before writing, so the caller's bytes stay as they were; nested
    /// calls patch width and height together.
    /// </summary>
    private static byte[] Patched(byte[] b, int at, int value) { b = [.. b]; BitConverter.TryWriteBytes(b.AsSpan(at), value); return b; }
    private static byte[] Patched8(byte[] b, int at, byte value) { b = [.. b]; b[at] = value; return b; }
    private static byte[] Patched16(byte[] b, int at, short value) { b = [.. b]; BitConverter.TryWriteBytes(b.AsSpan(at), value); return b; }

    // A valid 3 x 2 file with a two-level tree: top tower on block 0,0 and its child on block 1,0.
    private static byte[] GoodFile()
    {
        var w = ThreeByTwo();
        var top = new Tower { positionX = 0, positionY = 0, level = 3, children = new() };
        top.children.Add(new Tower { positionX = 1, positionY = 0, level = 2, parent = top, children = new() });
        w.towerList[2].Add(top);
        return w.serialize()!;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_file_is_a_logged_failure_that_keeps_the_previous_world(string _, Func<byte[], byte[]> spoil, string reason)
    {
        byte[] good = GoodFile();
        var world = new WorldGenerator();
        // The world first holds a good file with map heights, so its 76 bytes would show any plane
        // that a failed load had touched.
        Assert.True(world.deserialize(ThreeByTwo(withMapHeight: true).serialize()!));
        byte[] before = world.serialize()!;

        Assert.False(world.deserialize(spoil(good)));

        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.StartsWith("World file not loaded: ", StringComparison.Ordinal)
            && l.Message.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(before, world.serialize());
    }

    // What the format allows and every reader loads: part of the map-height plane (what is missing reads
    // as 0, an odd last byte as the low byte of its value), bytes after it, bytes outside the
    // enumerations, and a negative tower count, after which the tree's bytes are read as map heights.
    public static TheoryData<string, Func<byte[], byte[]>, Action<WorldGenerator>> LoadableFiles => new()
    {
        { "map heights cut inside", b => [.. b, 10, 0, 11, 0, 12], w => Assert.Equal(new short[3, 2] { { 10, 11 }, { 12, 0 }, { 0, 0 } }, w.worldMapHeight) },
        { "bytes after the map heights", b => [.. b, 10, 0, 11, 0, 12, 0, 13, 0, 14, 0, 15, 0, 7, 7, 7],
            w => Assert.Equal(new short[3, 2] { { 10, 11 }, { 12, 13 }, { 14, 15 } }, w.worldMapHeight) },
        { "terrain byte 9", b => Patched8(b, 32, 9), w => Assert.Equal((BlockTerrainType)9, w.worldTerrain[0, 0]) },
        { "block type 1", b => Patched8(b, 50, 1), w => Assert.Equal((BlockType)1, w.worldBlockType[0, 0]) },
        { "negative tower count", b => Patched16(b, 62, -1), w =>
            {
                // With a negative count no tower is read, and the map heights start at offset 64.
                // The fifth and sixth bytes there, 1 and 1, form 1 + 256 = 257, and the sixth
                // height has no bytes left and reads as 0.
                Assert.All(w.towerList, level => Assert.Empty(level));
                Assert.Null(w.GetTower(0, 0));
                // The tree's ten bytes, 0 0 0 0 1 | 1 0 0 0 0 (the top tower, then its child), read as five heights.
                Assert.Equal(new short[3, 2] { { 0, 0 }, { 257, 0 }, { 0, 0 } }, w.worldMapHeight);
            } },
    };

    [Theory]
    [MemberData(nameof(LoadableFiles))]
    public void Files_the_format_allows_load_as_every_reader_loads_them(string _, Func<byte[], byte[]> change, Action<WorldGenerator> check)
    {
        var world = new WorldGenerator();
        Assert.True(world.deserialize(change(GoodFile())));
        check(world);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    [Fact]
    public void A_64_byte_file_claiming_a_2_to_the_30_square_world_is_refused_before_anything_is_allocated()
    {
        byte[] file = Patched(Patched(ThreeByTwo().serialize()!, 0, 0x40000000), 4, 0x40000000);
        Assert.Equal(64, file.Length);
        var world = new WorldGenerator();
        // The limit of 1 MiB leaves room for the message and other small objects but not for
        // planes of that size. The counter covers the current thread, so it relies on deserialize
        // working on the caller's thread.
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(world.deserialize(file));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        // With n = 2^30 the need is 20 + 6 · n² + 3 · (n - 1)² + 2 = 9 · n² - 6 · n + 25, the
        // number in the message. It is above the greatest long, about 9.22 · 10^18, so the sum
        // needs a type with more range.
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("1073741824 x 1073741824 needs at least 10376293535019171865 bytes; the file has 64", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_truncation_of_a_file_is_refused()
    {
        byte[] good = GoodFile();
        var world = new WorldGenerator();
        for (int length = 0; length < good.Length; length++)
        {
            // Clearing the log each round makes the check see this round's message, not one left
            // by a shorter length.
            Logged.Clear();
            Assert.False(world.deserialize(good[..length]), $"a file cut to {length} bytes loaded");
            // 20 header bytes, the planes up to byte 64, then the tower tree
            string reason = length < 20 ? "shorter than the 20-byte header" : length < 64 ? "needs at least 64 bytes" : "ends inside the tower tree";
            Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.StartsWith("World file not loaded: ", StringComparison.Ordinal)
                && l.Message.Contains(reason, StringComparison.Ordinal));
        }
        Assert.True(world.deserialize(good));
        Assert.Same(world.GetTower(0, 0), world.GetTower(1, 0)!.parent);
    }

    /// <summary>
    /// The grid has only the blocks (0, 0) and (1, 0). The writer does not check positions, so
    /// serialize returns bytes and the refusal has to come from the loader. The negative rows spoil
    /// one coordinate at a time, so x and y must each be checked, for children as well as for the
    /// top tower.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, "two towers")]      // a child on its parent's block
    [InlineData(2, 0, 0, 0, "off the")]         // x = gridWidth
    [InlineData(0, 1, 0, 0, "off the")]         // y = gridHeight
    [InlineData(-1, 0, 1, 0, "off the")]        // x alone negative
    [InlineData(0, -1, 1, 0, "off the")]        // y alone negative
    [InlineData(0, 0, 1, -1, "off the")]        // a child's y alone negative
    public void Towers_off_the_grid_or_sharing_a_block_are_refused(short topX, short topY, short childX, short childY, string reason)
    {
        var w = ThreeByTwo();
        var top = new Tower { positionX = topX, positionY = topY, level = 3, children = new() };
        top.children.Add(new Tower { positionX = childX, positionY = childY, level = 2, parent = top, children = new() });
        w.towerList[2].Add(top);
        Assert.False(new WorldGenerator().deserialize(w.serialize()!));
        Assert.Contains(Logged, l => l.Message.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Saving_writes_the_file_whole_and_replaces_the_old_one()
    {
        string folder = Directory.CreateTempSubdirectory("worldfile").FullName;
        try
        {
            // The folder sub does not exist yet, so Save has to create it. The second content is
            // shorter than the first: bytes left over from the old file would make the comparison
            // fail.
            string path = Path.Combine(folder, "sub", "world.bytes");
            Assert.True(WorldFileStore.Save(path, [1, 2, 3]));
            Assert.True(WorldFileStore.Save(path, [4, 5]));
            Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Failed_save_keeps_the_old_file()
    {
        string folder = Directory.CreateTempSubdirectory("worldfile").FullName;
        try
        {
            string path = Path.Combine(folder, "world.bytes");
            File.WriteAllBytes(path, [1, 2, 3]);
            // A folder where the temporary file has to go makes the write fail before the old file is touched.
            Directory.CreateDirectory(path + ".tmp");
            // The failure comes back as false with a logged error, not as an exception, and the
            // bytes already on disk stay.
            Assert.False(WorldFileStore.Save(path, [9, 9, 9, 9]));
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
            Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("not saved", StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Surface types and strengths are written as pairs, so if either plane has the wrong size both
    /// are written as zeros: 4 bytes at offsets 58 to 61. The unspoiled world has 5 and 9 there, so
    /// a plane still being used would show.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Missing_surface_planes_are_written_as_zeros(bool typesFit, bool valuesFit)
    {
        var w = ThreeByTwo();
        if (!typesFit) w.surfaceTypes = new BlockTerrainSurfaceType[0, 0];
        if (!valuesFit) w.surfaceTypeValue = new byte[1, 1];
        byte[] bytes = w.serialize()!;
        Assert.Equal(64, bytes.Length);
        Assert.Equal(new byte[4], bytes[58..62]);
    }

    /// <summary>
    /// The right sizes are 3 x 2 for the vertex planes and 2 x 1 for the block types. The
    /// block-type entry gives that plane the vertex size, which is a misfit too.
    /// </summary>
    public static TheoryData<string, Action<WorldGenerator>> MisfitPlanes => new()
    {
        { "height", w => w.worldHeight = new short[3, 3] },
        { "terrain", w => w.worldTerrain = new BlockTerrainType[2, 2] },
        { "river", w => w.worldWaterLevel = new short[0, 0] },
        { "road", w => w.worldRoadLevel = new byte[2, 1] },
        { "block-type", w => w.worldBlockType = new BlockType[3, 2] },
    };

    [Theory]
    [MemberData(nameof(MisfitPlanes))]
    public void A_plane_that_does_not_fit_the_size_is_refused_in_both_forms(string plane, Action<WorldGenerator> spoil)
    {
        var w = ThreeByTwo();
        spoil(w);
        Assert.Null(w.serialize());
        Assert.Null(w.serializeServer());
        // One message comes from each form. The server form refuses a wrong height or river plane
        // as well, although it writes neither.
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error &&
            l.Message.StartsWith($"World not saved: the {plane} plane does not match the world's size", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_server_file_one_byte_short_is_refused_with_the_sizes()
    {
        var w = ThreeByTwo();
        byte[] server = w.serializeServer()!;
        Assert.True(w.deserializeServer(server));
        Assert.False(w.deserializeServer(server[..^1]));
        Assert.Contains(Logged, l => l.Type == LogType.Error &&
            l.Message == "Server world file not read: 11 bytes is too short for a 3 x 2 world (12 needed).");
    }

    [Fact]
    public void The_smallest_world_of_2_x_2_vertices_round_trips()
    {
        var w = new WorldGenerator { width = 2, height = 2, seaLevel = 7, maxHeight = 50, maxSlope = 3 };
        w.prepareParameter();
        w.worldHeight = new short[2, 2] { { 1, -2 }, { 3, 4 } };
        w.worldTerrain = new BlockTerrainType[2, 2] { { BlockTerrainType.Ground, BlockTerrainType.Water }, { BlockTerrainType.Mountain, BlockTerrainType.Ground } };
        w.worldWaterLevel = new short[2, 2] { { 0, 5 }, { 0, 0 } };
        w.worldBlockType = new BlockType[1, 1] { { BlockType.Tribe1 } };
        w.worldRoadLevel = new byte[2, 2] { { 2, 0 }, { 0, 1 } };
        w.towerList[2].Add(new Tower { positionX = 0, positionY = 0, level = 3, children = new() });
        byte[] bytes = w.serialize()!;
        // Header 20, four vertices of 6 bytes, one block of 3, the tower count of 2 and one tower
        // of 5 make 54 bytes. The map heights that loading adds are 4 · 2 = 8 more.
        Assert.Equal(20 + 4 * 6 + 3 + 2 + 5, bytes.Length);

        var loaded = new WorldGenerator();
        Assert.True(loaded.deserialize(bytes));
        Assert.Equal((2, 2, 1, 1), (loaded.width, loaded.height, loaded.gridWidth, loaded.gridHeight));
        Assert.Equal(w.worldHeight, loaded.worldHeight);
        Assert.Equal(BlockType.Tribe1, loaded.worldBlockType[0, 0]);
        Assert.NotNull(loaded.GetTower(0, 0));
        // The loaded world has a (zero) map-height plane, which its file then carries at the end.
        Assert.Equal([.. bytes, .. new byte[8]], loaded.serialize()!);
    }
}
