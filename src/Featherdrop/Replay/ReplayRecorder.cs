using Featherdrop.Configuration;
using Featherdrop.Platform;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;

namespace Featherdrop.Replay;

/// <summary>
/// Records a run as it is played, from before its first scene loads: at the start of each tick
/// the time step and what reached the game from outside since the last (the host's keys and
/// pointer, the window's screen and focus, the system's reachability, which it pins for the
/// frame), during the tick each download's outcome as the game sees it, each ad load's outcome
/// and each wall clock read, and after it the state's checksum. It allocates nothing in a steady
/// frame beyond its buffers' growth. The frames are packed as they go and, with the checksums,
/// kept in 64 KB pieces that spill to two files in the data folder, so hours of play hold a few
/// pieces in memory; a file is packed from them without unpacking the run whole. Where the spill
/// can't be written the pieces stay in memory, with one warning. Past <see cref="MaxFrameBytes"/>
/// it stops, with one warning.
/// </summary>
internal sealed class ReplayRecorder : IWebTape, IDisposable
{
    /// <summary>About 50 hours of a window's play: a recording that long is not kept whole in memory.</summary>
    public const int MaxFrameBytes = 48 * 1024 * 1024;

    private readonly Engine _engine;
    private readonly string _dataFolder;
    private readonly ReplayFile _header;
    private readonly ReplayClock _clock;
    private readonly string[] _actions;
    /// <summary>The spill files in the data folder, one for the packed frames, one for the checksums.</summary>
    public static readonly string[] SpillNames = [".recording-frames.tmp", ".recording-checks.tmp"];

    private readonly FrameWriter _frames;
    private readonly ByteSegments _checksums;
    private readonly SpillFile? _framesSpill;
    private readonly SpillFile? _checksumsSpill;
    private bool _spillWarned;
    private readonly List<(AdKind, AdError?)> _ads = [];
    private readonly bool[] _held;
    private readonly Reachability? _reachability;
    private readonly AppFocus? _focus;
    private readonly AdNetwork? _network;
    private readonly WebClient? _web;
    private Viewport? _viewport;
    private bool _pointerDown;
    private System.Numerics.Vector2 _pointerAt;
    private bool _focused = true;
    private NetworkReachability _reached;
    private float _step;
    private long _attemptStart;
    private bool _inAttempt;
    private long _bestSavedFor = -1;
    private bool _stopped;

    public ReplayRecorder(Engine engine, GameConfiguration config, int seed, bool autoplay, bool observed, int scene, string dataFolder, ReplayClock clock, string gameVersion)
    {
        _engine = engine;
        _clock = clock;
        _dataFolder = dataFolder;
        _header = new ReplayFile { GameVersion = gameVersion };
        ReplaySetup.Capture(_header, config, seed, autoplay, observed, scene, dataFolder);
        _actions = GameActions.Controls.Select(c => c.Action).Distinct().ToArray();
        _header.Actions = _actions;
        _held = new bool[_actions.Length];
        _framesSpill = Spill(SpillNames[0], engine);
        _checksumsSpill = Spill(SpillNames[1], engine);
        _frames = new FrameWriter(_framesSpill?.Stream);
        _checksums = new ByteSegments(_checksumsSpill?.Stream);
        clock.Record();
        var services = engine.Services;
        if ((_reachability = services.TryGet<Reachability>(out var reach) ? reach : null) is not null)
        {
            _reached = _reachability!.System;
            _reachability.Pinned = _reached;
            _header.Config["reachability.start"] = ((int)_reached).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if ((_focus = services.TryGet<AppFocus>(out var focus) ? focus : null) is not null) _focused = _focus!.HasFocus;
        if ((_network = services.TryGet<AdNetwork>(out var ads) ? ads : null) is not null) _network!.LoadOutcomes = OnAdLoad;
        if ((_web = services.TryGet<WebClient>(out var web) ? web : null) is not null) _web!.Tape = this;
        engine.TickStarting += OnTickStarting;
        engine.TickEnded += OnTickEnded;
    }

    private SpillFile? Spill(string name, Engine engine)
    {
        var spill = SpillFile.TryCreate(_dataFolder, name, out var problem);
        if (spill is null && !_spillWarned)
        {
            _spillWarned = true;
            engine.Log.Warning($"The run's recording is kept in memory: its spill file can't be made in {_dataFolder} ({problem}).");
        }
        return spill;
    }

    /// <summary>An attempt ended farther than any before it, as the recording up to here (<see cref="Encode"/>) shows.</summary>
    public event Action<ReplayEnd>? NewBest;

    public long Frames => _frames.Frames;

    /// <summary>The frame stream's length so far, unpacked.</summary>
    public long FrameBytes => _frames.Bytes;

    /// <summary>What the recording takes in memory (the wall clock's reads and the ad outcomes, a few bytes each, left out).</summary>
    public long HeldBytes => _frames.Held + _checksums.Held;

    private void OnTickStarting(Engine engine, float step)
    {
        if (_stopped) return;
        _step = step;
        var events = _frames.Events;
        if (_viewport != engine.Viewport)
        {
            _viewport = engine.Viewport;
            FrameStream.WriteViewport(events, engine.Viewport);
        }
        var input = engine.Input;
        if (input.HostPointerDown != _pointerDown || input.HostPointerPosition != _pointerAt)
        {
            (_pointerDown, _pointerAt) = (input.HostPointerDown, input.HostPointerPosition);
            FrameStream.WritePointer(events, _pointerDown, _pointerAt.X, _pointerAt.Y);
        }
        for (var i = 0; i < _actions.Length; i++)
        {
            var held = input.HostHeld(_actions[i]);
            if (held != _held[i])
            {
                _held[i] = held;
                FrameStream.WriteAction(events, i, held);
            }
            if (input.HostTapped(_actions[i])) FrameStream.WriteTap(events, i);
        }
        if (_focus is not null && _focus.HasFocus != _focused)
        {
            _focused = _focus!.HasFocus;
            FrameStream.WriteFocus(events, _focused);
        }
        if (_reachability is not null)
        {
            var now = _reachability.System;
            if (now != _reached)
            {
                _reached = now;
                FrameStream.WriteReachability(events, now);
            }
            _reachability.Pinned = now;
        }
    }

    private void OnTickEnded(Engine engine)
    {
        if (_stopped) return;
        _frames.EndFrame(_step);
        Span<byte> check = stackalloc byte[2];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(check, ReplayState.Checksum(engine));
        _checksums.Write(check);
        var gm = ReplayState.Live();
        var inAttempt = ReplayState.InAttempt(gm);
        if (inAttempt && !_inAttempt) _attemptStart = _frames.Frames;
        _inAttempt = inAttempt;
        if (NewBest is not null && gm?.Player.GetComponent<RunRecord>() is { Ended: true, NewBest: true } && _bestSavedFor != _attemptStart)
        {
            _bestSavedFor = _attemptStart;
            NewBest(End());
        }
        if (!_spillWarned && (_frames.SpillProblem ?? _checksums.SpillProblem) is { } problem)
        {
            _spillWarned = true;
            engine.Log.Warning($"The run's recording is kept in memory from here: its spill file can't be written ({problem}).");
        }
        if (_frames.Bytes > MaxFrameBytes)
        {
            _stopped = true;
            engine.Log.Warning($"The run's recording passed {MaxFrameBytes >> 20} MB; it stops here and keeps what it has.");
        }
    }

    private ReplayEnd End() => ReplayState.End(_engine, _frames.Frames, _attemptStart);

    /// <summary>The recording so far, ended at the last frame with the game's state there, unpacked (a short run's, to look into).</summary>
    public ReplayFile Snapshot()
    {
        var file = Head();
        file.Frames = _frames.Snapshot();
        var bytes = new byte[_checksums.Length];
        _checksums.CopyTo(bytes);
        file.Checksums = new ushort[bytes.Length / 2];
        for (var i = 0; i < file.Checksums.Length; i++) file.Checksums[i] = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(2 * i));
        return file;
    }

    /// <summary>The file of the recording so far, ended at the last frame, packed from what is held.</summary>
    public byte[] Encode() => Head().Encode(_frames, _checksums.Length / 2, _checksums);

    /// <summary>As <see cref="Encode()"/>, the file's bytes lent to <paramref name="use"/> for the call only.</summary>
    public void Encode(ReplayFile.FileUse use) => Head().Encode(_frames, _checksums.Length / 2, _checksums, use);

    private ReplayFile Head()
    {
        var file = new ReplayFile { GameVersion = _header.GameVersion, Actions = _actions };
        foreach (var (key, value) in _header.Config) file.Config[key] = value;
        file.Files.AddRange(_header.Files);
        file.AdOutcomes.AddRange(_ads);
        file.ClockReads = _clock.Reads;
        file.End = End();
        return file;
    }

    private AdError? OnAdLoad(AdKind kind, AdError? decided)
    {
        if (!_stopped) _ads.Add((kind, decided));
        return decided;
    }

    public bool Answers(WebRequest request) => false;

    public void Arrived(WebRequest request)
    {
        if (!_stopped) FrameStream.WriteWeb(_frames.Events, request);
    }

    public void Dispose()
    {
        _engine.TickStarting -= OnTickStarting;
        _engine.TickEnded -= OnTickEnded;
        if (_network is not null) _network.LoadOutcomes = null;
        if (_web is not null) _web.Tape = null;
        if (_reachability is not null) _reachability.Pinned = null;
        _frames.Dispose();
        _framesSpill?.Dispose();
        _checksumsSpill?.Dispose();
    }
}
