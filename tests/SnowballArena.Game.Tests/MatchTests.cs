/*
 * Runs whole sessions and checks what they leave in storage. MatchTests lets nine bots and an idle
 * player fight until a winner is announced, then compares the order of defeat with the saved
 * statistics. FirstStartTests starts with an empty directory on disk, closes the game and reads
 * the settings back from the file.
 */
using Plinth.Storages;
using SnowballArena.Engine;

namespace SnowballArena.Game.Tests;

public sealed class MatchTests
{
    [Fact]
    public void A_seeded_match_plays_to_its_end_with_a_winner_and_saved_statistics()
    {
        using var f = new GameFixture(bots: 9, seed: 11);
        f.World.Flow.autoContinueSeconds = float.PositiveInfinity; // stay on the result screen while the bots play on
        f.ToState(StateManager.Game);
        var rules = f.World.Rules;
        Assert.Equal(9, rules.ActiveEnemies.Count);
        // This relies on the seed: the name table holds a name twice, so another seed could give
        // two bots the same one.
        Assert.Equal(9, rules.ActiveEnemies.Select(e => e.PlayerName).Distinct().Count());

        BallHolderController winner = null;
        rules.OnWonPlayer += w => winner = w;
        f.Until(() => winner != null, 240, "a winner");
        f.ToState(StateManager.Result, 10);
        Console.WriteLine($"winner {winner.PlayerName} after {f.Scene.Time.Time:F1}s, player place {f.World.Score.playerOrder}");

        var order = f.World.Score.OrderOfName;
        Assert.Equal(10, order.Count);
        // Characters are listed as they go out, so the winner comes last, and the distinct count
        // below shows that nobody was entered twice.
        Assert.Same(winner, order[^1]);
        Assert.Equal(10, order.Distinct().Count());
        Assert.InRange(f.World.Score.playerOrder, 1, 10);

        var store = KeyValueStore.Get("DefaultKVS");
        Assert.True(store.GetInt("Exp", 0) > 0);
        // After a first match the best place can be nothing but the place just reached.
        Assert.Equal(f.World.Score.playerOrder, store.GetInt("BestOrder", 0));
        Assert.Equal(1, f.World.Score.PlayCount);
    }
}

public sealed class FirstStartTests
{
    [Fact]
    public void A_first_start_writes_the_settings_store_with_vibration_on_and_quality_0()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sa-first-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The fixture is disposed before the file is looked for, so the check covers what
            // remains after the game has closed.
            using (var f = new GameFixture(bots: 1, data: new SnowballArena.Engine.Platform.FileDataDirectory(dir)))
                f.Frames(3);
            string file = Path.Combine(dir, "ObjectStorage", "SnowballSetting");
            Assert.True(File.Exists(file));
            // Read back through a fresh registry, as the next run would.
            Plinth.Storages.ObjectStorage.Configure(new SnowballArena.Engine.Platform.FileDataDirectory(dir), new SnowballArena.Engine.Platform.MemoryLog());
            var store = KeyValueStore.Get("SnowballSetting");
            // The fallbacks null and -1 differ from the expected values, so a missing entry fails
            // instead of passing as a default.
            Assert.Equal("True", store.GetString("Exp", null));
            Assert.Equal(0, store.GetInt("Rank", -1));
        }
        finally
        {
            // The directory may be missing if the start failed early; deleting it then would throw
            // and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
