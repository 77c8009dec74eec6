using System.Net.Sockets;

/// <summary>What the observers of the socket client learn of one finished connect, receive or send.</summary>
/// <param name="Operation">The kind of operation.</param>
/// <param name="Error">Success, or the socket error it ended with.</param>
/// <param name="BytesTransferred">Bytes read or written; 0 for a connect.</param>
public readonly record struct SocketCompletion(SocketAsyncOperation Operation, SocketError Error, int BytesTransferred)
{
    public bool Succeeded => Error == SocketError.Success;
}
