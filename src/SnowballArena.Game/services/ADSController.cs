using System.Collections.Concurrent;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game;

/// <summary>
/// The one component that talks to the advertising service's rewarded video. Screens call
/// <see cref="RequestRewardBasedVideo"/> with a callback; the callback hears (true, "") after a video
/// watched to the end and (false, "error") after a failed load, and nothing when the player closes early.
/// The service may raise its events on any thread: they are queued and handled on the main thread.
/// </summary>
public sealed class ADSController : Component
{
    private static ADSController _instance;

    /// <summary>The one instance, set when it is created; a destroyed one counts as none.</summary>
    public static ADSController Instance => _instance != null && _instance.IsAlive ? _instance : null;

    // Scene values.
    public string rewardAndroid = "snowball-arena-rewarded";
    /// <summary>A load that has not reported after this many real seconds counts as failed.</summary>
    public float loadTimeoutSeconds = 30f;
    /// <summary>The service; when unset, the one in the game's services.</summary>
    public IRewardedVideo service;

    public IRewardedVideo rewardBasedVideo;
    public bool rewardVideoAutoShow;
    public AdsState rewardState = AdsState.None;
    public Action<bool, string> callBack;

    private enum AdEvent { Loaded, FailedToLoad, Opened, Started, Rewarded, Closed, LeftApplication }

    private readonly ConcurrentQueue<AdEvent> _pending = new();
    private int _mainThread;
    private ILog _log;
    private double _loadStarted;
    private bool _reloadedAfterFailedShow;

    public const string ErrorMessage = "error";

    protected override void OnCreate()
    {
        _instance = this;
        _mainThread = Environment.CurrentManagedThreadId;
        _log = GameServices.Current?.Log;
    }

    protected override void OnFirstActivate()
    {
        rewardBasedVideo = service ?? GameServices.Current?.RewardedVideo;
        if (rewardBasedVideo != null)
        {
            rewardBasedVideo.OnAdLoaded += OnServiceLoaded;
            rewardBasedVideo.OnAdFailedToLoad += OnServiceFailedToLoad;
            rewardBasedVideo.OnAdOpening += OnServiceOpening;
            rewardBasedVideo.OnAdStarted += OnServiceStarted;
            rewardBasedVideo.OnAdRewarded += OnServiceRewarded;
            rewardBasedVideo.OnAdClosed += OnServiceClosed;
            rewardBasedVideo.OnAdLeavingApplication += OnServiceLeavingApplication;
        }
        // A video still loading for a screen the player has left must not pop up over the next one.
        foreach (var s in StateManager.AllStates)
            s.OnStart.Subscribe(this, static (_, a) => a.DropPendingAutoShow()).AddTo(this);
    }

    protected override void OnDestroyed()
    {
        if (rewardBasedVideo != null)
        {
            rewardBasedVideo.OnAdLoaded -= OnServiceLoaded;
            rewardBasedVideo.OnAdFailedToLoad -= OnServiceFailedToLoad;
            rewardBasedVideo.OnAdOpening -= OnServiceOpening;
            rewardBasedVideo.OnAdStarted -= OnServiceStarted;
            rewardBasedVideo.OnAdRewarded -= OnServiceRewarded;
            rewardBasedVideo.OnAdClosed -= OnServiceClosed;
            rewardBasedVideo.OnAdLeavingApplication -= OnServiceLeavingApplication;
        }
        if (_instance == this) _instance = null;
    }

    public void RequestRewardBasedVideo(bool autoShow, Action<bool, string> callBack)
    {
        Log("call show video");
        this.callBack = callBack;
        _reloadedAfterFailedShow = false;
        if (rewardState == AdsState.Loaded && autoShow)
        {
            ShowRewardBasedVideo();
            return;
        }
        if (rewardState != AdsState.Loading)
        {
            rewardVideoAutoShow = autoShow;
            Load();
            Log("call show video 2");
            return;
        }
        // The load under way serves this request too.
        rewardVideoAutoShow = autoShow;
    }

    public void ShowRewardBasedVideo()
    {
        Log("call show");
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            rewardState = AdsState.None;
            rewardVideoAutoShow = false;
            return;
        }
        if (rewardState != AdsState.Loaded) return;
        // The service lost the video it reported: without a fresh load every later request would stop here.
        if (_reloadedAfterFailedShow)
        {
            rewardState = AdsState.Error;
            return;
        }
        _reloadedAfterFailedShow = true;
        _log?.Warning("Reward Based Video: no loaded video to show, loading again");
        Load();
    }

    public AdRequest CreateAdRequest() => new AdRequest.Builder()
        .AddTestDevice("SIMULATOR")
        .AddTestDevice(GameServices.Current?.DeviceId?.Id ?? "")
        .AddKeyword("game")
        .SetGender(AdGender.Male)
        .SetBirthday(new DateTime(1985, 1, 1))
        .TagForChildDirectedTreatment(false)
        .AddExtra("color_bg", "9B30FF")
        .Build();

    private void Load()
    {
        rewardState = AdsState.Loading;
        _loadStarted = Time.UnscaledTime;
        rewardBasedVideo?.LoadAd(CreateAdRequest(), rewardAndroid);
    }

    private void DropPendingAutoShow()
    {
        if (rewardState != AdsState.Loading || !rewardVideoAutoShow) return;
        rewardVideoAutoShow = false;
        Log("Reward Based Video: auto-show dropped, the screen that asked was left");
    }

    protected override void OnFrame()
    {
        while (_pending.TryDequeue(out var e)) Handle(e);
        if (rewardState == AdsState.Loading && Time.UnscaledTime - _loadStarted > loadTimeoutSeconds)
        {
            _log?.Warning("Reward Based Video: the load did not report back in time");
            HandleRewardBasedVideoFailedToLoad(this, new AdFailedToLoadEventArgs("timeout"));
        }
    }

    // The service's threads only queue; the handlers run on the main thread.
    private void Post(AdEvent e)
    {
        if (Environment.CurrentManagedThreadId == _mainThread) Handle(e);
        else _pending.Enqueue(e);
    }

    private void OnServiceLoaded(object sender, EventArgs args) => Post(AdEvent.Loaded);
    private void OnServiceFailedToLoad(object sender, AdFailedToLoadEventArgs args) => Post(AdEvent.FailedToLoad);
    private void OnServiceOpening(object sender, EventArgs args) => Post(AdEvent.Opened);
    private void OnServiceStarted(object sender, EventArgs args) => Post(AdEvent.Started);
    private void OnServiceRewarded(object sender, AdReward args) => Post(AdEvent.Rewarded);
    private void OnServiceClosed(object sender, EventArgs args) => Post(AdEvent.Closed);
    private void OnServiceLeavingApplication(object sender, EventArgs args) => Post(AdEvent.LeftApplication);

    private void Handle(AdEvent e)
    {
        switch (e)
        {
            case AdEvent.Loaded: HandleRewardBasedVideoLoaded(this, EventArgs.Empty); break;
            case AdEvent.FailedToLoad: HandleRewardBasedVideoFailedToLoad(this, null); break;
            case AdEvent.Opened: HandleRewardBasedVideoOpened(this, EventArgs.Empty); break;
            case AdEvent.Started: HandleRewardBasedVideoStarted(this, EventArgs.Empty); break;
            case AdEvent.Rewarded: HandleRewardBasedVideoRewarded(this, null); break;
            case AdEvent.Closed: HandleRewardBasedVideoClosed(this, EventArgs.Empty); break;
            default: HandleRewardBasedVideoLeftApplication(this, EventArgs.Empty); break;
        }
    }

    public void HandleRewardBasedVideoLoaded(object sender, EventArgs args)
    {
        Log("Reward Based Video: Đã load xong");
        // Only a load under way can finish; a late report of a load that timed out is dropped.
        if (rewardState != AdsState.Loading) return;
        rewardState = AdsState.Loaded;
        if (rewardVideoAutoShow) ShowRewardBasedVideo();
    }

    public void HandleRewardBasedVideoFailedToLoad(object sender, AdFailedToLoadEventArgs args)
    {
        Log("Reward Based Video: Load lỗi");
        if (rewardState != AdsState.Loading) return;
        rewardState = AdsState.Error;
        Invoke(false, ErrorMessage);
    }

    public void HandleRewardBasedVideoOpened(object sender, EventArgs args) => Log("Reward Based Video: Đã mở");

    public void HandleRewardBasedVideoStarted(object sender, EventArgs args) => Log("Reward Based Video: Đã bắt đầu chạy");

    public void HandleRewardBasedVideoRewarded(object sender, AdReward args)
    {
        Log("Reward Based Video: Đã xem hoàn thành = Xử lý trả thưởng");
        Invoke(true, "");
    }

    public void HandleRewardBasedVideoClosed(object sender, EventArgs args) => Log("Reward Based Video: Đã đóng");

    public void HandleRewardBasedVideoLeftApplication(object sender, EventArgs args) => Log("Reward Based Video: Rời khỏi ứng dụng");

    private void Invoke(bool success, string message)
    {
        var cb = callBack;
        if (cb == null) return;
        try { cb(success, message); }
        catch (Exception e) { Scene.ReportError(e); }
    }

    private void Log(string line) => _log?.Info(line);
}
