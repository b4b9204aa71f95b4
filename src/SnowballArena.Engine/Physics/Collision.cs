using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>One point where two colliders touch, seen from the receiving collider.</summary>
public struct ContactPoint
{
    /// <summary>World position of the contact (halfway between the two surfaces).</summary>
    public Vector3 point;
    /// <summary>Unit normal pointing from the other collider towards the receiving one (the way the receiver is pushed).</summary>
    public Vector3 normal;
    /// <summary>Distance between the surfaces; negative while they overlap.</summary>
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// A contact that began this physics step, as seen from the receiving object. The physics world reuses these
/// objects: read what you need during the callback and keep no reference to it.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider;
    /// <summary>The receiving object's own collider of the pair.</summary>
    public Collider thisCollider;
    public RigidBody rigidbody => collider?.attachedRigidbody;
    /// <summary>The other side's body object if it has one, otherwise the other collider's object.</summary>
    public SceneObject sceneObject => rigidbody?.sceneObject ?? collider?.sceneObject;
    public Transform transform => sceneObject?.transform;
    public string tag => sceneObject?.Tag;
    /// <summary>
    /// Velocity of the other body minus this one's, just before the step in which they met (static colliders
    /// count as still). A ball falling onto the ground sees an upward relative velocity.
    /// </summary>
    public Vector3 relativeVelocity;
    public readonly List<ContactPoint> contacts = new(4);
    public ContactPoint GetContact(int index) => contacts[index];
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the hit; for a ray starting inside a collider, the reverse of the ray.</summary>
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public RigidBody rigidbody => collider?.attachedRigidbody;
    public Transform transform => collider?.transform;
}

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons over the next step: Δv = F / m · dt.</summary>
    Force,
    /// <summary>An acceleration over the next step, whatever the mass: Δv = a · dt.</summary>
    Acceleration,
    /// <summary>An instant impulse: Δv = J / m.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}
