using Jitter2.Collision;
using Jitter2.LinearMath;

namespace SnowballArena.Engine;

/// <summary>
/// The shapes on simulated bodies, sorted along x by their world boxes, for vertical rays on the layers bodies are
/// on (a character's look under its feet for a head to slide off). Bodies move only in the physics step, so the
/// order made at the first such ray after a step serves every ray until the next one. A ray reads the few shapes
/// whose boxes can span its x instead of walking Jitter's whole tree.
/// </summary>
internal sealed class BodyRayIndex
{
    private readonly List<Collider> _items = new(256);
    private float[] _minX = new float[256];
    // The rest of each shape's world box as of the sort (max x, min y, max y, min z, max z): a ray skips the shapes
    // it misses without looking at them.
    private float[] _rest = new float[256 * RestFloats];
    private const int RestFloats = 5;
    // Shapes wider along x than this (giants, giant balls) are read by every ray instead of widening the window of
    // shapes each ray reads: a few of them would otherwise make every ray read half the crowd.
    private const float Wide = 2.5f;
    private bool[] _isWide = new bool[256];
    private readonly List<int> _wide = new(16);
    private float _widest;
    private long _step = -1;
    private bool _changed = true, _left;

    /// <summary>Room for this many shapes on bodies at once.</summary>
    public void Reserve(int count)
    {
        _items.EnsureCapacity(count);
        if (_minX.Length < count) _minX = new float[count];
        if (_isWide.Length < count) _isWide = new bool[count];
        // A crowd of giants late in a match: the list never grows mid-play.
        _wide.EnsureCapacity(count);
        if (_rest.Length < count * RestFloats) _rest = new float[count * RestFloats];
    }

    /// <summary>A collider bound to a simulated body.</summary>
    public void Join(Collider c)
    {
        c.rayIndexed = true;
        _changed = true;
        // One that left and came back before the list was tidied is still in it.
        if (c.inRayIndex) return;
        c.inRayIndex = true;
        _items.Add(c);
    }

    public void Leave(Collider c)
    {
        if (!c.rayIndexed) return;
        c.rayIndexed = false;
        _changed = _left = true;
    }

    private void Refresh(long step)
    {
        if (!_changed && _step == step) return;
        _changed = false;
        _step = step;
        if (_left)
        {
            _left = false;
            _items.RemoveAll(static c => !(c.inRayIndex = c.rayIndexed));
        }
        int n = _items.Count;
        if (_minX.Length < n) _minX = new float[Math.Max(n, _minX.Length * 2)];
        if (_rest.Length < n * RestFloats) _rest = new float[_minX.Length * RestFloats];
        if (_isWide.Length < n) _isWide = new bool[_minX.Length];
        // Kept in the last order along x, so the insertion sort has little to do.
        for (int i = 0; i < n; i++)
        {
            var c = _items[i];
            float key = c.shape.WorldBoundingBox.Min.X;
            int j = i - 1;
            while (j >= 0 && _minX[j] > key)
            {
                _items[j + 1] = _items[j];
                _minX[j + 1] = _minX[j];
                j--;
            }
            _items[j + 1] = c;
            _minX[j + 1] = key;
        }
        var rest = _rest;
        float widest = 0f;
        _wide.Clear();
        for (int i = 0; i < n; i++)
        {
            var box = _items[i].shape.WorldBoundingBox;
            int k = i * RestFloats;
            rest[k] = box.Max.X; rest[k + 1] = box.Min.Y; rest[k + 2] = box.Max.Y; rest[k + 3] = box.Min.Z; rest[k + 4] = box.Max.Z;
            // NaN counts as no width; an infinite one is wide.
            float width = box.Max.X - box.Min.X;
            bool wide = width > Wide;
            _isWide[i] = wide;
            if (wide) _wide.Add(i);
            else widest = MathF.Max(widest, width);
        }
        _widest = widest;
    }

    /// <summary>
    /// Improves on the hit so far (<paramref name="proxy"/> at <paramref name="lambda"/>) with the nearest accepted
    /// body shape, the one made first among equals, as of the poses of physics step <paramref name="step"/>.
    /// </summary>
    public bool Cast(long step, in JVector origin, bool down, int layerMask, bool anyHit, ref IDynamicTreeProxy proxy, ref JVector normal, ref float lambda)
    {
        Refresh(step);
        var dir = new JVector(0f, down ? -1f : 1f, 0f);
        float ox = origin.X;
        var minX = _minX;
        var rest = _rest;
        float oy = origin.Y, oz = origin.Z;
        for (int w = 0; w < _wide.Count; w++)
        {
            int at = _wide[w], k = at * RestFloats;
            if (PhysicsWorld.VerticalEntry(ox, oy, oz, down, minX[at], rest[k + 1], rest[k + 3], rest[k], rest[k + 2], rest[k + 4]) > lambda) continue;
            var c = _items[at];
            if (StaticRayGrid.Test(c.shape, c, origin, dir, layerMask, true, ref proxy, ref normal, ref lambda) && anyHit) return true;
        }
        // The first narrow shape whose box may still reach x: none starts further left than the widest of them.
        int i = LowerBound(ox - _widest);
        var isWide = _isWide;
        for (int n = _items.Count; i < n && minX[i] <= ox; i++)
        {
            if (isWide[i]) continue;
            int k = i * RestFloats;
            if (PhysicsWorld.VerticalEntry(ox, oy, oz, down, minX[i], rest[k + 1], rest[k + 3], rest[k], rest[k + 2], rest[k + 4]) > lambda) continue;
            var c = _items[i];
            if (StaticRayGrid.Test(c.shape, c, origin, dir, layerMask, true, ref proxy, ref normal, ref lambda) && anyHit) return true;
        }
        return proxy != null;
    }

    private int LowerBound(float x)
    {
        if (!(x > float.NegativeInfinity)) return 0;
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_minX[mid] < x) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
