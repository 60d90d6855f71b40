namespace Featherdrop.Platform.Net;

/// <summary>
/// Stands between the web client and the network for a recording or a replay: a recording hears
/// each outcome as the game sees it, a replay answers the requests itself and nothing is sent.
/// </summary>
public interface IWebTape
{
    /// <summary>A request about to be sent; true when the tape answers it (later, through <see cref="WebRequest.CompleteWith"/>).</summary>
    bool Answers(WebRequest request);

    /// <summary>The network's outcome of a request, on the main thread, in the frame the game sees it.</summary>
    void Arrived(WebRequest request);
}
