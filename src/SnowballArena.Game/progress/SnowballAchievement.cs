/*
 * Builds the achievements from one table and tests each when a value or state it depends on
 * changes. On first activation SetAchievement turns every row into an achievement, connects it to
 * the skin of the same name, subscribes its test, registers its progress functions and adds the
 * popup listener last. The figures are read live from ScoreManager and UserDataManager. Saving is
 * held back while the Game state runs and flushed when it ends or when this component is
 * destroyed.
 */
using System.Globalization;
using Plinth.User;
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>The fifteen achievements: their conditions, progress, the moments they are tested and what follows.</summary>
public sealed class SnowballAchievement : SceneSingleton<SnowballAchievement>
{
    public readonly List<Achievement> achievements = new();
    public AchievementManager achievementManager;
    /// <summary>The skins the achievements unlock (group "Character", one per id).</summary>
    public Plinth.User.SkinManager skins;
    /// <summary>The model the achievement popup shows for every achievement's skin.</summary>
    public Prefab badgeModel;

    /// <summary>
    /// Names the signal that triggers a row's test; Subscribe maps each value to its source. A new
    /// value needs a case there, because the switch has no default and the row would get no test.
    /// </summary>
    private enum Test { InitEnd, SuccessStart, TopCount, SizeRate, KillPerGame, TotalKill, Rank }

    /// <summary>
    /// Ratio is raw progress and is not capped here: 75 first places against a goal of 50 give 1.5.
    /// </summary>
    private sealed record Row(string Id, string Description, Test On, Func<ScoreManager, UserDataManager, bool> Condition,
        Func<ScoreManager, UserDataManager, float> Ratio, Func<ScoreManager, UserDataManager, string> Text);

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Rounds down, so the text does not show a goal before it is reached: 1.97 becomes 19.7, then
    /// 19, then "1.9", where ordinary rounding would show "2.0".
    /// </summary>
    private static string Best(float r) => (MathF.Floor(r * 10f) * 0.1f).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Each Id names both the achievement and its skin, so its spelling must stay as it is.
    /// Whole-number conditions of the form "&gt; n - 1" are met at the n shown after the slash:
    /// Rank &gt; 2 first holds at 3, where the ratio 3 / 3 reaches 1 and the text reads "3/3".
    /// </summary>
    private static readonly Row[] Table =
    {
        new("loginTommorow", "Play again tommorow", Test.InitEnd, (s, u) => u.TotalLoginDays > 1, (s, u) => u.TotalLoginDays - 1, (s, u) => I(u.TotalLoginDays - 1) + "/1"),
        new("loginContinue7", "Play 7 consecutive days", Test.InitEnd, (s, u) => u.ContinuousLoginDays > 6, (s, u) => u.ContinuousLoginDays / 7f, (s, u) => I(u.ContinuousLoginDays) + "/7"),
        new("champion", "Get the first place", Test.SuccessStart, (s, u) => s.playerOrder == 1, (s, u) => s.BestOrder, (s, u) => "Best " + I(s.BestOrder)),
        new("champTotal50", "Get the first place 50 times", Test.TopCount, (s, u) => s.TopCount >= 50, (s, u) => s.TopCount / 50f, (s, u) => I(s.TopCount) + " / 50"),
        new("x2Snowball", "Make a snowball 2 times bigger than yourself", Test.SizeRate, (s, u) => s.MaxSnowballSizeRate >= 2, (s, u) => s.MaxSnowballSizeRate * 0.5f, (s, u) => "Best " + Best(s.MaxSnowballSizeRate)),
        new("x4Snowball", "Make a snowball 4 times bigger than yourself", Test.SizeRate, (s, u) => s.MaxSnowballSizeRate >= 4, (s, u) => s.MaxSnowballSizeRate * 0.25f, (s, u) => "Best " + Best(s.MaxSnowballSizeRate)),
        new("Kill4In1Game", "Beat more than 4 players in one round", Test.KillPerGame, (s, u) => s.KillPerOneGame > 3, (s, u) => s.KillPerOneGame * 0.25f, (s, u) => I(s.KillPerOneGame) + "/4"),
        new("Kill6In1Game", "Beat more than 6 players in one round", Test.KillPerGame, (s, u) => s.KillPerOneGame > 5, (s, u) => s.KillPerOneGame / 6f, (s, u) => I(s.KillPerOneGame) + "/6"),
        // Tested when the total has risen: the per-match count rises first, so testing on it sees one knockout too few.
        new("KillTotal100", "Kill 100 players in total.", Test.TotalKill, (s, u) => s.TotalKillCount >= 100, (s, u) => s.TotalKillCount / 100f, (s, u) => I(s.TotalKillCount) + "/100"),
        new("Rank1Silver", "Achieve silver rank.", Test.Rank, (s, u) => s.Rank > 2, (s, u) => s.Rank / 3f, (s, u) => I(s.Rank) + "/3"),
        new("Rank2Gold", "Achieve gold rank.", Test.Rank, (s, u) => s.Rank > 5, (s, u) => s.Rank / 6f, (s, u) => I(s.Rank) + "/6"),
        new("Rank3Diamond", "Achieve diamond rank.", Test.Rank, (s, u) => s.Rank > 8, (s, u) => s.Rank / 9f, (s, u) => I(s.Rank) + "/9"),
        new("Rank4Expert", "Achieve expert rank.", Test.Rank, (s, u) => s.Rank > 11, (s, u) => s.Rank / 12f, (s, u) => I(s.Rank) + "/12"),
        new("Rank5Master", "Achieve master rank.", Test.Rank, (s, u) => s.Rank > 14, (s, u) => s.Rank / 15f, (s, u) => I(s.Rank) + "/15"),
        new("Rank6Legend", "Achieve legend rank.", Test.Rank, (s, u) => s.Rank > 17, (s, u) => s.Rank / 18f, (s, u) => I(s.Rank) + "/18"),
    };

    /// <summary>The framework's skin group the achievements unlock: one skin per id, each waiting on its achievement.</summary>
    public static Plinth.User.SkinManager CreateSkins()
    {
        var m = new Plinth.User.SkinManager();
        var g = new SkinGroup { PartName = "Character" };
        foreach (var r in Table) g.skins.Add(new Skin { Name = r.Id, unlock = new AchievementWrapper() });
        m.groups.Add(g);
        return m;
    }

    // Runs at start-up, before the first state ends, so that the login achievements see the end of Init.
    protected override void OnFirstActivate()
    {
        SetAchievement();
        // The flag is static, so it applies beyond this component. At the end of the match it is
        // lowered before the flush.
        StateManager.Game.OnStart.Subscribe(this, static (_, _) => AchievementManager.HoldSaves = true).AddTo(this);
        StateManager.Game.OnEnd.Subscribe(this, static (_, _) => { AchievementManager.HoldSaves = false; AchievementManager.FlushAll(); }).AddTo(this);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // If the component goes away in mid-match, its Game.OnEnd subscription can no longer lower
        // the static flag, so it is lowered here and the held saves are flushed.
        AchievementManager.HoldSaves = false;
        AchievementManager.FlushAll();
    }

    private void SetAchievement()
    {
        // A second call would create and subscribe every achievement again. The list stays empty
        // when ScoreManager was missing, so a later call can still do the work.
        if (achievements.Count > 0) return;
        achievementManager = AchievementManager.Get("__Default");
        var s = ScoreManager.Instance;
        var u = UserDataManager.Instance;
        // Skins assigned beforehand are kept. They need a "Character" group with a connectable
        // skin for every Id in the table, or the loop below throws.
        skins ??= CreateSkins();
        var group = skins.GetSkinGroup("Character");
        // Comes after the skins are created, so they exist even without a ScoreManager.
        // UserDataManager needs no such test because its Instance creates itself.
        if (s == null) return;
        foreach (var row in Table)
        {
            var r = row;
            // The functions capture the row and both managers, not their values, so each call sees
            // the current figures. They keep the instances fetched above even if a manager is
            // replaced later.
            var a = achievementManager.MakeNewAchievement(r.Id, r.Description, () => r.Condition(s, u), "Default");
            achievements.Add(a);
            var skin = group?.skins.Find(k => k.Name == r.Id);
            if (!Plinth.User.SkinManager.TryConnectAchievementAndSkin(skin, a))
                throw new InvalidOperationException("The skin group \"Character\" has no achievement skin named " + r.Id + ".");
            // A reactive property delivers its current value on subscription, so rows that follow
            // one are tested inside this call. Rows waiting for the end of Init or the start of
            // Success get their first test later, with the popup listener already in place.
            Subscribe(r.On, s, a);
            a.RegisterRatioFunc(() => r.Ratio(s, u));
            a.RegisterRatioTextFunc(() => r.Text(s, u));
            AddSkinData(a, skin);
            // Added after the first test: a condition that already held is achieved without a popup.
            a.AddListenerOnAchieved(static x => ActivePopup.Instance?.OpenAchievePopup(x));
        }
    }

    /// <summary>
    /// One hidden model shared by all entries, created for the first one and parented to this
    /// component.
    /// </summary>
    private Model _badge;

    // The skin screen's entries are what the achievement popup presents: one per achievement.
    private void AddSkinData(Achievement a, Skin skin)
    {
        var ui = SkinUI.Instance;
        // Without the skin screen or a badge model the achievement still works, but it gets no
        // entry in skinDataList.
        if (ui == null || badgeModel == null) return;
        if (_badge == null)
        {
            _badge = badgeModel.Instantiate<Model>(transform);
            _badge?.sceneObject.SetActive(false);
        }
        ui.skinDataList.Add(new SkinUIData { achievement = a, skin = skin, skinUiInstance = _badge });
    }

    /// <summary>
    /// Signals only say when to test: the value they carry is ignored and the condition reads the
    /// managers again. Each subscription ends with this component.
    /// </summary>
    private void Subscribe(Test on, ScoreManager s, Achievement a)
    {
        switch (on)
        {
            case Test.InitEnd: StateManager.Init.OnEnd.Subscribe(a, static (_, x) => x.TryAchieving()).AddTo(this); break;
            // The order is read two frames after Success starts, so a playerOrder written within
            // those frames still counts.
            case Test.SuccessStart: StateManager.Success.OnStart.DelayFrame(2).Subscribe(a, static (_, x) => x.TryAchieving()).AddTo(this); break;
            case Test.TopCount: s.RPTopCount.Subscribe(a, static (_, x) => x.TryAchieving()).AddTo(this); break;
            case Test.SizeRate: s.RPMaxSnowballSizeRate.Subscribe(a, static (_, x) => x.TryAchieving()).AddTo(this); break;
            case Test.KillPerGame: s.RPkillPerOneGame.Subscribe(a, static (_, x) => x.TryAchieving()).AddTo(this); break;
            case Test.TotalKill: s.RPTotalKillCount.Subscribe(a, static (_, x) => x.TryAchieving()).AddTo(this); break;
            case Test.Rank: s.RPRank.Subscribe(a, static (_, x) => x.TryAchieving()).AddTo(this); break;
        }
    }
}
