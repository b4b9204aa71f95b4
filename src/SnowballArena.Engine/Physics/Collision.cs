using System.Numerics;

namespace SnowballArena.Engine;

public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
}

/// <summary>A contact that began this physics step, as seen from the receiving body.</summary>
public sealed class Collision
{
    public Collider collider;
    public SceneObject sceneObject => collider?.sceneObject;
    public Transform transform => collider?.transform;
    /// <summary>Velocity of the other body relative to this one.</summary>
    public Vector3 relativeVelocity;
    public readonly List<ContactPoint> contacts = new();
}
