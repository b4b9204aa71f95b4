/*
 * Keeps a play and clear record for each stage as JSON, together with the last played, last
 * cleared and highest cleared stage in a separate store. A run normally goes from StartStage to
 * Fail or Success. StartStage counts the play and raises a stored flag; the ending lowers it, and
 * counts the play itself if the flag was not up. Every change reads the record, alters the copy
 * and writes it back whole. Both endings also report the finished game to UserDataManager.
 */
using System.Text.Json;
using Plinth.Storages;
using SnowballArena.Engine;

namespace Plinth.StageSystem
{
    /// <summary>Play and clear record of one stage, stored as JSON.</summary>
    public sealed class ScoreSet
    {
        /// <summary>
        /// Parse looks the fields up by these names, so renaming one makes that value read as 0 in
        /// records already stored.
        /// </summary>
        public int playCount;
        public int clearCount;
        public long lastScore;
        public int lastContinueCount;
        public long totalScore;
        public int totalContinueCount;
        public long bestScore;
        /// <summary>
        /// True from StartStage until Fail or Success, meaning that the current play is already in
        /// playCount. It is stored with the record, so it survives a restart of the game.
        /// </summary>
        public bool isStartStageCalled;
    }

    /// <summary>Keeps play and clear records per stage in a store named after the manager and the stage's hundred.</summary>
    public sealed class StageScoreManager
    {
        private static StageScoreManager _default;
        public static StageScoreManager Default => _default ??= new StageScoreManager("Normal");

        /// <summary>Forgets the default instance (a new data directory or a test).</summary>
        public static void ResetDefault() => _default = null;

        /// <summary>
        /// Part of every store name, so two managers with the same name work on the same records.
        /// </summary>
        public string Name { get; }

        public StageScoreManager(string name) { Name = name; }

        /// <summary>
        /// Integer division rounds down to the hundred: with the name "Normal", stage 257 goes to
        /// "Normal.Normal.Til200" and stage 99 to "Normal.Normal.Til0". Changing the formula would
        /// cut off the records already stored.
        /// </summary>
        private KeyValueStore StoreFor(int stage) => KeyValueStore.Get($"{Name}.{Name}.Til{stage / 100 * 100}");
        private KeyValueStore Meta => KeyValueStore.Get($"{Name}.MetaData");

        /// <summary>
        /// Null means no record or an unreadable one, and callers then start a new record that
        /// replaces it. The result is a separate object, so changes to it last only through Write.
        /// </summary>
        public ScoreSet GetScoreSet(int stage)
        {
            var store = StoreFor(stage);
            string key = stage.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return store.HasKey(key) ? Parse(store.GetString(key, null)) : null;
        }

        /// <summary>
        /// A stored record read field by field: a field that is missing, of the wrong type, out of range or
        /// negative reads as 0 (false) on its own and the others are kept. None when the text is not a JSON object.
        /// </summary>
        public static ScoreSet Parse(string json)
        {
            if (string.IsNullOrEmpty(json)) return null;
            try
            {
                using var doc = JsonDocument.Parse(json);
                var o = doc.RootElement;
                if (o.ValueKind != JsonValueKind.Object) return null;
                return new ScoreSet
                {
                    playCount = Int(o, nameof(ScoreSet.playCount)),
                    clearCount = Int(o, nameof(ScoreSet.clearCount)),
                    lastScore = Long(o, nameof(ScoreSet.lastScore)),
                    lastContinueCount = Int(o, nameof(ScoreSet.lastContinueCount)),
                    totalScore = Long(o, nameof(ScoreSet.totalScore)),
                    totalContinueCount = Int(o, nameof(ScoreSet.totalContinueCount)),
                    bestScore = Long(o, nameof(ScoreSet.bestScore)),
                    isStartStageCalled = o.TryGetProperty(nameof(ScoreSet.isStartStageCalled), out var b) && b.ValueKind == JsonValueKind.True,
                };
            }
            catch (JsonException)
            {
                return null;
            }
        }

        /// <summary>
        /// TryGetInt32 refuses fractions and values beyond 32 bits, so 2.5 and 3000000000 both read
        /// as 0, and the last test turns -4 into 0.
        /// </summary>
        private static int Int(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i > 0 ? i : 0;

        /// <summary>
        /// The same rule with the 64-bit range, so a score of 3000000000 is kept.
        /// </summary>
        private static long Long(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) && l > 0 ? l : 0;

        /// <summary>
        /// The key must be formed just as in GetScoreSet. The invariant culture keeps it the same
        /// under every language setting.
        /// </summary>
        private void Write(int stage, ScoreSet record)
        {
            var store = StoreFor(stage);
            store.Set(stage.ToString(System.Globalization.CultureInfo.InvariantCulture), record);
        }

        /// <summary>
        /// Each call counts a play, even if the previous one never ended: two starts followed by
        /// one Success give playCount 2 and clearCount 1.
        /// </summary>
        public void StartStage(int stage)
        {
            var r = GetScoreSet(stage);
            if (r != null) r.playCount = Counts.Increment(r.playCount);
            else r = new ScoreSet { playCount = 1 };
            r.isStartStageCalled = true;
            Write(stage, r);
            Meta.Set("LastPlayStageID", stage);
        }

        public void Fail(int stage)
        {
            var r = GetScoreSet(stage);
            if (r != null)
            {
                // With the flag up, StartStage has already counted this play; counting here as
                // well would double it.
                if (!r.isStartStageCalled) r.playCount = Counts.Increment(r.playCount);
            }
            else r = new ScoreSet { playCount = 1, clearCount = 0 };
            r.isStartStageCalled = false;
            Write(stage, r);
            Meta.Set("LastPlayStageID", stage);
            // A failed run reports 0 continues, so GamesFinished rises and ContinuesUsed stays.
            Plinth.User.UserDataManager.Instance.ReportGame(0);
        }

        /// <summary>
        /// After StartStage on a new stage, a score of 500 beats the stored best of 0 and gives
        /// true; another 500 gives false, because only a higher score replaces the best.
        /// </summary>
        public bool Success(int stage, long score, int continues)
        {
            var r = GetScoreSet(stage);
            bool best = false;
            if (r != null)
            {
                r.clearCount = Counts.Increment(r.clearCount);
                r.lastScore = score;
                r.totalScore = Counts.Add(r.totalScore, score);
                r.totalContinueCount = Counts.Add(r.totalContinueCount, continues);
                r.lastContinueCount = continues;
                // Covers a clear reported without StartStage, so that the play is still counted
                // once.
                if (!r.isStartStageCalled) r.playCount = Counts.Increment(r.playCount);
                if (score > r.bestScore) { r.bestScore = score; best = true; }
            }
            else
            {
                r = new ScoreSet
                {
                    clearCount = 1, playCount = 1, lastScore = score, totalScore = score, bestScore = score,
                    lastContinueCount = continues, totalContinueCount = continues,
                };
            }
            r.isStartStageCalled = false;
            Write(stage, r);
            var meta = Meta;
            meta.SetMultiKeysScope(() =>
            {
                meta.Set("LastPlayStageID", stage);
                meta.Set("LastClearStageID", stage);
                // Only ever raised here: clearing stage 12 after stage 30 leaves 30, while
                // LastClearStageID becomes 12.
                if (stage > meta.GetInt("MaxClearStageID", 0)) meta.Set("MaxClearStageID", stage);
            });
            Plinth.User.UserDataManager.Instance.ReportGame(continues);
            return best;
        }
    }
}

namespace Plinth.User
{
    /// <summary>The player's long-term user record: games finished and continues used.</summary>
    public sealed partial class UserDataManager
    {
        private static UserDataManager _instance;
        public static UserDataManager Instance => _instance ??= new UserDataManager();
        /// <summary>
        /// The next access creates a new record with both counters at 0. Code that kept the old
        /// instance, as the achievement conditions do, goes on reading the old one.
        /// </summary>
        public static void ResetInstance() => _instance = null;

        public int GamesFinished { get; private set; }
        public int ContinuesUsed { get; private set; }

        /// <summary>One finished game; continues of 0 are not counted.</summary>
        public void ReportGame(int continues)
        {
            GamesFinished++;
            if (continues != 0) ContinuesUsed += continues;
        }
    }
}
