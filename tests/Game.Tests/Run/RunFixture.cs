using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Storage;

namespace Featherdrop.Game.Tests.Run;

/// <summary>The game scene loaded headless, with its manager, bird and controls at hand.</summary>
public sealed class RunFixture : IDisposable
{
    /// <param name="hear">Puts something between the game and its recorded sounds, such as a mixer writing a file.</param>
    public RunFixture(Action<SettingsStore>? before = null, DirectoryInfo? data = null,
        Func<Featherdrop.Platform.Audio.IAudioBackend, Featherdrop.Platform.Time.GameClock, Featherdrop.Platform.Audio.IAudioBackend>? hear = null)
    {
        var clock = new Featherdrop.Platform.Time.GameClock();
        Sounds = new Featherdrop.Game.Tests.Audio.RecordingAudioBackend(clock);
        Game = new GameFixture(FeatherdropScenes.CreateCatalog(), dataFolder: data, audio: hear?.Invoke(Sounds, clock) ?? Sounds, clock: clock);
        before?.Invoke(Game.Service<SettingsStore>());
        Game.Load(1);
        Game.Frames(1);
    }

    public GameFixture Game { get; }

    /// <summary>Every sound started, with its frame.</summary>
    public Featherdrop.Game.Tests.Audio.RecordingAudioBackend Sounds { get; }

    public int Played(string sound) => Sounds.StartsOf(GameSounds.Clip(sound)!);
    public Scene Scene => Game.Scene;
    public GameManager Manager => GameManager.Instance!;
    public PlayerControl Player => Manager.Player.GetComponent<PlayerControl>()!;
    public PhysicsBody Body => Manager.Player.GetComponent<PhysicsBody>()!;
    public InputState Input => InputState.Of(Game.Engine);
    public SettingsStore Settings => Game.Service<SettingsStore>();

    /// <summary>The game of a player who has played before: past the first-launch wipe, with coins to spend.</summary>
    public static RunFixture WithCoins(int coins, Action<SettingsStore>? more = null, DirectoryInfo? data = null) =>
        new(s =>
        {
            s.SetInt("resetoldversion", 0);
            s.SetInt("coins", coins);
            more?.Invoke(s);
        }, data);

    /// <summary>A run in progress with the bird on the ground and the street empty.</summary>
    public static RunFixture Running()
    {
        var f = new RunFixture();
        f.StartRun();
        f.ClearWalkers();
        f.Frames(1);
        return f;
    }

    public void HoldJump(bool held) => Input.Hold(GameActions.Jump, held);

    /// <summary>A tap of the jump control (which also leaves the hat shop), then the bird on the ground: a run in progress.</summary>
    public void StartRun()
    {
        HoldJump(true);
        Frames(2);
        HoldJump(false);
        Land();
    }

    public void Frames(int n) => Game.Frames(n);

    public void Seconds(float s) => Game.Seconds(s);

    public int Count(string tag) => Scene.FindAllWithTag(tag).Length;

    /// <summary>Taps a button through the interface's own hit testing, as a finger would.</summary>
    public bool Tap(string path)
    {
        var button = Find(path).GetComponent<Featherdrop.Platform.UI.UIButton>()
                     ?? throw new InvalidOperationException($"'{path}' is not a button.");
        return Scene.GetSystem<Featherdrop.Platform.UI.UISystem>().Tap(button);
    }

    /// <summary>An object by its path of names from a root, such as "Canvas/DeathUI/RetryButton".</summary>
    public SceneObject Find(string path)
    {
        var parts = path.Split('/');
        var obj = Scene.Roots.FirstOrDefault(r => r.Name == parts[0]) ?? throw new InvalidOperationException($"No root '{parts[0]}'.");
        foreach (var part in parts.Skip(1))
            obj = obj.FindChild(part) ?? throw new InvalidOperationException($"No '{part}' under '{obj.Name}'.");
        return obj;
    }

    /// <summary>Takes every walker off the street, so a test can move the bird freely.</summary>
    public void ClearWalkers()
    {
        foreach (var walker in Scene.FindAllWithTag("enemy")) Scene.Destroy(walker);
    }

    /// <summary>Runs until the bird stands on the ground.</summary>
    public void Land() => Game.Until(() => Player.grounded && MathF.Abs(Body.Velocity.Y) < 0.05f, 10f, "the bird to land");

    /// <summary>Moves the bird to <paramref name="x"/> on the ground, where nothing touches it.</summary>
    public void Teleport(float x, float y = GameManager.StartY)
    {
        ClearWalkers();
        Body.Position = new System.Numerics.Vector3(x, y, 0f);
    }

    public void Dispose() => Game.Dispose();
}
