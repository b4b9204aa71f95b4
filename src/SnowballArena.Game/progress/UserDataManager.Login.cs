using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Plinth.Storages;
using SnowballArena.Engine.Platform;

namespace Plinth.User
{
    /// <summary>The login counters, kept encrypted in the preferences entry "UserData".</summary>
    public sealed partial class UserDataManager
    {
        public const string PreferencesKey = "UserData";

        public int TotalLoginDays { get; private set; }
        public int ContinuousLoginDays { get; private set; }
        public DateTime LastLogin { get; private set; }

        private sealed class Record
        {
            public int TotalLoginDays { get; set; }
            public int ContinuousLoginDays { get; set; }
            public string LastLogin { get; set; }
        }

        /// <summary>
        /// The login step of a start: a new calendar day adds one to the total, and to the run of days when it
        /// follows the last one directly. A clock set back before the last login changes nothing, so no day is lost.
        /// </summary>
        public void Login(IPreferences prefs, DateTime now)
        {
            Load(prefs);
            var today = now.Date;
            if (TotalLoginDays <= 0)
            {
                TotalLoginDays = ContinuousLoginDays = 1;
                LastLogin = today;
            }
            else
            {
                int days = (today - LastLogin.Date).Days;
                if (days >= 1)
                {
                    TotalLoginDays = SnowballArena.Engine.Counts.Increment(TotalLoginDays);
                    ContinuousLoginDays = days == 1 ? SnowballArena.Engine.Counts.Increment(ContinuousLoginDays) : 1;
                    LastLogin = today;
                }
            }
            Store(prefs);
        }

        private static Enc Cipher => new(ObjectStorage.PassPhrase, PreferencesKey);

        private void Load(IPreferences prefs)
        {
            TotalLoginDays = ContinuousLoginDays = 0;
            var text = prefs?.GetString(PreferencesKey, "") ?? "";
            if (text.Length == 0) return;
            try
            {
                var r = JsonSerializer.Deserialize<Record>(Cipher.DecryptString(text));
                if (r == null || !DateTime.TryParseExact(r.LastLogin, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var last)) return;
                TotalLoginDays = Math.Max(0, r.TotalLoginDays);
                ContinuousLoginDays = Math.Clamp(r.ContinuousLoginDays, TotalLoginDays > 0 ? 1 : 0, Math.Max(1, TotalLoginDays));
                LastLogin = last;
            }
            catch (Exception e) when (e is FormatException or CryptographicException or JsonException or ArgumentException)
            {
                // A damaged record starts the counters afresh; the next store repairs it.
                TotalLoginDays = ContinuousLoginDays = 0;
            }
        }

        private void Store(IPreferences prefs)
        {
            if (prefs == null) return;
            var json = JsonSerializer.Serialize(new Record
            {
                TotalLoginDays = TotalLoginDays,
                ContinuousLoginDays = ContinuousLoginDays,
                LastLogin = LastLogin.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            });
            prefs.SetString(PreferencesKey, Cipher.EncryptString(json));
            prefs.Save();
        }
    }
}
