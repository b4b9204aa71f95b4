using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace SnowballArena.Engine;

// Ray casts against the colliders, as of the last step.
public sealed partial class PhysicsWorld
{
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
            found = _staticRays.Cast(JitterConvert.ToJ(origin), dir.Y < 0f, layerMask, anyHit, out proxy, out normal, ref lambda);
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
            mask |= 1 << c.LayerIndex();
        }
        _bodyLayers = mask;
        _bodyLayersDirty = false;
        _bodyLayersVersion = Layers.AssignmentVersion;
        return mask;
    }

    /// <summary>
    /// The nearest accepted hit of a straight down (or up) ray, by the same rules as Jitter's tree ray cast: ground
    /// checks are most of the scene's rays. Static shapes are read from the static grid, and shapes on simulated
    /// bodies from their own index (see <see cref="BodyRayIndex"/>); of hits at the same distance (a ray that starts
    /// inside two colliders) the one made first wins, whatever the order they are met in.
    /// </summary>
    private bool VerticalRay(JVector origin, bool down, float max, bool anyHit, out IDynamicTreeProxy proxy, out JVector normal, out float lambda)
    {
        if (_staticRays.NeedsBuild()) _staticRays.Build(_colliders);
        lambda = max;
        if (_staticRays.Cast(origin, down, _rayMask, anyHit, out proxy, out normal, ref lambda, firstMade: true) && anyHit) return true;
        return _bodyRays.Cast(_step, origin, down, _rayMask, anyHit, ref proxy, ref normal, ref lambda);
    }

    internal static bool MadeBefore(Collider a, IDynamicTreeProxy b) => b is IColliderShape cb && a.id < cb.Owner.id;

    /// <summary>Distance along a straight down (or up) ray to a box, or infinity when the ray misses it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float VerticalEntry(float ox, float oy, float oz, bool down,
        float minX, float minY, float minZ, float maxX, float maxY, float maxZ)
    {
        if (ox < minX || ox > maxX || oz < minZ || oz > maxZ) return float.PositiveInfinity;
        if (down)
        {
            if (oy < minY) return float.PositiveInfinity;
            return oy > maxY ? oy - maxY : 0f;
        }
        if (oy > maxY) return float.PositiveInfinity;
        return oy < minY ? minY - oy : 0f;
    }

    private bool RayAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        return !c.isTrigger && (_rayMask & (1 << c.LayerIndex())) != 0;
    }
}
