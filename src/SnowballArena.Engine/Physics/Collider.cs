using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SnowballArena.Engine;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest active <see cref="RigidBody"/> on its object or
/// an ancestor; without one it is static and follows its own transform. Sizes are in the object's local units and
/// follow the transform's world scale, so a ball that grows by scale grows its collider too.
/// </summary>
public abstract class Collider : Component
{
    private static int s_nextId;
    private const float MinExtent = 1e-4f;

    /// <summary>A trigger makes no contacts; it reports overlaps through <see cref="Component.OnTriggerEnter"/>.</summary>
    public bool isTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    internal readonly int id = Interlocked.Increment(ref s_nextId);
    internal RigidBody owner;
    internal JBody host, staticBody;
    internal RigidBodyShape primitive, shape;
    internal bool bound, queued;
    // On a simulated body and round: its pairs with others like it come from the physics world's sweep.
    internal bool swept, inSweep;
    // On a simulated body: in the physics world's index for vertical rays.
    internal bool rayIndexed, inRayIndex;
    // Told to ignore some other collider at some point: its exclusions are dropped when it is destroyed.
    internal bool ignores;
    internal int listIndex = -1;
    // Queued by the physics world for a broad-phase refresh this step, with the margin a re-insert should get.
    internal bool refreshQueued;
    // Counts the times it joined a body; a pair recorded under an earlier binding has ended.
    internal int bindings;
    internal float refreshMargin;
    // The object's layer as of a layer assignment count: the filters and rays read it for every pair and shape.
    private int _layer, _layerVersion = -1;
    // What the shape and pose were last brought in line with: the transforms' versions and the sizes.
    private int _syncedVersion = -1, _syncedBodyVersion = -1;
    private Vector3 _syncedCenter;
    private Vector4 _syncedSizes;

    private Vector3 _dims, _offset;
    private Quaternion _relRot = Quaternion.Identity;
    private Vector3 _staticPos;
    private Quaternion _staticRot;

    /// <summary>The body this collider moves with, or null for a static collider (or one not in the simulation).</summary>
    public RigidBody attachedRigidbody => bound ? owner : null;

    /// <summary>The collider's own size fields, as set by its owner (for noticing a change).</summary>
    private protected abstract Vector4 Sizes();

    /// <summary>
    /// True when neither the transforms the shape depends on nor its size fields changed since the last
    /// <see cref="MarkSynced"/>: nothing to bring in line this step.
    /// </summary>
    internal bool Unchanged()
    {
        int v = transform.WorldVersion;
        int bv = owner != null && owner.sceneObject != sceneObject ? owner.transform.WorldVersion : 0;
        return v == _syncedVersion && bv == _syncedBodyVersion && center == _syncedCenter && Sizes() == _syncedSizes;
    }

    /// <summary>The object's physics layer, in range (one out of range counts as the default layer).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int LayerIndex()
    {
        int v = Layers.AssignmentVersion;
        if (_layerVersion != v)
        {
            _layer = Layers.Clamp(sceneObject.Layer);
            _layerVersion = v;
        }
        return _layer;
    }

    internal void MarkSynced()
    {
        _syncedVersion = transform.WorldVersion;
        _syncedBodyVersion = owner != null && owner.sceneObject != sceneObject ? owner.transform.WorldVersion : 0;
        _syncedCenter = center;
        _syncedSizes = Sizes();
    }

    /// <summary>Primitive sizes for a world scale; see each collider for the meaning of the three numbers.</summary>
    private protected abstract Vector3 Dimensions(in Vector3 scale);

    private protected abstract RigidBodyShape CreatePrimitive(in Vector3 dims);

    private protected abstract void ApplyDimensions(RigidBodyShape primitive, in Vector3 dims);

    private protected static float Clamp(float v) => v < MinExtent || float.IsNaN(v) ? MinExtent : v;

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    /// <summary>Offset and turn of the shape relative to the Jitter body that carries it.</summary>
    private void LocalPose(out Vector3 scale, out Vector3 offset, out Quaternion rot)
    {
        var t = transform;
        scale = t.lossyScale;
        var c = center * scale;
        if (owner == null || owner.sceneObject == sceneObject)
        {
            offset = c;
            rot = Quaternion.Identity;
            return;
        }
        var bt = owner.transform;
        var inv = Quaternion.Conjugate(bt.rotation);
        rot = Quaternion.Normalize(inv * t.rotation);
        offset = Vector3.Transform(t.position - bt.position, inv) + Vector3.Transform(c, rot);
    }

    /// <summary>Makes the Jitter shape for the current transform (called when the collider is bound).</summary>
    internal void BuildShape()
    {
        LocalPose(out var scale, out var off, out var rot);
        _dims = Dimensions(scale);
        primitive ??= CreatePrimitive(_dims);
        ApplyDimensions(primitive, _dims);
        _offset = off;
        _relRot = rot;
        var jr = JMatrix.CreateFromQuaternion(JitterConvert.ToJ(rot));
        if (shape is ColliderOffset o)
        {
            // Reactivation reuses the wrapper it had.
            o.Transformation = jr;
            o.Translation = JitterConvert.ToJ(off);
        }
        else if (off == Vector3.Zero && rot.IsIdentity) shape = primitive;
        else shape = new ColliderOffset(this, primitive, JitterConvert.ToJ(off), jr);
    }

    /// <summary>
    /// Brings the shape in line with the transform's scale and offset. Returns 1 when something changed,
    /// 0 when nothing did, and -1 when the shape needs an offset it was built without (rebuild it).
    /// </summary>
    internal int SyncShape()
    {
        LocalPose(out var scale, out var off, out var rot);
        var d = Dimensions(scale);
        bool offsetShape = shape is ColliderOffset;
        if (!offsetShape && (off != Vector3.Zero || !rot.IsIdentity)) return -1;
        bool changed = false;
        if (d != _dims)
        {
            _dims = d;
            ApplyDimensions(primitive, d);
            changed = true;
        }
        if (offsetShape && (changed || off != _offset || rot != _relRot))
        {
            var o = (ColliderOffset)shape;
            _offset = off;
            _relRot = rot;
            // Setting the transform also refreshes the wrapper's cached bounds after the primitive resized.
            o.Transformation = JMatrix.CreateFromQuaternion(JitterConvert.ToJ(rot));
            o.Translation = JitterConvert.ToJ(off);
            changed = true;
        }
        return changed ? 1 : 0;
    }

    internal void DropShape()
    {
        shape = null;
    }

    /// <summary>
    /// Moves the collider's own static body to the transform; true when it moved. The pose goes straight into the
    /// body data (Jitter's setters would re-insert the shape per call and wake the static body); the caller brings
    /// the broad phase up to date.
    /// </summary>
    /// <param name="distance">How far the body moved (0 for a turn alone).</param>
    internal bool SyncStaticPose(bool force, out float distance)
    {
        var t = transform;
        return PoseSync.Push(staticBody, t.position, t.rotation, ref _staticPos, ref _staticRot, force, false, out distance);
    }
}

/// <summary>A sphere; its radius scales with the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    private protected override Vector4 Sizes() => new(radius, 0, 0, 0);

    private protected override Vector3 Dimensions(in Vector3 s) =>
        new(Clamp(radius * MathF.Max(MathF.Abs(s.X), MaxAbs(s.Y, s.Z))), 0, 0);

    private protected override RigidBodyShape CreatePrimitive(in Vector3 d) => new ColliderSphere(this, d.X);

    private protected override void ApplyDimensions(RigidBodyShape p, in Vector3 d)
    {
        var s = (ColliderSphere)p;
        if (s.Radius != d.X) s.Radius = d.X;
    }
}

/// <summary>A box of full extents <see cref="size"/>, scaled per axis.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    private protected override Vector4 Sizes() => new(size, 0);

    private protected override Vector3 Dimensions(in Vector3 s) =>
        new(Clamp(MathF.Abs(size.X * s.X)), Clamp(MathF.Abs(size.Y * s.Y)), Clamp(MathF.Abs(size.Z * s.Z)));

    private protected override RigidBodyShape CreatePrimitive(in Vector3 d) => new ColliderBox(this, JitterConvert.ToJ(d));

    private protected override void ApplyDimensions(RigidBodyShape p, in Vector3 d)
    {
        var b = (ColliderBox)p;
        var j = JitterConvert.ToJ(d);
        if (b.Size != j) b.Size = j;
    }
}

/// <summary>
/// A capsule standing along the local y axis: <see cref="height"/> is the full height, caps included. The radius
/// scales with the larger of the x and z scales, the height with the y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;

    private protected override Vector4 Sizes() => new(radius, height, 0, 0);

    private protected override Vector3 Dimensions(in Vector3 s)
    {
        float r = Clamp(radius * MaxAbs(s.X, s.Z));
        float h = MathF.Abs(height * s.Y);
        return new Vector3(r, MathF.Max(0f, h - 2f * r), 0);
    }

    private protected override RigidBodyShape CreatePrimitive(in Vector3 d) => new ColliderCapsule(this, d.X, d.Y);

    private protected override void ApplyDimensions(RigidBodyShape p, in Vector3 d)
    {
        var c = (ColliderCapsule)p;
        if (c.Radius != d.X) c.Radius = d.X;
        if (c.Length != d.Y) c.Length = d.Y;
    }
}
