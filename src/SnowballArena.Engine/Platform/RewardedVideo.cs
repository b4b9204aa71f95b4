namespace SnowballArena.Engine.Platform;

public enum AdGender { Unknown, Male, Female }

/// <summary>What a load asks the advertising service for. Made with <see cref="Builder"/>; a fresh one per load.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public IReadOnlyList<string> TestDevices { get; private set; }
    public IReadOnlyList<string> Keywords { get; private set; }
    public AdGender Gender { get; private set; }
    public DateTime? Birthday { get; private set; }
    public bool? ChildDirected { get; private set; }
    /// <summary>Extras in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Extras { get; private set; }

    public sealed class Builder
    {
        private readonly List<string> _devices = new(), _keywords = new();
        private readonly List<KeyValuePair<string, string>> _extras = new();
        private AdGender _gender;
        private DateTime? _birthday;
        private bool? _child;

        public Builder AddTestDevice(string id) { _devices.Add(id ?? ""); return this; }
        public Builder AddKeyword(string keyword) { _keywords.Add(keyword ?? ""); return this; }
        public Builder SetGender(AdGender gender) { _gender = gender; return this; }
        public Builder SetBirthday(DateTime birthday) { _birthday = birthday; return this; }
        public Builder TagForChildDirectedTreatment(bool tag) { _child = tag; return this; }
        public Builder AddExtra(string key, string value) { _extras.Add(new(key ?? "", value ?? "")); return this; }

        public AdRequest Build() => new()
        {
            TestDevices = _devices.ToArray(),
            Keywords = _keywords.ToArray(),
            Gender = _gender,
            Birthday = _birthday,
            ChildDirected = _child,
            Extras = _extras.ToArray(),
        };
    }
}

/// <summary>The reward a watched video carries.</summary>
public sealed class AdReward : EventArgs
{
    public AdReward(string type, double amount) { Type = type; Amount = amount; }
    public string Type { get; }
    public double Amount { get; }
}

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) { Message = message; }
    public string Message { get; }
}

/// <summary>
/// The advertising service's one shared rewarded-video object, as an advertising library offers it.
/// Events may be raised on any thread (real libraries raise them on their own); a listener that touches
/// the game must hand them to the main thread first. Every load ends in exactly one of loaded or failed to load.
/// </summary>
public interface IRewardedVideo
{
    event EventHandler OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad;
    event EventHandler OnAdOpening;
    event EventHandler OnAdStarted;
    event EventHandler<AdReward> OnAdRewarded;
    event EventHandler OnAdClosed;
    event EventHandler OnAdLeavingApplication;

    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    /// <summary>Shows the loaded video (called on the main thread).</summary>
    void Show();
}

/// <summary>Rewarded videos for tests: records loads and shows; the test raises the events, on its own thread or another.</summary>
public sealed class ScriptedRewardedVideo : IRewardedVideo
{
    private readonly List<(AdRequest request, string unit)> _loads = new();

    public event EventHandler OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad;
    public event EventHandler OnAdOpening;
    public event EventHandler OnAdStarted;
    public event EventHandler<AdReward> OnAdRewarded;
    public event EventHandler OnAdClosed;
    public event EventHandler OnAdLeavingApplication;

    public IReadOnlyList<(AdRequest request, string unit)> Loads => _loads;
    public int Shows { get; private set; }
    /// <summary>What <see cref="IsLoaded"/> answers.</summary>
    public bool Loaded { get; set; }

    public void LoadAd(AdRequest request, string adUnitId) => _loads.Add((request, adUnitId));
    public bool IsLoaded() => Loaded;

    public void Show()
    {
        Shows++;
        Loaded = false;
    }

    public void RaiseLoaded() { Loaded = true; OnAdLoaded?.Invoke(this, EventArgs.Empty); }
    public void RaiseFailedToLoad(string message = "no fill") => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));
    public void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    public void RaiseStarted() => OnAdStarted?.Invoke(this, EventArgs.Empty);
    public void RaiseRewarded() => OnAdRewarded?.Invoke(this, new AdReward("reward", 1));
    public void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    public void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);

    /// <summary>A whole watch as a service reports it after <see cref="Show"/>.</summary>
    public void RaiseWatched() { RaiseOpening(); RaiseStarted(); RaiseRewarded(); RaiseClosed(); }
}
