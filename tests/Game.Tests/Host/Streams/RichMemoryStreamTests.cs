/*
 * Fixes the byte format of RichMemoryStream and its behaviour at the edges. Values are
 * little-endian with no type tags, so a reader must ask for the same types in the same order as
 * the writer; strings carry a two-byte count of UTF-8 bytes in front. Reads that run out of data
 * give zeros instead of throwing, while writes that cannot be completed throw and leave the stream
 * as it was. Most write tests go through Written, which returns the bytes of a fresh stream.
 */
using System.Text;

namespace Game.Tests.Host.Streams;

public class RichMemoryStreamTests
{
    /// <summary>
    /// ToArray copies the whole content whatever the position, so the callback need not rewind.
    /// </summary>
    private static byte[] Written(Action<RichMemoryStream> write)
    {
        using var s = new RichMemoryStream();
        write(s);
        return s.ToArray();
    }

    /// <summary>
    /// Each row holds a label, the write and the exact bytes expected. In the "é" row the count is
    /// 3, not 2, because é takes two bytes in UTF-8.
    /// </summary>
    public static TheoryData<string, Action<RichMemoryStream>, byte[]> Encodings => new()
    {
        { "short -2", s => s.WriteShort(-2), [0xFE, 0xFF] },
        { "ushort 65534", s => s.WriteUShort(65534), [0xFE, 0xFF] },
        { "int 1", s => s.WriteInt(1), [0x01, 0x00, 0x00, 0x00] },
        { "int -2", s => s.WriteInt(-2), [0xFE, 0xFF, 0xFF, 0xFF] },
        { "uint max", s => s.WriteUInt(uint.MaxValue), [0xFF, 0xFF, 0xFF, 0xFF] },
        { "long 0x0102030405060708", s => s.WriteLong(0x0102030405060708), [8, 7, 6, 5, 4, 3, 2, 1] },
        { "ulong max", s => s.WriteULong(ulong.MaxValue), [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "float 1", s => s.WriteFloat(1f), [0x00, 0x00, 0x80, 0x3F] },
        { "double 1", s => s.WriteDouble(1.0), [0, 0, 0, 0, 0, 0, 0xF0, 0x3F] },
        { "bool true", s => s.WriteBool(true), [0x01] },
        { "bool false", s => s.WriteBool(false), [0x00] },
        { "empty string", s => s.WriteString(""), [0x00, 0x00] },
        { "string é", s => s.WriteString("aé"), [0x03, 0x00, (byte)'a', 0xC3, 0xA9] },
        { "values end to end", s => { s.WriteByte(7); s.WriteShort(1); s.WriteBool(true); }, [7, 1, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Writes_each_value_little_endian_with_no_framing(string _, Action<RichMemoryStream> write, byte[] expected) =>
        Assert.Equal(expected, Written(write));

    [Fact]
    public void Reads_back_what_it_wrote()
    {
        byte[] bytes = Written(s =>
        {
            // Extremes and negative values would expose a lost sign or a narrowed type on the way
            // back.
            s.WriteShort(-2); s.WriteUShort(65535); s.WriteInt(int.MinValue); s.WriteUInt(3_000_000_000);
            s.WriteLong(long.MinValue); s.WriteULong(ulong.MaxValue); s.WriteFloat(-1.5f); s.WriteDouble(Math.PI);
            s.WriteBool(true); s.WriteString("世界 world");
        });
        using var r = new RichMemoryStream(bytes);
        Assert.Equal(-2, r.ReadShort());
        Assert.Equal(65535, r.ReadUShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(3_000_000_000u, r.ReadUInt());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(ulong.MaxValue, r.ReadULong());
        Assert.Equal(-1.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.True(r.ReadBool());
        Assert.Equal("世界 world", r.ReadUTF8String());
        // Ending exactly at the length shows that each read consumed as many bytes as its write
        // produced, 55 in total.
        Assert.Equal(r.Length, r.Position);
    }

    [Fact]
    public void Same_bytes_read_signed_and_unsigned()
    {
        using var r = new RichMemoryStream([0xFE, 0xFF, 0xFE, 0xFF]);
        Assert.Equal(-2, r.ReadShort());
        Assert.Equal(65534, r.ReadUShort());
    }

    /// <summary>
    /// The reader compares with 1 instead of testing for non-zero, so 0x02 and 0xFF read as false.
    /// </summary>
    [Theory]
    [InlineData(0x01, true)]
    [InlineData(0x00, false)]
    [InlineData(0x02, false)]
    [InlineData(0xFF, false)]
    public void Bool_is_true_only_for_byte_one(byte stored, bool expected)
    {
        using var r = new RichMemoryStream([stored]);
        Assert.Equal(expected, r.ReadBool());
    }

    [Fact]
    public void Truncated_read_takes_the_bytes_left_as_low_order_and_then_reads_zero()
    {
        using var r = new RichMemoryStream([0x11, 0xAA, 0xBB]);
        r.Position = 1;
        // Two bytes are left for a four-byte read: AA becomes the lowest byte, BB the next, and
        // the missing upper two count as zero, giving 0x0000BBAA.
        Assert.Equal(0xBBAA, r.ReadInt());
        Assert.Equal(3, r.Position);
        Assert.Equal(0, r.ReadInt());
        Assert.Equal(0L, r.ReadLong());
        Assert.Equal(0.0, r.ReadDouble());
        Assert.Equal(0f, r.ReadFloat());
        Assert.False(r.ReadBool());
        Assert.Equal("", r.ReadUTF8String());
        // ReadByte keeps the usual Stream convention of -1 at the end, unlike the typed reads,
        // which give zero.
        Assert.Equal(-1, r.ReadByte());
        Assert.Equal(3, r.Position);
    }

    [Fact]
    public void Reads_past_a_seek_beyond_the_end_give_zero()
    {
        using var r = new RichMemoryStream([1, 2, 3, 4]);
        r.Position = 10;
        Assert.Equal(0, r.ReadInt());
        // The position stays at 10; a read beyond the end does not pull it back to the length.
        Assert.Equal(10, r.Position);
    }

    [Fact]
    public void String_count_promising_more_than_remains_pads_with_nul_characters()
    {
        using var r = new RichMemoryStream([0x05, 0x00, (byte)'h', (byte)'i']);
        // The count asks for five bytes but two remain, so the last three stay zero and decode as
        // NUL characters. The result has the promised length, and the position stops at the real
        // end.
        Assert.Equal("hi\0\0\0", r.ReadUTF8String());
        Assert.Equal(4, r.Position);
    }

    [Fact]
    public void Invalid_utf8_reads_as_replacement_characters()
    {
        using var r = new RichMemoryStream([0x02, 0x00, 0xFF, (byte)'a']);
        // FF can never occur in valid UTF-8, so it becomes one U+FFFD and decoding goes on with
        // the next byte.
        Assert.Equal("\uFFFDa", r.ReadUTF8String());
    }

    [Fact]
    public void String_of_65535_utf8_bytes_is_written_with_count_FFFF()
    {
        // Multi-byte characters: the limit counts bytes, not characters.
        string text = new string('é', 32767) + "a"; // 65534 + 1 bytes
        Assert.Equal(65535, Encoding.UTF8.GetByteCount(text));
        byte[] bytes = Written(s => s.WriteString(text));
        // 65535 is the largest value the two-byte count can hold, and those two bytes come on top
        // of the text.
        Assert.Equal(2 + 65535, bytes.Length);
        Assert.Equal(0xFF, bytes[0]);
        Assert.Equal(0xFF, bytes[1]);
        using var r = new RichMemoryStream(bytes);
        Assert.Equal(text, r.ReadUTF8String());
    }

    [Fact]
    public void String_of_65536_utf8_bytes_is_refused_and_nothing_is_written()
    {
        string text = new string('é', 32768);
        Assert.Equal(65536, Encoding.UTF8.GetByteCount(text));
        using var s = new RichMemoryStream();
        // The int written first gives a known length of 4, so a count or partial text left behind
        // by the refused string would show.
        s.WriteInt(7);
        var e = Assert.Throws<InvalidCastException>(() => s.WriteString(text));
        Assert.Equal("字符串超出范围", e.Message);
        Assert.Equal(4, s.Length);
        Assert.Equal(4, s.Position);
    }

    [Fact]
    public void Null_string_is_an_argument_error()
    {
        using var s = new RichMemoryStream();
        Assert.Throws<ArgumentNullException>(() => s.WriteString(null!));
        Assert.Equal(0, s.Length);
    }

    [Fact]
    public void Stream_over_an_array_overwrites_the_callers_array_in_place()
    {
        byte[] array = [9, 9, 9, 9, 9, 9];
        using var s = new RichMemoryStream(array);
        s.Position = 2;
        s.WriteShort(-2);
        // Position 2 is where the two bytes land; the neighbours and the length stay the same
        // because nothing is inserted.
        Assert.Equal(new byte[] { 9, 9, 0xFE, 0xFF, 9, 9 }, array);
        Assert.Equal(6, s.Length);
    }

    [Fact]
    public void Write_past_the_end_of_an_array_fails_and_leaves_it_unchanged()
    {
        byte[] array = [9, 9, 9];
        using var s = new RichMemoryStream(array);
        s.Position = 1;
        Assert.Throws<NotSupportedException>(() => s.WriteInt(0));
        // The two-byte count alone would fit at position 1, but the whole string needs five bytes.
        // The array must stay untouched, so the count may not be written before the failure.
        Assert.Throws<NotSupportedException>(() => s.WriteString("abc"));
        Assert.Equal(new byte[] { 9, 9, 9 }, array);
        Assert.Equal(3, s.Length);
    }

    [Fact]
    public void Growable_stream_extends_when_a_write_passes_the_end()
    {
        using var s = new RichMemoryStream();
        s.WriteInt(0x01020304);
        s.Position = 2;
        s.WriteInt(-1);
        // The first int is stored as 04 03 02 01; the second replaces its last two bytes and adds
        // two more, for a length of 6.
        Assert.Equal(new byte[] { 4, 3, 0xFF, 0xFF, 0xFF, 0xFF }, s.ToArray());
    }

    [Fact]
    public void Closed_stream_refuses_every_typed_operation()
    {
        var s = new RichMemoryStream();
        s.Close();
        Assert.Throws<ObjectDisposedException>(() => s.WriteInt(1));
        Assert.Throws<ObjectDisposedException>(() => s.ReadInt());
        Assert.Throws<ObjectDisposedException>(() => s.ReadBool());
        Assert.Throws<ObjectDisposedException>(() => s.WriteString("x"));
        Assert.Throws<ObjectDisposedException>(() => s.ReadUTF8String());
    }
}
