using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Tools;

/// <summary>
/// A digest (64-bit FNV-1a) of how every match ended: where each character stood, how big it and its ball were,
/// its knockouts, the finishing order and the player's statistics. Matches that play out alike, bit for bit,
/// give the same digest; any difference in the simulation changes it.
/// </summary>
public sealed class MatchStateHash
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public ulong Value { get; private set; } = Offset;

    /// <summary>Adds the end of a match, taken while its characters still stand (as the result screen closes).</summary>
    public void AddMatch(Scene scene, GameRuleController rules, ScoreManager score)
    {
        Add(scene.Time.Time);
        if (rules != null)
        {
            Add(rules.nowPlayerCount);
            if (Alive.Is(rules.Player)) Add(rules.Player);
            var bots = rules.ActiveEnemies;
            Add(bots.Count);
            for (int i = 0; i < bots.Count; i++)
                if (Alive.Is(bots[i])) Add(bots[i]);
        }
        if (score != null)
        {
            var order = score.OrderOfName;
            Add(order.Count);
            for (int i = 0; i < order.Count; i++) Add(order[i] != null ? order[i].PlayerName : "");
            Add(score.playerOrder);
            Add(score.currentExp);
            Add(score.Exp);
            Add(score.Rank);
            Add(score.KillPerOneGame);
            Add(score.TotalKillCount);
            Add(score.TopCount);
            Add(score.MaxSnowballSizeRate);
        }
    }

    private void Add(BallHolderController c)
    {
        Add(c.PlayerName);
        Add(c.transform.position);
        Add(c.transform.localScale.X);
        var ball = c.heldBall;
        Add(ball != null && Alive.Is(ball) ? ball.Size : -1f);
        Add(c.killCount);
        Add(c.LifeCount);
        Add(c.isDead ? 1 : 0);
    }

    private void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    private void Add(float f) => Add((ulong)BitConverter.SingleToUInt32Bits(f), 4);
    private void Add(double d) => Add(BitConverter.DoubleToUInt64Bits(d), 8);
    private void Add(int n) => Add((ulong)(uint)n, 4);

    private void Add(string s)
    {
        s ??= "";
        Add(s.Length);
        for (int i = 0; i < s.Length; i++) Add(s[i], 2);
    }

    private void Add(ulong bits, int bytes)
    {
        ulong h = Value;
        for (int i = 0; i < bytes; i++)
        {
            h ^= (bits >> (8 * i)) & 0xFF;
            h *= Prime;
        }
        Value = h;
    }
}
