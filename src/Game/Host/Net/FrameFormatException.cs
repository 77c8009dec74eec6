/// <summary>
/// The server sent a length header outside the frame format (top bit set, or above the largest frame
/// this client accepts). The connection can not be resynchronised after one, so it is closed.
/// </summary>
public sealed class FrameFormatException : IOException
{
    public FrameFormatException(long length, int maxFrameBytes)
        : base($"Frame length {length} is outside the frame format (largest accepted: {maxFrameBytes} bytes).")
    {
        Length = length;
    }

    /// <summary>The length the header announced, read as an unsigned 32-bit value.</summary>
    public long Length { get; }
}
