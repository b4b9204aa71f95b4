using System.Globalization;
using System.Text;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Tools;

/// <summary>How a headless replay ended, beside what the recording says.</summary>
public sealed class ReplayOutcome
{
    public ReplayFile Recorded;
    /// <summary>The replayed end; null when the replay never reached it.</summary>
    public ReplayFile Replayed;
    public long Frames;
    public bool SameEnd;

    public string Line()
    {
        var sb = new StringBuilder("replay: ");
        if (Replayed == null) return sb.Append(CultureInfo.InvariantCulture, $"frames={Frames} did not reach the recorded end").ToString();
        sb.Append(CultureInfo.InvariantCulture, $"frames={Frames} order=");
        for (int i = 0; i < Replayed.Order.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Replayed.Order[i].Name.Replace(' ', '_').Replace(',', '_'));
        }
        sb.Append(" knockouts=");
        for (int i = 0; i < Replayed.Order.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Replayed.Order[i].Knockouts.ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(CultureInfo.InvariantCulture, $" state_hash={Replayed.StateHash:x16} recorded_state_hash={Recorded.StateHash:x16} same_end={(SameEnd ? "yes" : "no")}");
        return sb.ToString();
    }
}

/// <summary>Plays a replay headless, in a scene built as the benchmark builds it, as fast as the machine allows.</summary>
public static class ReplayRunner
{
    public static ReplayOutcome Run(ReplayFile file, GameServices services)
    {
        ReplayPlayer replay = null;
        var scene = BenchRunner.BuildScene(file.Seed, file.Bots, services, (w, pilot) => replay = ReplayPlayer.Attach(w, file, pilot));
        var outcome = new ReplayOutcome { Recorded = file };
        // The title takes the pilot under a second to click through; a minute is far more than it ever needs.
        long limit = file.FrameCount + 60L * 60;
        try
        {
            while (!replay.Done && outcome.Frames < limit)
            {
                scene.Tick(replay.NextFrameTime(BenchRunner.FrameTime));
                outcome.Frames++;
            }
        }
        finally
        {
            BenchRunner.DisposeScene(scene);
        }
        outcome.Replayed = replay.Outcome;
        outcome.SameEnd = replay.SameEnd;
        return outcome;
    }
}
