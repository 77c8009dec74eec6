/*
 * Checks the two directions of length framing in ProtobufUtils: writing a four-byte header in
 * front of a payload, and reading a length back from a stream in each prefix style. Readable
 * prefixes and a clean end of stream are told apart from malformed input, which must throw.
 */
namespace Game.Tests.Host.Net;

/// <summary>The frame header writer and the length-prefix readers.</summary>
public class ProtobufUtilsTests
{
    [Fact]
    public void The_frame_header_is_the_length_in_four_big_endian_bytes()
    {
        Assert.Equal([0, 0, 0, 3, 1, 2, 3], ProtobufUtils.GetByteArrayWithLengthPrefix([1, 2, 3], 3));
        Assert.Equal([0, 0, 0, 0], ProtobufUtils.GetByteArrayWithLengthPrefix([], 0));
        // 256 is the first length that needs a second byte, so it shows the byte order: 0, 0, 1,
        // 0.
        Assert.Equal([0, 0, 1, 0], ProtobufUtils.GetByteArrayWithLengthPrefix(new byte[256], 256)[..4]);
    }

    /// <summary>
    /// An empty stream gives -1 with no bytes read, while a fixed prefix of FF FF FF FE gives -2
    /// with four read, so only the byte count proves that a prefix was there. Base128 puts the low
    /// seven bits first: AC 02 is 44 + 2 * 128 = 300. With a header, 1A is 3 * 8 + 2, field 3 with
    /// wire type 2.
    /// </summary>
    [Theory]
    [InlineData(ProtobufUtils.PrefixStyle.Fixed32BigEndian, new byte[] { 0, 0, 1, 2 }, false, 258, 4, 0)]
    [InlineData(ProtobufUtils.PrefixStyle.Fixed32, new byte[] { 2, 1, 0, 0 }, false, 258, 4, 0)]
    [InlineData(ProtobufUtils.PrefixStyle.Fixed32BigEndian, new byte[0], false, -1, 0, 0)]
    [InlineData(ProtobufUtils.PrefixStyle.Fixed32BigEndian, new byte[] { 0xFF, 0xFF, 0xFF, 0xFE }, false, -2, 4, 0)]
    [InlineData(ProtobufUtils.PrefixStyle.Base128, new byte[] { 0xAC, 0x02 }, false, 300, 2, 0)]
    [InlineData(ProtobufUtils.PrefixStyle.Base128, new byte[] { 0x1A, 0x05 }, true, 5, 2, 3)]
    [InlineData(ProtobufUtils.PrefixStyle.Base128, new byte[0], true, -1, 0, 0)]
    [InlineData(ProtobufUtils.PrefixStyle.None, new byte[] { 1 }, false, int.MaxValue, 0, 0)]
    public void Length_prefixes_read_in_each_style(ProtobufUtils.PrefixStyle style, byte[] bytes, bool header, int length, int read, int field)
    {
        Assert.Equal(length, ProtobufUtils.ReadLengthPrefix(new MemoryStream(bytes), header, style, out int fieldNumber, out int bytesRead));
        Assert.Equal((read, field), (bytesRead, fieldNumber));
    }

    [Fact]
    public void Malformed_prefixes_fail_with_their_errors()
    {
        Assert.Throws<EndOfStreamException>(() => ProtobufUtils.ReadLengthPrefix(new MemoryStream([0, 0]), false, ProtobufUtils.PrefixStyle.Fixed32BigEndian, out _, out _));
        Assert.Throws<EndOfStreamException>(() => ProtobufUtils.ReadLengthPrefix(new MemoryStream([0x80]), false, ProtobufUtils.PrefixStyle.Base128, out _, out _));
        // 08 is field 1 with wire type 0, which carries no length.
        Assert.Throws<InvalidOperationException>(() => ProtobufUtils.ReadLengthPrefix(new MemoryStream([0x08, 1]), true, ProtobufUtils.PrefixStyle.Base128, out _, out _));
        // The fifth byte adds 8 shifted left by 28, which is 2^31, one more than an int holds.
        Assert.Throws<OverflowException>(() => ProtobufUtils.ReadLengthPrefix(new MemoryStream([0x80, 0x80, 0x80, 0x80, 0x08]), false, ProtobufUtils.PrefixStyle.Base128, out _, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProtobufUtils.ReadLengthPrefix(new MemoryStream([0]), false, (ProtobufUtils.PrefixStyle)9, out _, out _));
        Assert.False(ProtobufUtils.TryReadLengthPrefix(new MemoryStream([]), ProtobufUtils.PrefixStyle.Fixed32, out _));
    }
}
