using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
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
}

internal sealed class ColliderBox : BoxShape, IColliderShape
{
    public ColliderBox(Collider owner, JVector size) : base(size) { Owner = owner; }
    public Collider Owner { get; }
    public void Inflate(float margin) => WorldBoundingBox = ShapeBox.Inflated(WorldBoundingBox, margin);
}

internal sealed class ColliderCapsule : CapsuleShape, IColliderShape
{
    public ColliderCapsule(Collider owner, float radius, float length) : base(radius, length) { Owner = owner; }
    public Collider Owner { get; }
    public void Inflate(float margin) => WorldBoundingBox = ShapeBox.Inflated(WorldBoundingBox, margin);
}

/// <summary>A primitive moved off its body's origin (collider centre or a collider on a child object).</summary>
internal sealed class ColliderOffset : TransformedShape, IColliderShape
{
    public ColliderOffset(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation) { Owner = owner; }
    public Collider Owner { get; }
    public void Inflate(float margin) => WorldBoundingBox = ShapeBox.Inflated(WorldBoundingBox, margin);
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
