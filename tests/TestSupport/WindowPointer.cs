using static Raylib_cs.Raylib;

namespace Featherdrop.Testing;

/// <summary>
/// The real pointer on this process's window, where other test processes share the display: a window
/// they open can come up over this one at any moment. Before the pointer counts as on the window, and
/// before each press, the X server is asked which window is under it; the window is raised again and
/// the check repeated a few times, and a press goes out only while the server confirms this window is
/// there, so a click can't land in another window, and a window that stays on top fails with its name.
/// </summary>
public sealed class WindowPointer : IDisposable
{
    private const int Tries = 8;

    private readonly XTestPointer _pointer;
    private readonly Action<int> _run;
    private readonly nint _window;
    private int _x, _y;

    private WindowPointer(XTestPointer pointer, Action<int> run, nint window)
    {
        _pointer = pointer;
        _run = run;
        _window = window;
    }

    /// <summary>Opens the pointer for the shown window; <paramref name="run"/> runs that many of its frames, so it reads its events.</summary>
    public static WindowPointer Open(Action<int> run)
    {
        var pointer = XTestPointer.Open();
        var window = pointer.OwnWindow();
        if (window == 0)
        {
            pointer.Dispose();
            Assert.Fail("this process shows no window of its own on the display");
        }
        return new WindowPointer(pointer, run, window);
    }

    /// <summary>Puts the pointer on a point of the screen over this window, with the window on top there, seeing the pointer, and focused.</summary>
    public void PointAt(int x, int y)
    {
        (_x, _y) = (x, y);
        _pointer.MoveTo(x, y);
        _run(5);
        OnTop();
    }

    /// <summary>Press and release back to back, both waiting for the window's next poll.</summary>
    public void Click() => Button(press: true, release: true);

    /// <summary>Presses the button over this window; while held, the server sends every pointer event (the release too) to it.</summary>
    public void Press() => Button(press: true, release: false);

    public void Release() => _pointer.Left(down: false);

    /// <summary>
    /// Moves the pointer off this window to the first of <paramref name="points"/> that is bare screen, no
    /// window under it, and clicks there; a click on another test's window would tap that window.
    /// </summary>
    public void ClickOutside(IReadOnlyList<(int X, int Y)> points)
    {
        var seen = new List<string>();
        for (var round = 0; round < Tries; round++)
            foreach (var (x, y) in points)
            {
                _pointer.MoveTo(x, y);
                _run(5);
                if (_pointer.ButtonIfUnder(0, press: true, release: true) is not { } other) return;
                if (round == Tries - 1) seen.Add($"{_pointer.Describe(other)} at ({x}, {y})");
            }
        Assert.Fail($"no bare screen off this window to click on: {string.Join("; ", seen)}");
    }

    private void Button(bool press, bool release)
    {
        for (var i = 0; i < Tries; i++)
        {
            OnTop();
            if (_pointer.ButtonIfUnder(_window, press, release) is null) return;
        }
        Assert.Fail($"{_pointer.Describe(_pointer.WindowUnderPointer())} came over this window at ({_x}, {_y}) before each of {Tries} presses");
    }

    private void OnTop()
    {
        for (var i = 0; i < Tries; i++)
        {
            if (_pointer.WindowUnderPointer() == _window && IsCursorOnScreen() && IsWindowFocused()) return;
            _pointer.Raise(_window);
            SetWindowFocused(); // without a window manager this raises it too and gives it the keys
            _pointer.MoveTo(_x, _y);
            _run(3);
        }
        var under = _pointer.WindowUnderPointer();
        Assert.True(under == _window, $"the pointer is over the window: {_pointer.Describe(under)} stays over it at ({_x}, {_y}) after {Tries} raises");
        Assert.True(IsCursorOnScreen(), "the pointer is over the window: the window never saw it come in");
        Assert.True(IsWindowFocused(), "the window has the focus");
    }

    public void Dispose() => _pointer.Dispose();
}
