namespace SnowballArena.Engine;

/// <summary>The game clock: scaled game time, unscaled real time, frame count and the fixed physics step.</summary>
public sealed class GameTime
{
    private float _accumulator;
    private float _frameDelta;
    private bool _inPhysicsStep;

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Most physics steps run in one frame; a long stall drops the rest rather than spiralling.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Multiplier of game time; 0 pauses everything that runs in game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames per second the host should aim for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Game seconds of this frame (the fixed step inside a physics step).</summary>
    public float DeltaTime => _inPhysicsStep ? FixedDeltaTime : _frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start, advanced once per frame (physics steps see the frame's value;
    /// <see cref="FixedTime"/> is the step clock). Routine waits and stream timers all read this one clock.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }

    /// <summary>Rendered frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        _frameDelta = realDelta * Math.Max(0f, TimeScale);
        Time += _frameDelta;
        _accumulator += _frameDelta;
    }

    internal int TakePhysicsSteps()
    {
        // A small tolerance keeps 60 fps frames from drifting a step late through rounding.
        const float eps = 1e-5f;
        int n = 0;
        while (_accumulator + eps >= FixedDeltaTime && n < MaxStepsPerFrame)
        {
            _accumulator -= FixedDeltaTime;
            n++;
        }
        if (n == MaxStepsPerFrame && _accumulator > FixedDeltaTime) _accumulator = 0;
        if (_accumulator < 0) _accumulator = 0;
        return n;
    }

    internal void BeginPhysicsStep()
    {
        _inPhysicsStep = true;
        PhysicsStepCount++;
        FixedTime += FixedDeltaTime;
    }

    internal void EndPhysicsStep() => _inPhysicsStep = false;

    /// <summary>Everything the clock carries from one frame to the next.</summary>
    public readonly record struct Snapshot(double Time, double UnscaledTime, double FixedTime, float Accumulator,
        float FrameDelta, float UnscaledDeltaTime, long FrameCount, long PhysicsStepCount, float TimeScale);

    public Snapshot Capture() => new(Time, UnscaledTime, FixedTime, _accumulator, _frameDelta, UnscaledDeltaTime, FrameCount, PhysicsStepCount, TimeScale);

    /// <summary>Puts the clock where a captured one was (a replay starts its match at the recorded moment).</summary>
    public void Restore(in Snapshot s)
    {
        Time = s.Time;
        UnscaledTime = s.UnscaledTime;
        FixedTime = s.FixedTime;
        _accumulator = s.Accumulator;
        _frameDelta = s.FrameDelta;
        UnscaledDeltaTime = s.UnscaledDeltaTime;
        FrameCount = s.FrameCount;
        PhysicsStepCount = s.PhysicsStepCount;
        TimeScale = s.TimeScale;
    }
}
