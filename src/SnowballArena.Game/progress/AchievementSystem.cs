using Plinth.Storages;

namespace Plinth.User
{
    /// <summary>One achievement: a condition, its progress, and the achieved flag (the only part that is stored).</summary>
    public sealed class Achievement
    {
        public string Key { get; }
        public string Description { get; }
        public string GroupName { get; }
        public bool isAchieved;
        public Func<bool> AchievingCondition = static () => true;
        private Func<float> makeRatio = static () => 0f;
        private Func<string> makeRatioText = static () => "";
        public event Action<Achievement> OnAchieved;

        public Achievement(string key, string description, Func<bool> condition, string groupName)
        {
            Key = key;
            Description = description;
            GroupName = groupName;
            if (condition != null) AchievingCondition = condition;
        }

        public bool IsAchieved => isAchieved;
        public float Ratio => makeRatio();
        public string RatioText => makeRatioText();

        public void RegisterRatioFunc(Func<float> f) { if (f != null) makeRatio = f; }
        public void RegisterRatioTextFunc(Func<string> f) { if (f != null) makeRatioText = f; }
        public void AddListenerOnAchieved(Action<Achievement> listener) => OnAchieved += listener;

        /// <summary>Achieves it when it is not yet achieved and its condition holds.</summary>
        public bool TryAchieving()
        {
            if (isAchieved || !AchievingCondition()) return false;
            Achieve();
            return true;
        }

        public void Achieve()
        {
            isAchieved = true;
            OnAchieved?.Invoke(this);
        }
    }

    /// <summary>Makes achievements and keeps the achieved ones in the store "__PlinthCommonAchievement." + name.</summary>
    public sealed class AchievementManager
    {
        public const string StorePrefix = "__PlinthCommonAchievement.";
        public const string AchievedValue = "{\"isAchieved\":true}";
        private static readonly Dictionary<string, AchievementManager> managers = new(StringComparer.Ordinal);

        private readonly KeyValueStore store;
        public readonly List<Achievement> achievements = new();

        private AchievementManager(string name) { store = KeyValueStore.Get(StorePrefix + name); }

        public static AchievementManager Get(string name)
        {
            if (!managers.TryGetValue(name, out var m)) managers[name] = m = new AchievementManager(name);
            return m;
        }

        /// <summary>Forgets the managers (a new scene, a test): the stores are read again on the next request.</summary>
        public static void ResetAll() => managers.Clear();

        public static string StoreKey(string group, string key) => group + "_" + key;

        public Achievement MakeNewAchievement(string key, string description, Func<bool> condition, string group)
        {
            var a = new Achievement(key, description, condition, group);
            // Only the achieved flag is ever stored; anything else under the key reads as not achieved.
            var stored = store.GetString(StoreKey(group, key), null);
            a.isAchieved = stored != null && stored.Replace(" ", "").Contains("\"isAchieved\":true", StringComparison.Ordinal);
            achievements.Add(a);
            a.AddListenerOnAchieved(Save);
            return a;
        }

        /// <summary>While set, achieved flags are kept in memory and written by <see cref="FlushAll"/> (a match in play must not stall on a write).</summary>
        public static bool HoldSaves;
        private bool _unsaved;

        private void Save(Achievement a)
        {
            if (!HoldSaves)
            {
                store.Set(StoreKey(a.GroupName, a.Key), AchievedValue);
                return;
            }
            store.AutoSave = false;
            store.Set(StoreKey(a.GroupName, a.Key), AchievedValue);
            store.AutoSave = true;
            _unsaved = true;
        }

        /// <summary>Writes the flags held back since saves were held.</summary>
        public static void FlushAll()
        {
            foreach (var m in managers.Values)
            {
                if (!m._unsaved) continue;
                m._unsaved = false;
                m.store.Save();
            }
        }
    }

    /// <summary>An unlock condition of a skin that is an achievement.</summary>
    public sealed class AchievementWrapper
    {
        public Achievement achievement;
    }

    /// <summary>A skin of the framework's skin record: available when it has no unlock object or its achievement is achieved.</summary>
    public sealed class Skin
    {
        public string Name;
        public object unlock;
        public bool IsAvailable => unlock == null || (unlock is AchievementWrapper w && w.achievement != null && w.achievement.IsAchieved);
    }

    public sealed class SkinGroup
    {
        public string PartName;
        public readonly List<Skin> skins = new();
    }

    /// <summary>The framework's skin record: groups of skins, some unlocked by achievements.</summary>
    public sealed class SkinManager
    {
        public readonly List<SkinGroup> groups = new();

        public SkinGroup GetSkinGroup(string partName) => groups.Find(g => g.PartName == partName);

        /// <summary>Makes the achievement the skin's unlock condition; false when the skin has no achievement wrapper.</summary>
        public static bool TryConnectAchievementAndSkin(Skin skin, Achievement achievement)
        {
            if (skin?.unlock is not AchievementWrapper w) return false;
            w.achievement = achievement;
            return true;
        }
    }
}
