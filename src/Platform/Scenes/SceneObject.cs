using System.Numerics;

namespace Featherdrop.Platform.Scenes;

/// <summary>
/// A node of a scene: name, tag, layer, an active flag, a parent, ordered children, a
/// transform and components. An object made outside a scene is a template: its components
/// are not created until a clone of it enters a scene.
/// </summary>
public sealed class SceneObject
{
    private const string Untagged = "Untagged";

    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _activeSelf = true;

    /// <summary>Makes a template (or, through <see cref="Scene.CreateObject"/>, a scene object).</summary>
    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    /// <summary>Marks that keep the object out of saving and unloading; none unless code sets them.</summary>
    public HideFlags HideFlags { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for a template.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }
    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown itself and every parent shown; only such objects take part in the frame.</summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (_parent is null || _parent.ActiveInHierarchy);

    public SceneObject? Parent => _parent;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;
    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    /// <summary>True when <paramref name="obj"/> names a live object; destroyed objects count as empty.</summary>
    public static bool Exists(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Finds a direct child by name.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name && !c.IsDestroyed) return c;
        return null;
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? Scene?.RootList.IndexOf(this) ?? 0;

    /// <summary>Shows or hides the object; hiding ends the routines of its components.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var isActive = ActiveInHierarchy;
        if (Scene is not null && wasActive != isActive)
        {
            Scene.HierarchyVersion++;
            Scene.OnActiveChanged(this, isActive);
        }
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null: the scene root), keeping its world pose by default.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, _parent) || IsDestroyed) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot become a child of its own child.");
        if (parent is not null && Scene is not null && parent.Scene is not null && !ReferenceEquals(parent.Scene, Scene))
            throw new InvalidOperationException($"'{Name}' and '{parent.Name}' belong to different scenes.");

        var wasActive = ActiveInHierarchy;
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;

        Detach();
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else Scene?.RootList.Add(this);

        if (keepWorldPose)
        {
            var parentScale = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = Safe(worldScale / parentScale);
            Transform.Rotation = worldRot;
            Transform.Position = worldPos;
        }
        Transform.MarkDirty();

        var isActive = ActiveInHierarchy;
        if (Scene is not null && wasActive != isActive)
        {
            Scene.HierarchyVersion++;
            Scene.OnActiveChanged(this, isActive);
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component; in a running scene it is created at once and started before the next frame.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.HasOwner) throw new InvalidOperationException($"{typeof(T).Name} already belongs to '{component.Owner.Name}'.");
        component.Owner = this;
        _components.Add(component);
        Scene?.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (emptied first) with the live components of the type on this object.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AddComponents(results);
    }

    private void AddComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Searches this object, then its children depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy && Scene is not null) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            if (child.IsDestroyed || (!includeHidden && !child._activeSelf)) continue;
            var found = child.GetComponentInChildren<T>(includeHidden);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeHidden = false) where T : class
    {
        results.Clear();
        AddComponentsInChildren(results, includeHidden);
    }

    internal void AddComponentsInChildren<T>(List<T> results, bool includeHidden) where T : class
    {
        if (IsDestroyed || (!includeHidden && !_activeSelf)) return;
        AddComponents(results);
        foreach (var child in _children) child.AddComponentsInChildren(results, includeHidden);
    }

    public override string ToString() => Name;

    internal void Detach()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else Scene?.RootList.Remove(this);
        _parent = null;
    }

    internal void SetParentDirect(SceneObject? parent) => _parent = parent;

    internal void SetActiveSelfDirect(bool active) => _activeSelf = active;

    private static Vector3 Safe(Vector3 v) => new(
        float.IsFinite(v.X) ? v.X : 1f,
        float.IsFinite(v.Y) ? v.Y : 1f,
        float.IsFinite(v.Z) ? v.Z : 1f);
}
