using R3;

namespace SnowballArena.Engine;

/// <summary>
/// Rendered-frame clock for the stream library: frame-based operators advance once per scene frame.
/// Work registered during a frame first advances on the next frame, wherever in the frame it was
/// registered (a physics step, a frame hook, a routine), so "n frames later" always means frame + n.
/// </summary>
public sealed class GameFrameProvider : FrameProvider
{
    private readonly GameTime _time;
    private readonly List<(IFrameRunnerWorkItem item, long frame)> _items = new();
    private readonly List<(IFrameRunnerWorkItem item, long frame)> _adding = new();
    private bool _running;

    public GameFrameProvider(GameTime time) { _time = time; }

    public override long GetFrameCount() => _time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        var entry = (callback, _time.FrameCount);
        if (_running) _adding.Add(entry);
        else _items.Add(entry);
    }

    internal void Run()
    {
        _running = true;
        long frame = _time.FrameCount;
        int write = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var entry = _items[i];
            bool keep = true;
            if (entry.frame != frame)
            {
                try { keep = entry.item.MoveNext(frame); }
                catch (Exception e) { ObservableSystem.GetUnhandledExceptionHandler()(e); keep = false; }
            }
            if (keep) _items[write++] = entry;
        }
        _items.RemoveRange(write, _items.Count - write);
        _running = false;
        if (_adding.Count > 0)
        {
            _items.AddRange(_adding);
            _adding.Clear();
        }
    }
}

/// <summary>
/// Game-time clock for the stream library: delays and timers count scaled game seconds and fire once per
/// frame at most. Time is kept in whole ticks; a timer within a microsecond of its due time fires (frame
/// times such as 0.02 s are not exact in floats), and while it fires the clock reads exactly its due time,
/// so operators that measure elapsed time themselves (such as Delay) agree that the time has come.
/// </summary>
public sealed class GameTimeProvider : TimeProvider
{
    private const long Tolerance = 10; // ticks: one microsecond
    private readonly GameTime _time;
    private readonly List<GameTimer> _timers = new();
    private readonly List<GameTimer> _due = new();
    private long _firingAt = -1;
    private static readonly DateTimeOffset Epoch = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public GameTimeProvider(GameTime time) { _time = time; }

    private long Now => (long)Math.Round(_time.Time * TimeSpan.TicksPerSecond);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => _firingAt >= 0 ? _firingAt : Now;
    public override DateTimeOffset GetUtcNow() => Epoch + TimeSpan.FromTicks(GetTimestamp());

    public override ITimer CreateTimer(TimerCallback callback, object state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new GameTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    internal void Run()
    {
        long now = Now;
        _due.Clear();
        foreach (var t in _timers)
            if (t.Armed && t.DueAt <= now + Tolerance) _due.Add(t);
        foreach (var t in _due)
        {
            if (!t.Armed || t.DueAt > now + Tolerance) continue;
            _firingAt = Math.Max(now, t.DueAt);
            if (t.Period > 0) t.DueAt += t.Period;
            else t.Armed = false;
            try { t.Fire(); }
            catch (Exception e) { ObservableSystem.GetUnhandledExceptionHandler()(e); }
            finally { _firingAt = -1; }
        }
        _due.Clear();
        _timers.RemoveAll(static t => !t.Armed);
    }

    private sealed class GameTimer : ITimer
    {
        private readonly GameTimeProvider _owner;
        private readonly TimerCallback _callback;
        private readonly object _state;
        internal long DueAt;
        internal long Period;
        internal bool Armed;

        public GameTimer(GameTimeProvider owner, TimerCallback callback, object state)
        {
            _owner = owner; _callback = callback; _state = state;
        }

        internal void Fire() => _callback(_state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (dueTime == Timeout.InfiniteTimeSpan) { Armed = false; return true; }
            DueAt = _owner.GetTimestamp() + Math.Max(0, dueTime.Ticks);
            Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            if (!Armed)
            {
                Armed = true;
                if (!_owner._timers.Contains(this)) _owner._timers.Add(this);
            }
            return true;
        }

        public void Dispose() => Armed = false;
        public ValueTask DisposeAsync() { Armed = false; return ValueTask.CompletedTask; }
    }
}
