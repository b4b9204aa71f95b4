using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SnowballArena.Engine;

// Bodies and colliders joining and leaving: binding shapes to Jitter bodies, parking bodies for reuse.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Readies the physics for about this many simulated bodies at once, before play: a scene that will hold more
    /// than a few dozen makes its stocks for them now instead of growing them while bodies meet.
    /// </summary>
    public void Reserve(int bodies)
    {
        _bodies.EnsureCapacity(bodies);
        _maxSpareBodies = Math.Max(_maxSpareBodies, bodies);
        // The per-step lists and pair tables: a body has a couple of colliders, and in a crowd a few partners each.
        int colliders = bodies * 2, pairs = bodies * 4;
        _colliders.EnsureCapacity(colliders);
        _swept.EnsureCapacity(colliders);
        _bodyRays.Reserve(colliders);
        _sweepBox.Fit(colliders);
        _pendingColliders.EnsureCapacity(colliders);
        _refresh.EnsureCapacity(colliders);
        _ignoredPairs.EnsureCapacity(pairs);
        _touchNow.EnsureCapacity(pairs);
        _overlapNow.EnsureCapacity(pairs);
        _touching.EnsureCapacity(pairs);
        _overlapping.EnsureCapacity(pairs);
        _events.EnsureCapacity(pairs);
        if (_eventKeys.Length < pairs) _eventKeys = new ulong[pairs];
        Stock(bodies);
    }

    /// <summary>
    /// Between matches: a scene readied for a crowd gives back the room Jitter's stores kept from the largest
    /// crowds so far. Jitter keeps its islands for reuse, each with room for the largest group of touching bodies
    /// it ever held, so over a long session more and more of them carry a crowd's room; trimmed, the memory
    /// follows the match at hand. A smaller scene keeps its stores, so that its play allocates nothing.
    /// </summary>
    public void TrimBetweenMatches()
    {
        if (_disposed || _maxSpareBodies < TrimFromBodies) return;
        _world.Trim();
    }

    /// <summary>Scenes readied for at least this many bodies trim between matches (a crowd of over a hundred).</summary>
    public const int TrimFromBodies = 256;

    // Jitter's spares for a scene of this many simulated bodies: an island each at most, and a crowd's share of
    // touching pairs. Spares are made up to the largest scene readied so far, so readying again adds nothing.
    private const int IslandStock = 128, ArbiterStock = 512, ArbitersPerBody = 20;
    private int _stockedIslands, _stockedArbiters;
    // The other side of the empty pairs that give new bodies room for contacts: a static one for simulated bodies,
    // and for static ones a kinematic one that stays awake, since Jitter solves a pair in a moving body's island.
    private readonly JBody _stockPartner, _stockMover;

    private void Stock(int bodies)
    {
        int islands = Math.Max(IslandStock, bodies), arbiters = Math.Max(ArbiterStock, bodies * ArbitersPerBody);
        if (islands > _stockedIslands) JitterStock.Islands(_world, _stockedIslands = islands);
        if (arbiters > _stockedArbiters) JitterStock.Arbiters(_world, _stockedArbiters = arbiters);
    }

    internal void OnComponentActiveChanged(Component c)
    {
        if (_disposed) return;
        switch (c)
        {
            case RigidBody rb:
                if (rb.isActiveAndEnabled) QueueBody(rb);
                else LeaveBody(rb, false);
                break;
            case Collider col:
                if (col.isActiveAndEnabled) QueueCollider(col);
                else
                {
                    Unbind(col);
                    // A pooled object is put away before it ever enters: its shape is made now, while the pool
                    // fills, and binding later reuses it.
                    if (col.IsAlive && col.shape == null) col.BuildShape();
                }
                break;
        }
    }

    internal void OnComponentDestroyed(Component c)
    {
        if (_disposed) return;
        switch (c)
        {
            case RigidBody rb:
                LeaveBody(rb, true);
                break;
            case Collider col:
                Unbind(col);
                ForgetExclusions(col);
                if (col.staticBody != null)
                {
                    _world.Remove(col.staticBody);
                    col.staticBody = null;
                }
                break;
        }
    }

    private void QueueBody(RigidBody rb)
    {
        if (rb.queued || rb.inWorld) return;
        rb.queued = true;
        _pendingBodies.Add(rb);
    }

    private void QueueCollider(Collider c)
    {
        if (c.queued) return;
        c.queued = true;
        _pendingColliders.Add(c);
    }

    /// <summary>Bodies first, so colliders activated in the same batch find them.</summary>
    private void FlushPending()
    {
        if (_pendingBodies.Count > 0)
        {
            for (int i = 0; i < _pendingBodies.Count; i++)
            {
                var rb = _pendingBodies[i];
                rb.queued = false;
                if (rb.inWorld || !rb.IsAlive || !rb.isActiveAndEnabled) continue;
                rb.Enter(_world, _spareBodies, _stockPartner);
                rb.listIndex = _bodies.Count;
                _bodies.Add(rb);
                // Colliders below it now belong to it (they may have been static or on an outer body).
                _scratchColliders.Clear();
                rb.sceneObject.GetComponentsInChildren(_scratchColliders);
                for (int k = 0; k < _scratchColliders.Count; k++) QueueCollider(_scratchColliders[k]);
                _scratchColliders.Clear();
            }
            _pendingBodies.Clear();
        }
        if (_pendingColliders.Count > 0)
        {
            for (int i = 0; i < _pendingColliders.Count; i++)
            {
                var c = _pendingColliders[i];
                c.queued = false;
                if (!c.IsAlive || !c.isActiveAndEnabled)
                {
                    Unbind(c);
                    continue;
                }
                var want = FindOwner(c);
                if (c.bound && c.owner == want) continue;
                Unbind(c);
                Bind(c, want);
            }
            _pendingColliders.Clear();
        }
    }

    private static RigidBody FindOwner(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.Owner.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.inWorld) return rb;
        }
        return null;
    }

    private void LeaveBody(RigidBody rb, bool destroying)
    {
        if (rb.inWorld)
        {
            // Its colliders go back to the queue: still-active ones become static or join an outer body.
            _scratchColliders.Clear();
            _scratchColliders.AddRange(rb.colliders);
            for (int i = 0; i < _scratchColliders.Count; i++)
            {
                var c = _scratchColliders[i];
                Unbind(c);
                if (c.isActiveAndEnabled) QueueCollider(c);
            }
            _scratchColliders.Clear();
            rb.Leave();
            RemoveAt(_bodies, rb.listIndex);
            rb.listIndex = -1;
        }
        if (destroying && rb.body != null)
        {
            // Kept parked for the next body: Jitter bodies that have touched others carry grown contact and
            // island lists, and characters are made anew for every match.
            var body = rb.body;
            rb.body = null;
            body.Tag = null;
            if (_spareBodies.Count < _maxSpareBodies) _spareBodies.Push(body);
            else _world.Remove(body);
        }
    }

    // Parked bodies sleep without shapes, so they cost nothing per step: a scene readied for a crowd keeps one for
    // each of its bodies.
    private int _maxSpareBodies = 128;
    private readonly Stack<JBody> _spareBodies = new(128);

    private static void RemoveAt(List<RigidBody> list, int index)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            list[index].listIndex = index;
        }
        list.RemoveAt(last);
    }

    private void Bind(Collider c, RigidBody rb)
    {
        c.owner = rb;
        JBody host;
        if (rb != null) host = rb.body;
        else
        {
            if (c.staticBody == null)
            {
                c.staticBody = _world.CreateRigidBody();
                JitterStock.Contacts(_world, c.staticBody, _stockMover, RigidBody.ContactRoom);
                c.staticBody.Tag = c;
                c.staticBody.MotionType = MotionType.Static;
            }
            host = c.staticBody;
            c.SyncStaticPose(true, out _);
        }
        c.BuildShape();
        // Before the shape meets the tree, whose filter asks.
        if (Sweepable(c)) JoinSweep(c);
        c.host = host;
        ((IColliderShape)c.shape).Tag(new TreeTag(host, rb == null ? TreeTag.Static : c.swept ? TreeTag.Swept : TreeTag.Body));
        host.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
        c.bindings++;
        c.bound = true;
        if (rb != null)
        {
            rb.colliders.Add(c);
            rb.massDirty = true;
        }
        c.listIndex = _colliders.Count;
        _colliders.Add(c);
        if (rb == null) _staticRays.Dirty = true;
        else
        {
            _bodyLayersDirty = true;
            _bodyRays.Join(c);
        }
    }

    private void Unbind(Collider c)
    {
        if (!c.bound) return;
        if (c.owner == null) _staticRays.Dirty = true;
        else
        {
            _bodyLayersDirty = true;
            _bodyRays.Leave(c);
        }
        c.host.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        LeaveSweep(c);
        if (c.owner != null)
        {
            c.owner.colliders.Remove(c);
            c.owner.massDirty = true;
        }
        int last = _colliders.Count - 1;
        if (c.listIndex != last)
        {
            _colliders[c.listIndex] = _colliders[last];
            _colliders[c.listIndex].listIndex = c.listIndex;
        }
        _colliders.RemoveAt(last);
        c.listIndex = -1;
        c.bound = false;
        c.host = null;
        c.owner = null;
        // Its pairs in contact or overlapping are over: the next sighting of one is a new binding's and begins
        // anew (see BeginsThisStep), and the step drops those not seen.
    }
}
