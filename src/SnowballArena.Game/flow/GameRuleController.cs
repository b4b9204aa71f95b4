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

    public BallHolderController Player => player;
    public int PlayerNum => enemyNum + 1;
    public List<BallHolderController> ActiveEnemies { get; } = new();
    public int nowPlayerCount;

    public event Action<BallHolderController> OnDeadPlayer;
    public event Action<BallHolderController> OnWonPlayer;

    public static string[] nameList = BotNames.Create();

    protected override void OnFirstActivate()
    {
        // Ready-made helpers for a match's bots: behaviours and removal routines.
        int cast = enemyNum + 1;
        AIInputWrapper.Reserve(Scene, cast);
        Scene.ReserveSpares<DelayedDestroy>(cast);
        // A large cast needs more than the engine's usual stocks: a body and a ball each, and at once up to about
        // three routines (ball making, removal, rescue) and three rescue tweens per character.
        Scene.Physics.Reserve(cast * 2);
        Scene.Routines.Reserve(cast * 3);
        Scene.Tweens.Reserve(cast * 3);
        BallHolderController.ReserveMakers(Scene, cast);
        StateManager.Title.OnStart.Subscribe(this, static (_, g) => g.DeletePlayers()).AddTo(this);
        StateManager.Matching.OnStart.Subscribe(this, static (_, g) =>
        {
            g.SetEnemies(g.enemyNum);
            g.nowPlayerCount = g.enemyNum + 1;
        }).AddTo(this);
        StateManager.CountDown.OnStart.Subscribe(this, static (_, g) => g.InitEnemiesTransform()).AddTo(this);
        Observable.Merge(StateManager.Game.OnPhysicsStep, StateManager.LosePlayer.OnPhysicsStep, StateManager.Result.OnPhysicsStep)
            .Subscribe(this, static (_, g) => g.DriveEnemies()).AddTo(this);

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
        for (int i = 0; i < ActiveEnemies.Count; i++)
        {
            var e = ActiveEnemies[i];
            if (!Alive.Is(e)) continue;
            e._PhysicsStep();
        }
    }

    public void SetEnemies(int playerNum)
    {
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
            var offset2 = Scene.Random.InsideUnitCircle() * 4f;
            var basePos = points.Count > 0 ? points[i % points.Count].position : Vector3.Zero;
            var target = basePos + new Vector3(offset2.X, 0, offset2.Y);
            target.Y = 0;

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

    public void LosePlayer(BallHolderController machine)
    {
        if (nowPlayerCount < 2) return;
        nowPlayerCount--;
        bool isPlayer = machine == player;
        if (!isPlayer)
        {
            ActiveEnemies.Remove(machine);
            StartRoutine(DestroyLater(machine, 2f));
        }
        OnDeadPlayer?.Invoke(machine);

        bool playerDead = player == null || player.isDead;
        if (!playerDead && ActiveEnemies.Count == 0)
        {
            TournamentUI.Instance?.Success();
            StateManager.ShiftTo(StateManager.Success);
        }
        if (!playerDead && ActiveEnemies.Count == 2) ChangeAllEnemiesAI(AIInputWrapper.AiType.AttackPlayer);
        if (playerDead && ActiveEnemies.Count == 1)
        {
            ChangeAllEnemiesAI(AIInputWrapper.AiType.Stay);
            OnWonPlayer?.Invoke(ActiveEnemies[0]);
        }
        if (!playerDead && ActiveEnemies.Count == 0) OnWonPlayer?.Invoke(player);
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
    }
}
