/*
 * Ties one transform and a list of components to a scene and caches whether the object is active
 * together with its ancestors. SetActive and a change of parent both end in UpdateHierarchy, which
 * works the cached flag out anew, passes the components to Scene.Refresh and walks down the
 * children. A parent's flag must be current before its children are visited, since they read only
 * that flag. Once MarkDestroyed has run, AddComponent throws and SetActive does nothing.
 */
namespace SnowballArena.Engine;

/// <summary>A node of the scene: name, tag, layer, active flag, transform and components.</summary>
public sealed class SceneObject : IAlive
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _alive = true;
    internal bool destroying;

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics layer index (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            Layers.AssignmentVersion++;
        }
    }

    private int _layer;
    public Transform transform { get; }

    public bool IsAlive => _alive;

    /// <summary>True from the moment its destruction starts, while the destroy hooks below it still run.</summary>
    public bool IsBeingDestroyed => destroying;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Makes an object in the current scene, optionally under a parent (local values kept).</summary>
    public SceneObject(string name = "Object", Transform parent = null, Scene scene = null)
    {
        // An explicit scene wins, then the parent's, and only then the current one.
        Scene = scene ?? parent?.Owner.Scene ?? Scene.Current ?? throw new InvalidOperationException("No scene to create the object in.");
        Name = name;
        transform = new Transform(this);
        // The transform must be assigned before this call, because SetParent comes back through
        // OnParentChanged, which reads it.
        if (parent != null) transform.SetParent(parent, false);
        else Scene.AddRoot(this);
        // A root gets its flag only here; under a parent, OnParentChanged has already worked out
        // the same value.
        _activeInHierarchy = ComputeActive();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (handy for setting fields before its creation step).</summary>
    public T AddComponent<T>(T c) where T : Component
    {
        if (!_alive) throw new InvalidOperationException("The object is destroyed.");
        c.Attach(this);
        _components.Add(c);
        // Raises TreeVersion here and on each ancestor, so lists cached from any of those subtrees
        // count as stale.
        transform.TreeChanged();
        Scene.Register(c);
        Scene.Refresh(c);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        // Returns the first match in the order added, passing over components that are no longer
        // alive but still listed.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) return t;
        return null;
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var f = t.GetChild(i).Owner.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        // Matches are appended and the list is not cleared, so a caller reusing one must empty it
        // first.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) into.Add(t);
        var tr = transform;
        for (int i = 0; i < tr.childCount; i++) tr.GetChild(i).Owner.GetComponentsInChildren(into, includeInactive);
    }

    public void SetActive(bool value)
    {
        if (!_alive || _activeSelf == value) return;
        _activeSelf = value;
        // Under an inactive parent only _activeSelf changes; the new value takes effect when the
        // parent becomes active.
        UpdateHierarchy();
    }

    /// <summary>Destroys this object, its children and all their components at once.</summary>
    public void Destroy()
    {
        if (!_alive) return;
        Scene.DestroyTree(this);
    }

    public static void Destroy(SceneObject o) => o?.Destroy();

    public override string ToString() => Name;

    /// <summary>
    /// Looking one level up is enough because the parent's flag already includes its own ancestors:
    /// self true under an inactive parent gives false.
    /// </summary>
    private bool ComputeActive() => _activeSelf && (transform.parent == null || transform.parent.Owner._activeInHierarchy);

    internal void OnParentChanged()
    {
        if (transform.parent == null) Scene.AddRoot(this);
        else Scene.RemoveRoot(this);
        UpdateHierarchy();
    }

    internal void UpdateHierarchy()
    {
        bool now = ComputeActive();
        // Descendants depend on this object only through this flag, so if it stays the same the
        // whole subtree can be skipped.
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < _components.Count; i++) Scene.Refresh(_components[i]);
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).Owner.UpdateHierarchy();
    }

    /// <summary>
    /// Sets the flags directly, without Scene.Refresh or a walk to the children.
    /// </summary>
    internal void MarkDestroyed()
    {
        _alive = false;
        _activeInHierarchy = false;
    }

    internal List<Component> ComponentList => _components;
}
