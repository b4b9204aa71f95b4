using System.Collections.Concurrent;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Desktop.Platform;

/// <summary>How the desktop's rewarded videos behave (the "--ads" option).</summary>
public enum AdsMode
{
    /// <summary>The sponsor card: watch it to the end for the reward, or close it early.</summary>
    Watch,
    /// <summary>Every load fails, as with no network or no video to give.</summary>
    Fail,
    /// <summary>Every video is closed at once, unwatched.</summary>
    Skip,
}

/// <summary>What shows a video on screen: opens the card and reports once whether it was watched to the end.</summary>
public interface ISponsorCard
{
    void Open(Action<bool> finished);
}

/// <summary>
/// The desktop's rewarded video: a short sponsor break made by the game itself. It never touches the
/// network and collects nothing. Like an advertising library it works on a thread of its own: a load
/// takes a short random time there, and every event is raised from there, in order.
/// </summary>
public sealed class SponsorBreakVideo : IRewardedVideo, IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private volatile bool _loaded;

    public SponsorBreakVideo(AdsMode mode, ISponsorCard card = null)
    {
        Mode = mode;
        Card = card;
        _thread = new Thread(Run) { IsBackground = true, Name = "sponsor-break" };
        _thread.Start();
    }

    public AdsMode Mode { get; }
    /// <summary>Set once the scene that draws the card exists.</summary>
    public ISponsorCard Card { get; set; }
    public int MinLoadMilliseconds { get; set; } = 300;
    public int MaxLoadMilliseconds { get; set; } = 1200;

    public event EventHandler OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs> OnAdFailedToLoad;
    public event EventHandler OnAdOpening;
    public event EventHandler OnAdStarted;
    public event EventHandler<AdReward> OnAdRewarded;
    public event EventHandler OnAdClosed;
    // The card never leaves the game.
    public event EventHandler OnAdLeavingApplication { add { } remove { } }

    public void LoadAd(AdRequest request, string adUnitId)
    {
        int wait = Random.Shared.Next(MinLoadMilliseconds, Math.Max(MinLoadMilliseconds, MaxLoadMilliseconds) + 1);
        Post(() =>
        {
            Thread.Sleep(wait);
            if (Mode == AdsMode.Fail)
            {
                _loaded = false;
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("no sponsor break available"));
                return;
            }
            _loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded) return;
        _loaded = false;
        Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        if (Mode == AdsMode.Skip || Card == null)
        {
            Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
            return;
        }
        Post(() => OnAdStarted?.Invoke(this, EventArgs.Empty));
        Card.Open(watched => Post(() =>
        {
            if (watched) OnAdRewarded?.Invoke(this, new AdReward("sponsor break", 1));
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        }));
    }

    private void Post(Action a)
    {
        if (!_work.IsAddingCompleted) _work.Add(a);
    }

    private void Run()
    {
        foreach (var a in _work.GetConsumingEnumerable())
        {
            try { a(); }
            catch (Exception e) { Console.Error.WriteLine($"warning: sponsor break: {e.Message}"); }
        }
    }

    public void Dispose() => _work.CompleteAdding();
}
