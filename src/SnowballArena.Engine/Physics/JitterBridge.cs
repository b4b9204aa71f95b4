using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SnowballArena.Engine;

/// <summary>Writes transform poses into Jitter bodies.</summary>
internal static class PoseSync
{
    /// <summary>
    /// Writes the pose into the body where it differs from the last one written (or always, when forced), straight
    /// into the body data: Jitter's setters re-insert every shape into the broad phase per call. A turn goes through
    /// the setter only when asked, for a freely turning body whose world inertia must turn too. Contact points cached
    /// against the old pose no longer hold, as Jitter's own setters also say.
    /// </summary>
    /// <param name="distance">How far the body moved (0 for a turn alone).</param>
    /// <returns>Whether anything was written; the caller brings the broad phase up to date.</returns>
    internal static bool Push(Jitter2.Dynamics.RigidBody body, Vector3 position, Quaternion rotation,
        ref Vector3 lastPosition, ref Quaternion lastRotation, bool force, bool turnBySetter, out float distance)
    {
        bool moved = false;
        distance = 0f;
        if (force || position != lastPosition)
        {
            distance = Vector3.Distance(position, lastPosition);
            lastPosition = position;
            body.Data.Position = JitterConvert.ToJ(position);
            moved = true;
        }
        if (force || rotation != lastRotation)
        {
            lastRotation = rotation;
            var jr = JitterConvert.ToJ(rotation);
            if (turnBySetter) body.Orientation = jr;
            else body.Data.Orientation = jr;
            moved = true;
        }
        if (moved) body.ClearContactCache();
        return moved;
    }
}

/// <summary>A Jitter shape that knows the collider it was made for, so filters and ray casts need no lookup.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }

    /// <summary>Grows the world box by a margin on every side, until the next box update.</summary>
    void Inflate(float margin);

    /// <summary>What the broad phase's filter needs, set before the shape meets the tree (see <see cref="TreeTag"/>).</summary>
    void Tag(in TreeTag tag);
}

/// <summary>
/// The body a shape sits on and what kind of collider it is, kept on the shape itself: the broad phase asks its
/// filter about every candidate pair each step and the tree's shapes are what it has at hand.
/// </summary>
internal readonly struct TreeTag
{
    public const byte Static = 0, Body = 1, Swept = 2;
    public readonly Jitter2.Dynamics.RigidBody host;
    public readonly byte kind;
    public TreeTag(Jitter2.Dynamics.RigidBody host, byte kind) { this.host = host; this.kind = kind; }
}

internal static class ShapeBox
{
    public static JBoundingBox Inflated(in JBoundingBox box, float margin)
    {
        var m = new JVector(margin);
        return new JBoundingBox(box.Min - m, box.Max + m);
    }
}

internal sealed class ColliderSphere : SphereShape, IColliderShape
{
    public ColliderSphere(Collider owner, float radius) : base(radius) { Owner = owner; }
    public Collider Owner { get; }
    public void Inflate(float margin) => WorldBoundingBox = ShapeBox.Inflated(WorldBoundingBox, margin);
    public TreeTag tree;
    public void Tag(in TreeTag tag) => tree = tag;
}

internal sealed class ColliderBox : BoxShape, IColliderShape
{
    public ColliderBox(Collider owner, JVector size) : base(size) { Owner = owner; }
    public Collider Owner { get; }
    public void Inflate(float margin) => WorldBoundingBox = ShapeBox.Inflated(WorldBoundingBox, margin);
    public TreeTag tree;
    public void Tag(in TreeTag tag) => tree = tag;
}

internal sealed class ColliderCapsule : CapsuleShape, IColliderShape
{
    public ColliderCapsule(Collider owner, float radius, float length) : base(radius, length) { Owner = owner; }
    public Collider Owner { get; }
    public void Inflate(float margin) => WorldBoundingBox = ShapeBox.Inflated(WorldBoundingBox, margin);
    public TreeTag tree;
    public void Tag(in TreeTag tag) => tree = tag;
}

/// <summary>A primitive moved off its body's origin (collider centre or a collider on a child object).</summary>
internal sealed class ColliderOffset : TransformedShape, IColliderShape
{
    public ColliderOffset(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation) { Owner = owner; }
    public Collider Owner { get; }
    public void Inflate(float margin) => WorldBoundingBox = ShapeBox.Inflated(WorldBoundingBox, margin);
    public TreeTag tree;
    public void Tag(in TreeTag tag) => tree = tag;
}

internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(in Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(in Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>
/// Readies a Jitter world for play through its public calls: work it would otherwise do the first time a pair of
/// shapes needs it, and spares it would otherwise make while bodies meet and part, which may be deep into play.
/// Every step only saves work or growth later; a Jitter version that pools differently plays the same.
/// </summary>
internal static class JitterStock
{
    /// <summary>Called on a new, still empty world.</summary>
    internal static void WarmUp()
    {
        // The contact manifold's tables are set up on first use.
        RuntimeHelpers.RunClassConstructor(typeof(CollisionManifold).TypeHandle);
        // The general contact search keeps its work space per thread and makes it on the first search.
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        var turn = JQuaternion.Identity;
        var at = JVector.Zero;
        var near = new JVector(0.5f, 0.25f, 0f);
        NarrowPhase.MprEpa(a, b, turn, turn, at, near, out _, out _, out _, out _);
    }

    /// <summary>
    /// Jitter gives every new body an island, from its spares when it has one, and takes one when a group of touching
    /// bodies comes apart; a body removed hands its island back. Bodies made and removed together leave this many
    /// spares. Each carries a small shape, far apart from the others and from play, so that the broad phase's node
    /// table and free list also grow to a crowd's size now.
    /// </summary>
    internal static void Islands(Jitter2.World world, int count)
    {
        if (count <= 0) return;
        var made = new List<Jitter2.Dynamics.RigidBody>(count);
        for (int i = 0; i < count; i++)
        {
            var body = world.CreateRigidBody();
            body.Position = new JVector(i * 10f, -1e4f, 0f);
            body.AddShape(new SphereShape(0.5f), MassInertiaUpdateMode.Preserve);
            made.Add(body);
        }
        foreach (var body in made) world.Remove(body);
    }

    /// <summary>
    /// Gives a new body's contact and connection lists room for this many partners: Jitter grows them the first
    /// time a body touches more others at once than ever before, which for characters and balls is in play. Empty
    /// pairs with a still, shapeless partner, under fresh ids, join the body at the next step and, having no contact
    /// points, are retired by Jitter as broken pairs soon after; the lists keep their room.
    /// </summary>
    internal static void Contacts(Jitter2.World world, Jitter2.Dynamics.RigidBody body, Jitter2.Dynamics.RigidBody partner, int room)
    {
        for (int i = 0; i < room; i++)
        {
            var (first, _) = Jitter2.World.RequestId(2);
            world.GetOrCreateArbiter(first, first + 1, body, partner, out _);
        }
    }

    /// <summary>
    /// Every new touching pair takes an arbiter from Jitter's spares and a slot in its pair table; an arbiter
    /// removed goes back to the spares and leaves its slot's room. Pairs of two bodies made for the purpose, under
    /// fresh ids that no shape will ever have, are made and removed at once, before any step sees them.
    /// </summary>
    internal static void Arbiters(Jitter2.World world, int count)
    {
        if (count <= 0) return;
        var a = world.CreateRigidBody();
        var b = world.CreateRigidBody();
        var made = new List<Jitter2.Dynamics.Arbiter>(count);
        for (int i = 0; i < count; i++)
        {
            var (first, _) = Jitter2.World.RequestId(2);
            world.GetOrCreateArbiter(first, first + 1, a, b, out var arbiter);
            made.Add(arbiter);
        }
        foreach (var arbiter in made) world.Remove(arbiter);
        world.Remove(a);
        world.Remove(b);
    }
}
