using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// The bundle file format, read side. Little-endian:
/// <code>
/// "GHAB"  u16 version (1)  u16 reserved (0)
/// u16 n, n bytes UTF-8: the bundle's name
/// u32 entry count
/// per entry: u8 kind, u16 n, n bytes UTF-8 name, u32 payload length
/// the payloads, back to back in table order, filling the rest of the file exactly
/// </code>
/// The table is checked against the file's real length before anything is taken from it, so a file
/// that is cut short or whose table lies about sizes is refused with the reason, never read past its end.
/// </summary>
internal sealed class BundleFile
{
    internal static readonly byte[] Magic = "GHAB"u8.ToArray();
    internal const ushort Version = 1;
    private const int MinEntrySize = 1 + 2 + 4;

    internal sealed record Entry(BundleEntryKind Kind, string Name, int Offset, int Length);

    private BundleFile(string name, byte[] bytes, List<Entry> entries)
    {
        Name = name;
        Bytes = bytes;
        Entries = entries;
    }

    internal string Name { get; }
    internal byte[] Bytes { get; }
    internal List<Entry> Entries { get; }

    internal ReadOnlySpan<byte> Payload(Entry entry) => Bytes.AsSpan(entry.Offset, entry.Length);

    /// <summary>The bundle's table, or null with the reason when the bytes are not a sound bundle file.</summary>
    internal static BundleFile? Parse(byte[] bytes, out string error)
    {
        error = "";
        var span = bytes.AsSpan();
        int pos = 0;
        if (span.Length < 8 || !span[..4].SequenceEqual(Magic)) { error = "it is not a bundle file (no \"GHAB\" header)"; return null; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != Version) { error = $"its format version {version} is not supported (only {Version})"; return null; }
        pos = 8;
        if (!ReadString(span, ref pos, out string name) || name.Length == 0) { error = "its name is cut short or empty"; return null; }
        if (pos + 4 > span.Length) { error = "its entry count is cut short"; return null; }
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(span[pos..]);
        pos += 4;
        if (count > (uint)((span.Length - pos) / MinEntrySize)) { error = $"its table claims {count} entries, more than its {span.Length} bytes can hold"; return null; }

        var entries = new List<Entry>((int)count);
        var lengths = new List<long>((int)count);
        for (int i = 0; i < count; i++)
        {
            if (pos + 1 > span.Length) { error = $"its table is cut short at entry {i}"; return null; }
            byte kind = span[pos++];
            if (!ReadString(span, ref pos, out string entryName)) { error = $"its table is cut short at entry {i}"; return null; }
            if (pos + 4 > span.Length) { error = $"its table is cut short at entry {i} ('{entryName}')"; return null; }
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(span[pos..]);
            pos += 4;
            if (BundleEntryKinds.AssetType((BundleEntryKind)kind) is null) { error = $"entry '{entryName}' has an unknown kind {kind}"; return null; }
            if (entryName.Length == 0) { error = $"entry {i} has no name"; return null; }
            entries.Add(new Entry((BundleEntryKind)kind, entryName, 0, 0));
            lengths.Add(length);
        }
        long total = 0;
        foreach (long l in lengths) total += l;
        if (total != span.Length - pos)
        {
            error = $"its table gives {total} bytes of payload but {span.Length - pos} follow the table";
            return null;
        }
        var seen = new HashSet<(BundleEntryKind, string)>();
        for (int i = 0; i < entries.Count; i++)
        {
            entries[i] = entries[i] with { Offset = pos, Length = (int)lengths[i] };
            pos += (int)lengths[i];
            if (!seen.Add((entries[i].Kind, entries[i].Name))) { error = $"entry '{entries[i].Name}' ({entries[i].Kind}) appears twice"; return null; }
        }
        return new BundleFile(name, bytes, entries);
    }

    private static bool ReadString(ReadOnlySpan<byte> span, ref int pos, out string value)
    {
        value = "";
        if (pos + 2 > span.Length) return false;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(span[pos..]);
        pos += 2;
        if (pos + n > span.Length) return false;
        value = Encoding.UTF8.GetString(span.Slice(pos, n));
        pos += n;
        return true;
    }
}
