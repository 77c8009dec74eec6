namespace ContentBuilder;

/// <summary>
/// The page layer of an OGG file, checked before a decoder reads it: every page starts with its
/// capture pattern, is version 0, fits in the file with its segment table and body, and carries the
/// checksum of its own bytes; the pages cover the file from its first byte to its last. A damaged OGG
/// is refused here in microseconds with the page named, instead of being handed to a decoder that may
/// search it for ever.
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
            uint stored = (uint)(bytes[at + 22] | bytes[at + 23] << 8 | bytes[at + 24] << 16 | bytes[at + 25] << 24);
            uint computed = Crc(bytes.Slice(at, length));
            if (stored != computed)
            {
                error = $"its OGG page {page} (at byte {at}) fails its checksum: the file is damaged";
                return false;
            }
            at += length;
        }
        if (page == 0) error = "it is empty";
        return page > 0;
    }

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
