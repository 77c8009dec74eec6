/// <summary>The codes that report the end of a connect attempt to the listeners ("OnConnectFinish").</summary>
public static class ConnectFinishCode
{
    /// <summary>A first connect could not be started or timed out.</summary>
    public const int ConnectFailed = 1;

    /// <summary>A first connect succeeded.</summary>
    public const int Connected = 2;

    /// <summary>A reconnection succeeded.</summary>
    public const int Reconnected = 3;

    /// <summary>A reconnection could not be started or timed out.</summary>
    public const int ReconnectFailed = 4;
}
