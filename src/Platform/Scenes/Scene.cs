using System.Numerics;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Scenes;

/// <summary>
/// One loaded scene: its objects, the components' moments, its routines and its scene systems
/// (its physics world is one).
/// Structural changes made during a frame (destroys) take effect at named points: an object is
/// empty the moment it is destroyed, and leaves the tree at the end of the frame.
/// </summary>
public sealed class Scene : IDisposable
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _startBatch = [];
    private readonly List<IFrameUpdate?> _frameUpdates = [];
    private readonly List<IPhysicsStep?> _physicsSteps = [];
    private readonly List<SceneObject> _destroyed = [];
    private readonly List<(SceneObject Target, long At)> _delayedDestroys = [];
    private readonly List<Component> _walkBuffer = [];
    private readonly List<SceneSystem> _systems = [];
    private readonly List<SceneSystem> _systemOrder = [];
    private readonly List<Action<Component>> _createdHooks = [];
    private long _createdCount;
    private bool _systemOrderDirty;
    private bool _frameListsDirty;

    internal Scene(Engine engine, int index, string name)
    {
        Engine = engine;
        Index = index;
        Name = name;
        Routines = new RoutineScheduler(engine.Clock, engine.Log);
    }

    public Engine Engine { get; }
    public int Index { get; }
    public string Name { get; }
    public RoutineScheduler Routines { get; }

    /// <summary>
    /// Grows whenever an object of the scene is shown, hidden, moved under a parent of other
    /// activity or destroyed: anything that caches which objects are active checks it.
    /// </summary>
    internal int HierarchyVersion { get; set; }

    /// <summary>
    /// The scene's system of type <typeparamref name="T"/>, made when a component first needs it.
    /// It runs in the phase it declares, whenever it was made.
    /// </summary>
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        if (TryGetSystem<T>(out var found)) return found;
        var system = new T { Scene = this };
        _systems.Add(system);
        _systemOrderDirty = true;
        try { system.OnAdded(); }
        catch (Exception e) { Engine.ReportException(typeof(T).Name, e); }
        return system;
    }

    /// <summary>The scene's system of type <typeparamref name="T"/> if something has made it; never makes one.</summary>
    public bool TryGetSystem<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? system) where T : SceneSystem
    {
        foreach (var s in _systems)
            if (s is T found)
            {
                system = found;
                return true;
            }
        system = null;
        return false;
    }

    /// <summary>
    /// Calls <paramref name="hook"/> for each component the scene has created so far, in the order
    /// they were created, and from now on for each one it creates, just before that component's
    /// created moment. The rooms above the scene learn of the components they serve this way (the
    /// camera system of its visibility handlers); a hook added late misses none.
    /// </summary>
    internal void AddComponentCreatedHook(Action<Component> hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        var created = new List<Component>();
        foreach (var root in _roots) CollectCreated(root, created);
        created.Sort(static (a, b) => a.CreatedOrder.CompareTo(b.CreatedOrder));
        foreach (var c in created) hook(c);
        _createdHooks.Add(hook);
    }

    /// <summary>True once the builder has finished and components have been created.</summary>
    public bool IsLoaded { get; private set; }
    public bool IsUnloaded { get; private set; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    internal List<SceneObject> RootList => _roots;

    /// <summary>Objects in the scene, destroyed ones not yet removed included.</summary>
    public int ObjectCount { get; private set; }

    /// <summary>Makes a new object in this scene, under <paramref name="parent"/> or at the root.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        Adopt(obj, parent);
        if (IsLoaded && obj.ActiveInHierarchy) Activate(obj);
        return obj;
    }

    /// <summary>
    /// Clones a template (or a scene object) with its whole subtree and component field values.
    /// The clone's components are created now and started before the next frame.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot clone destroyed object '{template.Name}'.");
        var clone = ComponentCloner.CloneTree(template);
        clone.Transform.LocalPosition = position;
        clone.Transform.LocalRotation = rotation;
        Adopt(clone, null);
        if (parent is not null) clone.SetParent(parent);
        if (IsLoaded && clone.ActiveInHierarchy) Activate(clone);
        return clone;
    }

    public SceneObject Instantiate(SceneObject template) =>
        Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation);

    /// <summary>Destroys the object and its subtree now: it counts as empty at once and leaves the tree at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || !ReferenceEquals(obj.Scene, this)) return;
        if (obj.ActiveInHierarchy) Deactivate(obj);
        MarkDestroyed(obj);
        _destroyed.Add(obj);
    }

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        _delayedDestroys.Add((obj, Engine.Clock.TicksAfter(delaySeconds)));
    }

    /// <summary>Destroys one component, leaving its object.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || !component.HasOwner) return;
        if (component.Created && component.Owner.ActiveInHierarchy) SafeCall(component, static c => c.OnHidden());
        Routines.StopAll(component);
        component.Destroyed = true;
        if (component.Created) SafeCall(component, static c => c.OnDestroyed());
        _frameListsDirty = true;
    }

    /// <summary>First active object with the tag, in scene order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindWithTag(root, tag);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every active object with the tag, in scene order.</summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        var results = new List<SceneObject>();
        FindAllWithTag(tag, results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (emptied first) with every active object with the tag, allocating nothing.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        foreach (var root in _roots) CollectWithTag(root, tag, results);
    }

    /// <summary>First live component of the type on an active object.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.ActiveInHierarchy ? root.GetComponentInChildren<T>() : null;
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (emptied first) with every live component of the type on an active object, in scene order.</summary>
    public void FindComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var root in _roots) root.AddComponentsInChildren(results, includeHidden: false);
    }

    // ---- loading ----

    internal void FinishLoading()
    {
        IsLoaded = true;
        // Create every component in scene order, then queue their starts in the same order.
        foreach (var root in _roots.ToArray())
            if (root.ActiveInHierarchy) Activate(root);
    }

    // ---- the frame ----

    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startBatch)
        {
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started) continue;
            if (!c.Owner.ActiveInHierarchy) continue; // started when shown again
            c.Started = true;
            SafeCall(c, static x => x.OnStarted());
        }
        _startBatch.Clear();
    }

    internal void RunPhysicsStep(float stepSeconds)
    {
        CompactFrameLists();
        for (var i = 0; i < _physicsSteps.Count; i++)
        {
            var s = _physicsSteps[i];
            if (s is Component c && IsLive(c)) SafeStep(c, s);
        }
        // Then the systems stepped with it: the physics world moves and sends its contact moments.
        var systems = SystemsInFrameOrder;
        for (var i = 0; i < systems.Count && !IsUnloaded; i++)
        {
            try { systems[i].OnPhysicsStep(stepSeconds); }
            catch (Exception e) { Engine.ReportException(systems[i].GetType().Name, e); }
        }
    }

    internal void RunFrameUpdates()
    {
        CompactFrameLists();
        for (var i = 0; i < _frameUpdates.Count; i++)
        {
            var u = _frameUpdates[i];
            if (u is Component c && IsLive(c)) SafeFrame(c, u);
        }
    }

    /// <summary>Runs the scene systems that declare <paramref name="phase"/>, in their stated order.</summary>
    internal void RunSystems(FramePhase phase)
    {
        if (_systemOrderDirty) SortSystems();
        // A system made while this runs joins from the next phase on; the walk stays on its snapshot.
        var order = _systemOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var system = order[i];
            if (system.Phase != phase) continue;
            try { system.OnFrame(); }
            catch (Exception e) { Engine.ReportException(system.GetType().Name, e); }
            if (IsUnloaded) return;
        }
    }

    /// <summary>The systems in the order the frame runs them.</summary>
    internal IReadOnlyList<SceneSystem> SystemsInFrameOrder
    {
        get
        {
            if (_systemOrderDirty) SortSystems();
            return _systemOrder;
        }
    }

    private void SortSystems()
    {
        _systemOrderDirty = false;
        _systemOrder.Clear();
        _systemOrder.AddRange(_systems);
        // Insertion sort: allocation-free, and the lists hold a handful.
        for (var i = 1; i < _systemOrder.Count; i++)
        {
            var item = _systemOrder[i];
            var j = i - 1;
            while (j >= 0 && RunsAfter(_systemOrder[j], item))
            {
                _systemOrder[j + 1] = _systemOrder[j];
                j--;
            }
            _systemOrder[j + 1] = item;
        }
    }

    private static bool RunsAfter(SceneSystem a, SceneSystem b)
    {
        if (a.Phase != b.Phase) return a.Phase > b.Phase;
        if (a.Order != b.Order) return a.Order > b.Order;
        return string.CompareOrdinal(a.GetType().FullName, b.GetType().FullName) > 0;
    }

    internal void RunEndOfFrame()
    {
        var now = Engine.Clock.GameTicks;
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, at) = _delayedDestroys[i];
            if (target.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
            if (now < at) continue;
            _delayedDestroys.RemoveAt(i);
            Destroy(target);
        }
        if (_destroyed.Count == 0) return;
        foreach (var obj in _destroyed)
        {
            obj.Detach();
            for (var i = 0; i < _systems.Count; i++) _systems[i].OnObjectLeft(obj);
        }
        _destroyed.Clear();
        _frameListsDirty = true;
    }

    public void Dispose()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        Routines.StopEverything();
        foreach (var root in _roots.ToArray())
        {
            if (root.IsDestroyed) continue;
            MarkDestroyed(root);
        }
        _roots.Clear();
        _startQueue.Clear();
        _frameUpdates.Clear();
        _physicsSteps.Clear();
        _delayedDestroys.Clear();
        _destroyed.Clear();
        foreach (var system in _systems) system.Dispose();
        _systems.Clear();
        _systemOrder.Clear();
        _createdHooks.Clear();
    }

    // ---- lifecycle plumbing ----

    internal void OnComponentAdded(Component component)
    {
        if (IsLoaded && component.Owner.ActiveInHierarchy) CreateAndShow(component);
    }

    internal void OnActiveChanged(SceneObject obj, bool isActive)
    {
        if (!IsLoaded) return;
        if (isActive) Activate(obj);
        else Deactivate(obj);
    }

    private void Adopt(SceneObject obj, SceneObject? parent)
    {
        SetSceneRecursive(obj);
        obj.SetParentDirect(parent);
        if (parent is not null) parent.ChildList.Add(obj);
        else _roots.Add(obj);
    }

    private void SetSceneRecursive(SceneObject obj)
    {
        obj.Scene = this;
        ObjectCount++;
        foreach (var child in obj.ChildList) SetSceneRecursive(child);
    }

    private void Activate(SceneObject obj)
    {
        // Snapshot: a moment may add components or children while we walk.
        _walkBuffer.Clear();
        CollectActive(obj, _walkBuffer);
        var batch = _walkBuffer.ToArray();
        _walkBuffer.Clear(); // holds no destroyed object until the next walk
        foreach (var c in batch)
        {
            if (c.IsDestroyed || !c.Owner.ActiveInHierarchy) continue;
            if (!c.Created) CreateAndShow(c);
            else
            {
                SafeCall(c, static x => x.OnShown());
                QueueStart(c);
            }
        }
    }

    private void Deactivate(SceneObject obj)
    {
        _walkBuffer.Clear();
        CollectAll(obj, _walkBuffer);
        var batch = _walkBuffer.ToArray();
        _walkBuffer.Clear(); // holds no destroyed object until the next walk
        foreach (var c in batch)
        {
            if (!c.Created || c.IsDestroyed) continue;
            Routines.StopAll(c);
            SafeCall(c, static x => x.OnHidden());
        }
    }

    private void CreateAndShow(Component c)
    {
        c.Created = true;
        c.CreatedOrder = ++_createdCount;
        if (c is IFrameUpdate u) _frameUpdates.Add(u);
        if (c is IPhysicsStep s) _physicsSteps.Add(s);
        for (var i = 0; i < _createdHooks.Count; i++) _createdHooks[i](c);
        SafeCall(c, static x => x.OnCreated());
        if (c.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        SafeCall(c, static x => x.OnShown());
        QueueStart(c);
    }

    private void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        HierarchyVersion++;
        ObjectCount--;
        foreach (var c in obj.ComponentList)
        {
            if (c.Destroyed) continue;
            Routines.StopAll(c);
            c.Destroyed = true;
            if (c.Created) SafeCall(c, static x => x.OnDestroyed());
        }
        foreach (var child in obj.ChildList)
            if (!child.IsDestroyed) MarkDestroyed(child);
        _frameListsDirty = true;
    }

    private void CompactFrameLists()
    {
        if (!_frameListsDirty) return;
        _frameListsDirty = false;
        _frameUpdates.RemoveAll(static u => u is Component c && c.IsDestroyed);
        _physicsSteps.RemoveAll(static s => s is Component c && c.IsDestroyed);
    }

    private static bool IsLive(Component c) => c.Started && c.Enabled && !c.IsDestroyed && c.Owner.ActiveInHierarchy;

    private static void CollectActive(SceneObject obj, List<Component> into)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        into.AddRange(obj.ComponentList);
        foreach (var child in obj.ChildList) CollectActive(child, into);
    }

    private static void CollectAll(SceneObject obj, List<Component> into)
    {
        if (obj.IsDestroyed) return;
        into.AddRange(obj.ComponentList);
        foreach (var child in obj.ChildList)
            if (child.ActiveSelf) CollectAll(child, into);
    }

    private static void CollectCreated(SceneObject obj, List<Component> into)
    {
        if (obj.IsDestroyed) return;
        foreach (var c in obj.ComponentList)
            if (c.Created && !c.IsDestroyed) into.Add(c);
        foreach (var child in obj.ChildList) CollectCreated(child, into);
    }

    private static SceneObject? FindWithTag(SceneObject obj, string tag)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return null;
        if (obj.Tag == tag) return obj;
        foreach (var child in obj.ChildList)
        {
            var found = FindWithTag(child, tag);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectWithTag(SceneObject obj, string tag, List<SceneObject> results)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        if (obj.Tag == tag) results.Add(obj);
        foreach (var child in obj.ChildList) CollectWithTag(child, tag, results);
    }

    private void SafeCall(Component c, Action<Component> moment)
    {
        try { moment(c); }
        catch (Exception e) { Engine.ReportException(c, e); }
    }

    private void SafeStep(Component c, IPhysicsStep s)
    {
        try { s.OnPhysicsStep(); }
        catch (Exception e) { Engine.ReportException(c, e); }
    }

    private void SafeFrame(Component c, IFrameUpdate u)
    {
        try { u.OnFrame(); }
        catch (Exception e) { Engine.ReportException(c, e); }
    }
}
