namespace Featherdrop.Platform.Ads;

/// <summary>Why a load or a show failed, as an ad network reports it.</summary>
public enum AdErrorCode
{
    /// <summary>The network had no ad for the request.</summary>
    NoFill,

    /// <summary>The network could not be reached.</summary>
    NetworkError,

    /// <summary>Something went wrong inside the network.</summary>
    InternalError,

    /// <summary>The request was malformed (an empty ad unit, say).</summary>
    InvalidRequest,

    /// <summary>A full-screen ad could not be presented: not loaded, already shown, destroyed, or another one is on screen.</summary>
    FailedToPresent,
}
