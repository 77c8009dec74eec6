using System.Buffers.Binary;
using System.Text;

/// <summary>
/// The little-endian typed stream the world files are written into and read from. Values are laid
/// end to end with no header, tags or padding, so the reader must know the order. Reads never fail
/// at the end of the data: missing bytes read as zero (a partial value keeps the bytes it found as
/// its low-order bytes). Strings are an unsigned 16-bit UTF-8 byte count followed by the bytes.
/// One thread only.
/// </summary>
public class RichMemoryStream : MemoryStream
{
    /// <summary>The message of the refusal of a string whose UTF-8 form does not fit a 16-bit count.</summary>
    internal const string StringOutOfRangeMessage = "字符串超出范围";

    /// <summary>A growable stream of length 0; writing at or past the end extends it.</summary>
    public RichMemoryStream() { }

    /// <summary>
    /// A fixed-length stream over <paramref name="buffer"/> itself (no copy): writes change the
    /// caller's array and a write past its end fails without touching it.
    /// </summary>
    public RichMemoryStream(byte[] buffer) : base(buffer) { }

    /// <summary>True only when the next byte is 1; any other byte, or the end of the data, is false.</summary>
    public bool ReadBool() => ReadByte() == 1;

    /// <summary>Writes 1 for true, 0 for false.</summary>
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public short ReadShort() { Span<byte> b = stackalloc byte[2]; ReadPadded(b); return BinaryPrimitives.ReadInt16LittleEndian(b); }
    public ushort ReadUShort() { Span<byte> b = stackalloc byte[2]; ReadPadded(b); return BinaryPrimitives.ReadUInt16LittleEndian(b); }
    public int ReadInt() { Span<byte> b = stackalloc byte[4]; ReadPadded(b); return BinaryPrimitives.ReadInt32LittleEndian(b); }
    public uint ReadUInt() { Span<byte> b = stackalloc byte[4]; ReadPadded(b); return BinaryPrimitives.ReadUInt32LittleEndian(b); }
    public long ReadLong() { Span<byte> b = stackalloc byte[8]; ReadPadded(b); return BinaryPrimitives.ReadInt64LittleEndian(b); }
    public ulong ReadULong() { Span<byte> b = stackalloc byte[8]; ReadPadded(b); return BinaryPrimitives.ReadUInt64LittleEndian(b); }
    public float ReadFloat() { Span<byte> b = stackalloc byte[4]; ReadPadded(b); return BinaryPrimitives.ReadSingleLittleEndian(b); }
    public double ReadDouble() { Span<byte> b = stackalloc byte[8]; ReadPadded(b); return BinaryPrimitives.ReadDoubleLittleEndian(b); }

    public void WriteShort(short value) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteInt16LittleEndian(b, value); Write(b); }
    public void WriteUShort(ushort value) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, value); Write(b); }
    public void WriteInt(int value) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, value); Write(b); }
    public void WriteUInt(uint value) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, value); Write(b); }
    public void WriteLong(long value) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(b, value); Write(b); }
    public void WriteULong(ulong value) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteUInt64LittleEndian(b, value); Write(b); }
    public void WriteFloat(float value) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteSingleLittleEndian(b, value); Write(b); }
    public void WriteDouble(double value) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteDoubleLittleEndian(b, value); Write(b); }

    /// <summary>
    /// Reads a 16-bit byte count and that many UTF-8 bytes; bytes missing at the end read as zero
    /// (U+0000) and invalid sequences decode as U+FFFD. At the very end this is the empty text.
    /// </summary>
    public string ReadUTF8String()
    {
        int count = ReadUShort();
        if (count == 0) return "";
        var bytes = new byte[count];
        ReadPadded(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// Writes the UTF-8 byte count as an unsigned 16-bit value, then the bytes (no byte-order mark).
    /// A text of 65536 bytes or more is refused with an <see cref="InvalidCastException"/> and
    /// nothing is written; a null text is an <see cref="ArgumentNullException"/>.
    /// </summary>
    public void WriteString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int count = Encoding.UTF8.GetByteCount(text);
        if (count > ushort.MaxValue) throw new InvalidCastException(StringOutOfRangeMessage);
        // Count and bytes go out as one block, so a fixed stream too short for both is left untouched.
        var block = new byte[2 + count];
        BinaryPrimitives.WriteUInt16LittleEndian(block, (ushort)count);
        Encoding.UTF8.GetBytes(text, 0, text.Length, block, 2);
        Write(block, 0, block.Length);
    }

    // Copies what is left (up to the span's width) to the start of the span and zero-fills the rest.
    private void ReadPadded(Span<byte> value)
    {
        value.Clear();
        int filled = 0;
        while (filled < value.Length)
        {
            int n = Read(value[filled..]);
            if (n == 0) break;
            filled += n;
        }
    }
}
