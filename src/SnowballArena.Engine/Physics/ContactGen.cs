using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SnowballArena.Engine;

/// <summary>
/// Exact contacts for the pairs a scene like ours makes all the time: spheres and capsules against each other, and
/// spheres and capsules against boxes. Jitter's general search (MPR, refined by EPA past 2 cm of
/// penetration) costs about a microsecond a pair, and ten or more when a capsule stands across the edge of two floor
/// tiles; the closed forms here cost a few dozen nanoseconds. Results follow Jitter's conventions: the normal points
/// from A to B, <c>pointA</c> is A's deepest point inside B and <c>pointB</c> B's deepest point inside A, and the
/// penetration is positive while they overlap (touching is no contact).
/// <para>
/// Where one side touches with a round end (a sphere, or a capsule's cap), <c>singlePoint</c> is true: Jitter's
/// manifold builder would find just that one point, so it can be registered as it is.
/// </para>
/// </summary>
internal static class ContactGen
{
    /// <summary>The pair is not one of ours: leave it to Jitter.</summary>
    public const int Unsupported = -1;
    public const int Apart = 0;
    public const int Touching = 1;

    // Axes closer to parallel than this count as parallel (an error of well under a millimetre over a body).
    private const float ParallelEps = 1e-4f;
    private const float DegenerateEps = 1e-6f;
    // Jitter's manifold builder samples support points 1% of a radian around the normal and merges those closer
    // than 3 cm: a round end smaller than this gives it one point.
    private const float SinglePointRadius = 2.5f;

    private enum Kind : byte { Sphere, Capsule, Box }

    /// <summary>A primitive placed in the world.</summary>
    private struct Prim
    {
        public Kind kind;
        public JVector centre;
        public JMatrix rotation;   // columns are the primitive's local axes
        public float radius;       // sphere, capsule
        public float halfLength;   // capsule: half the length of its core segment, along local y
        public JVector half;       // box half extents
    }

    private static bool Describe(RigidBodyShape shape, in RigidBodyData body, out Prim p)
    {
        p = default;
        var inner = shape;
        var bodyRot = JMatrix.CreateFromQuaternion(body.Orientation);
        p.centre = body.Position;
        p.rotation = bodyRot;
        if (shape is ColliderOffset o)
        {
            inner = o.OriginalShape;
            p.centre = body.Position + JVector.Transform(o.Translation, bodyRot);
            p.rotation = bodyRot * o.Transformation;
        }
        switch (inner)
        {
            case ColliderSphere s:
                p.kind = Kind.Sphere;
                p.radius = s.Radius;
                return true;
            case ColliderCapsule c:
                p.kind = Kind.Capsule;
                p.radius = c.Radius;
                p.halfLength = c.Length * 0.5f;
                return true;
            case ColliderBox b:
                p.kind = Kind.Box;
                p.half = b.Size * 0.5f;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Contact between two shapes at their bodies' poses: <see cref="Touching"/>, <see cref="Apart"/> or <see cref="Unsupported"/>.</summary>
    public static int Collide(RigidBodyShape shapeA, in RigidBodyData bodyA, RigidBodyShape shapeB, in RigidBodyData bodyB,
        out JVector pointA, out JVector pointB, out JVector normal, out float penetration, out bool singlePoint)
    {
        pointA = pointB = normal = default;
        penetration = 0f;
        singlePoint = false;
        if (!Describe(shapeA, bodyA, out var a) || !Describe(shapeB, bodyB, out var b)) return Unsupported;
        if (a.kind == Kind.Box && b.kind == Kind.Box) return Unsupported;
        bool end;
        int result;
        if (a.kind == Kind.Box) result = BoxAgainst(a, b, out pointA, out pointB, out normal, out penetration, out end);
        else if (b.kind == Kind.Box)
        {
            result = BoxAgainst(b, a, out pointB, out pointA, out normal, out penetration, out end);
            normal = -normal;
        }
        else
        {
            // Round shapes: the nearest points of their core segments (a sphere's is a point), then two spheres.
            Segment(a, out var a0, out var a1);
            Segment(b, out var b0, out var b1);
            ClosestOnSegments(a0, a1, b0, b1, out var pa, out var pb);
            result = Spheres(pa, a.radius, pb, b.radius, out pointA, out pointB, out normal, out penetration);
            end = RoundEnd(a) || RoundEnd(b);
        }
        singlePoint = result == Touching && end;
        return result;
    }

    private static bool RoundEnd(in Prim p) => p.kind == Kind.Sphere && p.radius < SinglePointRadius;

    private static void Segment(in Prim p, out JVector from, out JVector to)
    {
        if (p.kind == Kind.Sphere)
        {
            from = to = p.centre;
            return;
        }
        var axis = new JVector(p.rotation.M12, p.rotation.M22, p.rotation.M32) * p.halfLength;
        from = p.centre - axis;
        to = p.centre + axis;
    }

    private static int Spheres(in JVector ca, float ra, in JVector cb, float rb,
        out JVector pointA, out JVector pointB, out JVector normal, out float penetration)
    {
        pointA = pointB = normal = default;
        penetration = 0f;
        var d = cb - ca;
        float dist = d.Length();
        float sum = ra + rb;
        if (dist >= sum) return Apart;
        if (dist < DegenerateEps) return Unsupported; // centres together: no direction to push along
        normal = d * (1f / dist);
        pointA = ca + normal * ra;
        pointB = cb - normal * rb;
        penetration = sum - dist;
        return Touching;
    }

    /// <summary>Nearest points of two segments (either may be a point); along parallel overlapping ones, the middle of the overlap.</summary>
    private static void ClosestOnSegments(in JVector p0, in JVector p1, in JVector q0, in JVector q1, out JVector onP, out JVector onQ)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = JVector.Dot(d1, d1), e = JVector.Dot(d2, d2), f = JVector.Dot(d2, r);
        float s, t;
        if (a <= DegenerateEps && e <= DegenerateEps)
        {
            onP = p0;
            onQ = q0;
            return;
        }
        if (a <= DegenerateEps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = JVector.Dot(d1, r);
            if (e <= DegenerateEps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = JVector.Dot(d1, d2);
                float denom = a * e - b * b;
                if (denom <= ParallelEps * a * e)
                {
                    // Parallel: take the middle of the stretch of P that faces Q (or P's end nearest Q).
                    float sq0 = -c / a, sq1 = (b - c) / a;
                    float lo = Math.Max(0f, Math.Min(sq0, sq1)), hi = Math.Min(1f, Math.Max(sq0, sq1));
                    s = lo <= hi ? 0.5f * (lo + hi) : Math.Clamp(sq0 < 0f && sq1 < 0f ? 0f : 1f, 0f, 1f);
                }
                else s = Math.Clamp((b * f - c * e) / denom, 0f, 1f);
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        onP = p0 + d1 * s;
        onQ = q0 + d2 * t;
    }

    /// <summary>
    /// A box against a sphere or a capsule whose axis is parallel to one of the box's axes. The normal points from
    /// the box to the other shape.
    /// </summary>
    private static int BoxAgainst(in Prim box, in Prim other, out JVector onBox, out JVector onOther, out JVector normal, out float penetration, out bool roundEnd)
    {
        onBox = onOther = normal = default;
        penetration = 0f;
        roundEnd = other.radius < SinglePointRadius;
        var rot = box.rotation;
        var local = JVector.TransposedTransform(other.centre - box.centre, rot);
        var h = box.half;
        float r = other.radius;
        JVector boxPoint, otherPoint, n;
        if (other.kind == Kind.Sphere || other.halfLength <= DegenerateEps)
        {
            if (!PointAgainstBox(local, h, r, out boxPoint, out otherPoint, out n, out penetration)) return Apart;
        }
        else
        {
            var axis = JVector.TransposedTransform(new JVector(other.rotation.M12, other.rotation.M22, other.rotation.M32), rot);
            int k = ParallelAxis(axis);
            bool capTouch;
            int ret = k >= 0
                ? UprightCapsuleAgainstBox(local, other.halfLength, r, h, k, out boxPoint, out otherPoint, out n, out penetration, out capTouch)
                : TiltedCapsuleAgainstBox(local, axis, other.halfLength, r, h, out boxPoint, out otherPoint, out n, out penetration, out capTouch);
            if (ret != Touching) return ret;
            roundEnd &= capTouch;
        }
        onBox = box.centre + JVector.Transform(boxPoint, rot);
        onOther = box.centre + JVector.Transform(otherPoint, rot);
        normal = JVector.Transform(n, rot);
        return Touching;
    }

    private static int ParallelAxis(in JVector axis)
    {
        float ax = MathF.Abs(axis.X), ay = MathF.Abs(axis.Y), az = MathF.Abs(axis.Z);
        if (ay >= ax && ay >= az) return ax * ax + az * az < ParallelEps * ParallelEps ? 1 : -1;
        if (ax >= az) return ay * ay + az * az < ParallelEps * ParallelEps ? 0 : -1;
        return ax * ax + ay * ay < ParallelEps * ParallelEps ? 2 : -1;
    }

    /// <summary>A ball of radius <paramref name="r"/> at <paramref name="p"/> (box space) against the box.</summary>
    private static bool PointAgainstBox(in JVector p, in JVector h, float r, out JVector onBox, out JVector onBall, out JVector n, out float penetration)
    {
        var q = new JVector(Math.Clamp(p.X, -h.X, h.X), Math.Clamp(p.Y, -h.Y, h.Y), Math.Clamp(p.Z, -h.Z, h.Z));
        var d = p - q;
        float dist2 = d.LengthSquared();
        if (dist2 > 0f)
        {
            float dist = MathF.Sqrt(dist2);
            onBox = q;
            n = d * (1f / dist);
            onBall = p - n * r;
            penetration = r - dist;
            return penetration > 0f;
        }
        // The centre is inside: out through the nearest face.
        int axis = 0;
        float sign = 1f, best = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float hi = Get(h, i), pi = Get(p, i);
            float up = hi - pi, down = pi + hi;
            if (up < best) { best = up; axis = i; sign = 1f; }
            if (down < best) { best = down; axis = i; sign = -1f; }
        }
        n = Unit(axis, sign);
        onBox = Set(p, axis, sign * Get(h, axis));
        onBall = p - n * r;
        penetration = best + r;
        return true;
    }

    /// <summary>
    /// A capsule whose core runs along box axis <paramref name="k"/> (centre <paramref name="c"/> in box space,
    /// half length <paramref name="half"/>) against the box.
    /// </summary>
    private static int UprightCapsuleAgainstBox(in JVector c, float half, float r, in JVector h, int k,
        out JVector onBox, out JVector onCapsule, out JVector n, out float penetration, out bool capTouch)
    {
        float ck = Get(c, k), hk = Get(h, k);
        float bottom = ck - half, top = ck + half;
        capTouch = false;
        if (bottom > hk || top < -hk)
        {
            // The core ends above (or below) the box: its nearer end decides, touching with its cap.
            var end = Set(c, k, bottom > hk ? bottom : top);
            capTouch = true;
            return PointAgainstBox(end, h, r, out onBox, out onCapsule, out n, out penetration) ? Touching : Apart;
        }

        // The core faces the box over [lo, hi] along k: across that stretch only the other two axes differ.
        float mid = 0.5f * (Math.Max(bottom, -hk) + Math.Min(top, hk));
        int i = (k + 1) % 3, j = (k + 2) % 3;
        float ci = Get(c, i), cj = Get(c, j), hi = Get(h, i), hj = Get(h, j);
        float qi = Math.Clamp(ci, -hi, hi), qj = Math.Clamp(cj, -hj, hj);
        float di = ci - qi, dj = cj - qj;
        float dist2 = di * di + dj * dj;
        if (dist2 > 0f)
        {
            float dist = MathF.Sqrt(dist2);
            penetration = r - dist;
            n = Axes(i, di / dist, j, dj / dist);
            onBox = Point(k, mid, i, qi, j, qj);
            onCapsule = Point(k, mid, i, ci, j, cj) - n * r;
            if (penetration > 0f) return Touching;
            onBox = onCapsule = n = default;
            return Apart;
        }

        // The core runs inside the box: out along whichever way is shortest.
        float best = hk - bottom + r; // up along k, the lowest point of the capsule onto the face
        int axis = k;
        float sign = 1f;
        Consider(top + hk + r, k, -1f);
        Consider(hi - ci + r, i, 1f);
        Consider(ci + hi + r, i, -1f);
        Consider(hj - cj + r, j, 1f);
        Consider(cj + hj + r, j, -1f);
        n = Unit(axis, sign);
        penetration = best;
        if (axis == k)
        {
            float face = sign * hk, tip = sign > 0f ? bottom - r : top + r;
            onBox = Point(k, face, i, ci, j, cj);
            onCapsule = Point(k, tip, i, ci, j, cj);
        }
        else
        {
            float face = sign * Get(h, axis);
            var centreAtMid = Set(c, k, mid);
            onBox = Set(centreAtMid, axis, face);
            onCapsule = centreAtMid - n * r;
        }
        return Touching;

        void Consider(float depth, int way, float s)
        {
            if (depth < best)
            {
                best = depth;
                axis = way;
                sign = s;
            }
        }
    }

    /// <summary>
    /// A capsule whose core lies across the box axes (centre <paramref name="c"/> and unit <paramref name="axis"/> in
    /// box space). While the core stays outside the box, the capsule meets the box like a ball at the core's point
    /// nearest the box, which is exact. The box's distance is convex along the core, so a golden-section search
    /// finds that point. A core that reaches into the box is left to Jitter.
    /// </summary>
    private static int TiltedCapsuleAgainstBox(in JVector c, in JVector axis, float half, float r, in JVector h,
        out JVector onBox, out JVector onCapsule, out JVector n, out float penetration, out bool capTouch)
    {
        onBox = onCapsule = n = default;
        penetration = 0f;
        var from = c - axis * half;
        var span = axis * (2f * half);
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g, x2 = lo + g;
        float f1 = BoxDistance(from + span * x1, h), f2 = BoxDistance(from + span * x2, h);
        for (int it = 0; it < 40 && hi - lo > 1e-5f; it++)
        {
            if (f1 <= f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - g * (hi - lo);
                f1 = BoxDistance(from + span * x1, h);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + g * (hi - lo);
                f2 = BoxDistance(from + span * x2, h);
            }
        }
        // The search never samples the ends themselves.
        float t = 0.5f * (lo + hi), ft = BoxDistance(from + span * t, h);
        float f0 = BoxDistance(from, h), fEnd = BoxDistance(from + span, h);
        if (f0 <= ft && f0 <= fEnd) { t = 0f; ft = f0; }
        else if (fEnd <= ft) { t = 1f; ft = fEnd; }
        // Barely leaning, the far end is within the manifold builder's reach: let it look for more points.
        capTouch = false;
        if (ft <= 1e-5f) return Unsupported;
        if (ft >= r) return Apart;
        return PointAgainstBox(from + span * t, h, r, out onBox, out onCapsule, out n, out penetration) ? Touching : Apart;
    }

    /// <summary>Signed distance from a point (box space) to the box: negative inside.</summary>
    private static float BoxDistance(in JVector p, in JVector h)
    {
        float qx = MathF.Abs(p.X) - h.X, qy = MathF.Abs(p.Y) - h.Y, qz = MathF.Abs(p.Z) - h.Z;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f), oz = MathF.Max(qz, 0f);
        return MathF.Sqrt(ox * ox + oy * oy + oz * oz) + MathF.Min(MathF.Max(qx, MathF.Max(qy, qz)), 0f);
    }

    private static float Get(in JVector v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static JVector Set(in JVector v, int i, float value) =>
        i == 0 ? new JVector(value, v.Y, v.Z) : i == 1 ? new JVector(v.X, value, v.Z) : new JVector(v.X, v.Y, value);

    private static JVector Unit(int i, float sign) => Set(JVector.Zero, i, sign);

    private static JVector Axes(int i, float vi, int j, float vj) => Set(Set(JVector.Zero, i, vi), j, vj);

    private static JVector Point(int k, float vk, int i, float vi, int j, float vj) => Set(Set(Set(JVector.Zero, k, vk), i, vi), j, vj);
}
