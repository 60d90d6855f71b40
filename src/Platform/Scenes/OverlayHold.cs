namespace Featherdrop.Platform.Scenes;

/// <summary>
/// A full-screen overlay (an ad, say) holding the game while it owns the pointer. While anyone
/// holds, from the next frame on: game time stands still (no physics step, game-time waits and
/// tweens wait; unscaled ones run), every input action reads as not held, the game's pointer reads
/// as up, and only UI canvases at or above the topmost holder's sort order take the pointer.
/// Holders are counted by identity, so two overlays can overlap and the game resumes after the last.
/// </summary>
public sealed class OverlayHold
{
    private readonly List<(object Holder, int SortOrder)> _holders = [];

    /// <summary>True while at least one overlay holds the game.</summary>
    public bool IsHolding => _holders.Count > 0;

    public int HolderCount => _holders.Count;

    /// <summary>The lowest canvas sort order that still takes the pointer while holding.</summary>
    private int PointerSortOrder
    {
        get
        {
            var top = int.MinValue;
            foreach (var (_, order) in _holders) top = Math.Max(top, order);
            return top;
        }
    }

    /// <summary>
    /// <paramref name="holder"/> holds the game; its canvases are those sorted at
    /// <paramref name="canvasSortOrder"/> or above. Holding again moves its order.
    /// </summary>
    public void Begin(object holder, int canvasSortOrder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        for (var i = 0; i < _holders.Count; i++)
        {
            if (!ReferenceEquals(_holders[i].Holder, holder)) continue;
            _holders[i] = (holder, canvasSortOrder);
            return;
        }
        _holders.Add((holder, canvasSortOrder));
    }

    /// <summary>Lets go for <paramref name="holder"/>; false when it held nothing.</summary>
    public bool End(object holder)
    {
        for (var i = 0; i < _holders.Count; i++)
        {
            if (!ReferenceEquals(_holders[i].Holder, holder)) continue;
            _holders.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>True when the pointer may reach a canvas of <paramref name="sortOrder"/> now.</summary>
    public bool AllowsCanvas(int sortOrder) => !IsHolding || sortOrder >= PointerSortOrder;
}
