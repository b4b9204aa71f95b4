using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SnowballArena.Engine;

/// <summary>
/// The scene's Jitter2 world behind the game's vocabulary. Each physics step:
/// <list type="number">
/// <item>bodies and colliders activated since the last step join, and transforms are pushed in (moved objects
/// teleport their bodies, rescaled colliders resize their shapes);</item>
/// <item>Jitter steps once (single-threaded, so the filters below run on the game thread);</item>
/// <item>simulated poses are written back to the transforms;</item>
/// <item>contact-begin and trigger-enter callbacks run, from buffers filled during the step.</item>
/// </list>
/// Triggers never make contacts: the broad-phase filter tests their overlap and rejects the pair. Contacts are
/// tracked per collider pair: a pair reports once when it starts touching and again only after it has separated
/// (its Jitter contact broken) and touched anew. Queries see the poses of the last step.
/// <para>
/// Static colliders sleep in Jitter, and pairs of two static colliders stay out of its broad phase altogether:
/// they never make contacts, and the few overlaps of a static trigger with other static colliders are found here
/// with one tree query per static trigger. Moves made through transforms (teleports, moving or resized static
/// colliders) are written into Jitter directly and the broad phase is refreshed once per step, re-inserting a
/// shape only when it left the box of its tree node, with a margin for the next moves.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;
    private readonly World _world;
    private readonly Filters _filters;

    // The per-step lists and pair tables start with room for a full match, so play does not grow them.
    private readonly List<RigidBody> _bodies = new(64);
    private readonly List<Collider> _colliders = new(256);
    private readonly List<RigidBody> _pendingBodies = new(64);
    private readonly List<Collider> _pendingColliders = new(256);
    private readonly List<Collider> _scratchColliders = new(64);
    private readonly List<Collider> _rebuild = new(64);
    private readonly List<Collider> _refresh = new(256);
    private readonly List<Collider> _staticTriggers = new(64);
    private readonly List<IDynamicTreeProxy> _queryHits = new(64);

    private readonly uint[] _layerCollides = new uint[Layers.Count];
    private readonly HashSet<long> _ignoredPairs = new(256);

    // Filled by the Jitter filters during a step.
    private readonly List<Touch> _touchNow = new(256);
    private readonly List<Overlap> _overlapNow = new(256);
    // Pairs in contact / overlapping, with the step they were last seen in.
    private readonly Dictionary<long, PairState> _touching = new(256);
    private readonly Dictionary<long, PairState> _overlapping = new(256);
    private readonly List<PendingEvent> _events = new(256);
    private readonly Collision _collision = new();

    // Vertical rays for layers no simulated body is on read the static grid instead of the tree.
    private readonly StaticRayGrid _staticRays = new();
    private int _bodyLayers;
    private bool _bodyLayersDirty = true;
    private int _bodyLayersVersion = -1;

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _rayMask;
    private long _step;
    private bool _disposed;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new World
        {
            // Two substeps of 10 ms keep fast knock-backs stable at 50 steps a second; a modest solver suffices
            // for characters and balls that mostly touch the floor and each other.
            SubstepCount = 2,
            SolverIterations = (4, 2),
            // Lets static bodies sleep, so the broad phase stops tracking them. Simulated bodies never sleep
            // (see RigidBody.Enter): a sleeping body skips collision detection, which would end its contacts.
            AllowDeactivation = true,
            Gravity = new JVector(0f, -9.81f, 0f),
            // Contacts are solved in an order of their own, not the order they were found in: a seeded match
            // then plays out the same in every process.
            SolveMode = SolveMode.Deterministic,
        };
        _world.DynamicTree.Filter = TreeFilter;
        JitterRoom.World(_world);
        _filters = new Filters(this);
        _world.BroadPhaseFilter = _filters;
        _world.NarrowPhaseFilter = _filters;
        _rayPre = RayAccepts;
        Array.Fill(_layerCollides, uint.MaxValue);
    }

    /// <summary>The Jitter world (for tuning and debug drawing; bodies are managed by the components).</summary>
    public World World => _world;

    /// <summary>
    /// Readies the physics for about this many simulated bodies at once, before play: a scene that will hold more
    /// than a few dozen makes its stocks for them now instead of growing them while bodies meet.
    /// </summary>
    public void Reserve(int bodies)
    {
        _bodies.EnsureCapacity(bodies);
        JitterRoom.Crowd(_world, bodies);
    }

    public Vector3 gravity
    {
        get => JitterConvert.ToV(_world.Gravity);
        set => _world.Gravity = JitterConvert.ToJ(value);
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount => _step;

    // ---- Layer matrix and pair exclusions ----

    /// <summary>Stops (or restarts) contacts and trigger overlaps between two layers. All layers collide by default.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layerA));
        if (ignore)
        {
            _layerCollides[layerA] &= ~(1u << layerB);
            _layerCollides[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollides[layerA] |= 1u << layerB;
            _layerCollides[layerB] |= 1u << layerA;
        }
    }

    /// <summary>Stops (or restarts) contacts and overlaps between two particular colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null) return;
        long key = PairKey(a, b);
        if (ignore) _ignoredPairs.Add(key);
        else _ignoredPairs.Remove(key);
    }

    /// <summary>Pairs of colliders told to ignore each other now.</summary>
    public int IgnoredPairCount => _ignoredPairs.Count;

    /// <summary>The layer matrix lets the pair meet and the pair is not told to ignore itself.</summary>
    private bool PairAllowed(Collider a, Collider b) =>
        LayersCollide(a.sceneObject.Layer, b.sceneObject.Layer) && (_ignoredPairs.Count == 0 || !_ignoredPairs.Contains(PairKey(a, b)));

    private bool LayersCollide(int a, int b)
    {
        if ((uint)a >= Layers.Count) a = 0;
        if ((uint)b >= Layers.Count) b = 0;
        return (_layerCollides[a] & (1u << b)) != 0;
    }

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    // ---- Queries ----

    /// <summary>
    /// Nearest non-trigger collider hit by the ray within <paramref name="maxDistance"/> on a layer in
    /// <paramref name="layerMask"/>. A ray that starts inside a collider hits it at distance 0.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, layerMask, false, out hit);

    /// <summary>Whether the ray hits any non-trigger collider on a layer in the mask within the distance.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers) =>
        Raycast(origin, direction, maxDistance, layerMask, true, out _);

    /// <param name="anyHit">Only whether there is a hit is wanted: a vertical ray may stop at the first one.</param>
    private bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool anyHit, out RaycastHit hit)
    {
        hit = default;
        if (_disposed) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        FlushPending();
        _rayMask = layerMask;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        IDynamicTreeProxy proxy;
        JVector normal;
        float lambda;
        bool found;
        if (dir.X != 0f || dir.Z != 0f)
            found = _world.DynamicTree.RayCast(JitterConvert.ToJ(origin), JitterConvert.ToJ(dir), max, _rayPre, null, out proxy, out normal, out lambda);
        else if ((layerMask & BodyLayers()) == 0)
        {
            if (_staticRays.NeedsBuild()) _staticRays.Build(_colliders);
            lambda = max;
            found = _staticRays.Cast(JitterConvert.ToJ(origin), dir.Y < 0f, _rayPre, anyHit, out proxy, out normal, ref lambda);
        }
        else found = VerticalRay(JitterConvert.ToJ(origin), dir.Y < 0f, max, anyHit, out proxy, out normal, out lambda);
        if (!found) return false;
        hit.collider = ((IColliderShape)proxy).Owner;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        var n = JitterConvert.ToV(normal);
        hit.normal = n == Vector3.Zero ? -dir : n;
        return true;
    }


    /// <summary>The layers of every collider on a simulated body (triggers too: that can change unannounced).</summary>
    private int BodyLayers()
    {
        if (!_bodyLayersDirty && _bodyLayersVersion == Layers.AssignmentVersion) return _bodyLayers;
        int mask = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.owner == null) continue;
            int layer = c.sceneObject.Layer;
            if ((uint)layer >= Layers.Count) layer = 0;
            mask |= 1 << layer;
        }
        _bodyLayers = mask;
        _bodyLayersDirty = false;
        _bodyLayersVersion = Layers.AssignmentVersion;
        return mask;
    }

    private int[] _rayStack = new int[64];

    /// <summary>
    /// The nearest accepted hit of a straight down (or up) ray, by the same rules as Jitter's tree ray cast: ground
    /// checks are most of the scene's rays, and for a vertical ray a node's box test is a few comparisons.
    /// </summary>
    private bool VerticalRay(JVector origin, bool down, float max, bool anyHit, out IDynamicTreeProxy proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = default;
        lambda = max;
        var tree = _world.DynamicTree;
        int root = tree.Root;
        if (root < 0) return false;
        var nodes = tree.Nodes;
        var dir = new JVector(0f, down ? -1f : 1f, 0f);
        float ox = origin.X, oy = origin.Y, oz = origin.Z;
        int top = 0;
        _rayStack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[_rayStack[--top]];
            if (node.Proxy != null)
            {
                if (node.Proxy is IRayCastable shape && RayAccepts(node.Proxy)
                    && shape.RayCast(origin, dir, out var n, out float l) && l < lambda)
                {
                    lambda = l;
                    normal = n;
                    proxy = node.Proxy;
                    if (anyHit) return true;
                }
                continue;
            }
            // Children whose box the ray crosses before the best hit so far, the nearer one tried first.
            float enterL = Enter(nodes[node.Left].ExpandedBox), enterR = Enter(nodes[node.Right].ExpandedBox);
            if (top + 2 > _rayStack.Length) Array.Resize(ref _rayStack, _rayStack.Length * 2);
            bool l1 = enterL <= lambda, r1 = enterR <= lambda;
            if (l1 && r1)
            {
                if (enterL < enterR)
                {
                    _rayStack[top++] = node.Right;
                    _rayStack[top++] = node.Left;
                }
                else
                {
                    _rayStack[top++] = node.Left;
                    _rayStack[top++] = node.Right;
                }
            }
            else if (l1) _rayStack[top++] = node.Left;
            else if (r1) _rayStack[top++] = node.Right;
        }
        return proxy != null;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        float Enter(in TreeBox b) => VerticalEntry(ox, oy, oz, down, b.Min, b.Max);
    }

    /// <summary>Distance along a straight down (or up) ray to a box, or infinity when the ray misses it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float VerticalEntry(float ox, float oy, float oz, bool down, in JVector min, in JVector max)
    {
        if (ox < min.X || ox > max.X || oz < min.Z || oz > max.Z) return float.PositiveInfinity;
        if (down)
        {
            if (oy < min.Y) return float.PositiveInfinity;
            return oy > max.Y ? oy - max.Y : 0f;
        }
        if (oy > max.Y) return float.PositiveInfinity;
        return oy < min.Y ? min.Y - oy : 0f;
    }

    private bool RayAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (c.isTrigger) return false;
        int layer = c.sceneObject.Layer;
        if ((uint)layer >= Layers.Count) layer = 0;
        return (_rayMask & (1 << layer)) != 0;
    }

    // ---- Membership ----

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
                rb.Enter(_world, _spareBodies);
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
            if (_spareBodies.Count < MaxSpareBodies) _spareBodies.Push(body);
            else _world.Remove(body);
        }
    }

    private const int MaxSpareBodies = 128;
    private readonly Stack<JBody> _spareBodies = new(MaxSpareBodies);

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
                JitterRoom.Body(c.staticBody);
                c.staticBody.Tag = c;
                c.staticBody.MotionType = MotionType.Static;
            }
            host = c.staticBody;
            c.SyncStaticPose(true, out _);
        }
        c.BuildShape();
        host.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
        c.host = host;
        c.bound = true;
        if (rb != null)
        {
            rb.colliders.Add(c);
            rb.massDirty = true;
        }
        c.listIndex = _colliders.Count;
        _colliders.Add(c);
        if (rb == null) _staticRays.Dirty = true;
        else _bodyLayersDirty = true;
    }

    private void Unbind(Collider c)
    {
        if (!c.bound) return;
        if (c.owner == null) _staticRays.Dirty = true;
        else _bodyLayersDirty = true;
        c.host.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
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
        ForgetPairs(_touching, c);
        ForgetPairs(_overlapping, c);
    }

    private void ForgetPairs(Dictionary<long, PairState> pairs, Collider c)
    {
        // Removing the entry under the enumerator is allowed and leaves the enumeration intact.
        foreach (var kv in pairs)
            if (kv.Value.a == c || kv.Value.b == c) pairs.Remove(kv.Key);
    }

    // ---- The step ----

    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        FlushPending();

        _staticTriggers.Clear();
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
                else _staticRays.Moved = true;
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

        _touchNow.Clear();
        _overlapNow.Clear();
        _world.Step(dt, false);
        _step++;

        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PostStep();

        CollectStaticTriggerOverlaps();
        CollectContactBegins();
        CollectTriggerEnters();
        Dispatch();
    }

    // ---- Broad-phase upkeep ----

    /// <summary>Same-body pairs (as Jitter's default) and pairs of two static bodies never become candidates.</summary>
    private static bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        return ba == null || bb == null || ba.Data.MotionType != MotionType.Static || bb.Data.MotionType != MotionType.Static;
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

    private const float MinMargin = 0.1f, MaxMargin = 2f;

    /// <summary>
    /// Margin for a shape re-inserted after being moved this far in one step: room for about ten more moves like
    /// it (characters are walked by teleports every step). A re-insertion costs as much as a hundred candidate
    /// pairs, and this margin re-inserts less than half as often as one of four moves for a fifth more pairs.
    /// A jump further than the largest margin is no motion to plan for.
    /// </summary>
    private static float ReinsertMargin(float moved) =>
        moved > MaxMargin ? MinMargin : Math.Clamp(MinMargin + 10f * moved, MinMargin, MaxMargin);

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

    private void CollectContactBegins()
    {
        for (int i = 0; i < _touchNow.Count; i++)
        {
            var t = _touchNow[i];
            if (!BeginsThisStep(_touching, t.a, t.b)) continue;
            _events.Add(new PendingEvent
            {
                trigger = false,
                a = t.a,
                b = t.b,
                aBody = t.a.owner?.sceneObject,
                bBody = t.b.owner?.sceneObject,
                point = (t.pointA + t.pointB) * 0.5f,
                normal = t.normal,
                separation = -t.penetration,
                velA = t.velA,
                velB = t.velB,
            });
        }
        DropUnseen(_touching, keepWhileArbiter: true);
    }

    /// <summary>
    /// Forgets the pairs not seen this step. A contact pair Jitter still keeps its arbiter for counts as touching:
    /// its detection can skip a step.
    /// </summary>
    private void DropUnseen(Dictionary<long, PairState> pairs, bool keepWhileArbiter)
    {
        foreach (var kv in pairs)
        {
            var st = kv.Value;
            if (st.step == _step) continue;
            if (keepWhileArbiter && st.a.bound && st.b.bound && HasArbiter(st.a.shape, st.b.shape)) continue;
            pairs.Remove(kv.Key);
        }
    }

    // Marks the pair as seen this step; true only when it was not already touching or overlapping.
    private bool BeginsThisStep(Dictionary<long, PairState> pairs, Collider a, Collider b)
    {
        ref var st = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(pairs, PairKey(a, b), out bool seen);
        st.step = _step;
        if (seen) return false;
        st.a = a;
        st.b = b;
        return true;
    }

    private bool HasArbiter(RigidBodyShape a, RigidBodyShape b)
    {
        ulong ia = a.ShapeId, ib = b.ShapeId;
        return ia < ib ? _world.GetArbiter(ia, ib, out _) : _world.GetArbiter(ib, ia, out _);
    }

    private void CollectTriggerEnters()
    {
        for (int i = 0; i < _overlapNow.Count; i++)
        {
            var o = _overlapNow[i];
            if (!BeginsThisStep(_overlapping, o.a, o.b)) continue;
            _events.Add(new PendingEvent
            {
                trigger = true,
                a = o.a,
                b = o.b,
                aBody = o.a.owner?.sceneObject,
                bBody = o.b.owner?.sceneObject,
            });
        }
        DropUnseen(_overlapping, keepWhileArbiter: false);
    }

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        // The order Jitter finds pairs in is not the same from one process to the next (its broad phase widens
        // moving boxes by a pseudo-random amount): the pairs are told in the order of their colliders instead,
        // so that what the callbacks do follows from the scene alone.
        SortEvents(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events));
        // Callbacks may deactivate or destroy things; every delivery checks its receiver, and the other side
        // of a pair still hears of it (both balls of a duel must get their turn).
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.trigger)
            {
                Deliver(e.a.sceneObject, e.aBody, e.b);
                Deliver(e.b.sceneObject, e.bBody, e.a);
            }
            else
            {
                // Jitter's normal pushes b along it and a against it.
                FillCollision(e.a, e.b, e.velB - e.velA, -e.normal, e);
                Deliver(e.a.sceneObject, e.aBody, null);
                FillCollision(e.b, e.a, e.velA - e.velB, e.normal, e);
                Deliver(e.b.sceneObject, e.bBody, null);
            }
        }
        _events.Clear();
        _collision.collider = _collision.thisCollider = null;
        _collision.contacts.Clear();
    }

    // An insertion sort: a step has a handful of events, and the library's sorts with a comparer allocate.
    private static void SortEvents(Span<PendingEvent> events)
    {
        for (int i = 1; i < events.Length; i++)
        {
            var e = events[i];
            int j = i - 1;
            while (j >= 0 && Before(e, events[j])) { events[j + 1] = events[j]; j--; }
            events[j + 1] = e;
        }
    }

    private static bool Before(in PendingEvent x, in PendingEvent y)
    {
        int xl = Math.Min(x.a.id, x.b.id), yl = Math.Min(y.a.id, y.b.id);
        if (xl != yl) return xl < yl;
        int xh = Math.Max(x.a.id, x.b.id), yh = Math.Max(y.a.id, y.b.id);
        if (xh != yh) return xh < yh;
        return !x.trigger && y.trigger;
    }

    private void FillCollision(Collider self, Collider other, Vector3 relVel, Vector3 normal, in PendingEvent e)
    {
        var col = _collision;
        col.thisCollider = self;
        col.collider = other;
        col.relativeVelocity = relVel;
        col.contacts.Clear();
        col.contacts.Add(new ContactPoint
        {
            point = e.point,
            normal = normal,
            separation = e.separation,
            thisCollider = self,
            otherCollider = other,
        });
    }

    /// <summary>
    /// Tells every active component on the collider's object, and on its body's object when that is another one:
    /// of the trigger's other collider, or (with none) of the contact in <see cref="_collision"/>.
    /// </summary>
    private void Deliver(SceneObject own, SceneObject body, Collider triggerOther)
    {
        DeliverTo(own, triggerOther);
        if (body != null && body != own) DeliverTo(body, triggerOther);
    }

    private void DeliverTo(SceneObject o, Collider triggerOther)
    {
        if (o == null || !o.IsAlive) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.isActiveAndEnabled) continue;
            try
            {
                if (triggerOther != null) c.OnTriggerEnter(triggerOther);
                else c.OnContactBegin(_collision);
            }
            catch (Exception ex) { _scene.ReportError(ex); }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    // ---- Jitter hooks ----

    private struct Touch
    {
        public Collider a, b;
        public Vector3 pointA, pointB, normal, velA, velB;
        public float penetration;
    }

    private struct Overlap
    {
        public Collider a, b;
    }

    private struct PairState
    {
        public Collider a, b;
        public long step;
    }

    private struct PendingEvent
    {
        public bool trigger;
        public Collider a, b;
        public SceneObject aBody, bBody;
        public Vector3 point, normal, velA, velB;
        public float separation;
    }

    /// <summary>
    /// Does Jitter's narrow phase for a solid pair whose shapes <see cref="ContactGen"/> knows, the way Jitter's own
    /// collision pass would (same pair order, same skip rules, the same filter and manifold), with exact contacts
    /// in place of its general search. False leaves the pair to Jitter.
    /// </summary>
    private bool ExactContact(RigidBodyShape sa, RigidBodyShape sb)
    {
        if (sb.ShapeId < sa.ShapeId) (sa, sb) = (sb, sa);
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == null || bb == null) return false;
        ref var da = ref ba.Data;
        ref var db = ref bb.Data;
        // Jitter makes no contact unless one side is awake and one is dynamic.
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return true;
        int result = ContactGen.Collide(sa, da, sb, db, out var pointA, out var pointB, out var normal, out float penetration, out bool single);
        if (result == ContactGen.Unsupported) return false;
        if (result == ContactGen.Apart) return true;
        if (!_filters.Filter(sa, sb, ref pointA, ref pointB, ref normal, ref penetration)) return true;
        // A round end touches at one point, which is all the manifold builder would find.
        if (_world.EnableAuxiliaryContactPoints && !single)
        {
            var manifold = default(CollisionManifold);
            manifold.BuildManifold(sa, sb, pointA, pointB, normal);
            _world.RegisterContact(sa.ShapeId, sb.ShapeId, ba, bb, normal, ref manifold);
        }
        else _world.RegisterContact(sa.ShapeId, sb.ShapeId, ba, bb, pointA, pointB, normal);
        return true;
    }

    /// <summary>Layer matrix, exclusions and trigger overlaps before the narrow phase; contact records after it.</summary>
    private sealed class Filters : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly PhysicsWorld _w;
        public Filters(PhysicsWorld w) { _w = w; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape oa || proxyB is not IColliderShape ob) return true;
            var ca = oa.Owner;
            var cb = ob.Owner;
            if (!_w.PairAllowed(ca, cb)) return false;
            if (!ca.isTrigger && !cb.isTrigger) return !_w.ExactContact((RigidBodyShape)proxyA, (RigidBodyShape)proxyB);

            var sa = (RigidBodyShape)proxyA;
            var sb = (RigidBodyShape)proxyB;
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            if (ba == null || bb == null) return false;
            // The closed forms answer most trigger pairs; Jitter's general test takes the rest.
            int exact = ContactGen.Collide(sa, ba.Data, sb, bb.Data, out _, out _, out _, out _, out _);
            bool overlap = exact == ContactGen.Unsupported
                ? NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position)
                : exact == ContactGen.Touching;
            if (overlap) _w._overlapNow.Add(new Overlap { a = ca, b = cb });
            return false;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape oa && shapeB is IColliderShape ob)
            {
                _w._touchNow.Add(new Touch
                {
                    a = oa.Owner,
                    b = ob.Owner,
                    pointA = JitterConvert.ToV(pointA),
                    pointB = JitterConvert.ToV(pointB),
                    normal = JitterConvert.ToV(normal),
                    penetration = penetration,
                    velA = JitterConvert.ToV(shapeA.RigidBody.Velocity),
                    velB = JitterConvert.ToV(shapeB.RigidBody.Velocity),
                });
            }
            return true;
        }
    }
}
