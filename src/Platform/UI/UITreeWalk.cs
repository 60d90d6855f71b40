using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.UI;

/// <summary>
/// The scene's UI read as one ordered tree: canvases in sort order (equal orders in the order
/// they were made), each canvas's subtree in hierarchy order, an object before its children and
/// earlier siblings first, so what comes later lies on top. A hidden or destroyed object is left
/// out with everything beneath it, a nested canvas is walked as a canvas of its own, and a
/// rectangle that clips its children narrows the clip of everything inside it.
/// <para>
/// Drawing (<see cref="CollectDrawList"/>), hit testing (<see cref="HitTest"/>) and draw order
/// (<see cref="Rank"/>) all read the UI through this one walk. Visitors are structs handed down by
/// reference, so a walk allocates nothing.
/// </para>
/// </summary>
internal sealed class UITreeWalk
{
    private readonly List<Canvas?> _canvases;
    private bool _orderDirty;

    /// <param name="canvases">The registered canvases; holes (null) are skipped.</param>
    public UITreeWalk(List<Canvas?> canvases) => _canvases = canvases;

    /// <summary>A canvas came or changed its sort order: sort again before the next walk.</summary>
    public void MarkOrderDirty() => _orderDirty = true;

    /// <summary>Appends every shown graphic of the canvases up to <paramref name="topSortOrder"/> to <paramref name="into"/>, in draw order.</summary>
    public void CollectDrawList(List<UIDrawItem> into, int topSortOrder = int.MaxValue)
    {
        var visitor = new DrawVisitor(into);
        WalkAll(ref visitor, topSortOrder);
    }

    /// <summary>
    /// The rectangle of the topmost hit target at a canvas point, or null. While
    /// <paramref name="overlay"/> holds, canvases below its sort order are not reached.
    /// </summary>
    public UIRect? HitTest(Vector2 point, OverlayHold? overlay = null)
    {
        SortCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (canvas is null || !IsLive(canvas)) continue;
            if (overlay is not null && !overlay.AllowsCanvas(canvas.SortOrder)) break; // sorted: the rest lie lower
            var visitor = new HitVisitor(point);
            Walk(canvas, ref visitor);
            if (visitor.Best is not null) return visitor.Best;
        }
        return null;
    }

    /// <summary>
    /// Writes into <paramref name="ranks"/> the place in draw order of each object of
    /// <paramref name="targets"/> (later is higher), or -1 for one that is not drawn.
    /// </summary>
    public void Rank(List<SceneObject> targets, List<int> ranks)
    {
        ranks.Clear();
        for (var i = 0; i < targets.Count; i++) ranks.Add(-1);
        if (targets.Count == 0) return;
        var visitor = new RankVisitor(targets, ranks);
        WalkAll(ref visitor);
    }

    // ---- the walk ----

    private void WalkAll<T>(ref T visitor, int topSortOrder = int.MaxValue) where T : struct, IVisitor
    {
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas is null || !IsLive(canvas)) continue;
            if (canvas.SortOrder > topSortOrder) return; // sorted: the rest lie higher
            visitor.EnterCanvas(canvas);
            if (Walk(canvas, ref visitor)) return;
        }
    }

    /// <summary>Walks one canvas; true when the visitor asked to stop.</summary>
    private static bool Walk<T>(Canvas canvas, ref T visitor) where T : struct, IVisitor =>
        Walk(canvas.Owner, true, Canvas.ReferenceRect, ref visitor);

    private static bool Walk<T>(SceneObject obj, bool isRoot, RectF clip, ref T visitor) where T : struct, IVisitor
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return false;
        // One look at the components finds both the rectangle and a nested canvas.
        UIRect? rect = null;
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is UIRect r) rect ??= r;
            else if (!isRoot && c is Canvas) return false; // walked as its own canvas
        }
        var visual = rect?.VisualRect ?? default;
        var inner = rect is { ClipsChildren: true } ? clip.Intersect(visual) : clip;
        switch (visitor.Visit(obj, rect, visual, clip, inner))
        {
            case Step.Stop: return true;
            case Step.SkipChildren: return false;
        }
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (Walk(children[i], false, inner, ref visitor)) return true;
        return false;
    }

    private void SortCanvases()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        // Insertion sort: stable (equal orders keep creation order) and allocation-free.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var key = item?.SortOrder ?? int.MinValue;
            var j = i - 1;
            while (j >= 0 && (_canvases[j]?.SortOrder ?? int.MinValue) > key)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = item;
        }
    }

    internal static bool IsLive(Component c) => c.Enabled && !c.IsDestroyed && c.HasOwner && c.Owner.ActiveInHierarchy;

    // ---- visitors ----

    private enum Step { Descend, SkipChildren, Stop }

    private interface IVisitor
    {
        void EnterCanvas(Canvas canvas);

        /// <summary>
        /// A shown object: its rectangle (if any) as drawn, the clip it lies in and the clip of
        /// its children (narrower when its rectangle clips them).
        /// </summary>
        Step Visit(SceneObject obj, UIRect? rect, in RectF visual, in RectF clip, in RectF childClip);
    }

    private struct DrawVisitor(List<UIDrawItem> into) : IVisitor
    {
        private Canvas _canvas = null!;

        public void EnterCanvas(Canvas canvas) => _canvas = canvas;

        public readonly Step Visit(SceneObject obj, UIRect? rect, in RectF visual, in RectF clip, in RectF childClip)
        {
            if (rect is null) return Step.Descend; // graphics without a rectangle are not drawn
            var components = obj.ComponentList;
            var tint = Colour.White;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is UIButton { IsDestroyed: false, Enabled: true } button) tint = button.CurrentTint;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is UIGraphic g && g.Enabled && !g.IsDestroyed)
                    into.Add(new UIDrawItem(g, _canvas, visual, clip, g.Color * tint));
            }
            return Step.Descend;
        }
    }

    private struct HitVisitor(Vector2 point) : IVisitor
    {
        public UIRect? Best { get; private set; }

        public readonly void EnterCanvas(Canvas canvas) { }

        public Step Visit(SceneObject obj, UIRect? rect, in RectF visual, in RectF clip, in RectF childClip)
        {
            if (rect is null) return Step.Descend;
            // Later objects lie on top, so the last hit wins.
            if (IsTarget(obj) && visual.Contains(point) && clip.Contains(point)) Best = rect;
            return childClip.Contains(point) ? Step.Descend : Step.SkipChildren; // nothing inside can be hit
        }

        /// <summary>Takes the pointer: a graphic that blocks it, or a control (enabled).</summary>
        private static bool IsTarget(SceneObject obj)
        {
            var components = obj.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed || !c.Enabled) continue;
                if (c is UIGraphic { BlocksPointer: true } or UIButton or UISlider or UIScrollView) return true;
            }
            return false;
        }
    }

    private struct RankVisitor(List<SceneObject> targets, List<int> ranks) : IVisitor
    {
        private int _index;
        private int _found;

        public readonly void EnterCanvas(Canvas canvas) { }

        public Step Visit(SceneObject obj, UIRect? rect, in RectF visual, in RectF clip, in RectF childClip)
        {
            for (var i = 0; i < targets.Count; i++)
            {
                if (!ReferenceEquals(targets[i], obj) || ranks[i] >= 0) continue;
                ranks[i] = _index;
                _found++;
            }
            _index++;
            return _found == targets.Count ? Step.Stop : Step.Descend;
        }
    }
}
