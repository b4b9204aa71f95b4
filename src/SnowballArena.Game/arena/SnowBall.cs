using System.Numerics;
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>
/// A snowball: held at its owner's anchor while it grows with the owner's steps, or rolling on by
/// itself once thrown. Its pivot is its back-bottom point, so it grows forward and upward.
/// </summary>
public sealed class SnowBall : Component
{

    public float Size { get; private set; }
    public float SizeUpRatio { get; set; }
    public Vector3 AccelDirection { get; set; }
    public BallHolderController owner { get; private set; }
    public Transform HolderAnchor { get; set; }

    /// <summary>Distance rolled per physics step along <see cref="AccelDirection"/>.</summary>
    public float speed = 0.28f;
    public Transform mainCamera;
    public Transform modelTransform;

    public RigidBody rigid;

    protected override void OnCreate()
    {
        StateManager.Title.OnStart.Subscribe(this, static (_, ball) =>
        {
            if (ball.sceneObject.activeInHierarchy) ball.ReturnToPool();
        }).AddTo(this);
    }

    protected override void OnEnable()
    {
        rigid ??= GetComponent<RigidBody>();
        AccelDirection = Vector3.Zero;
        if (rigid != null)
        {
            rigid.velocity = Vector3.Zero;
            rigid.angularVelocity = Vector3.Zero;
            // Held balls float at their anchor; a throw turns gravity on, and a ball back from the pool starts over.
            rigid.useGravity = false;
        }
        transform.rotation = Quaternion.Identity;
    }

    // Room for a character's colliders from the start: a pooled ball's first owner is taken during play.
    private readonly List<Collider> _ignoring = new(16);
    private Collider _collider;

    public void Init(BallHolderController newOwner, Transform anchor, float size)
    {
        SetOwner(newOwner);
        transform.SetPositionAndRotation(anchor.position, anchor.rotation);
        SetSize(size);
        HolderAnchor = anchor;
    }

    // A ball never pushes its own holder, held or thrown, so the pair's contacts are switched off.
    private void SetOwner(BallHolderController newOwner)
    {
        var physics = Scene.Physics;
        _collider ??= GetComponent<Collider>();
        if (_collider != null)
        {
            // A destroyed holder's pairs go too, or the physics keeps them for good.
            foreach (var c in _ignoring) physics.IgnoreCollision(_collider, c, false);
            _ignoring.Clear();
            if (newOwner != null)
            {
                var colliders = newOwner.CollidersInTree();
                for (int i = 0; i < colliders.Count; i++)
                {
                    var c = colliders[i];
                    if (!c.IsAlive || c.isTrigger) continue;
                    physics.IgnoreCollision(_collider, c, true);
                    _ignoring.Add(c);
                }
            }
        }
        owner = newOwner;
    }

    private void SetSize(float size)
    {
        Size = size;
        transform.localScale = new Vector3(size, size, size);
    }

    public void UpdateSize(float distance)
    {
        SetSize(Size + SizeUpRatio * distance / (Size + 0.1f));
    }

    public void Move(Transform holder) => transform.SetPositionAndRotation(holder.position, holder.rotation);

    protected override void OnPhysicsStep()
    {
        var prevPos = transform.position;
        if (HolderAnchor != null && Alive.Is(HolderAnchor.Owner)) Move(HolderAnchor);
        if (AccelDirection.LengthSquared() > 0)
        {
            var step = AccelDirection * speed;
            transform.position += step;
            UpdateSize(step.Length());
        }

        // Rolling look: the model turns about the axis across its motion.
        var d = transform.position - prevPos;
        float dist = d.Length();
        if (dist > 0 && Size > 0 && modelTransform != null)
        {
            var axis = Vector3.Cross(Vector3.UnitY, d / dist);
            if (axis.LengthSquared() > 1e-10f) modelTransform.Rotate(axis, dist * 140f / Size, true);
        }
    }

    protected override void OnContactBegin(Collision collision)
    {
        var other = collision.sceneObject;
        if (other == null || !sceneObject.activeInHierarchy) return;
        if (other.Tag == Tags.SnowBall)
        {
            var otherBall = other.GetComponent<SnowBall>();
            if (otherBall != null) Duel(otherBall, collision);
        }
        else if (other.Tag == Tags.Player)
        {
            var character = other.GetComponent<BallHolderController>();
            if (character != null) HitCharacter(character);
        }
    }

    private void Duel(SnowBall other, Collision collision)
    {
        // Each side's owner feels the clash once (the other ball reports it to its own owner).
        owner.OrNull()?.HitSnowballToSnowball();
        float a = Size, b = other.Size;
        bool bounce = SettingManager.Instance != null && SettingManager.Instance.EnableSnowballBounce;
        if (bounce)
        {
            if (a > 0 && b / a > 1.5f) AttackedDirectlyBySnowball();
            else if (b > 0 && a / b > 1.5f) { }
            else Bound(collision);
        }
        else
        {
            if (!(a - b > 0.2f)) AttackedDirectlyBySnowball();
        }
    }

    private void HitCharacter(BallHolderController character)
    {
        var o = owner.OrNull();
        if (o == null) { Crash(); return; }
        if (character == o) return;
        var p = transform.position + transform.forward * 0.5f;
        var n = (character.transform.position - p).NormalizedOrZero();
        var blow = new Vector3(n.X, 0.7f * (MathF.Abs(n.X) + MathF.Abs(n.Z)), n.Z) * 750f * (Size + 1f);
        character.OnHitBySnowBall(blow, Size, o, transform);
        o.HitSnowballToEnemy();
        Crash();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.sceneObject.Tag == Tags.DeadArea && sceneObject.activeInHierarchy) Crash();
    }

    /// <summary>Loses a duel: the owner learns the ball is gone, then it shatters.</summary>
    public void AttackedDirectlyBySnowball() => Crash();

    /// <summary>Bounces off another ball of similar size.</summary>
    public void Bound(Collision collision)
    {
        var n = (-collision.relativeVelocity).NormalizedOrZero();
        var v = new Vector3(n.X, 1.3f, n.Z);
        rigid?.AddForce(v * 400f, ForceMode.Acceleration);
        if (AccelDirection.Length() < 0.1f) AccelDirection = v;
        if (rigid != null) rigid.useGravity = true;
        if (collision.contacts.Count > 0)
        {
            var normal = collision.contacts[0].normal;
            if (normal.LengthSquared() > 1e-10f) AccelDirection = MathX.Reflect(AccelDirection, normal);
        }
        owner.OrNull()?.OnDestroyOwnsBall(this);
        HolderAnchor = null;
        PlayCrashEffect(transform.localScale.X);
    }

    /// <summary>Shatters the ball: a burst, back to the pool, and the owner learns it is gone.</summary>
    public void Crash()
    {
        PlayCrashEffect(1f);
        ReturnToPool();
        var o = owner.OrNull();
        SetOwner(null);
        o?.OnDestroyOwnsBall(this);
    }

    private void PlayCrashEffect(float towardsCamera)
    {
        var pools = PoolManager.Instance;
        if (pools == null || pools.crashEffectPool == null) return;
        var fx = pools.crashEffectPool.Rent();
        var from = transform.childCount > 0 ? transform.GetChild(0).position : transform.position;
        var camForward = mainCamera != null ? mainCamera.forward : Vector3.UnitZ;
        fx.transform.position = from - camForward * towardsCamera;
        float s = 0.3f * transform.localScale.X;
        fx.transform.localScale = new Vector3(s, s, s);
        fx.Play(0.7f, pools.crashEffectPool, null);
    }

    private void ReturnToPool()
    {
        HolderAnchor = null;
        var pools = PoolManager.Instance;
        if (pools?.snowballPool != null) pools.snowballPool.Return(this);
        else sceneObject.SetActive(false);
    }
}
