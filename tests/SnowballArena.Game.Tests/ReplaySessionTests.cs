/*
 * Tests that a recorded match can be played again in a new scene and end the same way.
 * RecordSession lets the scripted player run several matches in one scene at uneven frame times
 * and collects the saved files; AssertReplaysAlike then runs each through ReplayRunner with new
 * services and compares the finishing order and state hash. Both clear GameServices.Current in a
 * finally block, so a failed run does not leave its services to the next.
 */
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Game.Tools;

namespace SnowballArena.Game.Tests;

public sealed class ReplaySessionTests
{
    private static readonly float[] UnevenFrames = { 1f / 60, 1f / 48, 1f / 75, 1f / 60, 1f / 33, 1f / 90 };

    /// <summary>Plays matches one after another in one scene, as a session in the window does, recording each.</summary>
    /// <param name="enterOnTitleFrame">When above 0, Enter starts each match on this frame of the title, before the scripted player would click.</param>
    private static List<ReplayFile> RecordSession(int seed, int bots, int matches, float readSeconds = 0.6f, int enterOnTitleFrame = 0)
    {
        var data = new MemoryDataDirectory();
        using var services = GameServices.CreateForTests(data);
        var files = new List<ReplayFile>();
        var scene = BenchRunner.BuildScene(seed, bots, services,
            (w, pilot) =>
            {
                pilot.readSeconds = readSeconds;
                // Each save is read back from the bytes written, so the replays also exercise the
                // file format.
                ReplayRecorder.Attach(w, data, services.Log).Saved += p => files.Add(ReplayFile.FromBytes(data.ReadAllBytes(p)));
            });
        try
        {
            int titleFrames = 0;
            // The limit of 18000 ticks per match ends a session that hangs; the count check after
            // the loop then fails.
            for (int i = 0; files.Count < matches && i < 60 * 300 * matches; i++)
            {
                if (enterOnTitleFrame > 0)
                {
                    // Released before each tick, so a press lasts a single frame; the counter
                    // restarts whenever the title is left.
                    scene.Input.ReleaseKey(Key.Enter);
                    if (!StateManager.NowStateIs(StateManager.Title)) titleFrames = 0;
                    else if (++titleFrames == enterOnTitleFrame) scene.Input.PressKey(Key.Enter);
                }
                scene.Tick(UnevenFrames[i % UnevenFrames.Length]);
            }
        }
        finally
        {
            BenchRunner.DisposeScene(scene);
            GameServices.Current = null;
        }
        Assert.Equal(matches, files.Count);
        return files;
    }

    /// <summary>
    /// The first match is left out: those that remain began in a scene an earlier match had already
    /// used, yet must replay alike in a fresh one.
    /// </summary>
    [Theory]
    [InlineData(5, 9)]
    [InlineData(8, 20)]
    public void Every_match_of_a_session_replays_in_a_fresh_scene_to_the_same_end(int seed, int bots) =>
        AssertReplaysAlike(RecordSession(seed, bots, matches: 3).Skip(1));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_match_started_the_moment_the_title_appears_replays_to_the_same_end(bool byEnter)
    {
        // The start lands before the game has finished readying its pools; the replay's click comes later.
        var files = byEnter
            ? RecordSession(seed: 11, bots: 20, matches: 2, enterOnTitleFrame: 20)
            : RecordSession(seed: 12, bots: 20, matches: 2, readSeconds: 0.05f);
        AssertReplaysAlike(files);
    }

    private static void AssertReplaysAlike(IEnumerable<ReplayFile> files)
    {
        foreach (var file in files)
        {
            using var services = GameServices.CreateForTests(new MemoryDataDirectory());
            try
            {
                var outcome = ReplayRunner.Run(file, services);
                Assert.NotNull(outcome.Replayed);
                Assert.Equal(file.Order, outcome.Replayed.Order);
                // Compared as 16 hex digits, so a failure shows both hashes in readable form.
                Assert.Equal($"{file.StateHash:x16}", $"{outcome.Replayed.StateHash:x16}");
            }
            finally
            {
                GameServices.Current = null;
            }
        }
    }
}
