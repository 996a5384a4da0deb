/*
 * Keeps the object tree and turns changes to it into component lifecycle calls. Switching,
 * reparenting and destroying all go through RefreshActivation, which recomputes the cached active
 * state and passes changes to Lifecycle, then down to the children. A scene build instead sets the
 * flags with SetActiveInHierarchyQuietly, then runs ActivateBuilt once the build is over. Copying
 * also takes two passes: CloneTree builds the copy and fills a map from originals to copies, and
 * FinishClone uses the full map to redirect references.
 */
using System.Numerics;

namespace Pipit.Engine;

/// <summary>A named object in a scene: a transform, children and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own switch and its ancestors' state; it changes only in the
    /// activation and destruction methods below.
    /// </summary>
    private bool _activeInHierarchy;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public World World { get; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public ListView<SceneObject> Children => new(_children);
    public ListView<Component> Components => new(_components);

    /// <summary>The scene this object belongs to (through its root); null for templates.</summary>
    public Scene? Scene => Root.OwnScene;
    /// <summary>
    /// Set only on a root, by Scene.AddRoot; a child finds its scene through Root.
    /// </summary>
    internal Scene? OwnScene;
    internal bool IsTemplateRoot;

    public bool IsTemplate => Root.IsTemplateRoot;
    public bool IsDestroyed { get; private set; }

    /// <summary>False once destroyed or once its world has been shut down.</summary>
    public bool IsAlive => !IsDestroyed && !World.IsDisposed;

    public SceneObject Root => Parent is null ? this : Parent.Root;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        World.MarkChanged();
        // Under an inactive parent the switch is stored but nothing is called until the parent
        // becomes active.
        RefreshActivation();
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent || IsDestroyed) return;
        // Runs before anything is changed, so a refused move leaves the tree intact. Passing the
        // object itself is refused too.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        // The position and scene must be read before detaching, since both depend on the old place
        // in the tree.
        var world = Transform.Position;
        var scene = Scene;
        if (Parent != null) Parent._children.Remove(this);
        else OwnScene?.RemoveRoot(this);
        Parent = parent;
        if (parent != null) { parent._children.Add(this); OwnScene = null; }
        else (scene ?? World.Scenes.ActiveScene).AddRoot(this);
        if (keepWorldPosition) Transform.Position = world;
        World.MarkChanged();
        RefreshActivation();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        // Lets the configure callback reach the object and its transform; it runs before the
        // component is listed and before Awake.
        c.SceneObject = this;
        configure(c);
        return (T)AddComponent(c);
    }

    public Component AddComponent(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
        World.MarkChanged();
        // While a scene is being built, Activate returns at once and ActivateBuilt makes the call
        // later. On an inactive object, activation waits for RefreshActivation.
        if (_activeInHierarchy) World.Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T Require<T>() where T : class
        => GetComponent<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}");

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (includeInactive || _activeInHierarchy)
            foreach (var c in _components) if (c is T t) return t;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>A direct child by name, active or not.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>A descendant by name, depth first, active or not.</summary>
    public SceneObject? FindDescendant(string name)
    {
        // Searches each child's whole subtree before its next sibling, so a deep match under the
        // first child wins over a direct second child.
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            if (c.FindDescendant(name) is { } d) return d;
        }
        return null;
    }

    public SceneObject CreateChild(string name, Vector3? localPosition = null)
    {
        var child = World.CreateObject(name, this);
        if (localPosition is { } p) child.Transform.LocalPosition = p;
        return child;
    }

    internal void RefreshActivation()
    {
        // A root needs an open scene, so a root with no scene, such as a fresh clone, stays
        // inactive. A child needs its parent's cached flag, which is why parents are updated
        // before children.
        var should = _activeSelf && !IsDestroyed && (Parent is null ? OwnScene is { IsClosed: false } : Parent._activeInHierarchy);
        if (should == _activeInHierarchy) return;
        _activeInHierarchy = should;
        // Callbacks may add or remove components, so the loop walks a snapshot.
        var components = Snapshot.Of(_components, out var n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                // A callback may have switched this object off or destroyed it; that nested call
                // already handled the subtree, so activation must stop. Deactivation has no such
                // stop and reaches every component in the snapshot.
                if (should && (!_activeInHierarchy || IsDestroyed)) return;
                if (should) World.Lifecycle.Activate(components[i]);
                else World.Lifecycle.Deactivate(components[i]);
            }
        }
        finally { Snapshot.Return(components, n); }
        var children = Snapshot.Of(_children, out var m);
        try
        {
            for (var i = 0; i < m; i++)
            {
                if (IsDestroyed) return;
                children[i].RefreshActivation();
            }
        }
        finally { Snapshot.Return(children, m); }
    }

    internal void RefreshComponent(Component c)
    {
        if (_activeInHierarchy && c.Enabled) World.Lifecycle.Activate(c);
        else World.Lifecycle.Deactivate(c);
    }

    /// <summary>Runs the deferred Awake/OnEnable of a freshly built subtree, parents first.</summary>
    internal void ActivateBuilt()
    {
        // RefreshActivation would do nothing here because the flags are already set, so the
        // components are activated directly. Activate skips those already live.
        if (!_activeInHierarchy || IsDestroyed) return;
        var components = Snapshot.Of(_components, out var n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                if (!_activeInHierarchy || IsDestroyed) return;
                World.Lifecycle.Activate(components[i]);
            }
        }
        finally { Snapshot.Return(components, n); }
        var children = Snapshot.Of(_children, out var m);
        try { for (var i = 0; i < m; i++) children[i].ActivateBuilt(); }
        finally { Snapshot.Return(children, m); }
    }

    internal void SetActiveInHierarchyQuietly()
    {
        // Sets flags without any callback, so the first Awake already sees the final active state
        // of the whole scene.
        _activeInHierarchy = _activeSelf && !IsDestroyed && (Parent is null ? OwnScene is { IsClosed: false } : Parent._activeInHierarchy);
        foreach (var child in _children) child.SetActiveInHierarchyQuietly();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Disable the whole subtree first, then destroy it.
        _activeSelf = false;
        // With the switch off, every active descendant gets OnDisable before the first OnDestroy
        // runs.
        RefreshActivation();
        DestroyTree();
        // Only the top of the destroyed subtree is detached; descendants keep their Parent.
        if (Parent != null) Parent._children.Remove(this);
        else OwnScene?.RemoveRoot(this);
        Parent = null;
        OwnScene = null;
        World.MarkChanged();
    }

    private void DestroyTree()
    {
        // Children go first, so a parent's OnDestroy runs after those of its descendants.
        foreach (var child in _children.ToArray()) child.DestroyTree();
        foreach (var c in _components.ToArray())
        {
            World.Lifecycle.Deactivate(c);
            // Components whose object was never active had no Awake, so they get no OnDestroy.
            if (c.Awoken)
            {
                try { c.CallOnDestroy(); }
                catch (Exception e) { World.Log.Write($"error in OnDestroy of {c}: {e.Message}"); if (World.RethrowErrors) throw; }
            }
        }
        World.Tweens.KillAll(this);
        IsDestroyed = true;
        _activeInHierarchy = false;
    }

    internal SceneObject CloneTree(Dictionary<object, object> map)
    {
        var copy = new SceneObject(World, Name) { _activeSelf = _activeSelf };
        copy.Transform.CopyFrom(Transform);
        // The map must cover the whole tree before references are redirected, since a field may
        // point to any object or component in it.
        map[this] = copy;
        foreach (var c in _components)
        {
            var cc = c.CloneRaw();
            // The raw clone still points to the original's object.
            cc.SceneObject = copy;
            copy._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in _children)
        {
            var cc = child.CloneTree(map);
            cc.Parent = copy;
            copy._children.Add(cc);
        }
        return copy;
    }

    internal void FinishClone(SceneObject original, Dictionary<object, object> map)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            ComponentCopier.RemapReferences(_components[i], map);
            // Pairing by index works because CloneTree adds components and children in the
            // original order. OnCopied runs once this component's own fields are remapped, but
            // later components and the children still await theirs.
            _components[i].CallOnCopied(original._components[i]);
        }
        for (var i = 0; i < _children.Count; i++) _children[i].FinishClone(original._children[i], map);
    }

    public override string ToString() => Name;
}
