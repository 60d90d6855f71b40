namespace Featherdrop.Platform.Video;

/// <summary>What reading the next frame of a video gave.</summary>
public enum VideoReadStatus
{
    /// <summary>A whole JPEG picture.</summary>
    Frame,

    /// <summary>Bytes where a frame should be that are not one (cut short, malformed, too large); reading goes on after them.</summary>
    Damaged,

    /// <summary>The video has no more bytes.</summary>
    End,
}

/// <summary>
/// One read of a frame reader. <see cref="Jpeg"/> holds the picture's bytes and stays valid
/// only until the next read; <see cref="Problem"/> says what was wrong with a damaged one.
/// </summary>
public readonly record struct VideoFrameRead(VideoReadStatus Status, ReadOnlyMemory<byte> Jpeg, int Width, int Height, string Problem)
{
    public static VideoFrameRead Ended => new(VideoReadStatus.End, default, 0, 0, "");

    public static VideoFrameRead Damage(string problem) => new(VideoReadStatus.Damaged, default, 0, 0, problem);
}
