/*
 * Checks that a recorded match can be played back to the same end, and that the replay file format
 * and folder keep their rules. RecordMatch ticks a real scene until the recorder reports a saved
 * path, and Replay runs the parsed file under fresh services, so the two runs share nothing but
 * the file. GameServices.Current is static, so whoever builds or runs a scene must set it back to
 * null afterwards, even on failure. The format tests need no scene: they start from the small file
 * made by Sample, which is either read back whole or spoiled in one way before reading.
 */
using System.Numerics;
using SnowballArena.Engine.Platform;
using SnowballArena.Game.Tools;

namespace SnowballArena.Game.Tests;

public sealed class ReplayTests
{
    // Frame lengths of a window that does not hold a steady 60 frames a second.
    private static readonly float[] UnevenFrames = { 1f / 60, 1f / 48, 1f / 75, 1f / 60, 1f / 33, 1f / 90 };

    /// <summary>Plays one match headless with the scripted player steering and throwing, recorded as in the window.</summary>
    private static (ReplayFile file, byte[] bytes, MemoryDataDirectory data) RecordMatch(int seed, int bots)
    {
        var data = new MemoryDataDirectory();
        using var services = GameServices.CreateForTests(data);
        // Set by the recorder's Saved event. It doubles as the signal that ends the tick loop
        // below.
        string saved = null;
        var scene = BenchRunner.BuildScene(seed, bots, services, (w, _) => ReplayRecorder.Attach(w, data, services.Log).Saved += p => saved = p);
        try
        {
            // The cap of 60 * 300 = 18000 ticks keeps a match that never ends from hanging the
            // run. In that case saved stays null and the path assertion below fails.
            for (int i = 0; saved == null && i < 60 * 300; i++) scene.Tick(UnevenFrames[i % UnevenFrames.Length]);
        }
        finally
        {
            BenchRunner.DisposeScene(scene);
            GameServices.Current = null;
        }
        // Place 1 is the newest match, and the data directory began empty, so the first save must
        // land there.
        Assert.Equal(ReplayRecorder.PathOf(1), saved);
        var bytes = data.ReadAllBytes(saved);
        return (ReplayFile.FromBytes(bytes), bytes, data);
    }

    private static ReplayOutcome Replay(ReplayFile file)
    {
        using var services = GameServices.CreateForTests(new MemoryDataDirectory());
        try
        {
            return ReplayRunner.Run(file, services);
        }
        finally
        {
            GameServices.Current = null;
        }
    }

    [Theory]
    [InlineData(11, 5)]
    [InlineData(9, 9)]
    public void A_recorded_match_replays_headless_to_the_same_end(int seed, int bots)
    {
        var (file, _, _) = RecordMatch(seed, bots);
        // Frames may be longer than FrameCount, so only the first FrameCount entries count. These
        // three checks make sure the match had throws, steering and finishers; without them two
        // empty runs could agree and prove nothing.
        Assert.Contains(file.Frames.Take(file.FrameCount), f => f.Throw);
        Assert.Contains(file.Frames.Take(file.FrameCount), f => f.Direction != Vector3.Zero);
        Assert.NotEmpty(file.Order);

        var outcome = Replay(file);
        Assert.NotNull(outcome.Replayed);
        Assert.Equal(file.Order, outcome.Replayed.Order);
        Assert.Equal(file.StateHash, outcome.Replayed.StateHash);
        Assert.True(outcome.SameEnd);
        // The x16 format pads the hash to 16 lower-case hex digits, so a hash with leading zeros
        // still matches the line.
        Assert.EndsWith($"state_hash={file.StateHash:x16} recorded_state_hash={file.StateHash:x16} same_end=yes", outcome.Line());

        // Other steering is another match.
        var changed = ReplayFile.FromBytes(file.ToBytes());
        // The round trip through bytes gives a separate object, so file keeps its own steering.
        // The new direction has a length of about 0.99, just under one.
        for (int i = 0; i < changed.FrameCount; i++) changed.Frames[i].Direction = new Vector3(0.7f, 0, -0.7f);
        Assert.False(Replay(changed).SameEnd);
    }

    [Fact]
    public void The_result_screen_offers_the_match_just_ended_once_and_the_autopilot_passes_it_by()
    {
        var data = new MemoryDataDirectory();
        using var services = GameServices.CreateForTests(data);
        ReplayRecorder recorder = null;
        ResultUI result = null;
        var asked = new List<ReplayFile>();
        // The callback runs while the scene is being built, so the recorder and the two replay
        // hooks are in place before the first tick.
        var scene = BenchRunner.BuildScene(4, 3, services, (w, _) =>
        {
            recorder = ReplayRecorder.Attach(w, data, services.Log);
            var screens = new List<ResultUI>();
            // The result screen may be hidden at this point, so inactive objects are searched too.
            foreach (var root in w.Scene.Roots) root.GetComponentsInChildren(screens, includeInactive: true);
            result = Assert.Single(screens);
            result.CanWatchReplay = () => recorder.Last != null;
            result.WatchReplay = () => asked.Add(recorder.Last);
        });
        bool offeredBeforeClick = false;
        try
        {
            // The autopilot plays the match and continues from the result screen on its own.
            int backs = 0;
            // Each start of the Back state means a result screen was left. Both loops below use
            // the count as their stop signal, and the using ends the subscription with the block.
            using var counting = R3.ObservableSubscribeExtensions.Subscribe(StateManager.Back.OnStart, _ => backs++);
            for (int i = 0; backs == 0 && i < 60 * 300; i++)
            {
                scene.Tick(1f / 60);
                if (result.WatchReplayButton.sceneObject.activeInHierarchy) offeredBeforeClick = true;
            }
            Assert.True(offeredBeforeClick);
            // The button was visible but the autopilot left without pressing it, so no replay may
            // have been asked for.
            Assert.Empty(asked);

            // The next result screen: a click asks once, for the match just recorded.
            backs = 0;
            for (int i = 0; backs == 0 && i < 60 * 300; i++)
            {
                scene.Tick(1f / 60);
                // Ticks go on without a click until the button shows, and again after the first
                // request, so the match flow can run on to Back.
                if (!result.WatchReplayButton.sceneObject.activeInHierarchy || asked.Count > 0) continue;
                result.WatchReplayButton.Click();
                // The second click comes within the same tick, before the screen can react over
                // time. One request in asked proves that the first click already used up the
                // offer.
                result.WatchReplayButton.Click();
            }
        }
        finally
        {
            BenchRunner.DisposeScene(scene);
            GameServices.Current = null;
        }
        var file = Assert.Single(asked);
        // Two matches have been stored by now, and place 1 holds the later one. Equal hashes show
        // that the button offered that match and not the first.
        Assert.Equal(ReplayFile.FromBytes(data.ReadAllBytes(ReplayRecorder.PathOf(1))).StateHash, file.StateHash);
    }

    [Fact]
    public void The_replay_folder_keeps_the_last_five_matches_newest_first()
    {
        var data = new MemoryDataDirectory();
        // Each stored file is a single byte holding its match number, which makes the order easy
        // to read back.
        for (byte match = 1; match <= 7; match++) ReplayRecorder.Store(data, new[] { match });
        // Place i must hold match 8 - i: place 1 has match 7 and place 5 has match 3. Matches 1
        // and 2 have dropped out.
        for (int i = 1; i <= 5; i++) Assert.Equal(new[] { (byte)(8 - i) }, data.ReadAllBytes(ReplayRecorder.PathOf(i)));
        Assert.False(data.Exists(ReplayRecorder.PathOf(6)));
    }

    [Fact]
    public void A_file_read_back_keeps_every_frame_bit_for_bit()
    {
        var f = Sample();
        var back = ReplayFile.FromBytes(f.ToBytes());
        Assert.Equal(f.Frames, back.Frames.Take(back.FrameCount));
        Assert.Equal((f.Seed, f.Bots, f.PlayCount, f.Rank, f.Exp, f.PlayerName, f.Clock, f.StateHash), (back.Seed, back.Bots, back.PlayCount, back.Rank, back.Exp, back.PlayerName, back.Clock, back.StateHash));
        Assert.Equal(f.Order, back.Order);
    }

    /// <summary>
    /// Each pair is a kind of damage and a piece of text that the refusal message must contain.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "flipped", "damaged" },
        { "truncated", "damaged" },
        { "empty", "too short" },
        { "garbage", "not a replay" },
        { "huge", "larger than" },
        { "other version", "version 0.0.1-other" },
        { "long steering", "steering" },
        { "nan frame", "frame time" },
        { "too many bots", "bot count" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_foreign_or_hostile_file_is_refused_with_a_reason(string kind, string reason)
    {
        var f = Sample();
        byte[] bytes = null;
        // Some kinds change the object and leave bytes null, so it is serialized afterwards with
        // the bad value inside. Others supply bytes directly. "flipped" and "truncated" have no
        // case here because they need the finished bytes of an intact file.
        switch (kind)
        {
            case "other version": f.GameVersion = "0.0.1-other"; break;
            case "long steering": f.Frames[1].Direction = new Vector3(2, 0, 0); break;
            case "nan frame": f.Frames[2].DeltaTime = float.NaN; break;
            case "too many bots": f.Bots = 100_000; break;
            case "empty": bytes = Array.Empty<byte>(); break;
            // The fixed random seed gives the same garbage on every run.
            case "garbage": bytes = new byte[4096]; new Random(5).NextBytes(bytes); break;
            // One byte over the limit is the smallest size that must be refused.
            case "huge": bytes = new byte[ReplayFile.MaxFileBytes + 1]; break;
        }
        bytes ??= f.ToBytes();
        // Flips a single bit in the middle, the smallest damage a reader has to notice.
        if (kind == "flipped") bytes[bytes.Length / 2] ^= 0x10;
        if (kind == "truncated") bytes = bytes[..^5];
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.FromBytes(bytes));
        Assert.Contains(reason, e.Message);
    }

    private static ReplayFile Sample()
    {
        // The negative seed, the non-ASCII name and the differing numbers make a lost sign, a
        // broken text encoding or swapped fields show up in the round trip.
        var f = new ReplayFile { Seed = -42, Bots = 9, PlayCount = 3, Rank = 4, Exp = 120, PlayerName = "Ünïcode name", LifeCount = 1, StateHash = 0xfeedbeefUL };
        f.Clock = new Engine.GameTime.Snapshot(12.5, 13.25, 12.48, 0.007f, 1f / 60, 1f / 60, 750, 624, 1f);
        f.FrameCount = 4;
        f.Frames = new ReplayFrame[4];
        // Frame times run from 1/50 to 1/53, only frame 2 throws and only frame 3 has a time scale
        // of 0, so no two frames are alike. Steering is scaled to a length of 0.9, which the
        // reader accepts; the refusal test uses a length of 2.
        for (int i = 0; i < 4; i++)
            f.Frames[i] = new ReplayFrame { DeltaTime = 1f / (50 + i), TimeScale = i == 3 ? 0 : 1, Direction = Vector3.Normalize(new Vector3(i + 1, 0, -1)) * 0.9f, Throw = i == 2 };
        f.Order.Add(new ReplayPlace("Bot A", 0));
        f.Order.Add(new ReplayPlace("Ünïcode name", 3));
        return f;
    }
}
