using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Game.Tools;

namespace SnowballArena.Game.Tests;

/// <summary>
/// Nobody can stay on another character's head. In large matches the player, steering for the nearest bot,
/// and a bot going for the player kept the player balanced on the bot's rounded top, out of reach of its
/// balls, and the two were the last two standing for ever.
/// </summary>
public sealed class PerchTests
{
    [Theory]
    // The player's scale, the bot's, and how far off the bot's axis the player sits, in the bot's radii:
    // matches that never ended at 250 bots.
    [InlineData(10f, 4f, 0.77f)]
    [InlineData(3f, 8f, 0.26f)]
    [InlineData(1.5f, 4f, 0.86f)]
    [InlineData(3f, 3.5f, 0.98f)]
    // A giant on a small one's head, its rounded bottom off the arena.
    [InlineData(15f, 1f, 5.6f)]
    public void A_player_perched_on_a_bot_comes_down_to_the_arena(float riderScale, float baseScale, float offset)
    {
        using var f = new GameFixture(bots: 1);
        f.ToCalmGame();
        var bot = f.World.Rules.ActiveEnemies.Single();
        var rider = f.Player;
        bot.transform.localScale = new Vector3(baseScale);
        rider.transform.localScale = new Vector3(riderScale);
        f.Seconds(0.5f);

        var q = bot.transform.position;
        float r = bot.BodyRadius * baseScale, a = rider.BodyRadius * riderScale;
        float top = q.Y + bot.BodyHeight * baseScale - r;
        float d = offset * r;
        // Resting on the top: the two rounded ends touch, off to the side of the rider's feet.
        float lift = MathF.Sqrt(MathF.Max(0, (r + a) * (r + a) - d * d)) - a + 0.02f;
        var at = new Vector3(q.X + d, top + lift, q.Z);
        rider.rigid.MovePosition(at);
        rider.transform.position = at;
        rider.rigid.velocity = Vector3.Zero;
        // Both centre on each other, as in play: the pilot drags for the nearest bot, the bot goes for the player.
        new SceneObject("Pilot").AddComponent(new Autopilot { player = rider, throwSize = float.PositiveInfinity });
        bot.GetComponent<AIInputWrapper>().ChangeAI(AIInputWrapper.AiType.AttackPlayer);
        f.Frames(2);
        Assert.False(rider.isStanding, "the player starts up on the bot");

        // Off the head: down on the arena, or clear of the bot's top to the side.
        bool Off()
        {
            var p = rider.transform.position;
            var b = bot.transform.position;
            float side = new Vector2(p.X - b.X, p.Z - b.Z).Length();
            return rider.isStanding || rider.isDead || side > r + a;
        }
        f.Until(Off, 10f, $"the player off the bot (player from {rider.transform.position}, bot from {bot.transform.position})");
    }
}
