namespace Featherdrop.Platform.Services;

/// <summary>The haptics switch. A desktop has no vibration motor: pulses are counted and passed to a backend if one is given.</summary>
public sealed class Haptics(Action? backend = null)
{
    public bool Enabled { get; set; } = true;

    /// <summary>Pulses given while enabled.</summary>
    public int PulseCount { get; private set; }

    public void Vibrate()
    {
        if (!Enabled) return;
        PulseCount++;
        backend?.Invoke();
    }
}
