using System.Numerics;

namespace SnowballArena.Engine;

public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>
/// Handle of a running tween. The setters return the tween so they chain; they are meant to be called
/// right after the tween is made, before its first frame. A tween begins advancing on the frame after
/// the one it was made in, reads its start value when its delay is over, lands exactly on its end
/// value and then calls its completion action once.
/// </summary>
public abstract class Tween
{
    private const double Eps = 1e-5;

    private float _duration;
    private double _delayLeft;
    private double _position;
    private int _loops = 1, _loopsDone;
    private LoopType _loopType;
    private bool _backwards;
    private Action _onComplete;
    private Action<object> _onCompleteWith;
    private object _completeState;

    internal long bornFrame;
    internal object target;
    internal IAlive targetAlive;
    internal Component link;
    internal bool finished;
    internal bool recyclable;
    // Bumped each time a recyclable tween is reused, so a completion wait on its old life stays over.
    internal int generation;

    private protected Tween() { }

    public Ease Ease { get; private set; } = Easing.Default;
    public float Duration => _duration;
    public bool IsRelative { get; private set; }
    public bool IsUnscaled { get; private set; }

    /// <summary>True once the delay is over and the start value has been read.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>True from creation until the tween completes or is killed (delay included).</summary>
    public bool IsPlaying => !finished;

    /// <summary>True once the tween has reached its end (naturally or by <c>Kill(true)</c>).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The object this tween animates, if it was given one.</summary>
    public object Target => target;

    internal void Init(float duration) => _duration = Math.Max(0f, duration);

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Waits this many seconds (on the tween's own clock) before reading the start value.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!IsStarted) _delayLeft = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value read when the tween starts.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (!IsStarted) IsRelative = relative;
        return this;
    }

    /// <summary>Runs on real (unscaled) time instead of game time, so it moves while the game is paused.</summary>
    public Tween SetUpdate(bool unscaled = true) { IsUnscaled = unscaled; return this; }

    /// <summary>Ties the tween to a component: it dies silently when the component is destroyed.</summary>
    public Tween SetLink(Component owner) { link = owner; return this; }

    /// <summary>Names what the tween animates, so <see cref="TweenRunner.Kill(object, bool)"/> can find it;
    /// a destroyed target (an object, component or transform of a destroyed object) stops the tween silently.</summary>
    public Tween SetTarget(object value)
    {
        target = value;
        targetAlive = value as IAlive ?? (value as Transform)?.Owner;
        return this;
    }

    /// <summary>Plays the tween <paramref name="loops"/> times (-1 forever) before it completes.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
        return this;
    }

    /// <summary>
    /// Lets the runner reuse this tween once it is over, so a fire-and-forget tween allocates nothing.
    /// The caller gives up the handle: after completion or a kill it may belong to another tween.
    /// </summary>
    public Tween SetRecyclable() { recyclable = true; return this; }

    /// <summary>Back to the state of a fresh tween, before reuse.</summary>
    private protected void ResetTween()
    {
        _duration = 0f; _delayLeft = 0; _position = 0; _loops = 1; _loopsDone = 0;
        _loopType = LoopType.Restart; _backwards = false; _onComplete = null; _onCompleteWith = null; _completeState = null;
        bornFrame = 0; target = null; targetAlive = null; link = null; finished = false; recyclable = false;
        generation++;
        Ease = Easing.Default; IsRelative = false; IsUnscaled = false; IsStarted = false; IsComplete = false;
    }

    /// <summary>Sets the action called once when the tween completes (replacing any earlier one).</summary>
    public Tween OnComplete(Action action) { _onComplete = action; _onCompleteWith = null; _completeState = null; return this; }

    /// <summary>As <see cref="OnComplete(Action)"/>, with a state object handed to the action, so a static
    /// lambda serves every tween and nothing is allocated per tween.</summary>
    public Tween OnComplete(Action<object> action, object state)
    {
        _onCompleteWith = action;
        _completeState = state;
        _onComplete = null;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and calls its completion action.</summary>
    public void Kill(bool complete = false)
    {
        if (finished) return;
        if (!complete) { finished = true; return; }
        if (!IsStarted) Begin();
        ApplyEndpoint(_loopType == LoopType.Yoyo && _loops > 0 && _loops % 2 == 0 ? 0f : 1f);
        Finish();
    }

    /// <summary>A routine wait that is over once the tween completes or is killed (resuming at the end of that frame).</summary>
    public Wait WaitForCompletion() => new TweenWait(this);

    internal bool Dead =>
        (targetAlive != null && !targetAlive.IsAlive) || (link != null && !link.IsAlive);

    internal void Advance(float dt)
    {
        double step = dt;
        if (!IsStarted)
        {
            _delayLeft -= step;
            if (_delayLeft > Eps) return;
            step = Math.Max(0.0, -_delayLeft);
            Begin();
            if (finished) return;
        }
        _position += step;
        while (_position >= _duration - Eps)
        {
            _loopsDone++;
            if (_loops > 0 && _loopsDone >= _loops)
            {
                ApplyEndpoint(_backwards ? 0f : 1f);
                Finish();
                return;
            }
            if (_duration <= 0f) { _position = 0; break; } // endless zero-length loops: one per frame
            _position = Math.Max(0.0, _position - _duration);
            if (_loopType == LoopType.Yoyo) _backwards = !_backwards;
        }
        float p = _duration > 0f ? (float)(_position / _duration) : 1f;
        if (_backwards) p = 1f - p;
        Apply(Easing.Evaluate(Ease, p));
    }

    private void Begin()
    {
        IsStarted = true;
        Capture();
    }

    private void Finish()
    {
        finished = true;
        IsComplete = true;
        var done = _onComplete;
        var doneWith = _onCompleteWith;
        var state = _completeState;
        _onComplete = null;
        _onCompleteWith = null;
        _completeState = null;
        done?.Invoke();
        doneWith?.Invoke(state);
    }

    /// <summary>Reads the start value and works out the end value.</summary>
    protected abstract void Capture();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> (may leave 0..1 for back and elastic curves).</summary>
    protected abstract void Apply(float eased);

    /// <summary>Writes exactly the start (0) or end (1) value.</summary>
    protected abstract void ApplyEndpoint(float which);

    private sealed class TweenWait : Wait
    {
        private readonly Tween _t;
        private readonly int _generation;
        public TweenWait(Tween t) { _t = t; _generation = t.generation; }
        // Tweens tick after the frame's routines: resume at the end of the frame the tween finished in.
        internal override RoutinePhase Phase => RoutinePhase.EndOfFrame;
        internal override bool Done(Scene s) => _t.finished || _t.generation != _generation;
    }
}

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
internal abstract class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly T _endArg;
    private T _start, _end;

    protected ValueTween(Func<T> get, Action<T> set, T end)
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        _endArg = end;
    }

    protected override void Capture()
    {
        _start = _get();
        _end = IsRelative ? Offset(_start, _endArg) : _endArg;
    }

    protected override void Apply(float eased) => _set(Lerp(_start, _end, eased));
    protected override void ApplyEndpoint(float which) => _set(which >= 1f ? _end : _start);

    protected abstract T Lerp(T a, T b, float t);
    protected abstract T Offset(T start, T by);
}

internal sealed class FloatTween(Func<float> get, Action<float> set, float end) : ValueTween<float>(get, set, end)
{
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    protected override float Offset(float start, float by) => start + by;
}

internal sealed class Vector3Tween(Func<Vector3> get, Action<Vector3> set, Vector3 end) : ValueTween<Vector3>(get, set, end)
{
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    protected override Vector3 Offset(Vector3 start, Vector3 by) => start + by;
}

/// <summary>Colours are RGBA in a <see cref="Vector4"/>; channels are not clamped (over-bright tints are allowed).</summary>
internal sealed class Vector4Tween(Func<Vector4> get, Action<Vector4> set, Vector4 end) : ValueTween<Vector4>(get, set, end)
{
    protected override Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    protected override Vector4 Offset(Vector4 start, Vector4 by) => start + by;
}

/// <summary>Rotations take the shorter arc; a relative end turns the start rotation further by the offset.</summary>
internal sealed class QuaternionTween(Func<Quaternion> get, Action<Quaternion> set, Quaternion end) : ValueTween<Quaternion>(get, set, end)
{
    protected override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    protected override Quaternion Offset(Quaternion start, Quaternion by) => Quaternion.Normalize(by * start);
}

/// <summary>What a <see cref="TransformTween"/> animates.</summary>
internal enum TransformChannel
{
    Position, LocalPosition, MoveX, MoveY, MoveZ, LocalMoveX, LocalMoveY, LocalMoveZ,
    Scale, ScaleX, ScaleY, ScaleZ, Rotation, LocalRotation,
}

/// <summary>
/// A tween of one transform property, read and written directly rather than through closures. Values travel
/// in a <see cref="Vector4"/>: a single axis in X, a vector in XYZ, a rotation as its quaternion.
/// Single-axis channels read the other axes at every write.
/// </summary>
internal sealed class TransformTween : Tween
{
    private Transform _t;
    private Property _property;
    private int _axis;
    private Vector4 _endArg, _start, _end;

    internal void Setup(Transform t, TransformChannel channel, Vector4 end)
    {
        ResetTween();
        _t = t; _endArg = end;
        (_property, _axis) = Split(channel);
    }

    internal void Clear() => _t = null;

    private bool IsRotation => _property is Property.Rotation or Property.LocalRotation;

    private static Vector4 Of(Vector3 v) => new(v, 0f);
    private static Vector4 Of(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Quaternion Q(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    private static Vector3 V(Vector4 v) => new(v.X, v.Y, v.Z);

    // A channel is a property (one of the five below) and an axis of it (-1 for the whole value).
    private enum Property { Position, LocalPosition, Scale, Rotation, LocalRotation }

    private static (Property, int) Split(TransformChannel c) => c switch
    {
        TransformChannel.Position => (Property.Position, -1),
        TransformChannel.LocalPosition => (Property.LocalPosition, -1),
        TransformChannel.MoveX or TransformChannel.MoveY or TransformChannel.MoveZ => (Property.Position, c - TransformChannel.MoveX),
        TransformChannel.LocalMoveX or TransformChannel.LocalMoveY or TransformChannel.LocalMoveZ => (Property.LocalPosition, c - TransformChannel.LocalMoveX),
        TransformChannel.Scale => (Property.Scale, -1),
        TransformChannel.ScaleX or TransformChannel.ScaleY or TransformChannel.ScaleZ => (Property.Scale, c - TransformChannel.ScaleX),
        TransformChannel.Rotation => (Property.Rotation, -1),
        _ => (Property.LocalRotation, -1),
    };

    private Vector3 Vector => _property switch
    {
        Property.Position => _t.position,
        Property.LocalPosition => _t.localPosition,
        _ => _t.localScale,
    };

    private void SetVector(Vector3 v)
    {
        if (_property == Property.Position) _t.position = v;
        else if (_property == Property.LocalPosition) _t.localPosition = v;
        else _t.localScale = v;
    }

    private Vector4 Read()
    {
        if (_property == Property.Rotation) return Of(_t.rotation);
        if (_property == Property.LocalRotation) return Of(_t.localRotation);
        var v = Vector;
        return _axis < 0 ? Of(v) : new Vector4(v[_axis], 0, 0, 0);
    }

    private void Write(Vector4 value)
    {
        if (_property == Property.Rotation) _t.rotation = Q(value);
        else if (_property == Property.LocalRotation) _t.localRotation = Q(value);
        else if (_axis < 0) SetVector(V(value));
        else
        {
            var v = Vector;
            v[_axis] = value.X;
            SetVector(v);
        }
    }

    protected override void Capture()
    {
        _start = Read();
        if (!IsRelative) _end = _endArg;
        else _end = IsRotation ? Of(Quaternion.Normalize(Q(_endArg) * Q(_start))) : _start + _endArg;
    }

    protected override void Apply(float eased) =>
        Write(IsRotation ? Of(Quaternion.Normalize(Quaternion.Slerp(Q(_start), Q(_end), eased))) : _start + (_end - _start) * eased);

    protected override void ApplyEndpoint(float which) => Write(which >= 1f ? _end : _start);
}
