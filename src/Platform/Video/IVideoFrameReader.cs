namespace Featherdrop.Platform.Video;

/// <summary>Reads a video's JPEG frames one at a time, as they come, never the whole video at once.</summary>
public interface IVideoFrameReader : IAsyncDisposable
{
    ValueTask<VideoFrameRead> ReadFrameAsync(CancellationToken cancellation = default);
}
