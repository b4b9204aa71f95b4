using System.Collections;

namespace SnowballArena.Engine;

/// <summary>
/// Behaviour attached to a scene object. The hooks run in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the object is first active. While the scene is being built
/// (and while a template is being copied) creation is held back so every creation step of the batch
/// runs before any first-activation step.</item>
/// <item><see cref="OnEnable"/>: each time the component becomes active and enabled.</item>
/// <item><see cref="OnFirstActivate"/>: once, at the start of the next frame after the first enable,
/// before the first <see cref="OnFrame"/> or <see cref="OnPhysicsStep"/>.</item>
/// <item><see cref="OnPhysicsStep"/> every fixed step, <see cref="OnFrame"/> and then
/// <see cref="OnLateFrame"/> every rendered frame.</item>
/// <item><see cref="OnDisable"/>: each time it stops being active and enabled.</item>
/// <item><see cref="OnDestroyed"/>: once, when destroyed (only if it was created); owned
/// subscriptions and routines end right after.</item>
/// </list>
/// </summary>
public abstract class Component : IAlive
{
    private bool _enabled = true;
    private List<IDisposable> _owned;

    internal bool created, firstActivated, enabledHooked, destroying, destroyed, queuedCreate, queuedFirst;
    // Places in the scene's hook lists (-1 where it has no such hook).
    internal int frameSlot = -1, physicsSlot = -1, lateSlot = -1;
    // Overrides the contact-begin or trigger-enter hook: the physics world tells only those.
    internal bool hearsContacts, hearsTriggers;
    // Routine records the scheduler holds for this component, running or stopped but not yet recycled.
    internal int listedRoutines;

    private Scene _scene;
    private GameTime _time;
    private Transform _transform;

    public SceneObject sceneObject { get; private set; }
    // Held here once attached: per-frame code reads its pose and the clock without walking to the object each time.
    public Transform transform => _transform;
    public Scene Scene => _scene;
    public GameTime Time => _time;

    public bool IsAlive => !destroyed && sceneObject != null && sceneObject.IsAlive;
    public bool isActiveAndEnabled => enabledHooked;
    public string name => sceneObject?.Name;
    public string tag => sceneObject?.Tag;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (sceneObject != null) Scene.Refresh(this);
        }
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnFirstActivate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>A solid body started touching this object's body.</summary>
    protected internal virtual void OnContactBegin(Collision collision) { }

    /// <summary>Another collider started overlapping a trigger on this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    public T GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; it stops when the component is destroyed or its object deactivated.</summary>
    public Routine StartRoutine(IEnumerator body) => Scene.Routines.Start(this, body);

    public void StopRoutine(Routine r) => r.Stop();

    /// <summary>Destroys just this component.</summary>
    public void DestroyComponent() => Scene.DestroyComponent(this);

    /// <summary>Registers something to dispose when this component is destroyed.</summary>
    public void Own(IDisposable d)
    {
        if (d == null) return;
        if (destroyed) { d.Dispose(); return; }
        (_owned ??= new List<IDisposable>()).Add(d);
    }

    internal void Attach(SceneObject o)
    {
        if (sceneObject != null) throw new InvalidOperationException("A component belongs to one object.");
        sceneObject = o;
        _transform = o.transform;
        _scene = o.Scene;
        _time = o.Scene?.Time;
    }

    internal void DisposeOwned()
    {
        if (_owned == null) return;
        var list = _owned;
        _owned = null;
        foreach (var d in list)
        {
            try { d.Dispose(); } catch (Exception e) { Scene.ReportError(e); }
        }
    }

    public override string ToString() => $"{GetType().Name}({name})";
}
