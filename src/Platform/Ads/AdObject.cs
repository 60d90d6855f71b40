using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Ads;

/// <summary>
/// One ad the network hands out, owned by the component that asked for it. Its events are raised
/// by the network on a background thread and run on the main thread; once the ad is destroyed, or
/// its owner is (or its owner's scene unloads), none of its events is delivered any more.
/// </summary>
public abstract class AdObject
{
    private protected AdObject(AdNetwork network, Component owner, AdKind kind, string adUnitId)
    {
        Network = network;
        Owner = owner;
        Kind = kind;
        AdUnitId = adUnitId ?? "";
    }

    internal AdNetwork Network { get; }

    /// <summary>The component whose handlers this ad calls; the ad goes quiet when it is gone.</summary>
    public Component Owner { get; }

    public AdKind Kind { get; }

    public string AdUnitId { get; }

    /// <summary>Set by <see cref="Destroy"/>; a destroyed ad loads, shows and reports nothing.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Counts loads, so the outcome of a load a newer one replaced is dropped.</summary>
    internal int LoadGeneration { get; set; }

    /// <summary>True while events may reach the owner's handlers.</summary>
    internal bool IsLive => !IsDestroyed && AdNetwork.IsAlive(Owner);

    /// <summary>Releases the ad: a full-screen ad on screen leaves it at once, without events.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroyed();
    }

    private protected virtual void OnDestroyed() { }

    /// <summary>Starts a load; its outcome comes after the network's latency, as an event.</summary>
    private protected void BeginLoad(AdRequest request, Action onLoaded, Action<AdError> onFailed)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        var generation = ++LoadGeneration;
        var failure = Network.DecideLoad(Kind, AdUnitId);
        Network.Schedule(this, Network.LoadDueTicks(), () =>
        {
            if (generation != LoadGeneration) return; // a newer load replaced this one
            if (failure is null) onLoaded();
            else onFailed(failure);
        });
    }

    /// <summary>Invokes a handler, keeping what it throws from the network: one error line, the game goes on.</summary>
    private protected void Call(Action? handler, string what)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { Network.ReportHandlerFailure(this, what, e); }
    }

    private protected void Call<T>(Action<T>? handler, T value, string what)
    {
        if (handler is null) return;
        try { handler(value); }
        catch (Exception e) { Network.ReportHandlerFailure(this, what, e); }
    }
}
