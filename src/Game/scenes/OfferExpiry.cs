using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

/// <summary>
/// The continue offer once its ring has run out: the ring and the watch button go grey, and
/// the no-thanks button turns to the panel's main colour, grows and pulses: the way on. The panel
/// stays open and both buttons keep working; showing it again brings its first look back.
/// </summary>
public sealed class OfferExpiry : Component, IFrameUpdate
{
    private const float PulsesPerSecond = 1.4f;
    private const float GrowScale = 0.12f;
    private const float PulseScale = 0.06f;

    public UIImage Ring = null!;
    public UIImage RingBack = null!;
    public UIImage Watch = null!;
    public UIImage NoThanks = null!;
    public Colour Spent = Colour.White;
    public Colour Lead = Colour.White;

    private Colour _ringBack;
    private Colour _watch;
    private Colour _noThanks;
    private bool _noted;
    private float _pulse;

    /// <summary>The ring has run out.</summary>
    public bool IsExpired => Ring.FillAmount <= 0f;

    protected override void OnStarted() => Note();

    public void OnFrame()
    {
        Note();
        var expired = IsExpired;
        RingBack.Color = expired ? Spent : _ringBack;
        Watch.Color = expired ? Spent : _watch;
        NoThanks.Color = expired ? Lead : _noThanks;
        _pulse = expired ? _pulse + Clock.UnscaledDeltaSeconds : 0f;
        var grow = expired ? GrowScale + PulseScale * (0.5f - 0.5f * MathF.Cos(_pulse * PulsesPerSecond * MathF.Tau)) : 0f;
        NoThanks.Owner.Transform.LocalScale = new Vector3(1f + grow, 1f + grow, 1f);
    }

    // The colours the scene gave, put back whenever the ring is full again.
    private void Note()
    {
        if (_noted) return;
        _noted = true;
        (_ringBack, _watch, _noThanks) = (RingBack.Color, Watch.Color, NoThanks.Color);
    }
}
