using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

/// <summary>
/// Shows a settings switch's state as its animator's boolean "on" holds it: the button green
/// or grey, the knob at the right or the left of its track, and the word for on or off. Runs
/// on unscaled time, so the switch answers while the game is paused.
/// </summary>
public sealed class SwitchLook : Component, IFrameUpdate
{
    private const float SlideSeconds = 0.12f;

    public Animator Switch = null!;
    public UIImage Face = null!;
    public UIImage Track = null!;
    public UIRect Knob = null!;
    public UILabel Word = null!;
    public string OnWord = "ON";
    public string OffWord = "OFF";
    public Colour OnColour = Colour.White;
    public Colour OffColour = Colour.White;
    public Colour OnTrack = Colour.White;
    public Colour OffTrack = Colour.White;

    /// <summary>How far the knob travels each way from the track's centre.</summary>
    public float Travel = 30f;

    private float _at = -1f; // -1 unplaced, else 0 (off) to 1 (on)

    public bool IsOn => Switch.GetBool("on");

    public void OnFrame()
    {
        var on = IsOn;
        var target = on ? 1f : 0f;
        _at = _at < 0f ? target : Step(_at, target, Clock.UnscaledDeltaSeconds / SlideSeconds);
        Knob.AnchoredPosition = new Vector2((_at * 2f - 1f) * Travel, Knob.AnchoredPosition.Y);
        Face.Color = on ? OnColour : OffColour;
        Track.Color = on ? OnTrack : OffTrack;
        Word.Text = on ? OnWord : OffWord;
    }

    private static float Step(float from, float to, float by) =>
        from < to ? MathF.Min(to, from + by) : MathF.Max(to, from - by);
}
