/// <summary>Where the game-server socket client stands; stored as a 32-bit int.</summary>
public enum SocketStatus
{
    /// <summary>A socket exists and no connect runs.</summary>
    Created = 1,

    /// <summary>A connect attempt was started and has not been found established yet.</summary>
    Connecting = 2,

    /// <summary>The per-frame check found the connection established; receiving.</summary>
    Connected = 3,

    /// <summary>The socket was shut down and released.</summary>
    Closed = 4,
}
