using System.Buffers;
using System.Buffers.Binary;
using Engine;

/// <summary>
/// Cuts the byte stream of one game-server connection into payloads: every frame is a 4-byte
/// big-endian length and that many payload bytes. A payload that lies whole inside a read is handed
/// on as a view of the read, with no copy; a frame that spans reads is carried in a pooled buffer of
/// its size (allocated once its header is known, filled in place) and handed on as a view of that.
/// A view is valid only during the sink's call. One instance serves one connection and one receive at
/// a time, so it needs no lock; a new connection starts with a new instance and no carried frame.
/// </summary>
internal sealed class FrameReassembler
{
    private readonly int _maxFrameBytes;
    private readonly byte[] _header = new byte[4];
    private int _headerCount;
    private byte[]? _payload;
    private int _payloadLength;
    private int _payloadCount;

    /// <param name="maxFrameBytes">The largest payload accepted; a longer header is a format error.</param>
    public FrameReassembler(int maxFrameBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrameBytes);
        _maxFrameBytes = maxFrameBytes;
    }

    /// <summary>Receives each whole payload of a read, in order; the view is valid only during the call.</summary>
    public interface ISink
    {
        void Payload(ReadOnlySpan<byte> payload);
    }

    /// <summary>True while bytes of an incomplete frame are carried.</summary>
    public bool HasCarriedFrame => _headerCount > 0 || _payload is not null;

    /// <summary>
    /// Consumes one read: appends a copy of every payload it completes to <paramref name="payloads"/>, in
    /// order, and carries an incomplete last frame. The same as <see cref="Feed{TSink}"/> for a caller
    /// that keeps the payloads.
    /// </summary>
    public FrameFormatException? Feed(ReadOnlySpan<byte> bytes, List<byte[]> payloads)
    {
        var sink = new ListSink(payloads);
        return Feed(bytes, ref sink);
    }

    /// <summary>
    /// Consumes one read: hands every payload it completes to <paramref name="sink"/>, in order, and
    /// carries an incomplete last frame. Returns null, or the error of a header outside the format;
    /// after an error the rest of the read is not looked at and the instance must not be fed again.
    /// </summary>
    public FrameFormatException? Feed<TSink>(ReadOnlySpan<byte> bytes, ref TSink sink) where TSink : ISink
    {
        while (!bytes.IsEmpty)
        {
            if (_payload is not null)
            {
                int take = Math.Min(_payloadLength - _payloadCount, bytes.Length);
                bytes[..take].CopyTo(_payload.AsSpan(_payloadCount));
                _payloadCount += take;
                bytes = bytes[take..];
                if (_payloadCount < _payloadLength) return null;
                var carried = _payload;
                _payload = null;
                _payloadCount = 0;
                try { sink.Payload(carried.AsSpan(0, _payloadLength)); }
                finally { ArrayPool<byte>.Shared.Return(carried); }
                continue;
            }

            uint length;
            bool headerCarried = _headerCount > 0;
            if (!headerCarried && bytes.Length >= 4)
            {
                length = BinaryPrimitives.ReadUInt32BigEndian(bytes);
                bytes = bytes[4..];
            }
            else
            {
                int take = Math.Min(4 - _headerCount, bytes.Length);
                bytes[..take].CopyTo(_header.AsSpan(_headerCount));
                _headerCount += take;
                bytes = bytes[take..];
                if (_headerCount < 4)
                {
                    // The text is built only when someone hears it: frames split across reads are the common case.
                    if (!headerCarried && Log.IsHeard(LogType.Warning)) Log.Warning("Recieve Next , remaining header : " + (4 - _headerCount) + " Byte");
                    return null;
                }
                length = BinaryPrimitives.ReadUInt32BigEndian(_header);
                _headerCount = 0;
            }

            // A top-bit header reads as a length of 2^31 or more, which is never below the limit.
            if (length > (uint)_maxFrameBytes) return new FrameFormatException(length, _maxFrameBytes);
            int size = (int)length;
            if (bytes.Length >= size)
            {
                sink.Payload(bytes[..size]);
                bytes = bytes[size..];
                continue;
            }

            _payload = ArrayPool<byte>.Shared.Rent(size);
            _payloadLength = size;
            bytes.CopyTo(_payload);
            _payloadCount = bytes.Length;
            if (!headerCarried && Log.IsHeard(LogType.Warning)) Log.Warning("Recieve Next , remaining : " + (size - bytes.Length) + " Byte");
            return null;
        }
        return null;
    }

    private readonly struct ListSink(List<byte[]> payloads) : ISink
    {
        public void Payload(ReadOnlySpan<byte> payload) => payloads.Add(payload.ToArray());
    }
}
