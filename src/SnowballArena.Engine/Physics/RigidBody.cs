using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SnowballArena.Engine;

/// <summary>
/// Puts its object (and the colliders on it and below it) under simulation. The body follows the transform:
/// before each physics step a moved transform teleports the body, after the step the body's pose is written back
/// in world space. It leaves the simulation while its object is inactive and comes back, velocity kept, when the
/// object returns.
/// </summary>
public sealed class RigidBody : Component
{
    private bool _isKinematic, _useGravity = true, _freezeRotation;
    private float _mass = 1f, _drag, _angularDrag = 0.05f;
    private Vector3 _velocity, _angularVelocity;

    internal JBody body;
    internal bool inWorld, queued, massDirty;
    internal int listIndex = -1;
    internal readonly List<Collider> colliders = new(2);
    internal Vector3 pendingAccel, pendingDeltaV;

    private Vector3 _syncedPos;
    private Quaternion _syncedRot;
    private JVector _lastJPos;
    private JQuaternion _lastJRot;
    private float _dampingDt = -1f;

    /// <summary>A kinematic body ignores forces, gravity and contacts; it moves only where it is put.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (inWorld) ApplyMotionType();
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (inWorld) body.AffectedByGravity = value;
        }
    }

    /// <summary>Locks rotation: contacts and impulses never turn the body; <see cref="MoveRotation"/> still does.</summary>
    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (inWorld) body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            massDirty = true;
        }
    }

    /// <summary>Linear drag per second (0 = none): each step velocity is divided by 1 + drag · dt.</summary>
    public float drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); _dampingDt = -1f; }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); _dampingDt = -1f; }
    }

    public Vector3 velocity
    {
        get => inWorld ? JitterConvert.ToV(body.Velocity) : _velocity;
        set
        {
            if (inWorld) body.Velocity = JitterConvert.ToJ(value);
            else _velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about a world axis.</summary>
    public Vector3 angularVelocity
    {
        get => inWorld ? JitterConvert.ToV(body.AngularVelocity) : _angularVelocity;
        set
        {
            if (inWorld) body.AngularVelocity = JitterConvert.ToJ(value);
            else _angularVelocity = value;
        }
    }

    /// <summary>World position; setting it moves the object at once (the body follows at the next step).</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool isSimulated => inWorld;

    /// <summary>Moves the body straight to a world position (a teleport; contacts sort out any overlap).</summary>
    public void MovePosition(Vector3 p) => transform.position = p;

    public void MoveRotation(Quaternion r) => transform.rotation = r;

    /// <summary>
    /// Adds a force for the next physics step. <see cref="ForceMode.Acceleration"/> and <see cref="ForceMode.Force"/>
    /// act over that one step only (Δv = a · dt); the impulse modes change the velocity outright. Ignored by
    /// kinematic bodies and bodies out of the simulation.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !isActiveAndEnabled || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingAccel += force / _mass; break;
            case ForceMode.Acceleration: pendingAccel += force; break;
            case ForceMode.Impulse: pendingDeltaV += force / _mass; break;
            default: pendingDeltaV += force; break;
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void ApplyMotionType()
    {
        if (_isKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            // A kinematic body goes only where it is put; leftover speed would carry it off.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            pendingAccel = pendingDeltaV = Vector3.Zero;
        }
        else body.MotionType = MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
    }

    /// <summary>A character in a crowd touches floor parts, neighbours and balls: room for this many at once.</summary>
    internal const int ContactRoom = 32;

    /// <summary>Enters the simulation at the transform's pose with the stored settings and velocity.</summary>
    internal void Enter(Jitter2.World world, Stack<Jitter2.Dynamics.RigidBody> spare, Jitter2.Dynamics.RigidBody stockPartner)
    {
        if (body == null)
        {
            // A parked body of a destroyed one is still in the world, shapeless and still; everything below resets it.
            if (spare.Count > 0) body = spare.Pop();
            else
            {
                body = world.CreateRigidBody();
                JitterStock.Contacts(world, body, stockPartner, ContactRoom);
            }
            body.Tag = this;
            // Never sleeps: a sleeping body skips collision detection, which would end its contacts and overlaps.
            body.DeactivationTime = TimeSpan.MaxValue;
        }
        var t = transform;
        _syncedPos = t.position;
        _syncedRot = t.rotation;
        body.Position = JitterConvert.ToJ(_syncedPos);
        body.Orientation = JitterConvert.ToJ(_syncedRot);
        _lastJPos = body.Position;
        _lastJRot = body.Orientation;
        ApplyMotionType();
        body.SetActivationState(true);
        body.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (!_isKinematic)
        {
            body.Velocity = JitterConvert.ToJ(_velocity);
            body.AngularVelocity = JitterConvert.ToJ(_angularVelocity);
        }
        _dampingDt = -1f;
        massDirty = true;
        inWorld = true;
    }

    /// <summary>
    /// A parked body sleeps: without shapes and asleep it costs Jitter nothing per step. It is woken when it
    /// enters again, before its shapes are added.
    /// </summary>
    private void Park()
    {
        body.MotionType = MotionType.Kinematic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(false);
    }

    /// <summary>
    /// Leaves the simulation: the Jitter body, without shapes by now, is parked (see <see cref="Park"/>).
    /// </summary>
    internal void Leave()
    {
        if (!_isKinematic)
        {
            _velocity = JitterConvert.ToV(body.Velocity);
            _angularVelocity = JitterConvert.ToV(body.AngularVelocity);
        }
        Park();
        pendingAccel = pendingDeltaV = Vector3.Zero;
        inWorld = false;
    }

    /// <summary>
    /// Pushes transform moves, drag and pending forces into Jitter before a step. Returns true when the transform
    /// moved the body: its shapes then need their broad-phase boxes brought up to date.
    /// <paramref name="distance"/> is how far it was moved (0 for a turn alone).
    /// </summary>
    internal bool PreStep(float dt, out float distance)
    {
        var t = transform;
        // Characters are moved by teleports every step; the physics world refreshes the boxes once afterwards.
        bool moved = PoseSync.Push(body, t.position, t.rotation, ref _syncedPos, ref _syncedRot, false, !_isKinematic && !_freezeRotation, out distance);
        if (moved)
        {
            _lastJPos = body.Data.Position;
            _lastJRot = body.Data.Orientation;
        }
        if (_dampingDt != dt)
        {
            _dampingDt = dt;
            body.Damping = (DampingFactor(_drag, dt), DampingFactor(_angularDrag, dt));
        }
        if (massDirty)
        {
            massDirty = false;
            body.SetMassInertia(_mass);
        }
        if (pendingAccel != Vector3.Zero || pendingDeltaV != Vector3.Zero)
        {
            if (!_isKinematic) body.Velocity += JitterConvert.ToJ(pendingAccel * dt + pendingDeltaV);
            pendingAccel = pendingDeltaV = Vector3.Zero;
        }
        return moved;
    }

    private static float DampingFactor(float perSecond, float dt) => Math.Clamp(1f - 1f / (1f + perSecond * dt), 0f, 1f);

    /// <summary>Writes the simulated pose back to the transform, in world space.</summary>
    internal void PostStep()
    {
        var jp = body.Position;
        var jr = body.Orientation;
        var t = transform;
        if (jp != _lastJPos)
        {
            _lastJPos = jp;
            t.position = JitterConvert.ToV(jp);
            // Read back: a parented transform may round the value, and the next step must not take that as a move.
            _syncedPos = t.position;
        }
        if (jr != _lastJRot)
        {
            _lastJRot = jr;
            t.rotation = JitterConvert.ToQ(jr);
            _syncedRot = t.rotation;
        }
    }
}
