using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

/// <summary>
/// The intro's motion, all of it over before the game loads: the studio's name drops in and
/// settles, "games" fades in beneath it, and the bird flies through on a rising arc, from
/// beyond the left edge to beyond the right. Driven by game time, so a paused clock holds it.
/// </summary>
public sealed class IntroMotion : Component, IFrameUpdate
{
    public const float TitleSettleSeconds = 0.75f;
    public const float GamesFrom = 0.55f;
    public const float GamesSeconds = 0.4f;
    public const float FlightFrom = 0.2f;
    public const float FlightSeconds = 1.3f;

    /// <summary>The bird's arc in the world, seen by the intro's camera: off screen at both ends.</summary>
    public static readonly Vector3 FlightStart = new(-5.4f, -2.2f, 0f);
    public static readonly Vector3 FlightEnd = new(5.4f, 2.2f, 0f);
    public const float FlightLift = 1.4f;

    private const float DropUnits = 260f;
    private const float TitleStartScale = 1.25f;

    public UIRect Title = null!;
    public UILabel TitleText = null!;
    public UIRect Games = null!;
    public UILabel GamesText = null!;
    public SceneObject Bird = null!;

    public Vector2 TitleAt;
    public Vector2 GamesAt;

    private float _seconds;

    /// <summary>Seconds of the intro shown so far.</summary>
    public float Seconds => _seconds;

    protected override void OnStarted() => Apply(0f);

    public void OnFrame()
    {
        _seconds += Clock.DeltaSeconds;
        Apply(_seconds);
    }

    /// <summary>The bird's place <paramref name="seconds"/> into the intro.</summary>
    public static Vector3 BirdAt(float seconds)
    {
        var u = Math.Clamp((seconds - FlightFrom) / FlightSeconds, 0f, 1f);
        return Vector3.Lerp(FlightStart, FlightEnd, u) + new Vector3(0f, FlightLift * MathF.Sin(MathF.PI * u), 0f);
    }

    private void Apply(float t)
    {
        var settle = Math.Clamp(t / TitleSettleSeconds, 0f, 1f);
        Title.SetPosition(TitleAt + new Vector2(0f, DropUnits * (1f - Easing.Evaluate(Ease.OutBack, settle))));
        Title.Transform.LocalScale = new Vector3(float.Lerp(TitleStartScale, 1f, Easing.Evaluate(Ease.OutCubic, settle)));
        TitleText.Color = TitleText.Color with { A = Alpha(t / 0.3f) };

        var games = Math.Clamp((t - GamesFrom) / GamesSeconds, 0f, 1f);
        Games.SetPosition(GamesAt - new Vector2(0f, 40f * (1f - Easing.Evaluate(Ease.OutCubic, games))));
        GamesText.Color = GamesText.Color with { A = Alpha(games) };

        // Nose along the arc: its slope at this moment.
        var at = BirdAt(t);
        var ahead = BirdAt(t + 0.02f) - at;
        Bird.Transform.Position = at;
        if (ahead.LengthSquared() > 1e-8f)
            Bird.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(ahead.Y, ahead.X));
    }

    private static byte Alpha(float f) => (byte)MathF.Round(255f * Math.Clamp(f, 0f, 1f));
}
