using System.Numerics;
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>
/// The rules of one match: creates and places the bots, drives them, counts characters out,
/// switches the bots' behaviour as the field narrows and decides defeat and victory.
/// </summary>
public sealed class GameRuleController : SceneSingleton<GameRuleController>
{
    public BallHolderController player;
    public Prefab EnemyTemplate;
    public int enemyNum = 1;
    /// <summary>How far around a bot's spot the arena must reach when it is placed: its body's radius and a little.</summary>
    public float spawnFootprint = 0.5f;

    public BallHolderController Player => player;
    public int PlayerNum => enemyNum + 1;
    public List<BallHolderController> ActiveEnemies { get; } = new();
    // Knocked-out bots waiting to be removed.
    private readonly List<BallHolderController> _leaving = new();
    public int nowPlayerCount;
    /// <summary>Where everyone stands while the bots take their step (see <see cref="CharacterCrowd"/>).</summary>
    public CharacterCrowd Crowd { get; } = new();

    public event Action<BallHolderController> OnDeadPlayer;
    public event Action<BallHolderController> OnWonPlayer;

    public static string[] nameList = BotNames.Create();

    // Each scene starts from the table's own order, so that its matches follow from its seed alone and not from
    // what an earlier scene of the process shuffled.
    protected override void OnCreate() => nameList = BotNames.Create();

    protected override void OnFirstActivate()
    {
        // Ready-made helpers for a match's bots: behaviours and removal routines.
        int cast = enemyNum + 1;
        _leaving.Capacity = cast;
        AIInputWrapper.Reserve(Scene, cast);
        Scene.ReserveSpares<DelayedDestroy>(cast);
        // A large cast needs more than the engine's usual stocks: a body and a ball each, and at once up to about
        // three routines (ball making, removal, rescue) and three rescue tweens per character.
        Scene.Physics.Reserve(cast * 2);
        Scene.Routines.Reserve(cast * 3);
        Scene.Tweens.Reserve(cast * 3);
        BallHolderController.ReserveMakers(Scene, cast);
        StateManager.Title.OnStart.Subscribe(this, static (_, g) => g.DeletePlayers()).AddTo(this);
        // Every match starts from full pools in the order they were made in, so it plays out the same whatever the
        // matches before it rented and returned (and a replay of it, in a freshly built scene, ends alike).
        StateManager.Title.OnEnd.Subscribe(this, static (_, g) => PoolManager.Instance?.Restock()).AddTo(this);
        StateManager.Matching.OnStart.Subscribe(this, static (_, g) =>
        {
            g.Scene.Physics.TrimBetweenMatches();
            g.SetEnemies(g.enemyNum);
            g.nowPlayerCount = g.enemyNum + 1;
        }).AddTo(this);
        StateManager.CountDown.OnStart.Subscribe(this, static (_, g) => g.InitEnemiesTransform()).AddTo(this);
        Observable.Merge(StateManager.Game.OnPhysicsStep, StateManager.LosePlayer.OnPhysicsStep, StateManager.Result.OnPhysicsStep)
            .Subscribe(this, static (_, g) => g.DriveEnemies()).AddTo(this);
        StateManager.Game.OnPhysicsStep.Subscribe(this, static (_, g) => g.DecideOutcomeMissedBeforePlay()).AddTo(this);

        if (player != null)
        {
            player.OnDead += OnPlayerDeadFirst;
            player.OnDead += OnPlayerDeadSecond;
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (player != null)
        {
            player.OnDead -= OnPlayerDeadFirst;
            player.OnDead -= OnPlayerDeadSecond;
        }
    }

    private void OnPlayerDeadFirst()
    {
        if (ActiveEnemies.Count == 0) return;
        StateManager.ShiftTo(StateManager.LosePlayer);
        ChangeAllEnemiesAI(AIInputWrapper.AiType.RandomWalk);
    }

    private void OnPlayerDeadSecond() => LosePlayer(player);

    private void DriveEnemies()
    {
        Crowd.Open(player, ActiveEnemies);
        try
        {
            for (int i = 0; i < ActiveEnemies.Count; i++)
            {
                var e = ActiveEnemies[i];
                if (!Alive.Is(e)) continue;
                e._PhysicsStep();
                Crowd.Moved(i + 1);
            }
        }
        finally { Crowd.Close(); }
    }

    public void SetEnemies(int playerNum)
    {
        // Shuffled from the table's own order each match, so the names follow from the seed alone, not from earlier matches.
        nameList = BotNames.Create();
        Scene.Random.Shuffle(nameList);
        int n = Math.Min(playerNum, nameList.Length);
        for (int i = 0; i < n; i++) CreateEnemy(i);
    }

    public void CreateEnemy(int idx)
    {
        if (EnemyTemplate == null) return;
        int maxRank = ScoreManager.requireExp.Length - 1;
        int playerRank = ScoreManager.Instance != null ? ScoreManager.Instance.Rank : 0;
        int rank = Math.Clamp(playerRank + Scene.Random.Range(-10, 10), 0, maxRank);

        var o = EnemyTemplate.Instantiate(transform);
        o.SetActive(false);
        var bot = o.GetComponent<BallHolderController>();
        bot.PlayerName = nameList[idx % nameList.Length];
        bot.OnDead += () => LosePlayer(bot);
        bot.Rank = rank;
        var body = o.GetComponent<RigidBody>();
        if (body != null) body.useGravity = false;
        var ai = o.GetComponent<AIInputWrapper>();
        ai?.ChangeAI(enemyNum == 1 ? AIInputWrapper.AiType.AttackPlayer : AIInputWrapper.AiType.Random);
        var model = SkinManager.Instance?.GetRandomSkin(rank);
        model?.RegisterController(bot);
        ActiveEnemies.Add(bot);
    }

    public void InitEnemiesTransform()
    {
        var field = FieldManager.Instance?.currentField;
        var points = field != null ? new List<Transform>(field.SpawnPoints) : new List<Transform>();
        Scene.Random.Shuffle(points);
        for (int i = 0; i < ActiveEnemies.Count; i++)
        {
            var bot = ActiveEnemies[i];
            var basePos = points.Count > 0 ? points[i % points.Count].position : Vector3.Zero;
            var target = SpotNear(basePos, field != null);

            bot.sceneObject.SetActive(true);
            bot.transform.SetParent(transform, true);
            bot.initAttitude();
            bot.transform.position = target;
            var rot = MathX.Yaw(Scene.Random.Range(0f, 1f) * 360f);
            bot.transform.rotation = rot;
            if (bot.rigid != null) bot.rigid.useGravity = true;
            bot.MakeSnowBall(0.6f, 0.5f);
        }
    }

    private const int SpotDraws = 16;

    /// <summary>
    /// A random spot within 4 of a spawn point, at height 0. On an arena, a spot without ground under the whole
    /// body (past the rim, over a gap) is drawn again, and the spawn point itself is the last resort.
    /// </summary>
    private Vector3 SpotNear(Vector3 spawn, bool onArena)
    {
        for (int draw = 0; draw < SpotDraws; draw++)
        {
            var offset2 = Scene.Random.InsideUnitCircle() * 4f;
            var spot = new Vector3(spawn.X + offset2.X, 0, spawn.Z + offset2.Y);
            if (!onArena || HasGroundUnder(spot)) return spot;
        }
        return new Vector3(spawn.X, 0, spawn.Z);
    }

    private bool HasGroundUnder(Vector3 spot)
    {
        int mask = Layers.GetMask(Tags.FieldColliderLayer);
        float r = spawnFootprint;
        return Ground(spot, 0, 0, mask) && Ground(spot, r, 0, mask) && Ground(spot, -r, 0, mask)
            && Ground(spot, 0, r, mask) && Ground(spot, 0, -r, mask);
    }

    private bool Ground(Vector3 spot, float dx, float dz, int mask) =>
        Scene.Physics.Raycast(new Vector3(spot.X + dx, 1f, spot.Z + dz), -Vector3.UnitY, 2f, mask);

    public void LosePlayer(BallHolderController machine)
    {
        if (nowPlayerCount < 2) return;
        nowPlayerCount--;
        bool isPlayer = machine == player;
        if (!isPlayer)
        {
            ActiveEnemies.Remove(machine);
            _leaving.Add(machine);
            StartRoutine(DestroyLater(machine, 2f));
        }
        OnDeadPlayer?.Invoke(machine);

        bool playerDead = player == null || player.isDead;
        // Before play (the countdown) the flow cannot move on to the victory yet: it is decided once play starts.
        if (!playerDead && ActiveEnemies.Count == 0 && StateManager.current.CanShiftTo(StateManager.Success)) WinMatch();
        if (!playerDead && ActiveEnemies.Count == 2) ChangeAllEnemiesAI(AIInputWrapper.AiType.AttackPlayer);
        if (playerDead && ActiveEnemies.Count == 1)
        {
            ChangeAllEnemiesAI(AIInputWrapper.AiType.Stay);
            OnWonPlayer?.Invoke(ActiveEnemies[0]);
        }
        if (!playerDead && ActiveEnemies.Count == 0) OnWonPlayer?.Invoke(player);
    }

    private static void WinMatch()
    {
        TournamentUI.Instance?.Success();
        StateManager.ShiftTo(StateManager.Success);
    }

    // Characters can fall while the countdown runs, when neither defeat nor victory can be entered yet. On the
    // first step of play the outcome they left is decided, so that every match ends.
    private void DecideOutcomeMissedBeforePlay()
    {
        if (player == null) return;
        if (player.isDead)
        {
            if (ActiveEnemies.Count > 0) StateManager.ShiftTo(StateManager.LosePlayer);
        }
        else if (ActiveEnemies.Count == 0) WinMatch();
    }

    private System.Collections.IEnumerator DestroyLater(BallHolderController bot, float seconds)
    {
        var r = DelayedDestroy.Take(Scene);
        r.Begin(bot, seconds);
        return r;
    }

    // Bots go out all through a match: their removal routines are reused.
    private sealed class DelayedDestroy : SpareRoutine<DelayedDestroy>
    {
        private BallHolderController _bot;
        private float _seconds;
        private int _step;

        // Steps: 0 new, 1 waiting, 2 done.
        public void Begin(BallHolderController bot, float seconds)
        {
            _bot = bot; _seconds = seconds; _step = 0; Current = null;
        }

        public override bool MoveNext()
        {
            if (_step == 0)
            {
                _step = 1;
                Current = Wait.Seconds(_seconds);
                return true;
            }
            if (_step == 1)
            {
                _step = 2;
                Current = null;
                if (Alive.Is(_bot)) _bot.Destroy();
            }
            return false;
        }

        public override void Reset() => _step = 0;

        protected override void Forget()
        {
            _bot = null;
            _step = 2;
        }
    }

    public void ChangeAllEnemiesAI(AIInputWrapper.AiType type)
    {
        foreach (var e in ActiveEnemies)
        {
            if (!Alive.Is(e)) continue;
            e.GetComponent<AIInputWrapper>()?.ChangeAI(type);
        }
    }

    public void DeletePlayers()
    {
        foreach (var e in ActiveEnemies)
            if (Alive.Is(e)) e.Destroy();
        ActiveEnemies.Clear();
        // Bots knocked out in the last moments would otherwise still be about (and thinking) in the next lobby.
        foreach (var e in _leaving)
            if (Alive.Is(e)) e.Destroy();
        _leaving.Clear();
    }
}
