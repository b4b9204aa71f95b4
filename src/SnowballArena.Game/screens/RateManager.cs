using SnowballArena.Engine;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game;

public enum RateState { Unrated = 0, Rated = 1, Refusal = 2 }

/// <summary>Decides when the rating prompt is due, shows it and acts on the score.</summary>
public sealed class RateManager : SettingsObject<RateManager>
{
    public const string RatedKey = "rated";
    public const string ReviewUrl = "market://details?id={0}";
    public const string MailUrl = "mailto:{0}?subject={1}&body={2}";

    public IPreferences preferences;
    public IUrlOpener urlOpener;
    public IAppInfo appInfo;
    public string titleLabelText = "Like our game?";
    public string emailAdress = "feedback@snowballarena.example";

    /// <summary>The dialog currently made, or none.</summary>
    public RateDialog dialog;

    public bool IsDue()
    {
        if (preferences == null) return false;
        if (preferences.GetString(RatedKey, nameof(RateState.Unrated)) == nameof(RateState.Rated)) return false;
        int count = preferences.GetInt(StateManager.CountRateKey, 0);
        return count >= 1 && count % 5 == 0;
    }

    public void ShowRateDialog()
    {
        if (!IsDue()) return;
        // A dialog already up is the prompt: a second request does not stack another over it.
        if (dialog != null && dialog.IsAlive) return;
        var template = StateManager.Instance?.rateDialog;
        if (template == null) return;
        dialog = template.Instantiate().GetComponent<RateDialog>();
        dialog?.Show(titleLabelText);
    }

    public void Rate(int score)
    {
        if (score > 3)
        {
            SetState(RateState.Rated);
            OpenReviewPage();
        }
        else
        {
            SetState(RateState.Refusal);
            var app = appInfo ?? GameServices.Current?.AppInfo;
            OpenMailer(string.Format("{0}({1}) Feedback", app?.ProductName, app?.Version), "Please tell us what you didn't like: ");
        }
    }

    public void SetState(RateState state)
    {
        if (preferences == null) return;
        preferences.SetString(RatedKey, state.ToString());
        preferences.Save();
    }

    public void Postpone() => SetState(RateState.Unrated);

    public string ReviewPageUrl() => string.Format(ReviewUrl, Uri.EscapeDataString((appInfo ?? GameServices.Current?.AppInfo)?.PackageId ?? ""));

    /// <summary>The feedback link; every part is percent-escaped so a name with "&amp;", "?" or "#" cannot change the link.</summary>
    public string MailerUrl(string subject, string body) =>
        string.Format(MailUrl, Uri.EscapeDataString(emailAdress ?? "").Replace("%40", "@"), Uri.EscapeDataString(subject ?? ""), Uri.EscapeDataString(body ?? ""));

    public void OpenReviewPage() => Open(ReviewPageUrl());

    public void OpenMailer(string subject, string body) => Open(MailerUrl(subject, body));

    // A link the platform cannot open is logged by the opener; the prompt carries on as if it had opened.
    private void Open(string url) => (urlOpener ?? GameServices.Current?.UrlOpener)?.Open(url);
}
