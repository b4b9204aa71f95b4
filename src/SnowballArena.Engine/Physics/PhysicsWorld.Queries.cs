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
            int layer = c.sceneObject.Layer;
            if ((uint)layer >= Layers.Count) layer = 0;
            mask |= 1 << layer;
        }
        _bodyLayers = mask;
        _bodyLayersDirty = false;
        _bodyLayersVersion = Layers.AssignmentVersion;
        return mask;
    }

    private static bool MadeBefore(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is IColliderShape ca && b is IColliderShape cb && ca.Owner.id < cb.Owner.id;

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
                // Of hits at the same distance (a ray that starts inside two colliders) the one made first wins,
                // whatever the tree's layout, which is not the same from one process to the next.
                if (node.Proxy is IRayCastable shape && RayAccepts(node.Proxy)
                    && shape.RayCast(origin, dir, out var n, out float l)
                    && (l < lambda || (l == lambda && proxy != null && MadeBefore(node.Proxy, proxy))))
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
        return !c.isTrigger && (_rayMask & (1 << Layers.Clamp(c.sceneObject.Layer))) != 0;
    }
}
