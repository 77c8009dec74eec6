/// <summary>
/// The little-endian typed stream offered to Lua: the same layout and operations as
/// <see cref="RichMemoryStream"/>, the range constants scripts check values against before
/// writing them, and <see cref="GetStream"/>, which hands back the bytes written.
/// </summary>
public class CustomMemoryStream : RichMemoryStream
{
    /// <summary>A growable stream of length 0.</summary>
    public CustomMemoryStream() { }

    /// <summary>A fixed-length stream over <paramref name="buffer"/> itself (no copy).</summary>
    public CustomMemoryStream(byte[] buffer) : base(buffer) { }

    public byte GetByteMax => byte.MaxValue;
    public short GetShortMax => short.MaxValue;
    public ushort GetUShortMax => ushort.MaxValue;
    public int GetIntMax => int.MaxValue;
    public uint GetUIntMax => uint.MaxValue;
    public long GetLongMax => long.MaxValue;
    public ulong GetULongMax => ulong.MaxValue;
    public float GetFloatMax => float.MaxValue;
    public double GetDoubleMax => double.MaxValue;

    /// <summary>
    /// Returns every byte from 0 to the length (whatever the position) and closes the stream.
    /// Only a stream created empty hands out its bytes: on one created over an array this throws
    /// <see cref="UnauthorizedAccessException"/> and the stream stays open. After the call every
    /// operation throws <see cref="ObjectDisposedException"/>.
    /// </summary>
    public byte[] GetStream()
    {
        Flush();
        // Throws for a stream over a caller's array, before anything is closed.
        byte[] buffer = GetBuffer();
        byte[] bytes = buffer.AsSpan(0, (int)Length).ToArray();
        Dispose();
        return bytes;
    }
}
