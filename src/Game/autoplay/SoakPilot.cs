using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.UI;

/// <summary>
/// Beside the autoplay, a restless player for long runs: at random moments it taps a random
/// button that can be tapped where it is drawn (shops, purchases, gifts, pause, settings, the
/// ribbon, links, continue, rewarded offers, restart), presses a random game control, closes or
/// clicks a full-screen ad early, makes the simulated ad network fail, and switches the network
/// off and on. Samples the scene's object and routine counts and the managed memory into
/// <see cref="SoakRecord"/>. The one button it never taps is Quit, which would end the run.
/// </summary>
public sealed class SoakPilot : Component, IFrameUpdate
{
    private const float MinPauseSeconds = 0.4f;
    private const float MaxPauseSeconds = 5f;
    private static readonly string[] Controls = [GameActions.Pause, GameActions.Continue, GameActions.Poo, GameActions.Jump];
    private static readonly string[] AdFaults =
    [
        "fail=banner:network", "fail=interstitial:no-fill", "fail=rewarded:internal", "fail=rewarded-interstitial:present",
        "fail=interstitial:present+rewarded:network", "fill=0", "latency=4",
    ];

    private const string QuitName = "Quit";
    private readonly List<UIButton> _buttons = [];
    private readonly List<UIButton> _quits = [];
    private SoakRecord _record = null!;
    private Random _random = null!;
    private InputState _input = null!;
    private float _untilNext;

    /// <summary>Puts a soak pilot into every game scene the engine loads from now on; one record for the whole run.</summary>
    public static SoakRecord Attach(Engine engine, double sampleSeconds)
    {
        var seed = engine.Services.TryGet<RandomSource>(out var random) ? random.Seed : 1;
        var record = new SoakRecord(sampleSeconds, seed);
        engine.Services.Add(record);
        engine.SceneLoaded += scene =>
        {
            if (scene.Name == GameScene.SceneName) scene.CreateObject("SoakPilot").AddComponent<SoakPilot>();
        };
        return record;
    }

    protected override void OnCreated()
    {
        _record = Service<SoakRecord>();
        _random = _record.Random;
        _input = InputState.Of(Engine);
        _untilNext = MaxPauseSeconds;
    }

    public void OnFrame()
    {
        _record.Sample(Engine, Scene);
        _untilNext -= Clock.UnscaledDeltaSeconds;
        if (_untilNext > 0f) return;
        _untilNext = MinPauseSeconds + (float)_random.NextDouble() * (MaxPauseSeconds - MinPauseSeconds);

        switch (_random.Next(10))
        {
            case < 5: TapAButton(); break;
            case 5 or 6: PressAControl(); break;
            case 7: TouchTheAd(); break;
            case 8: BreakTheAdNetwork(); break;
            default: SwitchTheNetwork(); break;
        }
    }

    private void TapAButton()
    {
        _buttons.Clear();
        Scene.FindComponents(_buttons);
        // A tap lands on whatever is drawn on top at the button's centre: Quit is held off for it.
        _quits.Clear();
        foreach (var b in _buttons)
            if (b.Owner.Name == QuitName && b.Interactable)
            {
                b.Interactable = false;
                _quits.Add(b);
            }
        _buttons.RemoveAll(b => !b.CanTap);
        if (_buttons.Count > 0)
        {
            var button = _buttons[_random.Next(_buttons.Count)];
            if (Scene.GetSystem<UISystem>().Tap(button)) _record.Pressed(button.Owner.Name);
        }
        foreach (var b in _quits) b.Interactable = true;
    }

    private void PressAControl()
    {
        var control = Controls[_random.Next(Controls.Length)];
        _input.Press(control);
        _record.Pressed(control);
    }

    private void TouchTheAd()
    {
        if (!Engine.Services.TryGet<AdNetwork>(out var ads) || ads.Presentation is not { } shown) return;
        if (_random.Next(4) == 0)
        {
            shown.Click();
            _record.Pressed("ad click");
        }
        else
        {
            shown.Close();
            _record.Pressed("ad close");
        }
    }

    private void BreakTheAdNetwork()
    {
        if (!Engine.Services.TryGet<AdNetwork>(out var ads)) return;
        _record.BaseAds ??= ads.Options;
        if (ads.Options != _record.BaseAds || _random.Next(2) == 0)
        {
            ads.Options = _record.BaseAds;
        }
        else if (_record.BaseAds.TryApply(AdFaults[_random.Next(AdFaults.Length)], out var broken, out _))
        {
            ads.Options = broken;
        }
        _record.AdSwitches++;
    }

    private void SwitchTheNetwork()
    {
        if (!Engine.Services.TryGet<NetworkSettings>(out var network)) return;
        network.Offline = !network.Offline;
        _record.NetworkSwitches++;
    }
}
