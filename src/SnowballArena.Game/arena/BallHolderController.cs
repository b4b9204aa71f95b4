using System.Collections;
using System.Numerics;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game;

/// <summary>
/// A character, player or bot: holds one snowball in front of it, steers from its input source,
/// grows the ball with the distance it walks, throws it, is knocked back by other balls and leaves
/// the match by falling into the dead area unless a spare life carries it back.
/// </summary>
public sealed class BallHolderController : Component
{
    public string PlayerName { get; set; } = "";
    public int Rank { get; set; }
    public bool isDead;
    public int killCount;
    public int LifeCount;
    public SnowBall heldBall;

    private BallHolderController _lastBlowPlayer;
    /// <summary>The last character whose ball knocked this one back; a destroyed one counts as none.</summary>
    public BallHolderController lastBlowPlayer
    {
        get => _lastBlowPlayer.OrNull();
        set => _lastBlowPlayer = value;
    }

    public event Action OnDead;
    public event Action<Vector3> OnJumping;
    public event Action OnLanding;
    public event Action<int> OnKillPlayer;
    public event Action OnHitSnowballToSnowball;
    public event Action OnHitSnowballToPlayer;

    // Scene data.
    public SceneObject snowBallHoldPos;
    public ISnowBallInput input;
    public float MoveSensitivity = 1f;
    public float RotateSensitivity = 1f;
    public float DefScale = 1f;
    public RescueArm RescueObject;
    public Prefab fxTakeHit;

    // Code state.
    public RigidBody rigid;
    public bool isStanding = true;
    public bool isRescued;
    public int onGroundConditionLayerMask;
    /// <summary>The solid body's radius and height at scale 1, as the character factory builds it.</summary>
    public float BodyRadius = 0.42f, BodyHeight = 1.3f;
    public Routine snowballMakingReserve;

    /// <summary>Logs "take hit" and "Dead" lines when set.</summary>

    // The body is looked up at creation too: the match rules place and switch a bot in the same
    // frame it is first activated, before its first-activation step.
    protected override void OnCreate()
    {
        rigid = GetComponent<RigidBody>();
        // A stock of ball-making routines for the whole cast, made with the first character.
        Scene.ReserveSpares<SnowBallMaker>(MakerStock);
    }

    private const int MakerStock = 24;

    /// <summary>Ball-making routines for a cast larger than the usual stock: a throw and a knock each at once.</summary>
    public static void ReserveMakers(Scene scene, int cast) => scene.ReserveSpares<SnowBallMaker>(Math.Max(MakerStock, cast * 2));

    protected override void OnFirstActivate()
    {
        onGroundConditionLayerMask = Layers.GetMask(Tags.FieldColliderLayer);
        _characterMask = Layers.GetMask("Character");

        StateManager.CountDown.OnStart.Subscribe(this, static (_, c) =>
        {
            c.isStanding = true;
            c.isDead = false;
            c.killCount = 0;
        }).AddTo(this);

        OnKillPlayer += KillReward;

        StateManager.Back.OnStart.Subscribe(this, static (_, c) =>
        {
            try
            {
                if (c.heldBall != null && c.heldBall.IsAlive && c.heldBall.sceneObject.activeInHierarchy)
                    PoolManager.Instance?.snowballPool?.Return(c.heldBall);
                c.heldBall = null;
                if (!c.isDead) c.snowballMakingReserve.Stop();
            }
            catch
            {
                // Clean-up on the way back to the title must never stop the flow.
            }
        }).AddTo(this);
    }

    public void _PhysicsStep()
    {
        UpdateStatus();
        UpdatePosition();
    }

    /// <summary>Ground check: a short ray down onto the arena.</summary>
    public void UpdateStatus()
    {
        var origin = transform.position + Vector3.UnitY * 0.1f;
        bool hit = Scene.Physics.Raycast(origin, -Vector3.UnitY, 0.2f, onGroundConditionLayerMask);
        if (hit && !isStanding)
        {
            OnLanding?.Invoke();
            if (heldBall == null) MakeSnowBall(0f, 0.5f);
        }
        isStanding = hit;
        _perched = false;
        if (!hit) SlideOffHeads();
        else _aloftSteps = 0;
        if (!_perched) _perchedSteps = 0;
    }

    private int _characterMask;
    /// <summary>Sideways acceleration that tips a character off another one's head.</summary>
    public const float SlideOffAcceleration = 90f;

    // Nobody may ride on another character: one resting on a head is pushed off its rounded top.
    private void SlideOffHeads()
    {
        if (rigid == null || rigid.isKinematic || isRescued) { _aloftSteps = 0; return; }
        var p = transform.position;
        Transform below = null;
        if (Scene.Physics.Raycast(p - Vector3.UnitY * 0.02f, -Vector3.UnitY, 0.25f, _characterMask, out var under))
        {
            var other = under.collider.sceneObject;
            if (other != sceneObject && other.Tag == Tags.Player) below = other.transform;
        }
        else PerchedOnMatchCharacter(out below);
        // Held up off the arena by something the checks above miss (a held ball, a small one under a giant's
        // rounded bottom): one that has neither landed nor fallen for a second slides away from the nearest one.
        // A fall drops a unit in a fraction of a second; a body held up only shakes where it is.
        if (_aloftSteps == 0 || p.Y < _aloftFrom - 1f)
        {
            _aloftFrom = p.Y;
            _aloftSteps = 0;
        }
        _aloftSteps++;
        if (below == null && _aloftSteps > PerchPatienceSteps) below = NearestMatchCharacter();
        if (below == null) return;
        var away = p - below.position;
        away.Y = 0;
        if (away.LengthSquared() < 1e-6f) away = transform.forward;
        // A big one, quick with its size, can keep moving under its rider: a rider still up after a second slides
        // as much harder as the one under it is bigger.
        _perchedSteps++;
        float steep = _perchedSteps > PerchPatienceSteps ? MathF.Max(2f, MathF.Max(below.localScale.X, transform.localScale.X)) : 1f;
        rigid.AddForce(Vector3.Normalize(away) * (SlideOffAcceleration * steep), ForceMode.Acceleration);
        _perched = true;
    }

    private int _aloftSteps;
    private float _aloftFrom;

    private Transform NearestMatchCharacter()
    {
        var rules = GameRuleController.Instance;
        if (rules == null) return null;
        if (rules.Crowd.IsOpen) return rules.Crowd.FindNearest(this, transform.position)?.transform;
        Transform best = null;
        float bestD = float.PositiveInfinity;
        Nearer(rules.Player, ref best, ref bestD);
        var bots = rules.ActiveEnemies;
        for (int i = 0; i < bots.Count; i++) Nearer(bots[i], ref best, ref bestD);
        return best;
    }

    private void Nearer(BallHolderController other, ref Transform best, ref float bestD)
    {
        if (!IsOtherInPlay(other)) return;
        var d = other.transform.position - transform.position;
        float h = d.X * d.X + d.Z * d.Z;
        if (h < bestD) { bestD = h; best = other.transform; }
    }

    internal bool IsOtherInPlay(BallHolderController other) => other != null && other != this && !other.isDead && other.IsAlive;

    private const int PerchPatienceSteps = 50;
    private int _perchedSteps;

    // On a head the feet find no grip: steering would hold the character on against the slide.
    private bool _perched;

    // A rounded bottom perched on a rounded head touches it off to the side, where the short ray under the feet
    // misses: a small character balanced on a big one's shoulder is out of reach of its balls, and the two could
    // stand like that for ever. Anyone of the match whose upper half is under this one's feet counts.
    private bool PerchedOnMatchCharacter(out Transform below)
    {
        below = null;
        var rules = GameRuleController.Instance;
        if (rules == null) return false;
        var p = transform.position;
        float mine = transform.localScale.X;
        // During the bots' step the crowd's grid holds every pose: only the neighbours are read.
        var crowd = rules.Crowd;
        if (crowd.IsOpen)
        {
            bool found = crowd.FindHeadUnder(this, p, mine, out var under, out bool answered);
            if (answered)
            {
                if (found) below = under.transform;
                return found;
            }
        }
        if (IsHeadUnder(rules.Player, p, mine, ref below)) return true;
        var bots = rules.ActiveEnemies;
        for (int i = 0; i < bots.Count; i++)
            if (IsHeadUnder(bots[i], p, mine, ref below)) return true;
        return false;
    }

    private bool IsHeadUnder(BallHolderController other, Vector3 p, float mine, ref Transform below)
    {
        if (!IsOtherInPlay(other)) return false;
        var t = other.transform;
        if (!IsHeadUnder(p, mine, t.position, t.localScale.X, BodyHeight, BodyRadius)) return false;
        below = t;
        return true;
    }

    /// <summary>Whether the upper half of a body of scale <paramref name="theirs"/> at <paramref name="q"/> is under feet at <paramref name="p"/>.</summary>
    internal static bool IsHeadUnder(Vector3 p, float mine, Vector3 q, float theirs, float bodyHeight, float bodyRadius)
    {
        float height = bodyHeight * theirs;
        if (p.Y < q.Y + height * 0.5f || p.Y > q.Y + height + bodyRadius * mine) return false;
        float dx = p.X - q.X, dz = p.Z - q.Z, reach = bodyRadius * (mine + theirs);
        return dx * dx + dz * dz < reach * reach;
    }

    public void UpdatePosition()
    {
        if (isRescued || rigid == null || _perched) return;
        float speedFactor = heldBall == null ? 2f : 1f + 0.2f / (heldBall.Size + 0.2f);

        var raw = input != null ? input.Direction : Vector3.Zero;
        var shaped = new Vector3(raw.X * MathF.Abs(raw.X), raw.Y * MathF.Abs(raw.Y), raw.Z);
        if (shaped.LengthSquared() == 0f) return;

        var facing = MathX.Slerp(transform.forward, shaped, RotateSensitivity);
        if (facing.LengthSquared() > 1e-12f) rigid.MoveRotation(MathX.LookRotation(facing, Vector3.UnitY));

        var before = transform.position;
        float scale = transform.localScale.X;
        rigid.MovePosition(before + facing * speedFactor * MoveSensitivity * (1f + 0.2f * (scale - 1f)));
        if (heldBall != null)
        {
            float d = Vector3.Distance(before, rigid.position);
            heldBall.UpdateSize(d * (1f + 0.5f * (scale - 1f)));
        }
    }

    /// <summary>The snowball-making routine: wait, wait until standing, then take a ball from the pool.</summary>
    private IEnumerator _MakeSnowBall(float size, float delayTime)
    {
        var r = SnowBallMaker.Take(Scene);
        r.Begin(this, size, delayTime);
        return r;
    }

    // Balls are made after every throw and knock, by every character of every match: the routine bodies
    // are shared through the scene and go back once their routine is over.
    private sealed class SnowBallMaker : SpareRoutine<SnowBallMaker>
    {
        private BallHolderController _c;
        private float _size, _delay;
        private int _step;

        public void Begin(BallHolderController c, float size, float delay)
        {
            _c = c; _size = size; _delay = delay; _step = 0; Current = null;
        }

        public override bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = Wait.Seconds(_delay);
                    return true;
                case 1:
                    if (!_c.isStanding) { Current = null; return true; }
                    _c.TakeBallFromPool(_size);
                    _step = 2;
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }

        public override void Reset() => _step = 0;

        protected override void Forget()
        {
            _c = null;
            _step = 2;
        }
    }

    private void TakeBallFromPool(float size)
    {
        if (heldBall != null) return;
        if (StateManager.NowStateIs(StateManager.Title) || StateManager.NowStateIs(StateManager.SkinUI) || StateManager.NowStateIs(StateManager.SettingUI))
            return;
        var pool = PoolManager.Instance?.snowballPool;
        if (pool == null) return;
        var ball = pool.Rent();
        heldBall = ball;
        ball.Init(this, snowBallHoldPos != null ? snowBallHoldPos.transform : transform, size);
        ball.SizeUpRatio = 0.2f;
    }

    public void MakeSnowBall(float size, float delayTime)
    {
        snowballMakingReserve = StartRoutine(_MakeSnowBall(size, delayTime));
    }

    public void SetSnowBall() => MakeSnowBall(0.6f, 0.5f);

    /// <summary>True when a throw must be refused: no ball, or one smaller than 0.6.</summary>
    public bool CanShoot() => heldBall == null || heldBall.Size < 0.6f;

    public void Shoot()
    {
        if (CanShoot()) return;
        ShootSnowBall();
        MakeSnowBall(0f, 0.5f);
    }

    public void ShootSnowBall()
    {
        if (StateManager.NowStateIs(StateManager.CountDown) || heldBall == null) return;
        var ball = heldBall;
        ball.AccelDirection = transform.forward.NormalizedOrZero();
        if (ball.rigid != null) ball.rigid.useGravity = true;
        ball.SizeUpRatio = 0.3f;
        ball.HolderAnchor = null;
        heldBall = null;
    }

    /// <summary>Back at the centre facing yaw 135°, at the default scale.</summary>
    public void initAttitude()
    {
        var rot = MathX.Yaw(135f);
        transform.SetPositionAndRotation(Vector3.Zero, rot);
        transform.localScale = new Vector3(DefScale, DefScale, DefScale);
    }

    public void OnHitBySnowBall(Vector3 shotDir, float snowballSize, BallHolderController blowPlayer, Transform ball)
    {
        if (fxTakeHit != null)
        {
            fxTakeHit.Instantiate(transform.position + Vector3.UnitY * 1.5f, Quaternion.Identity);
            GameServices.Current?.Log.Info("take hit");
        }
        if (snowballSize < 0.4f * transform.localScale.X) return;
        rigid?.AddForce(shotDir, ForceMode.Acceleration);
        OnJumping?.Invoke(shotDir);

        var pools = PoolManager.Instance;
        if (pools?.blowEffectPool != null)
        {
            var fx = pools.blowEffectPool.Rent();
            fx.transform.position = transform.position;
            fx.Play(1.6f, pools.blowEffectPool, transform);
        }

        if (heldBall != null)
        {
            var held = heldBall;
            heldBall = null;
            held.Crash();
            MakeSnowBall(0f, 1.5f);
        }
        lastBlowPlayer = blowPlayer;
    }

    public void OnDestroyOwnsBall(SnowBall destroiedBall)
    {
        if (destroiedBall == null || heldBall != destroiedBall) return;
        heldBall = null;
        MakeSnowBall(0f, 0.5f);
    }

    public void HitSnowballToEnemy() => OnHitSnowballToPlayer?.Invoke();
    public void HitSnowballToSnowball() => OnHitSnowballToSnowball?.Invoke();

    public void Destroy() => sceneObject.Destroy();

    private readonly List<Collider> _treeColliders = new(8);
    private int _treeCollidersVersion;
    private bool _treeCollidersRead;

    /// <summary>
    /// Every collider of the character's tree, inactive ones too, in tree order: read again only when the tree has
    /// changed (every ball it takes asks). Ones destroyed since are still listed: callers skip the dead.
    /// </summary>
    internal List<Collider> CollidersInTree()
    {
        int version = transform.TreeVersion;
        if (!_treeCollidersRead || version != _treeCollidersVersion)
        {
            _treeColliders.Clear();
            sceneObject.GetComponentsInChildren(_treeColliders, true);
            _treeCollidersVersion = version;
            _treeCollidersRead = true;
        }
        return _treeColliders;
    }

    /// <summary>Raises this character's kill event (a character it knocked back is out).</summary>
    public void RaiseKill(int victimKills) => OnKillPlayer?.Invoke(victimKills);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || isDead) return;
        var o = other.sceneObject;
        if (o.Tag == Tags.DeadArea)
        {
            // Each of the character's colliders reports the same fall; one rescue or one death per fall.
            if (isRescued) return;
            GameServices.Current?.Log.Info("Dead");
            if (LifeCount >= 1) Rescue();
            else
            {
                lastBlowPlayer?.RaiseKill(killCount);
                isDead = true;
                OnDead?.Invoke();
            }
        }
        else if (o.Tag == Tags.Player && o != sceneObject)
        {
            rigid?.AddForce((transform.position - o.transform.position) * 100f, ForceMode.Acceleration);
        }
    }

    /// <summary>Out of the match without a fall, as a fall with no spare life left is (the player leaving a match).</summary>
    public void CountOut()
    {
        if (isDead) return;
        isDead = true;
        OnDead?.Invoke();
    }

    private void Rescue()
    {
        LifeCount--;
        isRescued = true;
        if (rigid != null)
        {
            rigid.isKinematic = true;
            rigid.velocity = Vector3.Zero;
        }
        transform.TweenMoveX(0f, 2f).SetEase(Ease.InOutQuint).SetDelay(0.3f).SetLink(this).SetRecyclable();
        transform.TweenMoveZ(0f, 2f).SetEase(Ease.InOutQuint).SetDelay(0.3f).SetLink(this).SetRecyclable();
        transform.TweenMoveY(4f, 2f).SetEase(Ease.OutQuad).SetDelay(0.3f).SetLink(this).SetRecyclable()
            .OnComplete(RescueDoneAction, this);
        RescueObject.OrNull()?.Rescue();
    }

    // Completion actions shared by every character; the explicit type initializer makes them with the first one.
    private static readonly Action<object> RescueDoneAction = static c => ((BallHolderController)c).RescueDone();
    private static readonly Action<object> NudgeUpAction = static c => ((BallHolderController)c).NudgeUp();

    static BallHolderController() { }

    private void RescueDone()
    {
        if (rigid != null) rigid.isKinematic = false;
        isRescued = false;
        RescueObject.OrNull()?.Bye();
    }

    private void KillReward(int victimKills)
    {
        killCount++;
        float target = transform.localScale.X + 0.5f * (victimKills + 1);
        transform.TweenScale(target, 0.3f).SetEase(Ease.OutBack).SetLink(this).SetRecyclable()
            .OnComplete(NudgeUpAction, this);
    }

    // Lifts the grown body a hair once the growth is over.
    private void NudgeUp() => transform.position += new Vector3(0, 0.01f, 0);
}
