using System.Runtime.InteropServices;
using Featherdrop.Platform.Logging;

namespace Featherdrop;

/// <summary>
/// SIGTERM and SIGINT for the process: the first one is taken from the runtime, which would end
/// the process on the spot, and ends the run as a quit does instead: after the frame under way,
/// with its report, a closing line and the folder's claim let go. A second one while that goes on
/// is left to the runtime, so a run that hangs can still be ended from outside.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    /// <summary>The exit code after SIGINT, as a shell reports a command interrupted from the keyboard.</summary>
    public const int InterruptedExitCode = 130;

    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly object _gate = new();
    private PosixSignal? _received;
    private Action? _stop;

    private StopSignals()
    {
    }

    /// <summary>Signals heard by nobody: a run inside another program leaves them to that program.</summary>
    public static StopSignals None => new();

    /// <summary>Takes SIGTERM and SIGINT over for the process until disposed.</summary>
    public static StopSignals Listen()
    {
        var signals = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // Where the system has no such signal the runtime's own handling stays.
            }
        }
        return signals;
    }

    /// <summary>The first signal received, if any.</summary>
    public PosixSignal? Received
    {
        get { lock (_gate) return _received; }
    }

    /// <summary><paramref name="stop"/> runs on the first signal, or at once if one came already; on the signal's thread.</summary>
    public void WhenReceived(Action stop)
    {
        bool now;
        lock (_gate)
        {
            _stop = stop;
            now = _received is not null;
        }
        if (now) stop();
    }

    /// <summary>What a signal does: the first is cancelled and stops the run, a later one is left to the runtime.</summary>
    public void Handle(PosixSignalContext context)
    {
        Action? stop;
        lock (_gate)
        {
            if (_received is not null) return; // the second one: the runtime ends the process
            _received = context.Signal;
            stop = _stop;
        }
        context.Cancel = true;
        stop?.Invoke();
    }

    /// <summary>
    /// The end of a run with <paramref name="code"/>: after a signal, one closing line, and 130
    /// after SIGINT for a run that went well. Without one, <paramref name="code"/> as it is.
    /// </summary>
    public int Ended(Log log, int code)
    {
        if (Received is not { } signal) return code;
        log.Info($"{signal} received: the run ended after the frame under way, as a quit does.");
        return code == 0 && signal == PosixSignal.SIGINT ? InterruptedExitCode : code;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
