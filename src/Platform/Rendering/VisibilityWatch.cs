using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// Remembers, for every <see cref="IVisibilityHandler"/> component, whether its object was in
/// the live camera's view at the last check, and calls it when that changes. An object is in
/// view when the box round what is drawn for it (its own and its shown children's mesh
/// renderers) meets the view; an object with nothing drawn is never in view.
/// Hiding an object that was in view counts as it leaving view: its handlers hear
/// <see cref="IVisibilityHandler.OnBecameInvisible"/> at the next check although the object is
/// hidden, and nothing more while it stays hidden. A destroyed handler hears nothing more.
/// No camera to look through means nothing is in view. Nothing is in view before the
/// handler has started.
/// </summary>
internal sealed class VisibilityWatch
{
    private readonly List<Entry> _entries = [];
    private bool _hasDestroyed;

    public void Add(Component handler)
    {
        if (handler is IVisibilityHandler) _entries.Add(new Entry(handler, false));
    }

    public void Update(Scene scene, IPoseProvider? poses, float aspect)
    {
        if (_entries.Count == 0) return;
        var camera = Camera.FindMain(scene);
        var view = camera is null ? default : new CameraView(camera, CameraView.PoseOf(camera, poses), aspect);

        // A handler may add watched objects; they are appended, so indexes stay put.
        for (var i = 0; i < _entries.Count; i++)
        {
            var (handler, wasSeen) = _entries[i];
            if (handler.IsDestroyed)
            {
                _hasDestroyed = true;
                continue;
            }
            if (!handler.Started) continue;
            var owner = handler.Owner;
            var seen = owner.ActiveInHierarchy && view.Sees(owner, poses);
            if (seen == wasSeen) continue;
            _entries[i] = new Entry(handler, seen);
            try
            {
                if (seen) ((IVisibilityHandler)handler).OnBecameVisible();
                else ((IVisibilityHandler)handler).OnBecameInvisible();
            }
            catch (Exception e)
            {
                scene.Engine.ReportException(handler, e);
            }
        }

        if (!_hasDestroyed) return;
        _hasDestroyed = false;
        _entries.RemoveAll(static e => e.Handler.IsDestroyed);
    }

    private readonly record struct Entry(Component Handler, bool Seen);
}
