using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Tests.Ads;

/// <summary>The component that owns the test's ads; its handlers write what reached them, with the frame and thread.</summary>
public sealed class AdJournal : Component
{
    public readonly List<(string What, long Frame, long GameTicks, int Thread)> Entries = [];

    public Action<string> Note => what => Entries.Add((what, Clock.FrameCount, Clock.GameTicks, Environment.CurrentManagedThreadId));

    public IEnumerable<string> Whats => Entries.Select(e => e.What);
}
