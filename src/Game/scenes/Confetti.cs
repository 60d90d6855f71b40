using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

/// <summary>
/// The level end's confetti: slips of paper in the game's colours, thrown up from the bottom
/// corners and the middle of the picture, that roll, turn over and sway as the air slows them
/// down. The bursts are moved to where the camera looks just before they play: particles live
/// in the world, the camera moves on.
/// </summary>
internal static class Confetti
{
    private static readonly Colour[] Paper =
    [
        Palette.BirdPink, Palette.Gold, Palette.GiftBlue, Palette.ShirtMint, Palette.GiftPurple, Palette.FinishRed, Palette.Trim,
    ];

    public static void Add(Scene scene, Feedback levelEnd)
    {
        var confetti = scene.CreateObject("Confetti");
        levelEnd.Add(new CallStep(confetti, static c => BeforeTheCamera((SceneObject)c)));
        // From the corners inwards and from the middle straight up, so the picture fills evenly.
        (float X, float Lean, int Seed)[] bursts = [(-2.6f, -18f, 31), (0f, 0f, 32), (2.6f, 18f, 33)];
        foreach (var (x, lean, seed) in bursts)
        {
            var burst = scene.CreateObject($"Confetti {seed - 31}", confetti);
            burst.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            burst.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean * MathF.PI / 180f);
            levelEnd.Add(new ParticleStep(burst.AddComponent(Slips(seed))));
        }
    }

    private static void BeforeTheCamera(SceneObject confetti)
    {
        if (!CameraView.TryGetLive(confetti.Scene!, out var view)) return;
        var pose = view.Pose;
        confetti.Transform.Position = pose.Position + pose.Forward * 9f - pose.Up * 4.6f;
    }

    private static ParticleEffect Slips(int seed) => new()
    {
        Capacity = 64, PlayOnShown = false, BurstCount = 60, DurationSeconds = 0.1f,
        LifetimeSeconds = 3.6f, LifetimeRandomness = 0.3f, StartSpeed = 26f, StartSpeedRandomness = 0.35f,
        Direction = Vector3.UnitY, SpreadDegrees = 24f, SpawnRadius = 0.3f, SpawnExtents = new Vector3(0.6f, 0f, 0.8f),
        Gravity = new Vector3(0f, -8f, 0f), Drag = 2.1f, Flutter = 7f,
        StartSize = 0.26f, EndSize = 0.24f, StartColour = Colour.White, EndColour = Colour.White.WithAlpha(0), ColourHold = 0.7f,
        Colours = Paper, Look = ParticleLook.Flake, SpinDegreesPerSecond = 260f, TumblesPerSecond = 1.6f, Seed = seed,
    };
}
