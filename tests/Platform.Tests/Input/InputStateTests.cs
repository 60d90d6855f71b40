/*
 * Exercises InputState, which takes changes from outside at any moment and turns them into held,
 * pressed and released answers per frame. Most tests feed levels through SetAction, Hold, Press or
 * SetPointer, step with Frame, then ask what that frame sees, often folded into one letter by
 * Read. What is fed shows only after the next BeginFrame, so the order of feed, frame and read
 * matters. One test leaves the stepping to an engine and reads from inside a component instead.
 */
using System.Numerics;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Input;

public sealed class InputStateTests
{
    private InputState? _input;

    /// <summary>
    /// Keeps the new instance in _input as well as returning it, because Frame steps that field;
    /// calling Frame first would hit a null.
    /// </summary>
    private InputState NewInput() => _input = new InputState();

    // What the engine's input phase does at the start of each tick.
    private void Frame() => _input!.BeginFrame();

    // Levels fed before each frame, and what that frame reads: H held, P pressed, R released, - none.
    [Theory]
    [InlineData("1100", "P H R -")]
    [InlineData("0110", "- P H R")]
    [InlineData("1010", "P R P R")]
    [InlineData("0000", "- - - -")]
    [InlineData("1111", "P H H H")]
    public void Edges_follow_the_fed_level_frame_by_frame(string levels, string expected)
    {
        var input = NewInput();
        var seen = new List<string>();
        foreach (var level in levels)
        {
            // With "1010" the level flips before each frame, so each one has an edge and the
            // result is P R P R, with no H in between.
            input.SetAction("Jump", level == '1');
            Frame();
            seen.Add(Read(input, "Jump"));
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void A_virtual_press_holds_for_exactly_the_next_frame()
    {
        var input = NewInput();
        // No release call follows: the press has to end by itself, giving P, then R, then idle.
        input.Press("Continue");
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            Frame();
            seen.Add(Read(input, "Continue"));
        }
        Assert.Equal(["P", "R", "-"], seen);
    }

    [Fact]
    public void A_change_made_during_a_frame_shows_only_in_the_next_one()
    {
        var input = NewInput();
        Frame();
        Assert.False(input.IsHeld("Jump"));
        input.SetAction("Jump", true); // same frame, after a read
        Assert.False(input.IsHeld("Jump"));
        Assert.False(input.WasPressed("Jump"));
        Frame();
        Assert.True(input.WasPressed("Jump"));
    }

    [Fact]
    public void Frames_nobody_read_do_not_leave_a_stale_edge_behind()
    {
        var input = NewInput();
        input.SetAction("Jump", true);
        Frame();
        // Nothing reads between these frames, so an edge that lasted until somebody asked for it
        // would still show up below.
        Frame();
        Frame();
        Assert.True(input.IsHeld("Jump"));
        Assert.False(input.WasPressed("Jump")); // the press was three frames ago
    }

    [Fact]
    public void An_action_stays_held_while_any_source_holds_it()
    {
        var input = NewInput();
        input.SetAction("Jump", true);
        input.Hold("Jump", true);
        Frame();
        // One source lets go while Hold still has the action down, so the combined level never
        // drops and no release edge may appear.
        input.SetAction("Jump", false);
        Frame();
        Assert.Equal("H", Read(input, "Jump"));
        input.Hold("Jump", false);
        Frame();
        Assert.Equal("R", Read(input, "Jump"));
    }

    [Fact]
    public void Unknown_actions_read_as_idle()
    {
        var input = NewInput();
        Frame();
        Assert.Equal("-", Read(input, "NeverMentioned"));
    }

    [Fact]
    public void The_pointer_has_edges_and_a_position_like_an_action()
    {
        var input = NewInput();
        input.SetPointer(new Vector2(10, 20), true);
        Frame();
        Assert.True(input.PointerPressed);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        input.SetPointer(new Vector2(30, 40), true);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition); // still this frame's
        Frame();
        Assert.True(input.PointerHeld);
        Assert.False(input.PointerPressed);
        Assert.Equal(new Vector2(30, 40), input.PointerPosition);
        input.SetPointer(new Vector2(30, 40), false);
        Frame();
        Assert.True(input.PointerReleased);
    }

    [Fact]
    public void Components_read_what_the_host_fed_before_the_tick()
    {
        var reader = new PressReader();
        using var fx = new EngineFixture(scene => scene.CreateObject("reader").AddComponent(reader));
        var input = InputState.Of(fx.Engine);
        // One frame before any input gives the first false; the press gives true, and the two
        // frames after the release give the last two, four entries in all.
        fx.Frames(1);

        input.SetAction("Poo", true);
        fx.Frames(1);
        input.SetAction("Poo", false);
        fx.Frames(2);

        Assert.Equal([false, true, false, false], reader.Pressed);
        // The host's writes reach the component only because both get the same instance for one
        // engine.
        Assert.Same(input, InputState.Of(fx.Engine));
    }

    /// <summary>
    /// Edges are asked before the level, so a frame that is both pressed and held reads P, and H
    /// means held without a fresh press.
    /// </summary>
    private static string Read(InputState input, string action) =>
        input.WasPressed(action) ? "P" : input.WasReleased(action) ? "R" : input.IsHeld(action) ? "H" : "-";

    private sealed class PressReader : Component, IFrameUpdate
    {
        public List<bool> Pressed = [];

        public void OnFrame() => Pressed.Add(InputState.Of(Engine).WasPressed("Poo"));
    }
}
