using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>
/// A ribbon behind a moving object. Each frame (after the per-frame hooks) it records its
/// transform's world position when it has moved <see cref="minVertexDistance"/> from the last point;
/// a point lives <see cref="time"/> seconds of game time, narrowing from <see cref="startWidth"/> to
/// <see cref="endWidth"/> and blending from <see cref="startColor"/> to <see cref="endColor"/> as it
/// ages. Points sit in a fixed ring buffer (oldest dropped when full), so recording allocates nothing.
/// A time of 0 shows nothing.
/// </summary>
public sealed class TrailRenderer : Component, IRegistryMember
{
    private struct Point
    {
        public Vector3 position;
        public double birth;
    }

    /// <summary>Seconds a point stays visible.</summary>
    public float time = 5f;
    public float startWidth = 0.1f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0f);
    /// <summary>Distance the object must move before a new point is recorded.</summary>
    public float minVertexDistance = 0.1f;
    /// <summary>While false no points are added and the ribbon does not reach to the object.</summary>
    public bool emitting = true;
    /// <summary>
    /// A jump farther than this from the newest point (the object was put somewhere else) forgets the
    /// ribbon and starts anew there, instead of drawing a streak across; 0 never breaks.
    /// </summary>
    public float breakDistance;

    private Point[] _points = new Point[128];
    private int _oldest, _count;
    // The oldest point's birth while there is one: the per-frame expiry test reads it here, not from the ring.
    private double _oldestBirth;
    private Vector3 _lastRecorded;
    private bool _hasRecorded;
    private double _now;
    private RenderRegistry _registry;
    int IRegistryMember.Slot { get; set; } = -1;
    bool IRegistryMember.Pooled { get; set; }

    /// <summary>Ring buffer size; changing it clears the trail.</summary>
    public int maxPoints
    {
        get => _points.Length;
        set
        {
            value = Math.Max(2, value);
            if (value == _points.Length) return;
            _points = new Point[value];
            Clear();
        }
    }

    /// <summary>Forgets every point (before moving a pooled trail somewhere new).</summary>
    public void Clear()
    {
        _oldest = 0;
        _count = 0;
        _hasRecorded = false;
    }

    protected internal override void OnEnable()
    {
        Clear();
        (_registry ??= RenderRegistry.Of(Scene)).Add(this);
    }

    protected internal override void OnDisable() => _registry?.Remove(this);

    protected internal override void OnLateFrame()
    {
        _now = Time.Time;
        while (_count > 0 && _now - _oldestBirth >= time) DropOldest();
        if (!emitting || time <= 0) return;
        var p = transform.position;
        if (_hasRecorded && breakDistance > 0 && Vector3.DistanceSquared(_lastRecorded, p) > breakDistance * breakDistance) Clear();
        // Measured from the last point made, even if it has expired, so a trail standing still stays empty.
        if (_hasRecorded && Vector3.DistanceSquared(_lastRecorded, p) < minVertexDistance * minVertexDistance) return;
        if (_count == _points.Length) DropOldest();
        ref var slot = ref _points[Wrap(_oldest + _count)];
        slot.position = p;
        slot.birth = _now;
        if (_count == 0) _oldestBirth = _now;
        _count++;
        _lastRecorded = p;
        _hasRecorded = true;
    }

    private void DropOldest()
    {
        if (++_oldest == _points.Length) _oldest = 0;
        if (--_count > 0) _oldestBirth = _points[_oldest].birth;
    }

    // An index at most one ring past the end, back into the ring (every trail, every frame: no division).
    private int Wrap(int i) => i >= _points.Length ? i - _points.Length : i;

    private ref Point Newest => ref _points[Wrap(_oldest + _count - 1)];

    private bool HasHead => emitting && _count > 0 && time > 0 && Vector3.DistanceSquared(Newest.position, transform.position) > 1e-8f;

    /// <summary>Recorded points plus the live head at the object while emitting.</summary>
    public int positionCount => _count + (HasHead ? 1 : 0);

    /// <summary>Point i, oldest first; the last one is the head when the trail is emitting.</summary>
    public Vector3 GetPosition(int i)
    {
        Check(i);
        return i == _count ? transform.position : _points[Wrap(_oldest + i)].position;
    }

    /// <summary>How far point i is through its life: 0 just made (or the head), 1 about to vanish.</summary>
    public float GetAge01(int i)
    {
        Check(i);
        if (i == _count || time <= 0) return i == _count ? 0 : 1;
        return MathX.Clamp01((float)((_now - _points[Wrap(_oldest + i)].birth) / time));
    }

    // Recorded points are always valid; only the head needs the (costlier) head test.
    private void Check(int i)
    {
        if ((uint)i > (uint)_count || (i == _count && !HasHead)) throw new ArgumentOutOfRangeException(nameof(i));
    }

    public float WidthAt(float age01) => MathX.Lerp(startWidth, endWidth, MathX.Clamp01(age01));
    public Color ColorAt(float age01) => Color.Lerp(startColor, endColor, age01);
}
