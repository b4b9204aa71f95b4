using System.Numerics;
using Jitter2.Collision.Shapes;

namespace SnowballArena.Engine;

// Contact-begin and trigger-enter callbacks: from what the filters saw during the step to the components.
public sealed partial class PhysicsWorld
{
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

    // Marks the pair as seen this step; true only when it was not already touching or overlapping. A pair kept
    // from before one of its colliders left its body (or the world) and came back begins again.
    private bool BeginsThisStep(Dictionary<long, PairState> pairs, Collider a, Collider b)
    {
        ref var st = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(pairs, PairKey(a, b), out bool seen);
        st.step = _step;
        if (seen && st.bindingsA == st.a.bindings && st.bindingsB == st.b.bindings) return false;
        st.a = a;
        st.b = b;
        st.bindingsA = a.bindings;
        st.bindingsB = b.bindings;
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

    // Sorted by a packed key (lower id, higher id, contacts before triggers), with the events alongside: a crowd's
    // step can bring hundreds, and a sort of primitive keys needs no comparer, which would allocate. A pair has at
    // most one event of each kind a step, so the keys are distinct and the order is the same whatever the sort.
    private void SortEvents(Span<PendingEvent> events)
    {
        if (events.Length < 2) return;
        if (_eventKeys.Length < events.Length) _eventKeys = new ulong[Math.Max(events.Length, _eventKeys.Length * 2)];
        var keys = _eventKeys.AsSpan(0, events.Length);
        for (int i = 0; i < events.Length; i++) keys[i] = EventKey(events[i]);
        keys.Sort(events);
    }

    private ulong[] _eventKeys = new ulong[256];

    private static ulong EventKey(in PendingEvent e)
    {
        // Collider ids count up from 1, so each fits in 31 bits.
        uint lo = (uint)Math.Min(e.a.id, e.b.id), hi = (uint)Math.Max(e.a.id, e.b.id);
        return ((ulong)lo << 32) | ((ulong)hi << 1) | (e.trigger ? 1ul : 0ul);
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
            if (c.destroyed || !c.isActiveAndEnabled || !(triggerOther != null ? c.hearsTriggers : c.hearsContacts)) continue;
            try
            {
                if (triggerOther != null) c.OnTriggerEnter(triggerOther);
                else c.OnContactBegin(_collision);
            }
            catch (Exception ex) { _scene.ReportError(ex); }
        }
    }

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
        public int bindingsA, bindingsB;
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
}
