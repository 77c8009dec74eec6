using System.Buffers.Binary;
using System.Net.Sockets;

namespace Game.Tests.Host.Net;

/// <summary>The server's end of one accepted connection of a <see cref="FrameServer"/>.</summary>
public sealed class FramePeer : IDisposable
{
    internal FramePeer(Socket socket)
    {
        Socket = socket;
        Socket.NoDelay = true;
        Socket.ReceiveTimeout = (int)FrameServer.Patience.TotalMilliseconds;
    }

    public Socket Socket { get; }

    /// <summary>Writes bytes as they are.</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty) bytes = bytes[Socket.Send(bytes)..];
    }

    /// <summary>Writes one frame holding the payload.</summary>
    public void SendFrame(byte[] payload) => SendRaw(FrameServer.Frame(payload));

    /// <summary>Writes a length header with any value, followed by nothing.</summary>
    public void SendHeader(uint length)
    {
        Span<byte> header = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(header, length);
        SendRaw(header);
    }

    /// <summary>Reads one frame sent by the client and returns its payload.</summary>
    public byte[] ReadFrame()
    {
        var header = ReadExactly(4);
        int length = BinaryPrimitives.ReadInt32BigEndian(header);
        return ReadExactly(length);
    }

    /// <summary>Reads exactly that many bytes; fails when the client closes first or nothing comes in time.</summary>
    public byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        int done = 0;
        while (done < count)
        {
            int read = Socket.Receive(bytes, done, count - done, SocketFlags.None);
            if (read == 0) throw new IOException($"The client closed after {done} of {count} bytes.");
            done += read;
        }
        return bytes;
    }

    /// <summary>True when the client has closed its end (a read finds the end of the stream) within the patience.</summary>
    public bool ClientClosed()
    {
        try { return Socket.Receive(new byte[1]) == 0; }
        catch (SocketException) { return true; }
    }

    /// <summary>Ends the connection in order (the client reads the end of the stream).</summary>
    public void Close()
    {
        try { Socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { }
        Socket.Close();
    }

    /// <summary>Aborts the connection: the client sees a connection reset.</summary>
    public void Reset()
    {
        Socket.LingerState = new LingerOption(true, 0);
        Socket.Close();
    }

    public void Dispose() => Socket.Dispose();
}
