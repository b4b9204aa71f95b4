using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using R3;

namespace SnowballArena.Engine;

/// <summary>
/// The one running scene: its objects and components, the clock, physics, input, routines, tweens
/// and randomness. <see cref="Tick"/> runs one frame:
/// input is already sampled by the host; then pending first-activation steps; fixed physics steps of
/// 0.02 s while the accumulator allows (physics-step hooks, the physics world, contact and trigger
/// callbacks); per-frame hooks; frame-based stream operators; routines; tweens; late-frame hooks;
/// timers in game time; end-of-frame routines.
/// </summary>
public sealed class Scene : IDisposable
{
    [ThreadStatic] private static Scene _current;

    /// <summary>The scene new objects go into by default (the last one made).</summary>
    public static Scene Current => _current;

    private readonly List<SceneObject> _roots = new();
    private readonly HookList _frame = new(HookFrame), _physics = new(HookPhysics), _late = new(HookLate);
    private readonly List<Component> _pendingCreate = new(), _pendingFirst = new();
    private readonly List<Component> _firstBuffer = new();
    private int _deferDepth;
    private int _deferFrom; // first pending creation that belongs to the outermost open scope
    private bool _loading = true;
    // Destroyed components still in the hook lists: they are switched off there, so the lists are
    // swept only once they make up a share of them (a large match destroys something most frames).
    private int _uncompacted;
    private bool _disposed;

    private const int HookFrame = 1, HookPhysics = 2, HookLate = 4, HookContact = 8, HookTrigger = 16;
    private static readonly Dictionary<Type, int> HookCache = new();

    public GameTime Time { get; } = new();
    public PhysicsWorld Physics { get; }
    public InputState Input { get; } = new();
    public Routines Routines { get; }
    public TweenRunner Tweens { get; }
    public RandomSource Random { get; }
    public GameFrameProvider FrameProvider { get; }
    public GameTimeProvider TimeProvider { get; }

    /// <summary>Runs first in every frame, before anything reads input: scripted players feed the pointer here.</summary>
    public event Action<Scene> BeforeFrame;

    /// <summary>Errors thrown by hooks and callbacks are reported here and do not stop the frame.</summary>
    public Action<Exception> ErrorSink { get; set; } = e => Console.Error.WriteLine(e);

    public IReadOnlyList<SceneObject> Roots => _roots;

    private readonly Dictionary<Type, object> _spares = new();

    /// <summary>
    /// The scene's stack of spare objects of one type, for code that reuses small helpers (routine bodies,
    /// behaviours) across the objects it makes and destroys all through play.
    /// </summary>
    public Stack<T> Spares<T>() where T : class
    {
        if (!_spares.TryGetValue(typeof(T), out var s)) _spares[typeof(T)] = s = new Stack<T>(64);
        return (Stack<T>)s;
    }

    /// <summary>A spare of this type, or a new one when none is left.</summary>
    public T TakeSpare<T>() where T : class, new()
    {
        var spares = Spares<T>();
        return spares.Count > 0 ? spares.Pop() : new T();
    }

    /// <summary>Makes spares of this type until there are <paramref name="count"/> (a stock made up front).</summary>
    public void ReserveSpares<T>(int count) where T : class, new()
    {
        var spares = Spares<T>();
        while (spares.Count < count) spares.Push(new T());
    }

    public Scene(int seed = 12345)
    {
        Random = new RandomSource(seed);
        Physics = new PhysicsWorld(this);
        Routines = new Routines(this);
        Tweens = new TweenRunner(this);
        FrameProvider = new GameFrameProvider(Time);
        TimeProvider = new GameTimeProvider(Time);
        MakeCurrent();
    }

    /// <summary>Points the default scene and the stream library's clocks at this scene.</summary>
    public void MakeCurrent()
    {
        _current = this;
        ObservableSystem.DefaultFrameProvider = FrameProvider;
        ObservableSystem.DefaultTimeProvider = TimeProvider;
    }

    /// <summary>Ends the building phase: every held-back creation step runs, then the enables.</summary>
    public void FinishLoading()
    {
        if (!_loading) return;
        _loading = false;
        FlushCreates(0);
    }

    /// <summary>Holds back creation steps until the returned scope ends (used while copying templates).</summary>
    public DeferScope DeferCreation()
    {
        if (_deferDepth++ == 0) _deferFrom = _pendingCreate.Count;
        return new DeferScope(this);
    }

    public readonly struct DeferScope : IDisposable
    {
        private readonly Scene _s;
        internal DeferScope(Scene s) { _s = s; }
        public void Dispose()
        {
            if (_s == null) return;
            _s._deferDepth--;
            if (_s._deferDepth == 0 && !_s._loading) _s.FlushCreates(_s._deferFrom);
        }
    }

    private bool Deferring => _loading || _deferDepth > 0;

    /// <summary>
    /// Runs the held-back creation steps from index <paramref name="from"/> on: creation steps of the batch
    /// first, then their enables, in creation order. A template copied inside a creation step of a larger
    /// batch flushes only its own tree, so the copy is ready when it returns and the rest of the batch
    /// still waits for the step that is running.
    /// </summary>
    private void FlushCreates(int from)
    {
        from = Math.Min(from, _pendingCreate.Count);
        for (int i = from; i < _pendingCreate.Count; i++)
        {
            var c = _pendingCreate[i];
            c.queuedCreate = false;
            if (c.destroyed || c.created || !c.sceneObject.activeInHierarchy) continue;
            c.created = true;
            Guard(c, static x => x.OnCreate());
        }
        var batch = _pendingCreate.GetRange(from, _pendingCreate.Count - from);
        _pendingCreate.RemoveRange(from, batch.Count);
        foreach (var c in batch) Refresh(c);
    }

    internal void Register(Component c)
    {
        var t = c.GetType();
        int mask;
        lock (HookCache)
        {
            if (!HookCache.TryGetValue(t, out mask))
            {
                mask = 0;
                if (Overrides(t, nameof(Component.OnFrame))) mask |= HookFrame;
                if (Overrides(t, nameof(Component.OnPhysicsStep))) mask |= HookPhysics;
                if (Overrides(t, nameof(Component.OnLateFrame))) mask |= HookLate;
                if (Overrides(t, nameof(Component.OnContactBegin))) mask |= HookContact;
                if (Overrides(t, nameof(Component.OnTriggerEnter))) mask |= HookTrigger;
                HookCache[t] = mask;
            }
        }
        c.hearsContacts = (mask & HookContact) != 0;
        c.hearsTriggers = (mask & HookTrigger) != 0;
        if ((mask & HookFrame) != 0) _frame.Add(c);
        if ((mask & HookPhysics) != 0) _physics.Add(c);
        if ((mask & HookLate) != 0) _late.Add(c);
    }

    /// <summary>Mirrors whether a component's per-frame hooks run now (after any change of the flags below).</summary>
    private void SyncRunnable(Component c)
    {
        bool on = c.enabledHooked && c.firstActivated && !c.destroyed;
        if (c.frameSlot >= 0) _frame.SetOn(c.frameSlot, on);
        if (c.physicsSlot >= 0) _physics.SetOn(c.physicsSlot, on);
        if (c.lateSlot >= 0) _late.SetOn(c.lateSlot, on);
    }

    /// <summary>
    /// The components with one kind of per-frame hook, in registration order, with a bit per component telling
    /// whether it runs now. Pooled objects keep their components registered while they wait inactive (most of a
    /// large match's are): a pass finds the next one to run a word of bits at a time, without touching the rest.
    /// </summary>
    private sealed class HookList
    {
        private readonly int _hook;
        private readonly List<Component> _items = new();
        private ulong[] _on = new ulong[1];

        public HookList(int hook) { _hook = hook; }

        public int Count => _items.Count;
        public Component this[int i] => _items[i];

        public void SetOn(int i, bool on)
        {
            if (on) _on[i >> 6] |= 1UL << i;
            else _on[i >> 6] &= ~(1UL << i);
        }

        /// <summary>The first slot at or after <paramref name="from"/> that runs now, or <paramref name="end"/> when none before it does.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int NextOn(int from, int end)
        {
            if (from >= end) return end;
            int w = from >> 6;
            ulong bits = _on[w] & (ulong.MaxValue << from);
            while (bits == 0)
            {
                if (++w << 6 >= end) return end;
                bits = _on[w];
            }
            int i = (w << 6) + BitOperations.TrailingZeroCount(bits);
            return i < end ? i : end;
        }

        public void Add(Component c)
        {
            int slot = _items.Count;
            if (slot >> 6 == _on.Length) Array.Resize(ref _on, _on.Length * 2);
            SetOn(slot, false);
            _items.Add(c);
            SetSlot(c, slot);
        }

        private void SetSlot(Component c, int slot)
        {
            switch (_hook)
            {
                case HookFrame: c.frameSlot = slot; break;
                case HookPhysics: c.physicsSlot = slot; break;
                default: c.lateSlot = slot; break;
            }
        }

        /// <summary>Drops destroyed components, keeping the order of the rest.</summary>
        public void Compact()
        {
            int kept = 0;
            for (int i = 0; i < _items.Count; i++)
            {
                var c = _items[i];
                if (c.destroyed)
                {
                    SetSlot(c, -1);
                    continue;
                }
                bool on = (_on[i >> 6] & (1UL << i)) != 0;
                _items[kept] = c;
                SetOn(kept, on);
                SetSlot(c, kept);
                kept++;
            }
            for (int i = kept; i < _items.Count; i++) SetOn(i, false);
            _items.RemoveRange(kept, _items.Count - kept);
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Brings a component's hooks in line with its object's active state and its enabled flag.</summary>
    internal void Refresh(Component c)
    {
        if (c.destroyed) return;
        bool objActive = c.sceneObject.activeInHierarchy;
        if (!objActive)
        {
            if (c.enabledHooked)
            {
                c.enabledHooked = false;
                SyncRunnable(c);
                Guard(c, static x => x.OnDisable());
                Physics.OnComponentActiveChanged(c);
            }
            Routines.StopAll(c);
            return;
        }
        if (!c.created)
        {
            if (Deferring)
            {
                if (!c.queuedCreate) { c.queuedCreate = true; _pendingCreate.Add(c); }
                return;
            }
            c.created = true;
            Guard(c, static x => x.OnCreate());
            if (c.destroyed || !c.sceneObject.activeInHierarchy) return;
        }
        bool want = c.enabled;
        if (want && !c.enabledHooked)
        {
            c.enabledHooked = true;
            SyncRunnable(c);
            Guard(c, static x => x.OnEnable());
            if (c.destroyed) return;
            Physics.OnComponentActiveChanged(c);
            if (!c.firstActivated && !c.queuedFirst) { c.queuedFirst = true; _pendingFirst.Add(c); }
        }
        else if (!want && c.enabledHooked)
        {
            c.enabledHooked = false;
            SyncRunnable(c);
            Guard(c, static x => x.OnDisable());
            Physics.OnComponentActiveChanged(c);
        }
    }

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    private readonly List<Transform> _destroyChildren = new(64);

    internal void DestroyTree(SceneObject o)
    {
        // A destroy hook may destroy this object, a parent or a sibling again: each object and component
        // goes through this once.
        if (o.destroying) return;
        o.destroying = true;
        // Children first, so a parent's destroy step still sees nothing half-alive below it. A copy of the
        // list, because hooks below may detach children.
        var t = o.transform;
        int n = t.childCount;
        if (n > 0)
        {
            // One shared list, each level using the run it appended (characters are destroyed during play).
            int start = _destroyChildren.Count;
            for (int i = 0; i < n; i++) _destroyChildren.Add(t.GetChild(i));
            for (int i = start + n - 1; i >= start; i--) DestroyTree(_destroyChildren[i].Owner);
            _destroyChildren.RemoveRange(start, n);
        }
        var comps = o.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i]);
        o.MarkDestroyed();
        var p = t.parent;
        if (p != null) p.DetachChild(t);
        else _roots.Remove(o);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.destroyed || c.destroying) return;
        c.destroying = true;
        if (c.enabledHooked)
        {
            c.enabledHooked = false;
            SyncRunnable(c);
            Guard(c, static x => x.OnDisable());
        }
        bool wasCreated = c.created;
        c.destroyed = true;
        SyncRunnable(c);
        Physics.OnComponentDestroyed(c);
        Routines.StopAll(c);
        if (wasCreated) Guard(c, static x => x.OnDestroyed());
        c.DisposeOwned();
        Tweens.KillOwnedBy(c);
        if (c.frameSlot >= 0 || c.physicsSlot >= 0 || c.lateSlot >= 0) _uncompacted++;
    }

    private void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { ReportError(e); }
    }

    public void ReportError(Exception e) => ErrorSink?.Invoke(e);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real time.</summary>
    public void Tick(float deltaSeconds)
    {
        if (_disposed) return;
        if (_current != this) MakeCurrent();
        FinishLoading();
        BeforeFrame?.Invoke(this);
        Time.BeginFrame(deltaSeconds);
        RunFirstActivations();

        int steps = Time.TakePhysicsSteps();
        for (int s = 0; s < steps; s++)
        {
            Time.BeginPhysicsStep();
            RunList(_physics, HookPhysics);
            Physics.Step(Time.FixedDeltaTime);
            Time.EndPhysicsStep();
            RunFirstActivations();
        }

        RunList(_frame, HookFrame);
        FrameProvider.Run();
        Routines.Tick(RoutinePhase.Frame);
        Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);
        RunList(_late, HookLate);
        TimeProvider.Run();
        Routines.Tick(RoutinePhase.EndOfFrame);
        Input.EndFrame();
        if (_uncompacted > 0 && _uncompacted * 16 >= _frame.Count + _physics.Count + _late.Count) Compact();
    }

    /// <summary>Runs frames of a fixed length until the given game-independent (real) time has passed.</summary>
    public void RunSeconds(float seconds, float frame = 1f / 60f)
    {
        int n = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < n; i++) Tick(frame);
    }

    public void RunFrames(int frames, float frame = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Tick(frame);
    }

    private void RunFirstActivations()
    {
        if (_pendingFirst.Count == 0) return;
        _firstBuffer.Clear();
        _firstBuffer.AddRange(_pendingFirst);
        _pendingFirst.Clear();
        foreach (var c in _firstBuffer)
        {
            c.queuedFirst = false;
            if (c.destroyed || c.firstActivated) continue;
            if (!c.enabledHooked) continue; // picked up again at its next enable
            c.firstActivated = true;
            SyncRunnable(c);
            Guard(c, static x => x.OnFirstActivate());
        }
        _firstBuffer.Clear();
    }

    private void RunList(HookList list, int hook)
    {
        int n = list.Count; // components added during the pass wait for the next one
        // The next slot is looked up after each hook, which may switch later ones on or off.
        for (int i = list.NextOn(0, n); i < n; i = list.NextOn(i + 1, n))
        {
            var c = list[i];
            if (!c.enabledHooked || !c.firstActivated || c.destroyed) continue;
            try
            {
                switch (hook)
                {
                    case HookFrame: c.OnFrame(); break;
                    case HookPhysics: c.OnPhysicsStep(); break;
                    default: c.OnLateFrame(); break;
                }
            }
            catch (Exception e) { ReportError(e); }
        }
    }

    private void Compact()
    {
        _uncompacted = 0;
        _frame.Compact();
        _physics.Compact();
        _late.Compact();
    }

    /// <summary>Every live object in the scene whose name matches, depth first.</summary>
    public SceneObject Find(string name)
    {
        foreach (var r in _roots)
        {
            var t = r.transform.FindDeep(name);
            if (t != null) return t.Owner;
        }
        return null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var r in _roots.ToArray()) r.Destroy();
        _disposed = true;
        Physics.Dispose();
        if (_current == this) _current = null;
    }
}
