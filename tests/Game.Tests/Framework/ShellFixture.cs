using Corvalen.Framework;
using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.Time;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Framework;

/// <summary>
/// The game scene with the framework in it, on a simulated ad network the test scripts (fill,
/// latency, failures, who watches) and a reachability the test switches; stepped by hand.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    public ShellFixture(AdNetworkOptions? ads = null, ShellSettings? shell = null, bool online = true,
        Action<Engine>? beforeLoad = null, IAudioBackend? audio = null, GameClock? clock = null,
        Action<Scene>? beforeStart = null)
    {
        Game = new GameFixture(FeatherdropScenes.CreateCatalog(), audio: audio, clock: clock, shell: shell);
        Reach = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        var network = Game.Service<NetworkSettings>();
        network.Offline = false;
        Game.Engine.Services.Add(new Reachability(network, () => Reach, TimeSpan.Zero));
        Network = new AdNetwork(Game.Engine, ads ?? new AdNetworkOptions(), () => Reach != NetworkReachability.NotReachable);
        Game.Engine.Services.Add(Network);
        Game.Service<SettingsStore>().SetInt("resetoldversion", 0);
        beforeLoad?.Invoke(Game.Engine);
        var scene = Game.Load(1);
        beforeStart?.Invoke(scene); // created, not yet started: as the scene's own field values
        Game.Frames(1);
    }

    public GameFixture Game { get; }
    public AdNetwork Network { get; }

    /// <summary>What the device's network reports from now on.</summary>
    public NetworkReachability Reach { get; set; }

    public Scene Scene => Game.Scene;
    public CorvaManager Corva => CorvaManager.Instance!;
    public AdmobManager Admob => AdmobManager.Instance!;
    public GameManager Manager => GameManager.Instance!;
    public PlayerControl Player => Manager.PlayerControl;
    public MemoryLogSink Memory => Game.Memory;

    public void Frames(int n) => Game.Frames(n);
    public void Seconds(float s) => Game.Seconds(s);
    public void Until(Func<bool> done, float maxSeconds = 30f, string? what = null) => Game.Until(done, maxSeconds, what);

    /// <summary>Log lines of a level with exactly this text.</summary>
    public int Lines(LogLevel level, string text) => Memory.Entries.Count(e => e.Level == level && e.Message == text);

    public int Lines(string text) => Memory.Entries.Count(e => e.Message == text);

    /// <summary>Runs until the full-screen ad on screen has played to its end, then closes it as its viewer would.</summary>
    public AdPresentation WatchToEnd()
    {
        var shown = Network.Presentation ?? throw new InvalidOperationException("No ad on screen.");
        Until(() => shown.HasPlayedToEnd, (float)shown.LengthSeconds + 1f, "the ad to play to its end");
        Frames(1);
        shown.Close();
        return shown;
    }

    /// <summary>An object by its path of names from a root, such as "ShellCanvas/RewardedInter".</summary>
    public SceneObject Find(string path)
    {
        var parts = path.Split('/');
        var obj = Scene.Roots.FirstOrDefault(r => r.Name == parts[0]) ?? throw new InvalidOperationException($"No root '{parts[0]}'.");
        foreach (var part in parts.Skip(1))
            obj = obj.FindChild(part) ?? throw new InvalidOperationException($"No '{part}' under '{obj.Name}'.");
        return obj;
    }

    public bool Tap(string path)
    {
        var button = Find(path).GetComponent<UIButton>() ?? throw new InvalidOperationException($"'{path}' is not a button.");
        return Scene.GetSystem<UISystem>().Tap(button);
    }

    public void Dispose() => Game.Dispose();
}
