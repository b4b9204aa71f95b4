using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SnowballArena.Engine;

// The narrow phase's hooks: the layer matrix, trigger overlaps and exact contacts, run inside Jitter's step.
public sealed partial class PhysicsWorld
{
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
        // Jitter makes no contact unless one side is awake and one is dynamic. A simulated body counts as awake: it
        // never sleeps, and one back from parking is woken by Jitter only after this step's collision pass.
        bool awake = da.IsActive || db.IsActive || ba.Tag is RigidBody || bb.Tag is RigidBody;
        if (!awake || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return true;
        int result = ContactGen.Collide(sa, da, sb, db, out var pointA, out var pointB, out var normal, out float penetration, out bool single);
        if (result == ContactGen.Unsupported) return false;
        if (result == ContactGen.Apart) return true;
        if (!_filters.Filter(sa, sb, ref pointA, ref pointB, ref normal, ref penetration)) return true;
        Register(sa, sb, pointA, pointB, normal, single);
        return true;
    }

    /// <summary>A contact of a pair in Jitter's order (lower shape id first), as its collision pass registers one.</summary>
    private void Register(RigidBodyShape sa, RigidBodyShape sb, in JVector pointA, in JVector pointB, in JVector normal, bool single)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        // A round end touches at one point, which is all the manifold builder would find.
        if (_world.EnableAuxiliaryContactPoints && !single)
        {
            var manifold = default(CollisionManifold);
            manifold.BuildManifold(sa, sb, pointA, pointB, normal);
            _world.RegisterContact(sa.ShapeId, sb.ShapeId, ba, bb, normal, ref manifold);
        }
        else _world.RegisterContact(sa.ShapeId, sb.ShapeId, ba, bb, pointA, pointB, normal);
    }

    /// <summary>Layer matrix, exclusions and trigger overlaps before the narrow phase; contact records after it.</summary>
    private sealed class Filters : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly PhysicsWorld _w;
        public Filters(PhysicsWorld w) { _w = w; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var ca = OwnerOf(proxyA);
            var cb = OwnerOf(proxyB);
            if (ca == null || cb == null) return true;
            return Filter(ca, cb, (RigidBodyShape)proxyA, (RigidBodyShape)proxyB);
        }

        /// <summary>The broad-phase filter for a pair whose colliders are known (the shapes are theirs, in Jitter's order).</summary>
        public bool Filter(Collider ca, Collider cb, RigidBodyShape sa, RigidBodyShape sb)
        {
            if (!_w.PairAllowed(ca, cb)) return false;
            if (!ca.isTrigger && !cb.isTrigger) return !_w.ExactContact(sa, sb);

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
            var ca = OwnerOf(shapeA);
            var cb = OwnerOf(shapeB);
            if (ca != null && cb != null)
            {
                _w._touchNow.Add(new Touch
                {
                    a = ca,
                    b = cb,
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
