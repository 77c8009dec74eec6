/*
 * Feeds a block's fields into one incremental SHA-256 and returns it as lowercase hex. The local
 * writers share the hash and a four-byte buffer, and turn numbers into little-endian words. The
 * order of writes is part of the result, so moving, adding or dropping one changes the digest of
 * an unchanged block.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace BrennGameBasic;

/// <summary>
/// A canonical SHA-256 of everything a collapse produced in one block: the five planes, the tables, the
/// river and lake outlines, the cliff cells and every map object in placement order with the cells it holds.
/// Two blocks with equal digests look and play the same; the generator's determinism is checked with it.
/// </summary>
public static class BlockDigest
{
    public static string Of(BlockGenerator block)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] b = new byte[4];
        void I(int v) { BinaryPrimitives.WriteInt32LittleEndian(b, v); hash.AppendData(b); }
        // Hashes the exact bits without rounding, so 0 and -0 give different digests.
        void F(float v) => I(BitConverter.SingleToInt32Bits(v));
        void Plane(short[,] p) { foreach (short v in p) I(v); }
        void Table(bool[]? t)
        {
            // The length goes first and null counts as -1, which keeps a missing table apart from
            // an empty one (0).
            I(t is null ? -1 : t.Length);
            if (t is not null) foreach (bool v in t) I(v ? 1 : 0);
        }
        void Edges(RiverClip c)
        {
            I(c.edges.Length);
            foreach (RiverEdge e in c.edges) { I(e.x); I(e.y); I(e.height); }
            F(c.direction.X); F(c.direction.Y); I(c.showLevel);
        }

        I(block.blockX); I(block.blockY); I(block.collapsed ? 1 : 0);
        I(block.terrainLevel); I(block.riverLevel); I(block.riverDirection);
        I(block.directionToStartup); I(block.directionToHarbour); I(block.positionFactor);
        Plane(block.verticleHeight); Plane(block.steppedHeight); Plane(block.baseHeight); Plane(block.surfaceHeight);
        hash.AppendData(MemoryOf(block.terrainTexture));
        Table(block.blockObjectTable);
        Table(block.passTable);
        I(block.cliffList?.Count ?? -1);
        if (block.cliffList is not null) foreach (var c in block.cliffList) { F(c.X); F(c.Y); }
        I(block.rivers?.Count ?? -1);
        if (block.rivers is not null) foreach (RiverClip r in block.rivers) Edges(r);
        I(block.lake is null ? 0 : 1);
        if (block.lake is not null) Edges(block.lake);

        var objects = block.mapObjects ?? [];
        // Keyed by reference, so two objects with equal values still get separate numbers.
        var index = new Dictionary<MapObject, int>(ReferenceEqualityComparer.Instance);
        I(objects.Count);
        foreach (MapObject o in objects)
        {
            // A repeated object keeps its first number and uses up none: A, B, A, C gives 0, 1, 2
            // for A, B, C.
            index.TryAdd(o, index.Count);
            hash.AppendData(Encoding.UTF8.GetBytes(o.config?.prefabName ?? "")); I(0);
            I((int)(o.config?.type ?? MapObjectType.Nothing));
            I(o.x); I(o.y); F(o.rotationY); I(o.height); F(o.scale); I(o.ext); F(o.colliderSize); I(o.randomParticleStart ? 1 : 0);
        }
        // Cells hold list numbers, -1 when empty and -2 for an object absent from the list; a null
        // table writes nothing.
        if (block.mapObjectTable is { } table)
            foreach (MapObject? o in table) I(o is null ? -1 : index.TryGetValue(o, out int k) ? k : -2);
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static byte[] MemoryOf(byte[,] plane)
    {
        var bytes = new byte[plane.Length];
        // BlockCopy counts bytes, which equals the cell count only because the elements are bytes.
        Buffer.BlockCopy(plane, 0, bytes, 0, bytes.Length);
        return bytes;
    }
}
