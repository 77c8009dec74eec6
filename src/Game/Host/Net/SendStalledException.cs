/// <summary>
/// The server stopped taking what the client sends: more bytes wait than the send budget allows, or a
/// write made no progress within the send time-out. Nothing queued can be trusted to arrive, so the
/// connection is closed and the loss reported as a dropped connection.
/// </summary>
public sealed class SendStalledException : IOException
{
    public SendStalledException(string message) : base(message) { }
}
