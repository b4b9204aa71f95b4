using R3;

namespace SnowballArena.Engine;

/// <summary>Rendered-frame clock for the stream library: frame-based operators advance once per scene frame.</summary>
public sealed class GameFrameProvider : FrameProvider
{
    private readonly GameTime _time;
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private readonly List<IFrameRunnerWorkItem> _adding = new();
    private bool _running;

    public GameFrameProvider(GameTime time) { _time = time; }

    public override long GetFrameCount() => _time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        if (_running) _adding.Add(callback);
        else _items.Add(callback);
    }

    internal void Run()
    {
        _running = true;
        long frame = _time.FrameCount;
        int write = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            bool keep;
            try { keep = item.MoveNext(frame); }
            catch (Exception e) { ObservableSystem.GetUnhandledExceptionHandler()(e); keep = false; }
            if (keep) _items[write++] = item;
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

/// <summary>Game-time clock for the stream library: delays and timers count scaled game seconds and fire once per frame at most.</summary>
public sealed class GameTimeProvider : TimeProvider
{
    private readonly GameTime _time;
    private readonly List<GameTimer> _timers = new();
    private readonly List<GameTimer> _due = new();
    private static readonly DateTimeOffset Epoch = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public GameTimeProvider(GameTime time) { _time = time; }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => (long)(_time.Time * TimeSpan.TicksPerSecond);
    public override DateTimeOffset GetUtcNow() => Epoch + TimeSpan.FromSeconds(_time.Time);

    public override ITimer CreateTimer(TimerCallback callback, object state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new GameTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    internal void Run()
    {
        double now = _time.Time;
        _due.Clear();
        foreach (var t in _timers)
            if (t.Armed && t.DueAt <= now + 1e-9) _due.Add(t);
        foreach (var t in _due)
        {
            if (!t.Armed || t.DueAt > now + 1e-9) continue;
            if (t.Period > 0) t.DueAt += t.Period;
            else t.Armed = false;
            try { t.Fire(); }
            catch (Exception e) { ObservableSystem.GetUnhandledExceptionHandler()(e); }
        }
        _due.Clear();
        _timers.RemoveAll(static t => !t.Armed);
    }

    private sealed class GameTimer : ITimer
    {
        private readonly GameTimeProvider _owner;
        private readonly TimerCallback _callback;
        private readonly object _state;
        internal double DueAt;
        internal double Period;
        internal bool Armed;

        public GameTimer(GameTimeProvider owner, TimerCallback callback, object state)
        {
            _owner = owner; _callback = callback; _state = state;
        }

        internal void Fire() => _callback(_state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (dueTime == Timeout.InfiniteTimeSpan) { Armed = false; return true; }
            DueAt = _owner._time.Time + Math.Max(0, dueTime.TotalSeconds);
            Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.TotalSeconds;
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
