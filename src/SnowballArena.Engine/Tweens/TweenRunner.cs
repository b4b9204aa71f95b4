using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>
/// The scene's tweens. The scene ticks them once per frame after routines: game-time tweens by the
/// scaled frame time, unscaled ones by real time. Ticking allocates nothing; starting a tween does, except
/// for a recyclable transform tween once an earlier one is over.
/// </summary>
public sealed class TweenRunner
{
    private readonly Scene _scene;
    private readonly List<Tween> _tweens = new(64);
    private readonly Stack<TransformTween> _spareTransformTweens = new(Stock);

    // Rescues, kills and crowns start recyclable tweens during play: a stock of them is made up front.
    private const int Stock = 32;

    internal TweenRunner(Scene scene)
    {
        _scene = scene;
        for (int i = 0; i < Stock; i++) _spareTransformTweens.Push(new TransformTween());
    }

    /// <summary>Makes room for this many tweens at once, recyclable transform tweens included.</summary>
    public void Reserve(int count)
    {
        _tweens.EnsureCapacity(count);
        while (_spareTransformTweens.Count < count) _spareTransformTweens.Push(new TransformTween());
    }

    /// <summary>Tweens still playing (waiting on a delay included).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (!_tweens[i].finished) n++;
            return n;
        }
    }

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new FloatTween(getter, setter, end), duration);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new Vector3Tween(getter, setter, end), duration);

    /// <summary>Rotations move along the shorter arc (spherical interpolation).</summary>
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(new QuaternionTween(getter, setter, end), duration);

    /// <summary>Colours as RGBA.</summary>
    public Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Add(new Vector4Tween(getter, setter, end), duration);

    internal Tween To(Transform t, TransformChannel channel, Vector4 end, float duration)
    {
        var tween = _spareTransformTweens.Count > 0 ? _spareTransformTweens.Pop() : new TransformTween();
        tween.Setup(t, channel, end);
        tween.SetTarget(t);
        return Add(tween, duration);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.finished || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    private Tween Add(Tween t, float duration)
    {
        t.Init(duration);
        t.bornFrame = _scene.Time.FrameCount;
        _tweens.Add(t);
        return t;
    }

    internal void Tick(float dt, float unscaledDt)
    {
        long frame = _scene.Time.FrameCount;
        int n = _tweens.Count; // tweens started during the pass (completion actions) wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            // Made this frame: the frame's time had already passed when it was made.
            if (t.finished || t.bornFrame == frame) continue;
            if (t.Dead) { t.finished = true; continue; }
            try { t.Advance(t.IsUnscaled ? unscaledDt : dt); }
            catch (Exception e)
            {
                t.finished = true;
                _scene.ReportError(e);
            }
        }
        int write = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.finished) _tweens[write++] = t;
            else if (t.recyclable && t is TransformTween tt)
            {
                tt.Clear();
                _spareTransformTweens.Push(tt);
            }
        }
        if (write < _tweens.Count) _tweens.RemoveRange(write, _tweens.Count - write);
    }

    /// <summary>Stops, without completing, the tweens linked to (or targeting) a destroyed component.</summary>
    internal void KillOwnedBy(object owner)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (ReferenceEquals(t.link, owner) || ReferenceEquals(t.target, owner)) t.finished = true;
        }
    }
}
