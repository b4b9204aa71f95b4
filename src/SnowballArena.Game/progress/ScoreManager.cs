/*
 * Turns what happens in a match into lasting progress. OnCreate loads the stored values into
 * reactive properties, and OnFirstActivate hooks the match states: CountDown clears the match
 * statistics, Game updates measure the ball, and deaths and wins fill the ranking. Result then
 * converts knockouts and place into experience and rank and saves them; Back saves again. The
 * place must be known before Result starts, because the experience, the first-place count and the
 * best place all depend on it.
 */
using System.Globalization;
using Plinth.StageSystem;
using Plinth.Storages;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game;

/// <summary>
/// The player's long-term progression (experience, rank, wins, knockouts, best place, largest
/// snowball ratio) and the statistics of the match in progress.
/// </summary>
public sealed class ScoreManager : SceneSingleton<ScoreManager>
{
    /// <summary>
    /// These strings name the saved values, so changing one makes progress already stored under it
    /// read as 0. Some differ from their constant, such as "orderCount" for topCount.
    /// </summary>
    public static class Keys
    {
        public const string exp = "Exp";
        public const string rank = "Rank";
        public const string bestOrder = "BestOrder";
        public const string topCount = "orderCount";
        public const string totalKill = "totalKillCount";
        public const string ballSizeRate = "ballSizeRate";
    }

    /// <summary>
    /// Equals the last index of requireExp, so a rank clamped to 0..LastRank can index either
    /// experience table.
    /// </summary>
    public const int LastRank = 21;

    /// <summary>
    /// Entry r is the experience needed to go from rank r to r + 1. RankForExp stops at LastRank
    /// and so never compares against the last entry.
    /// </summary>
    public static readonly int[] requireExp =
    {
        10, 50, 80, 120, 170, 250, 300, 500, 600, 500, 600, 800, 1000, 1200, 1400, 1500, 1600, 1700, 3000, 4000, 8000, 99999999,
    };

    /// <summary>
    /// Running totals: 10, 60, 140, 260 and so on. Static initialisers run in textual order, so
    /// this must stay below requireExp or BuildTotals would read a null array.
    /// </summary>
    public static readonly int[] totalRequireExp = BuildTotals();

    /// <summary>
    /// Three ranks share each name, except that the last covers ranks 18 to 21 because TierOf caps
    /// its index.
    /// </summary>
    public static readonly string[] RankNames = { "Bronze", "Silver", "Gold", "Diamond", "Expert", "Master", "Legend" };

    /// <summary>
    /// Indexed by place itself, not place minus one: second place earns 50 and eighth 3. Index 0,
    /// no known place, holds the same 100 as first.
    /// </summary>
    private static readonly int[] expByOrder = { 100, 100, 50, 30, 20, 15, 10, 5, 3 };

    /// <summary>No ratio of ball to body this large comes from play; a stored one is damage.</summary>
    public const float MaxBallSizeRate = 1e6f;

    /// <summary>
    /// Needed by the time of OnFirstActivate, which attaches the knockout handler once; a null
    /// player is tolerated there but then no knockouts are counted.
    /// </summary>
    public BallHolderController player;
    public KeyValueStore store;
    public StageScoreManager stageScoreManager;
    /// <summary>
    /// Holders in the order they were reported dead or won, without duplicates; its count is what
    /// gives the player's place.
    /// </summary>
    public readonly List<BallHolderController> ranking = new(16);
    public int LifeSaverCount;

    public readonly ReactiveProperty<int> RPkillPerOneGame = new(0);
    public readonly ReactiveProperty<int> RPTotalKillCount = new(0);
    public readonly ReactiveProperty<float> RPMaxSnowballSizeRate = new(0);
    public readonly ReactiveProperty<int> RPExp = new(0);
    public readonly ReactiveProperty<int> RPRank = new(0);
    public readonly ReactiveProperty<int> RPTopCount = new(0);

    public event Action<BallHolderController> OnAddPlayerName;

    public int prevRank { get; private set; }
    /// <summary>
    /// Place in the current match, 1 being best; 0 means not known yet.
    /// </summary>
    public int playerOrder { get; private set; }
    public int BestOrder { get; private set; }
    /// <summary>
    /// Experience earned by the last finished match, kept as the base for AddExtExp and not
    /// including that extra.
    /// </summary>
    public int currentExp { get; private set; }

    public int Exp => RPExp.Value;
    public int Rank => RPRank.Value;
    public int KillPerOneGame => RPkillPerOneGame.Value;
    public float MaxSnowballSizeRate => RPMaxSnowballSizeRate.Value;
    public int TopCount => RPTopCount.Value;
    public int TotalKillCount => RPTotalKillCount.Value;
    public IReadOnlyList<BallHolderController> OrderOfName => ranking;
    public int PlayCount => stageScoreManager?.GetScoreSet(0)?.playCount ?? 0;

    public Observable<int> OnUpdateExp => RPExp;
    public Observable<int> OnUpdateRank => RPRank;
    public Observable<int> OnUpdateKillPerOneGame => RPkillPerOneGame;
    public Observable<int> OnUpdateTotalKill => RPTotalKillCount;
    public Observable<float> OnUpdateMaxSnowballSizeRate => RPMaxSnowballSizeRate;
    public Observable<int> OnUpdateTopCount => RPTopCount;

    private static int[] BuildTotals()
    {
        var t = new int[requireExp.Length];
        int sum = 0;
        for (int i = 0; i < t.Length; i++) { sum += requireExp[i]; t[i] = sum; }
        return t;
    }

    /// <summary>Rank shown for a total experience: the first rank whose running total is not yet reached.</summary>
    public static int RankForExp(int exp)
    {
        // With 59 experience the loop passes 10 and stops at 60, giving rank 1; 60 gives rank 2,
        // and 27380 or more gives 21.
        int r = 0;
        while (r < LastRank && exp >= totalRequireExp[r]) r++;
        return r;
    }

    /// <summary>Tier index (0 Bronze … 6 Legend) of a rank.</summary>
    public static int TierOf(int rank) => Math.Min(Math.Clamp(rank, 0, LastRank) / 3, RankNames.Length - 1);

    public static int ExpByOrder(int order) => order >= 0 && order < expByOrder.Length ? expByOrder[order] : 1;

    /// <summary>
    /// Three knockouts and second place give 30 + 50 + 10 = 90. The sum is done in long so that a
    /// huge knockout count is clamped instead of wrapping.
    /// </summary>
    public static int CalcExp(int killCount, int order) =>
        (int)Math.Clamp((long)killCount * 10 + ExpByOrder(order) + 10, int.MinValue, int.MaxValue);

    /// <summary>A stored ball ratio that could have come from play, else 0 (so the next real one replaces it).</summary>
    public static float ValidRate(float rate) => float.IsFinite(rate) && rate > 0 && rate <= MaxBallSizeRate ? rate : 0;

    protected override void OnCreate()
    {
        store = KeyValueStore.Get("DefaultKVS");
        // Saved values come from outside: keep them in range so nothing indexes the rank table wrongly.
        int exp = Math.Max(0, store.GetInt(Keys.exp, 0));
        int rank = Math.Clamp(store.GetInt(Keys.rank, 0), 0, LastRank);
        RPExp.Value = exp;
        RPRank.Value = rank;
        BestOrder = Math.Max(0, store.GetInt(Keys.bestOrder, 0));
        RPTopCount.Value = Math.Max(0, store.GetInt(Keys.topCount, 0));
        RPTotalKillCount.Value = Math.Max(0, store.GetInt(Keys.totalKill, 0));
        RPMaxSnowballSizeRate.Value = ValidRate(store.GetFloat(Keys.ballSizeRate, 0));
        stageScoreManager = StageScoreManager.Default;
        prevRank = Rank;
    }

    protected override void OnFirstActivate()
    {
        StateManager.CountDown.OnStart.Subscribe(this, static (_, s) => s.ResetScoreOnStartGame()).AddTo(this);
        StateManager.Game.OnStart.Subscribe(this, static (_, s) =>
        {
            s.stageScoreManager.StartStage(0);
            // Remembers the lives at the start, so that Success can report the number lost: 3 at
            // the start and 1 left gives 2.
            s.LifeSaverCount = s.player != null ? s.player.LifeCount : 0;
        }).AddTo(this);
        StateManager.Game.OnUpdate.Subscribe(this, static (_, s) => s.UpdateScore()).AddTo(this);
        StateManager.LosePlayer.OnStart.Subscribe(this, static (_, s) => s.stageScoreManager.Fail(0)).AddTo(this);
        StateManager.Success.OnStart.Subscribe(this, static (_, s) =>
        {
            int lives = s.player != null ? s.player.LifeCount : 0;
            s.stageScoreManager.Success(0, s.KillPerOneGame, s.LifeSaverCount - lives);
            s.playerOrder = 1;
        }).AddTo(this);
        StateManager.Result.OnStart.Subscribe(this, static (_, s) => s.FinishMatch()).AddTo(this);
        StateManager.Back.OnStart.Subscribe(this, static (_, s) => s.SaveScore()).AddTo(this);

        var rules = GameRuleController.Instance;
        if (rules != null)
        {
            rules.OnDeadPlayer += OnDeadPlayer;
            rules.OnWonPlayer += AddPlayerToOrder;
        }
        if (player != null) player.OnKillPlayer += OnPlayerKill;
    }

    /// <summary>
    /// Mirrors the event subscriptions made in OnFirstActivate; the state subscriptions are tied to
    /// this object by AddTo.
    /// </summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        var rules = GameRuleController.Instance;
        if (rules != null)
        {
            rules.OnDeadPlayer -= OnDeadPlayer;
            rules.OnWonPlayer -= AddPlayerToOrder;
        }
        if (player != null) player.OnKillPlayer -= OnPlayerKill;
    }

    private void OnPlayerKill(int _)
    {
        RPkillPerOneGame.Value = Counts.Increment(RPkillPerOneGame.Value);
        RPTotalKillCount.Value = Counts.Increment(RPTotalKillCount.Value);
    }

    private void OnDeadPlayer(BallHolderController c)
    {
        if (c == player)
        {
            int n = GameRuleController.Instance != null ? GameRuleController.Instance.PlayerNum : ranking.Count + 1;
            // Holders already out finished behind the player: with 8 players and 3 in the ranking
            // the place is 5. This must run before the player is added below, or the place would
            // come out one too good.
            playerOrder = n - ranking.Count;
        }
        AddPlayerToOrder(c);
    }

    public void AddPlayerToOrder(BallHolderController c)
    {
        // A holder reported twice keeps the first position, and listeners hear of it once per
        // match.
        if (c == null || ranking.Contains(c)) return;
        ranking.Add(c);
        OnAddPlayerName?.Invoke(c);
    }

    public void ResetScoreOnStartGame()
    {
        RPkillPerOneGame.Value = 0;
        // From here the property holds this match's ratio, not the loaded record; SaveScore
        // compares it with the stored one.
        RPMaxSnowballSizeRate.Value = 0;
        ranking.Clear();
        playerOrder = 0;
    }

    public void UpdateScore()
    {
        if (player == null) return;
        float size = player.heldBall != null ? player.heldBall.Size : 0f;
        float body = player.transform.localScale.Y;
        // A body scale of zero or less would make the division meaningless, so the frame is
        // skipped.
        if (body <= 0) return;
        float ratio = size / body;
        if (ratio > MaxSnowballSizeRate) RPMaxSnowballSizeRate.Value = ratio;
    }

    private void FinishMatch()
    {
        // Taken before AddExp can raise the rank, so the ranks before and after the match can be
        // compared.
        prevRank = Rank;
        currentExp = CalcExp(KillPerOneGame, playerOrder);
        AddExp(currentExp);
        SaveScore();
    }

    public void AddExp(int exp)
    {
        int old = Exp;
        // Added as long and clamped: a negative amount stops at 0 and a very large one at
        // int.MaxValue.
        int now = (int)Math.Clamp((long)old + exp, 0, int.MaxValue);
        var log = GameServices.Current?.Log;
        if (log != null && log.IsEnabled(LogLevel.Info))
            log.Info("add exp : " + old.ToString(CultureInfo.InvariantCulture) + " -(" + exp.ToString(CultureInfo.InvariantCulture) + ")> " + now.ToString(CultureInfo.InvariantCulture));
        // Set before the rank, which is computed from it; a listener on experience therefore still
        // sees the old rank. Math.Max below means that losing experience never lowers a rank.
        RPExp.Value = now;
        RPRank.Value = Math.Max(Rank, RankForExp(Exp));
        if (playerOrder == 1) RPTopCount.Value = Counts.Increment(RPTopCount.Value);
    }

    /// <summary>
    /// Adds the part of a multiplied reward beyond what FinishMatch already gave: 2.5 on 90 adds
    /// 135. A multiplier below 2 adds nothing. Nothing is stored here; that waits for the next
    /// SaveScore.
    /// </summary>
    public int AddExtExp(float multiplier)
    {
        float m = multiplier - 1f;
        if (m < 1f) return 0;
        int extra = (int)Math.Clamp(Math.Truncate((double)m * currentExp), int.MinValue, int.MaxValue);
        AddExp(extra);
        return extra;
    }

    /// <summary>
    /// Writes current values rather than increments, so saving the same match at Result and again
    /// at Back does no harm.
    /// </summary>
    public void SaveScore() => store.SetMultiKeysScope(() =>
    {
        store.Set(Keys.exp, Exp);
        store.Set(Keys.rank, Rank);
        // A save without a known place (0) must not wipe the best place.
        if (playerOrder > 0 && (BestOrder == 0 || playerOrder < BestOrder))
        {
            BestOrder = playerOrder;
            store.Set(Keys.bestOrder, playerOrder);
        }
        store.Set(Keys.topCount, TopCount);
        store.Set(Keys.totalKill, TotalKillCount);
        // A stored record that is not a real ratio (NaN, infinite, negative) is beaten by any real one.
        if (ValidRate(MaxSnowballSizeRate) > ValidRate(store.GetFloat(Keys.ballSizeRate, 0))) store.Set(Keys.ballSizeRate, MaxSnowballSizeRate);
    });

    public void DeleteData() => store.RemoveAll();
}
