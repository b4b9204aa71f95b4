namespace SnowballArena.Engine.Platform;

/// <summary>How a rewarded video ended.</summary>
public enum RewardedVideoResult
{
    /// <summary>Watched to the end: grant the reward.</summary>
    Watched,
    /// <summary>Closed before the end: no reward.</summary>
    ClosedEarly,
    /// <summary>No video could be had (offline, nothing to show).</summary>
    NoFill,
}

/// <summary>Opt-in rewarded videos. The result callback runs on the main thread, once per request.</summary>
public interface IRewardedVideo
{
    /// <summary>A video is on screen now.</summary>
    bool IsShowing { get; }

    /// <summary>Loads and shows a video for the named placement and reports how it ended.</summary>
    void Request(string placement, Action<RewardedVideoResult> onResult);
}

/// <summary>Rewarded videos for tests: answers each request with <see cref="NextResult"/>, at once or when <see cref="Complete"/> is called.</summary>
public sealed class ScriptedRewardedVideo : IRewardedVideo
{
    private readonly List<string> _requests = new();
    private Action<RewardedVideoResult> _pending;

    public IReadOnlyList<string> Requests => _requests;

    public RewardedVideoResult NextResult { get; set; } = RewardedVideoResult.Watched;

    /// <summary>When false, a request stays showing until <see cref="Complete"/>.</summary>
    public bool AnswerAtOnce { get; set; } = true;

    public bool IsShowing => _pending != null;

    public void Request(string placement, Action<RewardedVideoResult> onResult)
    {
        _requests.Add(placement);
        if (AnswerAtOnce) { onResult?.Invoke(NextResult); return; }
        if (_pending != null) { onResult?.Invoke(RewardedVideoResult.NoFill); return; }
        _pending = onResult ?? (_ => { });
    }

    /// <summary>Ends the video on screen with the given result.</summary>
    public void Complete(RewardedVideoResult result)
    {
        var cb = _pending;
        _pending = null;
        cb?.Invoke(result);
    }
}
