namespace ContentBuilder;

/// <summary>
/// The page layer of an OGG file, checked before a decoder reads it: every page starts with its
/// capture pattern, is version 0, fits in the file with its segment table and body, and carries the
/// checksum of its own bytes; the pages cover the file from its first byte to its last. A damaged OGG
/// is refused here in microseconds with the page named, instead of being handed to a decoder that may
/// search it for ever. The first two packets of the first stream, the Vorbis identification and comment
/// headers, are checked too: every length in them must lie within the packet, since the decoder takes
/// a length of gigabytes at its word and allocates it.
/// </summary>
internal static class OggPages
{
    private const int HeaderBytes = 27;
    private static readonly uint[] Table = BuildTable();

    /// <summary>True when every page of <paramref name="bytes"/> is whole and its checksum holds; otherwise false with the reason.</summary>
    public static bool Check(ReadOnlySpan<byte> bytes, out string error)
    {
        error = "";
        int page = 0;
        int at = 0;
        uint serial = 0;
        var packets = new List<byte[]>(2);
        var packet = new List<byte>();
        while (at < bytes.Length)
        {
            page++;
            if (bytes.Length - at < HeaderBytes || !bytes.Slice(at, 4).SequenceEqual("OggS"u8))
            {
                error = page == 1 ? "it does not start with an OGG page" : $"its {bytes.Length - at} bytes after OGG page {page - 1} are no OGG page (at byte {at})";
                return false;
            }
            if (bytes[at + 4] != 0)
            {
                error = $"its OGG page {page} (at byte {at}) has version {bytes[at + 4]}, not 0";
                return false;
            }
            int segments = bytes[at + 26];
            int body = 0;
            if (bytes.Length - at < HeaderBytes + segments)
            {
                error = $"its OGG page {page} (at byte {at}) is cut inside its segment table";
                return false;
            }
            for (int i = 0; i < segments; i++) body += bytes[at + HeaderBytes + i];
            int length = HeaderBytes + segments + body;
            if (bytes.Length - at < length)
            {
                error = $"its OGG page {page} (at byte {at}) is cut short: {length} bytes declared, {bytes.Length - at} left";
                return false;
            }
            uint stored = ReadUInt(bytes, at + 22);
            uint computed = Crc(bytes.Slice(at, length));
            if (stored != computed)
            {
                error = $"its OGG page {page} (at byte {at}) fails its checksum: the file is damaged";
                return false;
            }
            uint pageSerial = ReadUInt(bytes, at + 14);
            if (page == 1) serial = pageSerial;
            if (packets.Count < 2 && pageSerial == serial)
            {
                int data = at + HeaderBytes + segments;
                for (int i = 0; i < segments && packets.Count < 2; i++)
                {
                    int lace = bytes[at + HeaderBytes + i];
                    for (int k = 0; k < lace; k++) packet.Add(bytes[data + k]);
                    data += lace;
                    if (lace < 255)
                    {
                        packets.Add(packet.ToArray());
                        packet.Clear();
                    }
                }
            }
            at += length;
        }
        if (page == 0)
        {
            error = "it is empty";
            return false;
        }
        return CheckHeaders(packets, out error);
    }

    // The identification header (type 1) and the comment header (type 3) of a Vorbis stream.
    private static bool CheckHeaders(List<byte[]> packets, out string error)
    {
        error = "";
        if (packets.Count < 2)
        {
            error = "its first stream ends before its two Vorbis headers";
            return false;
        }
        ReadOnlySpan<byte> id = packets[0];
        if (id.Length < 30 || id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            error = "its first packet is no Vorbis identification header";
            return false;
        }
        int small = id[28] & 0x0F, large = id[28] >> 4;
        if (ReadUInt(id, 7) != 0 || id[11] == 0 || ReadUInt(id, 12) == 0 || small is < 6 or > 13 || large is < 6 or > 13 || small > large || (id[29] & 1) == 0)
        {
            error = "its Vorbis identification header is damaged (version, channels, rate, block sizes or framing)";
            return false;
        }
        ReadOnlySpan<byte> comments = packets[1];
        if (comments.Length < 7 || comments[0] != 3 || !comments.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            error = "its second packet is no Vorbis comment header";
            return false;
        }
        long at = 7;
        if (!Skip(comments, ref at))
        {
            error = "its Vorbis comment header gives a vendor text longer than the header";
            return false;
        }
        if (at + 4 > comments.Length)
        {
            error = "its Vorbis comment header is cut before its comment count";
            return false;
        }
        long count = ReadUInt(comments, (int)at);
        at += 4;
        if (count > (comments.Length - at) / 4)
        {
            error = $"its Vorbis comment header counts {count} comments, more than it can hold";
            return false;
        }
        for (long i = 0; i < count; i++)
        {
            if (Skip(comments, ref at)) continue;
            error = $"its Vorbis comment {i + 1} is longer than the header";
            return false;
        }
        return true;
    }

    // Steps over one length-prefixed text; false when the length leads past the packet.
    private static bool Skip(ReadOnlySpan<byte> packet, ref long at)
    {
        if (at + 4 > packet.Length) return false;
        long length = ReadUInt(packet, (int)at);
        if (length > packet.Length - at - 4) return false;
        at += 4 + length;
        return true;
    }

    private static uint ReadUInt(ReadOnlySpan<byte> bytes, int at) =>
        (uint)(bytes[at] | bytes[at + 1] << 8 | bytes[at + 2] << 16 | bytes[at + 3] << 24);

    /// <summary>
    /// The OGG checksum of one whole page: CRC-32 with polynomial 0x04C11DB7, not reflected, starting
    /// at 0, over the page with its own checksum field (bytes 22 to 25) taken as zeros.
    /// </summary>
    internal static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ Table[(crc >> 24) ^ b];
        }
        return crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}
