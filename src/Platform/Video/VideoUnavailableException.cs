namespace Featherdrop.Platform.Video;

/// <summary>A video that can't be opened or goes on no further; the message is the reason, in one line.</summary>
public sealed class VideoUnavailableException(string reason) : Exception(reason);
