using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>What the result, gauge and roulette screens ask of the rest of the game, in one place.</summary>
internal static class ScreenLinks
{
    /// <summary>The picture of a rank.</summary>
    public static Sprite RankIcon(int rank) => RankIcons.Instance?.GetImageFromIdx(rank);

    /// <summary>Asks the video controller for a rewarded video.</summary>
    public static void RequestVideo(bool autoShow, Action<bool, string> callBack) => ADSController.Instance?.RequestRewardBasedVideo(autoShow, callBack);

    /// <summary>Tells character unlocking that the gauge reached a rank.</summary>
    public static void ReportRank(int rank) => CharacterUnlocking.Instance?.UpdateUnlockingState(RequireUnlock.Rank, rank);

    /// <summary>Shows the tournament panel again when the match just played was one of its ladder.</summary>
    public static void RestoreTournamentPanel()
    {
        var tour = TournamentUI.Instance;
        if (tour != null && tour.tourUI != null) tour.tourUI.SetActive(tour.lastTourament);
    }
}
