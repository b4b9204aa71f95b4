using System.Collections.Concurrent;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game;

/// <summary>Starts the analytics service, reports the start and the end of the game, and pauses the game while the service hides it.</summary>
public sealed class AnalyticsTracking : Component
{
    private static AnalyticsTracking _instance;
    public static AnalyticsTracking Instance => _instance != null && _instance.IsAlive ? _instance : null;

    public IAnalytics service;
    private readonly ConcurrentQueue<Action> _pending = new();
    private int _mainThread;

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            sceneObject.Destroy();
            return;
        }
        _instance = this;
        _mainThread = Environment.CurrentManagedThreadId;
        service ??= GameServices.Current?.Analytics;
        if (service == null) return;
        if (service.IsInitialized)
        {
            service.ActivateApp();
            return;
        }
        service.Initialize(() => Post(InitComplete), shown => Post(shown ? ShowGame : HideGame));
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    // The service reports from its own threads; what it reports is acted on in the frame, on the main thread.
    private void Post(Action a)
    {
        if (Environment.CurrentManagedThreadId == _mainThread) a();
        else _pending.Enqueue(a);
    }

    protected override void OnFrame()
    {
        while (_pending.TryDequeue(out var a)) a();
    }

    private void InitComplete()
    {
        if (service.IsInitialized)
        {
            service.ActivateApp();
            LogGame_startEvent();
        }
        else GameServices.Current?.Log?.Warning("The analytics service failed to initialise.");
    }

    private void HideGame() => Time.TimeScale = 0f;
    // A match the player paused stays paused when the game comes back.
    private void ShowGame() => Time.TimeScale = PauseUI.Instance is { IsPaused: true } ? 0f : 1f;

    /// <summary>The application is quitting.</summary>
    public void OnApplicationQuit() => LogGame_endEvent();

    public void LogGame_startEvent() => Log("game_start");
    public void LogGame_endEvent() => Log("game_end");
    public void LogGame_end_endlessEvent() => Log("game_end_endless");
    public void LogGame_end_levelsEvent() => Log("game_end_levels");
    public void LogOmc_shownEvent() => Log("omc_shown");
    public void LogRewarded_shownEvent() => Log("rewarded_shown");
    public void LogGame_levelUP() { }

    private void Log(string name) => service?.LogEvent(name);
}
