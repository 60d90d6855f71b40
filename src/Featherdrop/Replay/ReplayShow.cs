using System.Numerics;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Raylib.Input;
using Featherdrop.Platform.Raylib.Text;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Replay;

/// <summary>
/// A replay shown in the window: the recorded frames at their recorded pace, or 2x / 4x (keys
/// 1, 2, 4), paused and resumed with Space or P, ended with Escape. The player's other input is
/// not the game's. A small label in the picture's corner says it is a replay, and its speed or
/// pause. Frames before <see cref="ReplayShow(ReplayGame, long)"/>'s start are played undrawn,
/// as fast as the machine allows, a slice a loop so the window keeps answering.
/// </summary>
internal sealed class ReplayShow : IFrameSource
{
    private const int FastForwardSlice = 600;
    private const int MostFramesPerLoop = 16;
    private static readonly Colour Ink = new(255, 251, 240);
    private static readonly Color Backing = new(20, 16, 36, 170);

    private readonly ReplayGame _game;
    private readonly long _startAt;
    private readonly Localization? _texts;
    private double _owed;

    private readonly WindowInput? _keys;

    /// <param name="keys">The window's input, whose quick taps the show also reads.</param>
    public ReplayShow(ReplayGame game, long startAt, WindowInput? keys = null)
    {
        _keys = keys;
        _game = game;
        _startAt = Math.Clamp(startAt, 0, game.Player.TotalFrames);
        _texts = game.Engine.Services.TryGet<Localization>(out var texts) ? texts : null;
    }

    /// <summary>The first frame shown at the recording's pace.</summary>
    public long StartAt => _startAt;

    public int Speed { get; private set; } = 1;
    public bool Paused { get; private set; }

    /// <summary>Escape was pressed: the show is over.</summary>
    public bool Closed { get; private set; }

    public ReplayPlayer Player => _game.Player;

    public void RunFrames(Engine engine, float wallSeconds)
    {
        ReadKeys();
        var player = _game.Player;
        if (player.Frame < _startAt)
        {
            for (var i = 0; i < FastForwardSlice && player.Frame < _startAt; i++)
                if (!player.RunFrame()) break;
            return;
        }
        if (Paused || player.Ended) return;
        // The recording's own pace: as many of its steps as the window's time (times the speed) covers.
        _owed += wallSeconds * Speed;
        for (var n = 0; n < MostFramesPerLoop && _owed > 0 && !player.Ended; n++)
        {
            if (!player.RunFrame()) break;
            _owed -= Math.Max(engine.Clock.UnscaledDeltaSeconds, 1e-3);
        }
        if (_owed > 0.25) _owed = 0; // a slow machine shows the run slower rather than stuttering after it
    }

    private static readonly KeyboardKey[] Keys =
        [KeyboardKey.Space, KeyboardKey.P, KeyboardKey.One, KeyboardKey.Kp1, KeyboardKey.Two, KeyboardKey.Kp2, KeyboardKey.Four, KeyboardKey.Kp4, KeyboardKey.Escape];

    private void ReadKeys()
    {
        foreach (var key in Keys)
            if (IsKeyPressed(key) || _keys?.WasKeyTapped(key) == true) Press(key);
    }

    /// <summary>What a key of the show does (the window's keys come here; tests press them directly).</summary>
    internal void Press(KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.Space or KeyboardKey.P: Paused = !Paused; break;
            case KeyboardKey.One or KeyboardKey.Kp1: Speed = 1; break;
            case KeyboardKey.Two or KeyboardKey.Kp2: Speed = 2; break;
            case KeyboardKey.Four or KeyboardKey.Kp4: Speed = 4; break;
            case KeyboardKey.Escape: Closed = true; break;
        }
    }

    private int _labelState = -1;
    private string _label = "";

    /// <summary>What the label says now; made again only when it changes, so a steady frame allocates nothing.</summary>
    public string Label
    {
        get
        {
            var state = _game.Player.Frame < _startAt ? 0 : _game.Player.Ended ? 1 : Paused ? 2 : 2 + Speed;
            if (state == _labelState) return _label;
            _labelState = state;
            _label = state switch
            {
                0 => Text(MessageIds.ReplayLabel) + " >>",
                1 => Text(MessageIds.ReplayEnd),
                2 => Text(MessageIds.ReplayLabel) + "  " + Text(MessageIds.ReplayPaused),
                _ => Text(MessageIds.ReplayLabel) + "  " + Speed + "x",
            };
            return _label;
        }
    }

    private string Text(string id) => _texts?.Get(id) ?? id;

    /// <summary>The label, low in the middle of the picture, over the street between the game's two buttons.</summary>
    public void Draw(WindowHost host)
    {
        var area = host.ContentArea;
        var scale = area.Width / 540f;
        var size = 20f * scale;
        var label = Label;
        var width = host.Text.MeasureText(label, size).X + 16f * scale;
        var height = size + 12f * scale;
        var box = new Rectangle(area.X + (area.Width - width) / 2f, area.Y + area.Height - 120f * scale - height, width, height);
        DrawRectangleRounded(box, 0.5f, 6, Backing);
        host.Text.DrawText(label, new Vector2(box.X + box.Width / 2f, box.Y + box.Height / 2f), size, Ink, TextAlign.Centre);
    }
}
