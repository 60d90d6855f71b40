namespace Featherdrop.Platform.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: host unknown, connection refused, timed out, or the game runs offline.</summary>
    ConnectionError,
    /// <summary>The server answered with a status outside 2xx; see <see cref="WebRequest.ResponseCode"/>.</summary>
    ProtocolError,
    /// <summary>Refused before sending (not an http/https address, a bad header) or released before it ended.</summary>
    OtherFailure,
}
