using System.Collections;

namespace SnowballArena.Engine;

public enum RoutinePhase { Frame, EndOfFrame }

/// <summary>
/// What a routine may yield: null (next frame), a <see cref="Wait"/> instruction, or another
/// <see cref="IEnumerator"/> / <see cref="Routine"/> to wait for.
/// </summary>
public abstract class Wait
{
    internal abstract bool Done(Scene s);
    internal virtual void Begin(Scene s) { }
    internal virtual RoutinePhase Phase => RoutinePhase.Frame;

    /// <summary>Waits this many seconds of game time.</summary>
    public static Wait Seconds(float s) => new WaitSeconds(s, false);
    /// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float s) => new WaitSeconds(s, true);
    /// <summary>Waits this many rendered frames.</summary>
    public static Wait Frames(int n) => new WaitFrames(n);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());
    /// <summary>Resumes after this frame's per-frame work, tweens and timers.</summary>
    public static Wait EndOfFrame() => EndOfFrameInstance;

    private static readonly Wait EndOfFrameInstance = new WaitEndOfFrame();

    private sealed class WaitSeconds : Wait
    {
        private readonly float _s; private readonly bool _real; private double _until;
        public WaitSeconds(float s, bool real) { _s = s; _real = real; }
        internal override void Begin(Scene sc) => _until = (_real ? sc.Time.UnscaledTime : sc.Time.Time) + _s;
        internal override bool Done(Scene sc) => (_real ? sc.Time.UnscaledTime : sc.Time.Time) >= _until - 1e-6;
    }

    private sealed class WaitFrames : Wait
    {
        private readonly int _n; private long _until;
        public WaitFrames(int n) { _n = n; }
        internal override void Begin(Scene sc) => _until = sc.Time.FrameCount + _n;
        internal override bool Done(Scene sc) => sc.Time.FrameCount >= _until;
    }

    private sealed class WaitUntil : Wait
    {
        private readonly Func<bool> _c;
        public WaitUntil(Func<bool> c) { _c = c; }
        internal override bool Done(Scene sc) => _c();
    }

    private sealed class WaitEndOfFrame : Wait
    {
        internal override RoutinePhase Phase => RoutinePhase.EndOfFrame;
        internal override bool Done(Scene sc) => true;
    }
}

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal readonly Component Owner;
    internal object Waiting;
    internal long StartedFrame;

    public bool IsRunning { get; private set; } = true;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public void Stop() => IsRunning = false;

    /// <summary>Advances the routine if its current wait is over and it belongs to this phase.</summary>
    internal void Step(Scene s, RoutinePhase phase)
    {
        if (!IsRunning) return;
        if (Waiting is Wait w)
        {
            if (w.Phase != phase || !w.Done(s)) return;
            Waiting = null;
        }
        else if (Waiting is Routine r)
        {
            if (r.IsRunning) return;
            Waiting = null;
        }
        else if (phase != RoutinePhase.Frame) return;

        while (IsRunning)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { IsRunning = false; s.ReportError(e); return; }
            if (!IsRunning) return;
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsRunning = false; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case Wait wait:
                    // Every wait gives up the rest of this pass, even one that is already over.
                    wait.Begin(s);
                    Waiting = wait;
                    return;
                case Routine inner:
                    if (!inner.IsRunning) continue;
                    Waiting = inner;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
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
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _started = new();
    private bool _ticking;

    internal Routines(Scene scene) { _scene = scene; }

    public int Count => _running.Count + _started.Count;

    /// <summary>Runs the body at once up to its first wait, then between frames.</summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { StartedFrame = _scene.Time.FrameCount };
        if (owner != null && (!owner.IsAlive || !owner.sceneObject.activeInHierarchy))
        {
            r.Stop();
            return r;
        }
        r.Step(_scene, RoutinePhase.Frame);
        if (r.IsRunning)
        {
            if (_ticking) _started.Add(r);
            else _running.Add(r);
        }
        return r;
    }

    public void StopAll(Component owner)
    {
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
            if (phase == RoutinePhase.Frame && r.StartedFrame == _scene.Time.FrameCount && r.Waiting == null) continue;
            r.Step(_scene, phase);
        }
        _ticking = false;
        _running.RemoveAll(static r => !r.IsRunning);
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
    }
}
