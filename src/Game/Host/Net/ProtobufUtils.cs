using System.Buffers.Binary;

/// <summary>
/// Length prefixes of framed messages: the writer of the game-server frame header (4 bytes, big-endian)
/// and readers of length prefixes in four styles, as framed message streams use them.
/// </summary>
public static class ProtobufUtils
{
    /// <summary>How a length prefix is written.</summary>
    public enum PrefixStyle
    {
        None = 0,
        Base128 = 1,
        Fixed32 = 2,
        Fixed32BigEndian = 3,
    }

    /// <summary>The wire types of a field header; only <see cref="String"/> is accepted before a length.</summary>
    public enum WireType
    {
        None = -1,
        Variant = 0,
        Fixed64 = 1,
        String = 2,
        StartGroup = 3,
        EndGroup = 4,
        Fixed32 = 5,
        SignedVariant = 8,
    }

    /// <summary>
    /// A new array of <paramref name="length"/> + 4 bytes: <paramref name="length"/> as 4 big-endian bytes,
    /// then the first <paramref name="length"/> bytes of <paramref name="b1"/>.
    /// </summary>
    public static byte[] GetByteArrayWithLengthPrefix(byte[] b1, int length)
    {
        ArgumentNullException.ThrowIfNull(b1);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, b1.Length);
        var frame = new byte[length + 4];
        BinaryPrimitives.WriteInt32BigEndian(frame, length);
        Buffer.BlockCopy(b1, 0, frame, 4, length);
        return frame;
    }

    /// <summary>
    /// Reads a length prefix; for <see cref="PrefixStyle.None"/> the largest 32-bit value. -1 at the end of
    /// the stream for the fixed styles. A length of 2^31 or more is an <see cref="OverflowException"/>.
    /// </summary>
    public static int ReadLengthPrefix(Stream source, bool expectHeader, PrefixStyle style, out int fieldNumber, out int bytesRead)
    {
        if (style == PrefixStyle.None)
        {
            fieldNumber = 0;
            bytesRead = 0;
            return int.MaxValue;
        }
        long value = ReadLongLengthPrefix(source, expectHeader, style, out fieldNumber, out bytesRead);
        if (value >= 1L << 31) throw new OverflowException("The length prefix does not fit a 32-bit length.");
        return (int)value;
    }

    /// <summary>Reads a length prefix as a 64-bit value (see <see cref="ReadLengthPrefix"/>).</summary>
    public static long ReadLongLengthPrefix(Stream source, bool expectHeader, PrefixStyle style, out int fieldNumber, out int bytesRead)
    {
        ArgumentNullException.ThrowIfNull(source);
        fieldNumber = 0;
        switch (style)
        {
            case PrefixStyle.None:
                bytesRead = 0;
                return long.MaxValue;
            case PrefixStyle.Base128:
                if (!expectHeader)
                {
                    bytesRead = TryReadUInt64Variant(source, out ulong plain);
                    return (long)plain;
                }
                int tagBytes = TryReadUInt64Variant(source, out ulong tag);
                if (tagBytes == 0)
                {
                    bytesRead = 0;
                    return -1;
                }
                if ((WireType)(tag & 7) != WireType.String)
                    throw new InvalidOperationException($"A length-prefixed field was expected, not wire type {tag & 7}.");
                fieldNumber = (int)(tag >> 3);
                int lengthBytes = TryReadUInt64Variant(source, out ulong length);
                if (lengthBytes == 0) throw EoF();
                bytesRead = tagBytes + lengthBytes;
                return (long)length;
            case PrefixStyle.Fixed32:
            case PrefixStyle.Fixed32BigEndian:
                int first = source.ReadByte();
                if (first < 0)
                {
                    bytesRead = 0;
                    return -1;
                }
                Span<byte> four = stackalloc byte[4];
                four[0] = (byte)first;
                for (int i = 1; i < 4; i++) four[i] = (byte)ReadByteOrThrow(source);
                bytesRead = 4;
                return style == PrefixStyle.Fixed32
                    ? BinaryPrimitives.ReadInt32LittleEndian(four)
                    : BinaryPrimitives.ReadInt32BigEndian(four);
            default:
                throw new ArgumentOutOfRangeException(nameof(style));
        }
    }

    /// <summary>Reads a length prefix without header; true when one was read.</summary>
    public static bool TryReadLengthPrefix(Stream source, PrefixStyle style, out int length)
    {
        length = ReadLengthPrefix(source, false, style, out _, out int bytesRead);
        return bytesRead > 0;
    }

    // The Protocol Buffers varint: 7 bits a byte, least significant group first. Returns the bytes read.
    private static int TryReadUInt64Variant(Stream source, out ulong value)
    {
        value = 0;
        int b = source.ReadByte();
        if (b < 0) return 0;
        value = (ulong)(b & 0x7F);
        int read = 1;
        int shift = 7;
        while ((b & 0x80) != 0)
        {
            b = ReadByteOrThrow(source);
            read++;
            if (read == 10)
            {
                // The tenth byte ends the varint whatever its top bit; with its lowest bit set the
                // value would need a 64th bit, which a length can not have.
                if ((b & 1) != 0) throw new OverflowException("The varint does not fit a 64-bit length.");
                break;
            }
            value |= (ulong)(b & 0x7F) << shift;
            shift += 7;
        }
        return read;
    }

    private static int ReadByteOrThrow(Stream source)
    {
        int b = source.ReadByte();
        if (b < 0) throw EoF();
        return b;
    }

    private static EndOfStreamException EoF() => new("The stream ended inside a length prefix.");
}
