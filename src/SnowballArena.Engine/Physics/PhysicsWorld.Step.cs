using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;

namespace SnowballArena.Engine;

// One physics step: bringing Jitter in line with the transforms, stepping it, reading the poses back.
public sealed partial class PhysicsWorld
{
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        FlushPending();

        _staticTriggers.Clear();
        bool staticMoved = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Unchanged())
            {
                if (c.owner == null && c.isTrigger) _staticTriggers.Add(c);
                continue;
            }
            int r = c.SyncShape();
            if (r < 0)
            {
                _rebuild.Add(c);
                continue;
            }
            float moved = 0f;
            if (c.owner == null)
            {
                if (c.isTrigger) _staticTriggers.Add(c);
                if (c.SyncStaticPose(false, out moved)) r = 1;
            }
            if (r > 0)
            {
                QueueRefresh(c, moved);
                if (c.owner != null) c.owner.massDirty = true;
                else staticMoved = true;
            }
            c.MarkSynced();
        }
        if (_rebuild.Count > 0)
        {
            for (int i = 0; i < _rebuild.Count; i++)
            {
                var c = _rebuild[i];
                var owner = c.owner;
                Unbind(c);
                c.DropShape();
                Bind(c, owner);
                if (c.owner == null && c.isTrigger) _staticTriggers.Add(c);
            }
            _rebuild.Clear();
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.PreStep(dt, out float moved)) continue;
            var cols = rb.colliders;
            for (int k = 0; k < cols.Count; k++) QueueRefresh(cols[k], moved);
        }
        RefreshProxies();
        // Only now are the moved static shapes' boxes final.
        if (staticMoved) _staticRays.Moved = true;

        _touchNow.Clear();
        _overlapNow.Clear();
        CollideBodyPairs();
        _world.Step(dt, false);
        _step++;

        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PostStep();

        CollectStaticTriggerOverlaps();
        CollectContactBegins();
        CollectTriggerEnters();
        Dispatch();
    }

    // ---- Broad-phase upkeep ----

    /// <summary>
    /// Same-body pairs (as Jitter's default) and pairs of two static bodies never become candidates, nor pairs of two
    /// swept shapes, which the sweep finds (see <see cref="CollideBodyPairs"/>).
    /// </summary>
    private static bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Our own shapes carry what is needed: a collider without an owner sits on a static body of its own, and a
        // simulated body is never static.
        if (Tag(proxyA, out var ta) && Tag(proxyB, out var tb))
        {
            if (ta.host == tb.host) return false;
            if (ta.kind == TreeTag.Static) return tb.kind != TreeTag.Static;
            return tb.kind == TreeTag.Static || !(ta.kind == TreeTag.Swept && tb.kind == TreeTag.Swept);
        }
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        if (ba == null || bb == null) return true;
        return !(ba.Data.MotionType == MotionType.Static && bb.Data.MotionType == MotionType.Static);
    }

    /// <summary>
    /// The collider of one of our shapes (null for another shape), and its tree tag: told apart by exact type, which
    /// costs far less than a test against a base class or an interface. The tree asks its filter for every candidate
    /// and at every node of a re-insert, and the collision pass its own filter for every pair whose boxes meet.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Collider OwnerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderSphere s => s.Owner,
        ColliderCapsule c => c.Owner,
        ColliderBox b => b.Owner,
        ColliderOffset o => o.Owner,
        _ => null,
    };

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Tag(IDynamicTreeProxy proxy, out TreeTag tag)
    {
        switch (proxy)
        {
            case ColliderSphere s: tag = s.tree; return true;
            case ColliderCapsule c: tag = c.tree; return true;
            case ColliderBox b: tag = b.tree; return true;
            case ColliderOffset o: tag = o.tree; return true;
            default: tag = default; return false;
        }
    }

    private void QueueRefresh(Collider c, float moved)
    {
        float margin = ReinsertMargin(moved);
        if (c.refreshQueued)
        {
            c.refreshMargin = MathF.Max(c.refreshMargin, margin);
            return;
        }
        c.refreshQueued = true;
        c.refreshMargin = margin;
        _refresh.Add(c);
    }

    private const float MinMargin = 0.2f, MaxMargin = 2f, MarginPerMove = 8f;

    /// <summary>
    /// Margin for a shape re-inserted after being moved this far in one step: a few more moves like it (characters
    /// are walked by teleports every step). A re-insert walks the tree twice; a wider box only adds candidates with
    /// the few static colliders it reaches, since pairs of simulated bodies are not the tree's (see
    /// <see cref="CollideBodyPairs"/>). A jump further than the largest margin is no motion to plan for.
    /// </summary>
    private static float ReinsertMargin(float moved) =>
        moved > 1f ? MinMargin : Math.Clamp(MinMargin + MarginPerMove * moved, MinMargin, MaxMargin);

    /// <summary>
    /// Brings the world boxes of moved, turned or resized shapes up to date before the step's collision pass. A
    /// shape still inside the box its tree node was fitted with needs nothing more: the node's candidate pairs
    /// cover it, and Jitter refits moving proxies after the step. One that left it is re-inserted now with a
    /// margin, so the candidate pairs are complete for this step and the next few moves fit.
    /// </summary>
    private void RefreshProxies()
    {
        if (_refresh.Count == 0) return;
        var tree = _world.DynamicTree;
        for (int i = 0; i < _refresh.Count; i++)
        {
            var c = _refresh[i];
            c.refreshQueued = false;
            if (!c.bound) continue;
            var shape = c.shape;
            shape.UpdateWorldBoundingBox();
            int node = ((IDynamicTreeProxy)shape).NodePtr;
            if (tree.Nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox)) continue;
            // The tree fits a node to the proxy's box at insertion: insert a grown box, then restore the true one.
            bool active = tree.IsActive(shape);
            tree.RemoveProxy(shape);
            ((IColliderShape)shape).Inflate(c.refreshMargin);
            tree.AddProxy(shape, active);
            shape.UpdateWorldBoundingBox();
        }
        _refresh.Clear();
    }

    /// <summary>Overlaps of static triggers with other static colliders, which Jitter's broad phase leaves out.</summary>
    private void CollectStaticTriggerOverlaps()
    {
        if (_staticTriggers.Count == 0) return;
        var tree = _world.DynamicTree;
        for (int i = 0; i < _staticTriggers.Count; i++)
        {
            var t = _staticTriggers[i];
            if (!t.bound || t.owner != null || !t.isTrigger) continue;
            var ts = t.shape;
            _queryHits.Clear();
            var sink = new ProxySink(_queryHits);
            tree.Query(ref sink, ts.WorldBoundingBox);
            for (int k = 0; k < _queryHits.Count; k++)
            {
                if (_queryHits[k] is not IColliderShape os) continue;
                var o = os.Owner;
                if (o == t || o.owner != null || !o.bound) continue;
                // Two static triggers: the one with the lower id reports the pair.
                if (o.isTrigger && o.id < t.id) continue;
                if (!PairAllowed(t, o)) continue;
                var so = o.shape;
                var bt = ts.RigidBody;
                var bo = so.RigidBody;
                if (bt == null || bo == null) continue;
                if (NarrowPhase.Overlap(ts, so, bt.Data.Orientation, bo.Data.Orientation, bt.Data.Position, bo.Data.Position))
                    _overlapNow.Add(new Overlap { a = t, b = o });
            }
        }
        _queryHits.Clear();
    }

    private readonly struct ProxySink : ISink<IDynamicTreeProxy>
    {
        private readonly List<IDynamicTreeProxy> _list;
        public ProxySink(List<IDynamicTreeProxy> list) { _list = list; }
        public void Add(in IDynamicTreeProxy item) => _list.Add(item);
    }
}
