using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.NormalizedOrZero();
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>Where the ray meets a plane in front of its origin.</summary>
    public bool Intersect(Plane plane, out float distance)
    {
        float denom = Vector3.Dot(plane.Normal, direction);
        distance = 0;
        if (MathF.Abs(denom) < 1e-9f) return false;
        distance = -(Vector3.Dot(plane.Normal, origin) + plane.D) / denom;
        return distance >= 0;
    }

    /// <summary>Where the ray meets the horizontal plane at height <paramref name="y"/>.</summary>
    public bool IntersectHeight(float y, out Vector3 point)
    {
        bool hit = Intersect(new Plane(Vector3.UnitY, -y), out float d);
        point = hit ? GetPoint(d) : default;
        return hit;
    }

    public override string ToString() => $"Ray({origin} → {direction})";
}
