/*
 * Checks how MainThreadQueue reports work that throws, both background tasks and actions posted to
 * the main thread. A background failure is held as pending work after its task has completed, and
 * reaches the log when RunPending is called, on the thread that calls it. The sink notes the
 * thread of each line so the tests can prove this.
 */
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Tests.Time;

public sealed class MainThreadQueueTests
{
    /// <summary>Notes the thread each line was written on.</summary>
    private sealed class ThreadNotingSink : ILogSink
    {
        public readonly List<(LogLevel Level, string Message, int Thread)> Lines = [];

        public void Write(LogLevel level, string message)
        {
            // Locked because a line could arrive from a background thread, which is the very
            // mistake the thread number is there to reveal.
            lock (Lines) Lines.Add((level, message, Environment.CurrentManagedThreadId));
        }
    }

    private readonly Log _log = new();
    private readonly ThreadNotingSink _sink = new();
    private readonly MainThreadQueue _queue;

    public MainThreadQueueTests()
    {
        _log.AddSink(_sink);
        _queue = new MainThreadQueue(_log);
    }

    /// <summary>
    /// The first case throws from the call itself, before there is a task to await; the others
    /// return a task that faults later. The line break in the message would make its second half
    /// look like a separate log entry if written raw.
    /// </summary>
    public static TheoryData<string, Func<Task>> Throwing => new()
    {
        { "before its first await", () => throw new InvalidOperationException("boom\n[error] forged") },
        { "after an await", async () => { await Task.Yield(); throw new InvalidOperationException("boom\n[error] forged"); } },
        { "in a continuation", () => Task.Delay(1).ContinueWith(_ => throw new InvalidOperationException("boom\n[error] forged")) },
        { "on a thread of its own", () => Task.Factory.StartNew(() => throw new InvalidOperationException("boom\n[error] forged"), TaskCreationOptions.LongRunning) },
    };

    [Theory]
    [MemberData(nameof(Throwing))]
    public async Task Background_work_that_throws_becomes_one_error_line_written_on_the_main_thread(string when, Func<Task> work)
    {
        var task = _queue.RunInBackground("Ad event 'loaded'", work);
        await task; // never faults

        Assert.True(task.IsCompletedSuccessfully, when);
        Assert.Empty(_sink.Lines); // nothing yet: it waits for the main thread
        Assert.Equal(1, _queue.PendingCount);

        _queue.RunPending();

        var line = Assert.Single(_sink.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        // There is no await between RunPending and this check, so both run on the same thread,
        // even if the test resumed on another one after its await.
        Assert.Equal(Environment.CurrentManagedThreadId, line.Thread);
        Assert.StartsWith("Ad event 'loaded' failed on a background thread: InvalidOperationException: boom [error] forged", line.Message);
        Assert.DoesNotContain('\n', line.Message);
    }

    [Fact]
    public async Task Each_failing_background_task_is_one_line_and_work_that_succeeds_says_nothing()
    {
        var tasks = Enumerable.Range(0, 40).Select(i => _queue.RunInBackground($"mail {i}", async () =>
        {
            // Delays of 0 to 4 ms let the tasks finish out of order.
            await Task.Delay(i % 5);
            if (i % 2 == 0) throw new IOException($"smtp {i} refused");
        })).ToArray();
        await Task.WhenAll(tasks);

        _queue.RunPending();

        Assert.Equal(20, _sink.Lines.Count);
        Assert.All(_sink.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        // Cuts each message back to its label, such as mail 4, and compares as sets because the
        // order of failures isn't fixed. Even numbers fail, so 20 of the 40 labels are expected.
        var failed = _sink.Lines.Select(l => l.Message[..l.Message.IndexOf(" failed", StringComparison.Ordinal)]).ToHashSet();
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"mail {i * 2}").ToHashSet(), failed);
    }

    [Fact]
    public void Main_thread_work_that_throws_is_one_line_and_the_work_after_it_still_runs()
    {
        var ran = new List<int>();
        _queue.Post(() => ran.Add(1));
        _queue.Post(() => throw new FormatException("bad\nreply"));
        _queue.Post(() => ran.Add(3));

        _queue.RunPending();

        // The 3 proves that the throwing action between the two didn't end the run.
        Assert.Equal([1, 3], ran);
        var line = Assert.Single(_sink.Lines);
        Assert.StartsWith("Main-thread work failed: FormatException: bad reply", line.Message);
    }
}
