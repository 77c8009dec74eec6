/*
 * Pins down GetStream, which returns the written bytes and closes the stream in the same call, so
 * it can succeed just once and has to come after the last write or read.
 */
namespace Game.Tests.Host.Streams;

public class CustomMemoryStreamTests
{
    [Fact]
    public void GetStream_returns_exactly_the_bytes_written_whatever_the_position()
    {
        var s = new CustomMemoryStream();
        s.WriteByte(1); s.WriteByte(2); s.WriteByte(3);
        // Rewinding shows that the result follows the written length, not the position; spare
        // buffer capacity must not show up in it either.
        s.Position = 0;
        Assert.Equal(new byte[] { 1, 2, 3 }, s.GetStream());
    }

    [Fact]
    public void GetStream_on_an_empty_stream_is_empty()
    {
        Assert.Empty(new CustomMemoryStream().GetStream());
    }

    [Fact]
    public void GetStream_closes_the_stream()
    {
        var s = new CustomMemoryStream();
        s.WriteInt(5);
        s.GetStream();
        Assert.Throws<ObjectDisposedException>(() => s.WriteInt(1));
        Assert.Throws<ObjectDisposedException>(() => s.ReadInt());
        Assert.Throws<ObjectDisposedException>(() => s.GetStream());
    }

    [Fact]
    public void GetStream_on_a_stream_over_an_array_is_an_access_error_and_leaves_it_open()
    {
        byte[] array = [1, 2, 3, 4];
        var s = new CustomMemoryStream(array);
        Assert.Throws<UnauthorizedAccessException>(() => s.GetStream());
        // The refused call must neither close the stream nor move it: the four bytes still read
        // from position 0, lowest first, as 0x04030201.
        Assert.Equal(0x04030201, s.ReadInt());
    }

    [Fact]
    public void Range_getters_give_each_types_maximum()
    {
        var s = new CustomMemoryStream();
        Assert.Equal((byte)255, s.GetByteMax);
        Assert.Equal((short)32767, s.GetShortMax);
        Assert.Equal((ushort)65535, s.GetUShortMax);
        Assert.Equal(2147483647, s.GetIntMax);
        Assert.Equal(4294967295u, s.GetUIntMax);
        Assert.Equal(9223372036854775807L, s.GetLongMax);
        Assert.Equal(18446744073709551615UL, s.GetULongMax);
        Assert.Equal(3.4028235e38f, s.GetFloatMax);
        Assert.Equal(1.7976931348623157e308, s.GetDoubleMax);
    }

    [Fact]
    public void Shares_the_typed_layout()
    {
        var s = new CustomMemoryStream();
        // The short gives FE FF, the empty string just its two-byte zero count, and 1f gives 00 00
        // 80 3F, eight bytes in all.
        s.WriteShort(-2); s.WriteString(""); s.WriteFloat(1f);
        Assert.Equal(new byte[] { 0xFE, 0xFF, 0, 0, 0, 0, 0x80, 0x3F }, s.GetStream());
    }
}
