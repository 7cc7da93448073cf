namespace Plumpfin.Platform.Web;

public enum WebResult
{
    InProgress,
    Success,
    /// <summary>No usable reply: refused address, no connection, DNS or TLS failure, time-out, reply too large.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status (its body is kept).</summary>
    ProtocolError,
}
