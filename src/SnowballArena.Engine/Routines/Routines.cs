using System.Collections;
using System.Collections.Concurrent;

namespace SnowballArena.Engine;

public enum RoutinePhase { Frame, EndOfFrame }

/// <summary>
/// What a routine may yield: null (next frame), a <see cref="Wait"/> instruction, or another
/// <see cref="IEnumerator"/> / <see cref="Routine"/> to wait for.
/// </summary>
/// <remarks>
/// A wait holds no state of its own: the routine that yields it keeps the mark (a deadline or a frame) that
/// <see cref="Begin"/> returns. So one wait can be yielded again and by several routines at once, and the
/// common ones are shared: asking twice for the same number of seconds gives the same instance.
/// </remarks>
public abstract class Wait
{
    /// <summary>Called when a routine yields this wait; the result is handed back to <see cref="Done(Scene, double)"/>.</summary>
    internal virtual double Begin(Scene s) => 0;
    internal virtual bool Done(Scene s, double mark) => Done(s);
    internal abstract bool Done(Scene s);
    internal virtual RoutinePhase Phase => RoutinePhase.Frame;

    /// <summary>Waits this many seconds of game time.</summary>
    public static Wait Seconds(float s) => Shared(GameSeconds, s, false);
    /// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float s) => Shared(RealSecondsCache, s, true);
    /// <summary>Waits this many rendered frames.</summary>
    public static Wait Frames(int n)
    {
        if (FrameWaits.TryGetValue(n, out var w)) return w;
        return FrameWaits.Count < CacheLimit ? FrameWaits.GetOrAdd(n, static k => new WaitFrames(k)) : new WaitFrames(n);
    }
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition, false);
    public static Wait While(Func<bool> condition) => new WaitUntil(condition, true);
    /// <summary>Resumes after this frame's per-frame work, tweens and timers.</summary>
    public static Wait EndOfFrame() => EndOfFrameInstance;

    private static readonly Wait EndOfFrameInstance = new WaitEndOfFrame();

    // Routines are started all through play (a character makes a new snowball after every throw): sharing the
    // waits keeps that from allocating. Bounded, for code that asks for ever new durations.
    private const int CacheLimit = 256;
    private static readonly ConcurrentDictionary<float, Wait> GameSeconds = new();
    private static readonly ConcurrentDictionary<float, Wait> RealSecondsCache = new();
    private static readonly ConcurrentDictionary<int, Wait> FrameWaits = new();

    private static Wait Shared(ConcurrentDictionary<float, Wait> cache, float s, bool real)
    {
        if (cache.TryGetValue(s, out var w)) return w;
        if (cache.Count >= CacheLimit) return new WaitSeconds(s, real);
        return real ? cache.GetOrAdd(s, static k => new WaitSeconds(k, true)) : cache.GetOrAdd(s, static k => new WaitSeconds(k, false));
    }

    private sealed class WaitSeconds : Wait
    {
        private readonly float _s; private readonly bool _real;
        public WaitSeconds(float s, bool real) { _s = s; _real = real; }
        private double Now(Scene sc) => _real ? sc.Time.UnscaledTime : sc.Time.Time;
        internal override double Begin(Scene sc) => Now(sc) + _s;
        internal override bool Done(Scene sc, double until) => Now(sc) >= until - 1e-6;
        // Only meaningful from a mark.
        internal override bool Done(Scene sc) => false;
    }

    private sealed class WaitFrames : Wait
    {
        private readonly int _n;
        public WaitFrames(int n) { _n = n; }
        internal override double Begin(Scene sc) => sc.Time.FrameCount + _n;
        internal override bool Done(Scene sc, double until) => sc.Time.FrameCount >= until;
        internal override bool Done(Scene sc) => false;
    }

    private sealed class WaitUntil : Wait
    {
        private readonly Func<bool> _c; private readonly bool _negate;
        public WaitUntil(Func<bool> c, bool negate) { _c = c; _negate = negate; }
        internal override bool Done(Scene sc) => _c() != _negate;
    }

    private sealed class WaitEndOfFrame : Wait
    {
        internal override RoutinePhase Phase => RoutinePhase.EndOfFrame;
        internal override bool Done(Scene sc) => true;
    }
}

/// <summary>
/// A routine body that is reused: the scheduler tells it when the routine it ran in is over (finished,
/// stopped or dropped with its owner), so it can go back to wherever it is kept.
/// </summary>
public interface IReusableRoutine : IEnumerator
{
    void RoutineOver();
}

/// <summary>
/// A reusable routine body kept with the scene's spares (<see cref="Scene.Spares{T}"/>): <see cref="Take"/> hands
/// out a spare, and the body goes back to them by itself once its routine is over.
/// </summary>
public abstract class SpareRoutine<TSelf> : IReusableRoutine where TSelf : SpareRoutine<TSelf>, new()
{
    private Stack<TSelf> _home;

    /// <summary>A spare body (or a new one) that returns to this scene's spares when its routine is over.</summary>
    public static TSelf Take(Scene scene)
    {
        var r = scene.TakeSpare<TSelf>();
        r._home = scene.Spares<TSelf>();
        return r;
    }

    public object Current { get; protected set; }
    public abstract bool MoveNext();
    public virtual void Reset() { }

    public void RoutineOver()
    {
        var home = _home;
        if (home == null) return;
        _home = null;
        Current = null;
        Forget();
        home.Push((TSelf)this);
    }

    /// <summary>Lets go of what this run held, before the body goes back to the spares.</summary>
    protected abstract void Forget();
}

/// <summary>
/// Handle of a routine. The scheduler reuses its routine records, so a handle carries the record's
/// generation: once the routine is over the handle reads as stopped for good, and stopping it again is
/// harmless even after the record serves another routine. The default handle is a routine that never ran.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineRun _run;
    private readonly int _generation;

    internal Routine(RoutineRun run) { _run = run; _generation = run.Generation; }

    public bool IsRunning => _run != null && _run.Generation == _generation && _run.IsRunning;

    public void Stop()
    {
        if (_run != null && _run.Generation == _generation) _run.Stop();
    }

    public bool Equals(Routine other) => ReferenceEquals(_run, other._run) && _generation == other._generation;
    public override bool Equals(object obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(_run, _generation);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>The scheduler's record of one routine; recycled once the routine is over.</summary>
internal sealed class RoutineRun
{
    internal Component Owner;
    internal long StartedFrame;
    internal int Generation;
    private Wait _wait;
    private Routine _inner;
    private bool _waitingInner;
    private double _waitMark;
    // The enumerator running now; the ones it was nested in wait below it (the list only when nesting).
    private IEnumerator _top;
    private List<IEnumerator> _outer;
    private IEnumerator _body;
    private readonly Routines _scheduler;

    public bool IsRunning { get; private set; }

    internal RoutineRun(Routines scheduler) { _scheduler = scheduler; }

    internal bool IsWaiting => _wait != null || _waitingInner;

    internal void Begin(Component owner, IEnumerator body, long frame)
    {
        Owner = owner;
        _body = body;
        _top = body;
        StartedFrame = frame;
        IsRunning = true;
    }

    public void Stop() => IsRunning = false;

    /// <summary>Lets go of the enumerators and owner once the routine is over; old handles stop matching.</summary>
    internal void Release()
    {
        IsRunning = false;
        Generation++;
        var body = _body;
        _body = null;
        _top = null;
        _wait = null;
        _inner = default;
        _waitingInner = false;
        Owner = null;
        if (_outer != null)
        {
            _scheduler.ReturnList(_outer);
            _outer = null;
        }
        _scheduler.Over(body);
    }

    /// <summary>Advances the routine if its current wait is over and it belongs to this phase.</summary>
    internal void Step(Scene s, RoutinePhase phase)
    {
        if (!IsRunning) return;
        if (_wait != null)
        {
            if (_wait.Phase != phase || !_wait.Done(s, _waitMark)) return;
            _wait = null;
        }
        else if (_waitingInner)
        {
            if (_inner.IsRunning) return;
            _waitingInner = false;
            _inner = default;
        }
        else if (phase != RoutinePhase.Frame) return;

        while (IsRunning)
        {
            var top = _top;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { IsRunning = false; s.ReportError(e); return; }
            if (!IsRunning) return;
            if (!more)
            {
                if (_outer == null || _outer.Count == 0) { IsRunning = false; return; }
                int last = _outer.Count - 1;
                _top = _outer[last];
                _outer.RemoveAt(last);
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case Wait wait:
                    // Every wait gives up the rest of this pass, even one that is already over.
                    _waitMark = wait.Begin(s);
                    _wait = wait;
                    return;
                case Routine inner:
                    if (!inner.IsRunning) continue;
                    _inner = inner;
                    _waitingInner = true;
                    return;
                case IEnumerator nested:
                    (_outer ??= _scheduler.RentList()).Add(top);
                    _top = nested;
                    continue;
                default:
                    return;
            }
        }
    }
}

/// <summary>The scene's routine scheduler: routines resume once per frame, or at the end of the frame.</summary>
public sealed class Routines
{
    private readonly Scene _scene;
    private readonly List<RoutineRun> _running = new(Stock);
    private readonly List<RoutineRun> _started = new(Stock);
    // Records of finished routines, reused so that starting one allocates nothing.
    private readonly Stack<RoutineRun> _spareRuns = new(Stock);
    private bool _ticking;

    // Routines start all through play: records and lists are made up front rather than on first use.
    private const int Stock = 64;

    internal Routines(Scene scene)
    {
        _scene = scene;
        _ = Wait.EndOfFrame(); // the shared waits' tables
        for (int i = 0; i < Stock; i++) _spareRuns.Push(new RoutineRun(this));
    }

    public int Count => _running.Count + _started.Count;

    /// <summary>Makes room for this many routines at once, for a scene that will run more than the usual stock.</summary>
    public void Reserve(int count)
    {
        _running.EnsureCapacity(count);
        _started.EnsureCapacity(count);
        while (_spareRuns.Count + _running.Count + _started.Count < count) _spareRuns.Push(new RoutineRun(this));
    }

    /// <summary>Runs the body at once up to its first wait, then between frames.</summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        // A routine of an inactive or destroyed owner never runs.
        if (owner != null && (!owner.IsAlive || !owner.sceneObject.activeInHierarchy))
        {
            Over(body);
            return default;
        }
        var r = _spareRuns.Count > 0 ? _spareRuns.Pop() : new RoutineRun(this);
        r.Begin(owner, body, _scene.Time.FrameCount);
        var handle = new Routine(r);
        r.Step(_scene, RoutinePhase.Frame);
        if (r.IsRunning)
        {
            if (_ticking) _started.Add(r);
            else _running.Add(r);
            if (owner != null) owner.listedRoutines++;
        }
        else Recycle(r);
        return handle;
    }

    /// <summary>Tells a reusable body that its routine is over (a failing one is reported).</summary>
    internal void Over(IEnumerator body)
    {
        if (body is not IReusableRoutine reusable) return;
        try { reusable.RoutineOver(); }
        catch (Exception e) { _scene.ReportError(e); }
    }

    // Lists for the enumerators of nested routines, passed from one routine to the next.
    private readonly Stack<List<IEnumerator>> _spareLists = new();

    internal List<IEnumerator> RentList() => _spareLists.Count > 0 ? _spareLists.Pop() : new List<IEnumerator>(4);

    internal void ReturnList(List<IEnumerator> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    private void Recycle(RoutineRun r)
    {
        r.Release();
        _spareRuns.Push(r);
    }

    public void StopAll(Component owner)
    {
        // Every object that goes inactive stops its components' routines; most have none.
        if (owner != null && owner.listedRoutines == 0) return;
        for (int i = 0; i < _running.Count; i++) if (_running[i].Owner == owner) _running[i].Stop();
        for (int i = 0; i < _started.Count; i++) if (_started[i].Owner == owner) _started[i].Stop();
    }

    internal void Tick(RoutinePhase phase)
    {
        _ticking = true;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            // A routine started during this frame waits for the next frame before resuming.
            if (phase == RoutinePhase.Frame && r.StartedFrame == _scene.Time.FrameCount && !r.IsWaiting) continue;
            r.Step(_scene, phase);
        }
        _ticking = false;
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning) _running[kept++] = r;
            else
            {
                if (r.Owner != null) r.Owner.listedRoutines--;
                Recycle(r);
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
    }
}
