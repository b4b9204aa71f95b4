/*
 * Checks how the command line treats --replay. Unplayable files go through Program.Main by way of
 * CommandLineTests.RunMain, which captures status and output. Options that clash with a recording
 * go through the parser alone.
 */
using SnowballArena.Game.Tools;

namespace SnowballArena.Desktop.Tests;

public sealed class ReplayCommandTests
{
    /// <summary>
    /// The first value tells the test how to prepare the file, the second is the reason expected.
    /// "missing" prepares nothing, and the File.Delete at the end accepts a file that is not there.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "missing", "does not exist" },
        { "garbage", "not a replay" },
        { "foreign", "was recorded by version 0.0.1-other" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_replay_that_cannot_be_played_is_refused_with_exit_status_2_before_a_window_opens(string kind, string reason)
    {
        string file = Path.Combine(Path.GetTempPath(), $"replay-test-{Guid.NewGuid():N}.sbr");
        try
        {
            if (kind == "garbage") File.WriteAllBytes(file, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17 });
            if (kind == "foreign")
            {
                // Written by ReplayFile itself, so the bytes are in its own format and the version
                // is what gets refused.
                var f = new ReplayFile { GameVersion = "0.0.1-other", Bots = 3, FrameCount = 1, Frames = new ReplayFrame[1] };
                File.WriteAllBytes(file, f.ToBytes());
            }
            // Playing in a window and benchmarking must refuse the file alike.
            foreach (var args in new[] { new[] { "--replay", file }, new[] { "--bench", "--replay", file } })
            {
                var (code, stdout, stderr) = CommandLineTests.RunMain(args);
                Assert.Equal(2, code);
                Assert.Equal("", stdout);
                Assert.Contains($"cannot play the replay '{file}': it ", stderr);
                Assert.Contains(reason, stderr);
            }
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("--replay r.sbr --seed 3 --bots 4 --fixed-step", "--seed --bots")]
    [InlineData("--bench --replay r.sbr --window 540x960 --matches 2", "--window --matches")]
    public void A_replay_names_the_options_it_takes_from_the_recording_instead(string args, string ignored)
    {
        Assert.True(CommandLine.TryParse(args.Split(' '), out var o, out string error), error);
        Assert.Equal("r.sbr", o.Replay);
        // The names come in the order given. --fixed-step is not listed beside a replay, and
        // --window is listed only in the row with --bench.
        Assert.Equal(ignored, string.Join(' ', CommandLine.Ignored(o)));
    }
}
