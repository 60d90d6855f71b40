namespace Featherdrop.Testing;

/// <summary>
/// Waits on what works in real time (a server, a child process, a decoding thread) while the test
/// goes on stepping its own side: frames, or the main thread's queued work.
/// </summary>
public static class Pump
{
    /// <summary>
    /// Runs <paramref name="step"/> until <paramref name="done"/> holds, <paramref name="pauseMs"/> of
    /// real time apart; fails with <paramref name="what"/> once <paramref name="seconds"/> have passed.
    /// </summary>
    public static void Until(Func<bool> done, string what, Action? step = null, double seconds = 20, int pauseMs = 2) =>
        Until(done, () => what, step, seconds, pauseMs);

    /// <summary>As the other form, with a failure message that tells the state at the deadline.</summary>
    public static void Until(Func<bool> done, Func<string> what, Action? step = null, double seconds = 20, int pauseMs = 2)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow >= deadline) Assert.Fail(what());
            step?.Invoke();
            if (pauseMs > 0) Thread.Sleep(pauseMs);
        }
    }
}
