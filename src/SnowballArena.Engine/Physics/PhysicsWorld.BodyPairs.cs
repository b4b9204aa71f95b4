using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace SnowballArena.Engine;

// Pairs of two simulated bodies: found by a sort and sweep over their shapes' world boxes, not by Jitter's tree.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A crowd's pairs are nearly all of two simulated bodies (characters and balls, each of two shapes or one), and
    /// the tree keeps each such pair as a candidate from the moment their grown boxes meet: walked, filtered and
    /// box-tested every step, and added and removed again at every re-insert. Round shapes on simulated bodies are
    /// therefore kept out of each other's tree candidates (see <see cref="TreeFilter"/>), and their pairs found here
    /// instead, just before the step, by the same test Jitter's collision pass makes on a candidate (world boxes
    /// not disjoint) and handed to the same filters in the same order of the two sides. Their shapes stay in the
    /// tree for the pairs with static colliders and for ray casts.
    /// </summary>
    private readonly List<Collider> _swept = new(256);
    private SweepBoxes _sweepBox = new(256);
    private bool _sweptDirty;

    /// <summary>The shape's pairs with other round shapes on simulated bodies are found by the sweep.</summary>
    private static bool Sweepable(Collider c) =>
        c.owner != null && c.shape is ColliderSphere or ColliderCapsule
            or ColliderOffset { OriginalShape: ColliderSphere or ColliderCapsule };

    private void JoinSweep(Collider c)
    {
        c.swept = true;
        // One that left and came back before the list was tidied is still in it.
        if (c.inSweep) return;
        c.inSweep = true;
        _swept.Add(c);
    }

    private void LeaveSweep(Collider c)
    {
        if (!c.swept) return;
        c.swept = false;
        _sweptDirty = true;
    }

    /// <summary>Pairs of swept shapes whose world boxes meet go through the filters as Jitter's candidates do.</summary>
    private void CollideBodyPairs()
    {
        if (_sweptDirty)
        {
            _sweptDirty = false;
            _swept.RemoveAll(static c => !(c.inSweep = c.swept));
        }
        int n = _swept.Count;
        if (n < 2) return;
        _sweepBox.Fit(n);
        var lo = _sweepBox.Lo;
        var hi = _sweepBox.Hi;
        var order = _sweepBox.Order;
        var hosts = _sweepBox.Hosts;
        // The list is kept in last step's order along x, so the insertion sort has little to do. It sorts the
        // slots of a plain array: a move within a list of colliders would check each element's type.
        for (int i = 0; i < n; i++)
        {
            var c = _swept[i];
            var box = c.shape.WorldBoundingBox;
            float key = box.Min.X;
            int j = i - 1;
            while (j >= 0 && lo[j].X > key)
            {
                order[j + 1] = order[j];
                lo[j + 1] = lo[j];
                hi[j + 1] = hi[j];
                hosts[j + 1] = hosts[j];
                j--;
            }
            order[j + 1].c = c;
            lo[j + 1] = box.Min;
            hi[j + 1] = box.Max;
            // Shapes of one body never pair: told by the body's place in the list, without a look at the other collider.
            hosts[j + 1] = c.owner.listIndex;
        }
        for (int i = 0; i < n; i++) _swept[i] = order[i].c;
        for (int i = 0; i < n; i++)
        {
            var aHi = hi[i];
            var aLo = lo[i];
            int aHost = hosts[i];
            for (int j = i + 1; j < n && lo[j].X <= aHi.X; j++)
            {
                var bLo = lo[j];
                var bHi = hi[j];
                if (bLo.Y > aHi.Y || bHi.Y < aLo.Y || bLo.Z > aHi.Z || bHi.Z < aLo.Z) continue;
                if (hosts[j] == aHost) continue;
                DetectBodyPair(order[i].c, order[j].c);
            }
        }
        Array.Clear(order, 0, n);
    }

    /// <summary>A pair as Jitter's collision pass would take it from its tree: the side in the lower node first.</summary>
    private void DetectBodyPair(Collider a, Collider b)
    {
        RigidBodyShape sa = a.shape, sb = b.shape;
        if (((IDynamicTreeProxy)sb).NodePtr < ((IDynamicTreeProxy)sa).NodePtr)
        {
            (sa, sb) = (sb, sa);
            (a, b) = (b, a);
        }
        if (!_filters.Filter(a, b, sa, sb)) return;
        // Left to Jitter's general search by the filter (two round shapes with their centres together).
        if (sb.ShapeId < sa.ShapeId) (sa, sb) = (sb, sa);
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (!NarrowPhase.MprEpa(sa, sb, ba.Data.Orientation, bb.Data.Orientation, ba.Data.Position, bb.Data.Position,
                out var pointA, out var pointB, out var normal, out float penetration)) return;
        if (!_filters.Filter(sa, sb, ref pointA, ref pointB, ref normal, ref penetration)) return;
        Register(sa, sb, pointA, pointB, normal, false);
    }

    /// <summary>The swept shapes' colliders, bodies and lower and upper box corners, in sweep order.</summary>
    private sealed class SweepBoxes
    {
        public Jitter2.LinearMath.JVector[] Lo, Hi;
        public Slot[] Order;
        public int[] Hosts;

        public SweepBoxes(int room)
        {
            Lo = new Jitter2.LinearMath.JVector[room];
            Hi = new Jitter2.LinearMath.JVector[room];
            Order = new Slot[room];
            Hosts = new int[room];
        }

        public void Fit(int n)
        {
            if (Lo.Length >= n) return;
            int room = Math.Max(n, Lo.Length * 2);
            Array.Resize(ref Lo, room);
            Array.Resize(ref Hi, room);
            Array.Resize(ref Order, room);
            Array.Resize(ref Hosts, room);
        }
    }

    private struct Slot { public Collider c; }
}
