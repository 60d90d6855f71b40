using System.Threading.Channels;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Video;

/// <summary>
/// Plays a Motion-JPEG video into a picture that sprites show by <see cref="TextureKey"/>
/// (and into <see cref="targetImage"/> when set): frames are read and decoded away from the
/// main thread, a couple ahead, and shown at <see cref="frameRate"/> of real time, so a pause
/// of the game does not stop an advert. At the end it starts again when
/// <see cref="isLooping"/>; when the address can't be played it stops with one warning and
/// <see cref="errorReceived"/>. Damaged frames are skipped.
/// </summary>
public sealed class VideoPlayer : Component, IFrameUpdate
{
    private static int s_next;

    public string url = "";
    public bool isLooping;

    /// <summary>Starts by itself at its first frame in the scene (after every component's start, so others can set the address).</summary>
    public bool playOnAwake = true;

    /// <summary>Frames per second of the video; a stream's server paces it too.</summary>
    public float frameRate = 12f;

    /// <summary>Shows the picture once the first frame is in (its sprite is set then); optional.</summary>
    public UIImage? targetImage;

    [NonCloned] private CancellationTokenSource? _stop;
    [NonCloned] private Channel<(VideoFrame Frame, int Pass)>? _frames;
    [NonCloned] private Task? _pump;
    private volatile string? _failure;
    private volatile bool _ended;
    private volatile string? _firstDamage;
    private int _damaged;
    private bool _awaitingStart = true;
    private float _due;
    private int _shownPass;
    private bool _warnedDamage;

    public VideoPlayer() => TextureKey = $"video:{Interlocked.Increment(ref s_next)}";

    public string TextureKey { get; }

    public bool IsPlaying { get; private set; }

    /// <summary>A frame has been shown since the last <see cref="Play"/>.</summary>
    public bool HasFrame { get; private set; }

    /// <summary>The address could not be played; <see cref="Error"/> says why.</summary>
    public bool HasFailed => Error is not null;

    public string? Error { get; private set; }

    public long FramesShown { get; private set; }

    /// <summary>Times the video came to its end and began again.</summary>
    public int LoopCount { get; private set; }

    public int DamagedFrames => Volatile.Read(ref _damaged);

    /// <summary>The first frame of a playback is on screen.</summary>
    public event Action<VideoPlayer>? started;

    /// <summary>The address can't be played (or broke off), with the reason.</summary>
    public event Action<VideoPlayer, string>? errorReceived;

    /// <summary>The video came to its end (a looping one then begins again).</summary>
    public event Action<VideoPlayer>? loopPointReached;

    public void Play()
    {
        Stop();
        Error = null;
        HasFrame = false;
        _failure = null;
        _ended = false;
        _firstDamage = null;
        _warnedDamage = false;
        _due = 0f;
        _shownPass = 0;
        IsPlaying = true;
        if (string.IsNullOrWhiteSpace(url))
        {
            Fail("no address is set", warn: false);
            return;
        }
        if (!Engine.Services.TryGet<VideoStreaming>(out var streaming))
        {
            Fail("this engine has no video streaming", warn: true);
            return;
        }
        _stop = new CancellationTokenSource();
        _frames = Channel.CreateBounded<(VideoFrame, int)>(new BoundedChannelOptions(2) { SingleReader = true, SingleWriter = true });
        var address = url;
        var loop = isLooping;
        var token = _stop.Token;
        var writer = _frames.Writer;
        _pump = Task.Run(() => PumpAsync(streaming, address, loop, writer, token), CancellationToken.None);
    }

    public void Stop()
    {
        _awaitingStart = false;
        IsPlaying = false;
        if (_stop is null) return;
        _stop.Cancel();
        _stop.Dispose();
        _stop = null;
        _frames = null;
        _pump = null; // it ends on its own at the cancellation and disposes its reader
    }

    public void OnFrame()
    {
        if (_awaitingStart)
        {
            _awaitingStart = false;
            if (playOnAwake) Play();
        }
        if (!IsPlaying || _frames is null) return;

        var interval = 1f / Math.Clamp(frameRate, 0.1f, 120f);
        _due += Clock.UnscaledDeltaSeconds;
        if (_due >= interval)
        {
            if (_frames.Reader.TryRead(out var next))
            {
                _due = Math.Min(_due - interval, interval); // a slow spell is not caught up in a burst
                Show(next.Frame, next.Pass);
            }
            else _due = interval;
        }

        if (!_warnedDamage && _firstDamage is { } damage)
        {
            _warnedDamage = true;
            Log.Warning($"A frame of the video {BrowserOpener.Describe(url)} can't be shown ({damage}); damaged frames are skipped.");
        }
        if (_failure is { } failure) Fail(failure, warn: true);
        else if (_ended && _frames.Reader.Count == 0)
        {
            IsPlaying = false;
            loopPointReached?.Invoke(this);
        }
    }

    private void Show(VideoFrame frame, int pass)
    {
        if (pass != _shownPass)
        {
            _shownPass = pass;
            LoopCount++;
            loopPointReached?.Invoke(this);
        }
        Service<VideoScreens>().Show(TextureKey, frame);
        FramesShown++;
        if (HasFrame) return;
        HasFrame = true;
        if (targetImage is not null)
        {
            if (targetImage.Sprite?.TextureKey != TextureKey) targetImage.Sprite = new Sprite(TextureKey);
            targetImage.Owner.SetActive(true);
        }
        started?.Invoke(this);
    }

    private void Fail(string reason, bool warn)
    {
        Stop();
        Error = reason;
        if (warn) Log.Warning($"The video {BrowserOpener.Describe(url)} can't be played: {reason}.");
        else Log.Info($"The video is not played: {reason}.");
        errorReceived?.Invoke(this, reason);
    }

    private async Task PumpAsync(VideoStreaming streaming, string address, bool loop, ChannelWriter<(VideoFrame, int)> writer, CancellationToken token)
    {
        try
        {
            for (var pass = 0; ; pass++)
            {
                var frames = 0;
                await using (var reader = await streaming.OpenAsync(address, token).ConfigureAwait(false))
                {
                    while (true)
                    {
                        var read = await reader.ReadFrameAsync(token).ConfigureAwait(false);
                        if (read.Status == VideoReadStatus.End) break;
                        string problem;
                        if (read.Status == VideoReadStatus.Damaged) problem = read.Problem;
                        else if (VideoDecoder.TryDecode(read, out var frame, out problem))
                        {
                            await writer.WriteAsync((frame, pass), token).ConfigureAwait(false);
                            frames++;
                            continue;
                        }
                        Interlocked.Increment(ref _damaged);
                        _firstDamage ??= problem;
                    }
                }
                if (frames == 0)
                {
                    _failure = "it has no frame that can be shown";
                    return;
                }
                if (!loop)
                {
                    _ended = true;
                    return;
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { }
        catch (VideoUnavailableException e) { _failure = e.Message; }
        catch (Exception e) when (e is IOException or HttpRequestException or UnauthorizedAccessException or OperationCanceledException or ObjectDisposedException)
        {
            _failure = e.Message.ReplaceLineEndings(" ");
        }
    }

    protected internal override void OnHidden() => Stop();

    protected internal override void OnShown()
    {
        // Shown again: play as it would have at its first frame.
        if (playOnAwake && !IsPlaying && !HasFailed) _awaitingStart = true;
    }

    protected internal override void OnDestroyed()
    {
        Stop();
        if (HasOwner && Owner.Scene is not null && Engine.Services.TryGet<VideoScreens>(out var screens)) screens.Clear(TextureKey);
    }
}
