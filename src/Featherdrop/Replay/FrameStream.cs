using Featherdrop.Platform;
using Featherdrop.Platform.Net;

namespace Featherdrop.Replay;

/// <summary>What a frame of the stream holds before its tick, as the replay applies it.</summary>
internal interface IFrameEvents
{
    void Pointer(bool down, float x, float y);
    void Action(int action, bool held);
    void Tap(int action);
    void Screen(Viewport viewport);
    void Focus(bool focused);
    void Reachability(NetworkReachability reachability);
    void Web(string url, WebRequestResult result, int code, string? error, string? charset, string? contentType, byte[] body);
}

/// <summary>
/// The frame stream: items of a count of plain frames (the time step unchanged, nothing from
/// outside) followed by one frame with a flags byte (1: a new time step follows as a float;
/// 2: events follow, ended by a 0), and an end item (flags 0xFF). A steady run at a fixed time
/// step is one item; a window's varying steps cost 5 bytes a frame before compression.
/// </summary>
internal static class FrameStream
{
    public const byte NewStep = 1;
    public const byte HasEvents = 2;
    public const byte EndMark = 0xFF;

    public const byte PointerEvent = 1;
    public const byte ActionDown = 2;
    public const byte ActionUp = 3;
    public const byte TapEvent = 4;
    public const byte ViewportEvent = 5;
    public const byte FocusEvent = 6;
    public const byte ReachabilityEvent = 7;
    public const byte WebEvent = 8;

    public static void WritePointer(ByteWriter w, bool down, float x, float y)
    {
        w.Byte(PointerEvent);
        w.Byte(down ? (byte)1 : (byte)0);
        w.Single(x);
        w.Single(y);
    }

    public static void WriteAction(ByteWriter w, int action, bool held)
    {
        w.Byte(held ? ActionDown : ActionUp);
        w.VarUInt((ulong)action);
    }

    public static void WriteTap(ByteWriter w, int action)
    {
        w.Byte(TapEvent);
        w.VarUInt((ulong)action);
    }

    public static void WriteViewport(ByteWriter w, Viewport v)
    {
        w.Byte(ViewportEvent);
        Rect(w, v.Content);
        w.VarUInt((ulong)Math.Max(0, v.WindowWidth));
        w.VarUInt((ulong)Math.Max(0, v.WindowHeight));
        Rect(w, v.SafeArea);
        w.Single(v.Scale);
    }

    private static void Rect(ByteWriter w, RectF r)
    {
        w.Single(r.X);
        w.Single(r.Y);
        w.Single(r.Width);
        w.Single(r.Height);
    }

    public static void WriteFocus(ByteWriter w, bool focused)
    {
        w.Byte(FocusEvent);
        w.Byte(focused ? (byte)1 : (byte)0);
    }

    public static void WriteReachability(ByteWriter w, NetworkReachability reachability)
    {
        w.Byte(ReachabilityEvent);
        w.Byte((byte)reachability);
    }

    public static void WriteWeb(ByteWriter w, WebRequest r)
    {
        w.Byte(WebEvent);
        w.String(r.Url);
        w.Byte((byte)r.Result);
        w.VarUInt((ulong)Math.Max(0, r.ResponseCode));
        w.String(r.Error);
        w.String(r.Charset);
        w.String(r.ContentType);
        w.Bytes(r.Bytes);
    }

    /// <summary>The number of frames a well-formed stream holds; <see cref="ReplayDamagedException"/> otherwise.</summary>
    public static long Validate(byte[] frames, int actions)
    {
        var cursor = new FrameCursor(frames);
        var check = new Checking(actions);
        long n = 0;
        while (cursor.Next(check)) n++;
        if (!cursor.AtEnd) throw new ReplayDamagedException("bytes follow the end of its frames");
        return n;
    }

    private sealed class Checking(int actions) : IFrameEvents
    {
        public void Pointer(bool down, float x, float y) { }
        public void Action(int action, bool held) => Check(action);
        public void Tap(int action) => Check(action);
        public void Screen(Viewport viewport) { }
        public void Focus(bool focused) { }

        public void Reachability(NetworkReachability reachability)
        {
            if (!Enum.IsDefined(reachability)) throw new ReplayDamagedException($"a reachability change names {(int)reachability}");
        }

        public void Web(string url, WebRequestResult result, int code, string? error, string? charset, string? contentType, byte[] body)
        {
            if (!Enum.IsDefined(result)) throw new ReplayDamagedException($"a download names outcome {(int)result}");
        }

        private void Check(int action)
        {
            if (action >= actions) throw new ReplayDamagedException($"an input names action {action} of {actions}");
        }
    }
}

/// <summary>Walks the frame stream one frame at a time, handing each frame's events to a sink.</summary>
internal sealed class FrameCursor(byte[] frames)
{
    private int _position;
    private long _plainLeft = -1;
    private bool _ended;

    /// <summary>The time step of the frame last walked.</summary>
    public float Step { get; private set; }

    public bool AtEnd => _ended && _position == frames.Length;

    /// <summary>Walks one frame; false once the stream has ended.</summary>
    public bool Next(IFrameEvents sink)
    {
        if (_ended) return false;
        var r = new ByteReader(frames.AsSpan(_position));
        try
        {
            if (_plainLeft < 0)
            {
                var plain = r.VarUInt();
                if (plain > int.MaxValue) throw new ReplayDamagedException("a run of frames is too long");
                _plainLeft = (long)plain;
            }
            if (_plainLeft > 0)
            {
                _plainLeft--;
                return true;
            }
            var flags = r.Byte();
            if (flags == FrameStream.EndMark)
            {
                _ended = true;
                return false;
            }
            if ((flags & ~(FrameStream.NewStep | FrameStream.HasEvents)) != 0) throw new ReplayDamagedException($"a frame has flags {flags}");
            if ((flags & FrameStream.NewStep) != 0)
            {
                var step = r.Single();
                if (!float.IsFinite(step) || step < 0 || step > 10) throw new ReplayDamagedException($"a frame lasts {step} s");
                Step = step;
            }
            if ((flags & FrameStream.HasEvents) != 0) ReadEvents(ref r, sink);
            _plainLeft = -1;
            return true;
        }
        finally
        {
            _position += r.Position;
        }
    }

    private static void ReadEvents(ref ByteReader r, IFrameEvents sink)
    {
        for (var kind = r.Byte(); kind != 0; kind = r.Byte())
        {
            switch (kind)
            {
                case FrameStream.PointerEvent:
                    var down = r.Byte() != 0;
                    sink.Pointer(down, r.Single(), r.Single());
                    break;
                case FrameStream.ActionDown:
                    sink.Action(r.Count(1024), true);
                    break;
                case FrameStream.ActionUp:
                    sink.Action(r.Count(1024), false);
                    break;
                case FrameStream.TapEvent:
                    sink.Tap(r.Count(1024));
                    break;
                case FrameStream.ViewportEvent:
                    var content = Rect(ref r);
                    int width = r.Count(1 << 16), height = r.Count(1 << 16);
                    var safe = Rect(ref r);
                    sink.Screen(new Viewport(content, width, height, safe, r.Single()));
                    break;
                case FrameStream.FocusEvent:
                    sink.Focus(r.Byte() != 0);
                    break;
                case FrameStream.ReachabilityEvent:
                    sink.Reachability((NetworkReachability)r.Byte());
                    break;
                case FrameStream.WebEvent:
                    var url = r.String(8192) ?? "";
                    var result = (WebRequestResult)r.Byte();
                    var code = r.Count(999);
                    string? error = r.String(), charset = r.String(256), type = r.String(256);
                    sink.Web(url, result, code, error, charset, type, r.Bytes(ReplayFile.MaxFileBytes * 4));
                    break;
                default:
                    throw new ReplayDamagedException($"a frame holds an event of kind {kind}");
            }
        }
    }

    private static RectF Rect(ref ByteReader r) => new(r.Single(), r.Single(), r.Single(), r.Single());
}

/// <summary>
/// Builds the frame stream as a run goes, packed with Brotli a few KB at a time so that hours of
/// play hold about what their file takes; <see cref="Snapshot"/> and <see cref="WriteTo"/> can be
/// taken at any frame.
/// </summary>
internal sealed class FrameWriter : IPayloadPart, IDisposable
{
    private const int PackAt = 32 * 1024;
    // A download's body passes through a frame's events; the buffer doesn't keep its size.
    private const int EventsKept = 16 * 1024;

    private readonly ByteWriter _out = new(PackAt + 1024);
    private readonly BrotliSink _packed;
    private long _plain;
    private int _stepBits;
    private bool _started;

    /// <param name="spill">Where the packed stream's full pieces go; memory where null.</param>
    // Window 20: a 1 MB history finds the stream's repeats, at a quarter of the memory of the file's 4 MB.
    public FrameWriter(FileStream? spill = null) => _packed = new(quality: 5, window: 20, new ByteSegments(spill));

    /// <summary>The events of the frame under way, in the stream's form.</summary>
    public ByteWriter Events { get; } = new();

    public long Frames { get; private set; }

    public string? SpillProblem => _packed.Output.SpillProblem;

    /// <summary>The stream's length so far, unpacked.</summary>
    public long Bytes => _packed.In + _out.Length;

    /// <summary>What the stream takes in memory: its packed part and the buffers.</summary>
    public long Held => _packed.Output.Held + _out.Capacity + Events.Capacity;

    /// <summary>Ends a frame that lasted <paramref name="step"/> seconds, with the events written meanwhile.</summary>
    public void EndFrame(float step)
    {
        var bits = BitConverter.SingleToInt32Bits(step);
        var newStep = !_started || bits != _stepBits;
        Frames++;
        if (!newStep && Events.Length == 0)
        {
            _plain++;
            return;
        }
        _started = true;
        _stepBits = bits;
        _out.VarUInt((ulong)_plain);
        _plain = 0;
        _out.Byte((byte)((newStep ? FrameStream.NewStep : 0) | (Events.Length > 0 ? FrameStream.HasEvents : 0)));
        if (newStep) _out.Single(step);
        if (Events.Length > 0)
        {
            _out.Raw(Events.Written);
            _out.Byte(0);
            Events.Clear();
            Events.Trim(EventsKept);
        }
        if (_out.Length >= PackAt)
        {
            _packed.Write(_out.Written);
            _out.Clear();
            _out.Trim(PackAt + 1024);
        }
    }

    /// <summary>The length of what <see cref="WriteTo"/> writes.</summary>
    public long Length => Bytes + Tail().Length;

    /// <summary>Writes the stream of the frames ended so far, with its end item.</summary>
    public void WriteTo(IByteTarget sink)
    {
        _packed.CopyTo(sink);
        sink.Write(_out.Written);
        sink.Write(Tail().Written);
    }

    private ByteWriter Tail()
    {
        var tail = new ByteWriter(16);
        tail.VarUInt((ulong)_plain);
        tail.Byte(FrameStream.EndMark);
        return tail;
    }

    /// <summary>The stream of the frames ended so far, with its end item.</summary>
    public byte[] Snapshot()
    {
        var whole = new ByteSegments();
        WriteTo(whole);
        var bytes = new byte[whole.Length];
        whole.CopyTo(bytes);
        return bytes;
    }

    public void Dispose() => _packed.Dispose();
}
