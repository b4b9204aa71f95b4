using SnowballArena.Engine;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tools;

/// <summary>
/// What the recorder and the replay share: the start state a match depends on (taken, or put back, as the
/// title closes, before the lobby draws its bots) and the end it is checked by (as the result screen comes up).
/// </summary>
public static class MatchTape
{
    public static void TakeStart(ReplayFile f, GameWorld w)
    {
        f.Bots = w.Rules.enemyNum;
        f.PlayCount = Math.Max(0, w.Fields.playCount());
        var s = w.Score;
        f.Rank = s.Rank;
        f.Exp = s.Exp;
        f.TopCount = s.TopCount;
        f.TotalKillCount = s.TotalKillCount;
        f.MaxSnowballSizeRate = s.MaxSnowballSizeRate;
        f.PlayerName = w.Player.PlayerName ?? "";
        f.LifeCount = w.Player.LifeCount;
        f.Clock = w.Scene.Time.Capture();
    }

    public static void PutStart(ReplayFile f, GameWorld w)
    {
        w.Scene.Time.Restore(f.Clock);
        w.Scene.Random.Reseed(f.Seed);
        int playCount = f.PlayCount;
        w.Fields.playCount = () => playCount;
        var s = w.Score;
        s.RPRank.Value = f.Rank;
        s.RPExp.Value = f.Exp;
        s.RPTopCount.Value = f.TopCount;
        s.RPTotalKillCount.Value = f.TotalKillCount;
        s.RPMaxSnowballSizeRate.Value = f.MaxSnowballSizeRate;
        w.Player.PlayerName = f.PlayerName;
        w.Player.LifeCount = f.LifeCount;
    }

    /// <summary>The end of the match: the digest of the benchmark's kind and the finishing order with knockouts.</summary>
    public static void TakeEnd(ReplayFile f, GameWorld w)
    {
        var hash = new MatchStateHash();
        hash.AddMatch(w.Scene, w.Rules, w.Score);
        f.StateHash = hash.Value;
        f.Order.Clear();
        var order = w.Score.OrderOfName;
        for (int i = 0; i < order.Count && f.Order.Count < ReplayFile.MaxPlaces; i++)
            if (order[i] != null) f.Order.Add(new ReplayPlace(order[i].PlayerName ?? "", order[i].killCount));
    }
}
