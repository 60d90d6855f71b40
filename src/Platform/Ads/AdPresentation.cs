namespace Featherdrop.Platform.Ads;

/// <summary>
/// The full-screen ad now on screen. Its length runs on unscaled time, since the game's own time
/// stands still under it. A rewarded kind grants its reward when it has played to its end;
/// closed before that it grants nothing. The network's canvas shows it (<see cref="AdCanvas"/>),
/// whose close control the player taps; a watching viewer closes it at its end.
/// </summary>
public sealed class AdPresentation
{
    private readonly AdNetwork _network;

    internal AdPresentation(AdNetwork network, FullScreenAd ad, double lengthSeconds, Action<Reward>? onReward)
    {
        _network = network;
        Ad = ad;
        LengthSeconds = lengthSeconds;
        OnReward = onReward;
    }

    public FullScreenAd Ad { get; }
    public AdKind Kind => Ad.Kind;

    /// <summary>True for the kinds that grant a reward at their end (shown with a progress bar).</summary>
    public bool GrantsReward => Ad.GrantsReward;

    /// <summary>How long the ad plays, in unscaled seconds.</summary>
    public double LengthSeconds { get; }

    /// <summary>Unscaled seconds it has been on screen.</summary>
    public double ElapsedSeconds { get; private set; }

    /// <summary>
    /// How far it has played, 0 to 1: 1 only once it has played to its end, so a full bar and no
    /// seconds left always go together.
    /// </summary>
    public float Progress => HasPlayedToEnd ? 1f : MathF.Min((float)(ElapsedSeconds / LengthSeconds), AlmostOne);

    public bool HasPlayedToEnd => ElapsedSeconds >= LengthSeconds;

    /// <summary>Unscaled seconds until it has played to its end.</summary>
    public double SecondsLeft => Math.Max(0, LengthSeconds - ElapsedSeconds);

    /// <summary><see cref="SecondsLeft"/> rounded up, as a countdown shows it: 0 only at the end.</summary>
    public int WholeSecondsLeft => (int)Math.Min(Math.Ceiling(SecondsLeft), int.MaxValue);

    private const float AlmostOne = 0.99999994f; // the largest float below 1

    public bool RewardGranted { get; internal set; }

    /// <summary>False once it has left the screen.</summary>
    public bool IsOnScreen { get; internal set; } = true;

    internal Action<Reward>? OnReward { get; }

    /// <summary>Takes the ad off the screen (its close control); a reward not yet granted is lost.</summary>
    public void Close() => _network.EndPresentation(this);

    /// <summary>A tap on the ad itself: the network counts a click.</summary>
    public void Click() => _network.ClickPresentation(this);

    internal void Advance(double unscaledSeconds)
    {
        if (unscaledSeconds > 0 && double.IsFinite(unscaledSeconds)) ElapsedSeconds += unscaledSeconds;
    }
}
