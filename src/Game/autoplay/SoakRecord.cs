using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Scenes;

/// <summary>What a soak run did, and the counts it sampled over game time.</summary>
public sealed class SoakRecord(double sampleSeconds, int seed)
{
    private double _nextSample;

    public Random Random { get; } = new(seed);

    /// <summary>Taps and presses so far, by button or control name.</summary>
    public SortedDictionary<string, int> Presses { get; } = new(StringComparer.Ordinal);

    public int AdSwitches { get; set; }
    public int NetworkSwitches { get; set; }

    /// <summary>The ad network's behaviour before the pilot broke it.</summary>
    public AdNetworkOptions? BaseAds { get; set; }

    public List<SoakSample> Samples { get; } = [];

    private bool _sampled;

    /// <summary>True once after each sample: that frame's time went to a full collection, not the game.</summary>
    public bool TakeSampled()
    {
        var sampled = _sampled;
        _sampled = false;
        return sampled;
    }

    public void Pressed(string name) => Presses[name] = Presses.TryGetValue(name, out var n) ? n + 1 : 1;

    /// <summary>Takes a sample when its time has come: objects and routines of the scene, managed memory after a full collection.</summary>
    public void Sample(Engine engine, Scene scene)
    {
        var now = engine.Clock.GameSeconds;
        if (now < _nextSample) return;
        _nextSample = now + sampleSeconds;
        _sampled = true;
        Samples.Add(new SoakSample(Math.Round(now, 1), scene.ObjectCount, scene.Routines.Count, GC.GetTotalMemory(forceFullCollection: true)));
    }
}

public readonly record struct SoakSample(double GameSeconds, int Objects, int Routines, long ManagedBytes);
