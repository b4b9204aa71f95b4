using Jitter2.Collision;
using Jitter2.LinearMath;

namespace SnowballArena.Engine;

/// <summary>
/// The shapes on simulated bodies, sorted along x by their world boxes, for vertical rays on the layers bodies are
/// on (a character's look under its feet for a head to slide off). Bodies move only in the physics step, so the
/// order made at the first such ray after a step serves every ray until the next one, or until a collider joins or
/// leaves a body. A ray reads the few shapes whose boxes can span its x instead of walking Jitter's whole tree.
/// </summary>
internal sealed class BodyRayIndex
{
    private Collider[] _items = new Collider[256];
    private float[] _minX = new float[256];
    private int _count;
    private float _widest;
    private long _step = -1;

    /// <summary>A collider joined or left a body: sort anew before the next ray.</summary>
    public bool Dirty { get; set; } = true;

    public void Refresh(List<RigidBody> bodies, long step)
    {
        if (!Dirty && _step == step) return;
        Dirty = false;
        _step = step;
        int n = 0;
        float widest = 0f;
        for (int i = 0; i < bodies.Count; i++)
        {
            var cols = bodies[i].colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                if (!c.bound) continue;
                if (n == _items.Length)
                {
                    Array.Resize(ref _items, n * 2);
                    Array.Resize(ref _minX, n * 2);
                }
                var box = c.shape.WorldBoundingBox;
                _items[n] = c;
                _minX[n] = box.Min.X;
                // NaN counts as no width; an infinite one makes every ray read every shape.
                widest = MathF.Max(widest, box.Max.X - box.Min.X);
                n++;
            }
        }
        Array.Sort(_minX, _items, 0, n);
        _count = n;
        _widest = widest;
    }

    /// <summary>
    /// Improves on the hit so far (<paramref name="proxy"/> at <paramref name="lambda"/>) with the nearest accepted
    /// body shape, the one made first among equals.
    /// </summary>
    public bool Cast(in JVector origin, bool down, int layerMask, bool anyHit, ref IDynamicTreeProxy proxy, ref JVector normal, ref float lambda)
    {
        var dir = new JVector(0f, down ? -1f : 1f, 0f);
        float ox = origin.X;
        // The first shape whose box may still reach x: none starts further left than the widest box.
        int i = LowerBound(ox - _widest);
        for (; i < _count && _minX[i] <= ox; i++)
        {
            var c = _items[i];
            if (StaticRayGrid.Test(c.shape, c, origin, dir, down, layerMask, true, ref proxy, ref normal, ref lambda) && anyHit) return true;
        }
        return proxy != null;
    }

    private int LowerBound(float x)
    {
        if (!(x > float.NegativeInfinity)) return 0;
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_minX[mid] < x) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
