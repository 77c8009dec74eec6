namespace Engine;

/// <summary>
/// Why a web request ended without a response, one stable name per cause, so callers can branch on
/// it (or report it) without reading the error text.
/// </summary>
public enum WebFailureKind
{
    /// <summary>The request got a response, is still running, or was never sent.</summary>
    None,

    /// <summary>The URL was malformed or its scheme is not one the layer reads.</summary>
    BadUrl,

    /// <summary>The host name could not be resolved.</summary>
    NameResolutionFailure,

    /// <summary>No connection could be made: refused, unreachable, or closed while connecting.</summary>
    ConnectFailure,

    /// <summary>The secure channel could not be set up, including a certificate that fails validation.</summary>
    SecureChannelFailure,

    /// <summary>The request's time-out passed before the last byte.</summary>
    Timeout,

    /// <summary>The connection closed or broke before a full response arrived.</summary>
    ConnectionClosed,

    /// <summary>The server's answer was not valid HTTP.</summary>
    ProtocolError,

    /// <summary>Stopped by <see cref="WebRequest.Abort"/> or <see cref="WebRequest.Dispose"/>.</summary>
    RequestCanceled,

    /// <summary>A local file or package entry could not be read.</summary>
    LocalReadFailure,

    /// <summary>Any other failure.</summary>
    UnknownError,

    /// <summary>The answer's body, as decompressed, passed <see cref="WebRequest.MaxResponseBytes"/>.</summary>
    ResponseTooLarge,
}
