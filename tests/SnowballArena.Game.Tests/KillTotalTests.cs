namespace SnowballArena.Game.Tests;

/// <summary>The knockout total that character unlocking counts, as the in-game display reports it.</summary>
public sealed class KillTotalTests
{
    private static InGameUI Display => InGameUI.Instance;

    [Fact]
    public void Only_rises_of_the_knockout_count_reach_the_unlocking_total()
    {
        // Neither the count delivered at start-up nor its reset at a countdown may add to the total,
        // so it grows by exactly the player's knockouts.
        using var f = new GameFixture(bots: 2, headless: false);
        f.World.Flow.headless = true;
        int Total() => f.Services.Preferences.GetInt("totalKillEnemy", 0);
        f.Frames(3);
        Assert.Equal(0, Total());

        f.ToCalmGame();
        f.Player.RaiseKill(0);
        f.Player.RaiseKill(1);
        Assert.Equal(2, Total());
        Assert.Equal("Kill:2", Display.killCountText.text);

        f.KnockOut(f.Player);
        f.ToState(StateManager.CountDown, 15);
        f.Frames(2);
        Assert.Equal("Kill:0", Display.killCountText.text);
        Assert.Equal(2, Total());
    }
}
