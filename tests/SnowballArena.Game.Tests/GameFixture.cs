using R3;
using System.Numerics;
using Plinth.StageSystem;
using Plinth.User;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tests;

/// <summary>The real scene, headless, with in-memory services and a scripted pointer.</summary>
public sealed class GameFixture : IDisposable
{
    public readonly Scene Scene;
    public readonly GameServices Services;
    public readonly GameWorld World;
    public readonly MemoryLog Log = new();

    public GameFixture(int bots = 9, int seed = 7, bool breakField = true, bool bounce = false, bool headless = true, IDataDirectory data = null,
        Action<GameServices> setUp = null, bool? autoStart = null)
    {
        StageScoreManager.ResetDefault();
        UserDataManager.ResetInstance();
        Scene = new Scene(seed);
        Scene.ErrorSink = e => throw new Xunit.Sdk.XunitException("Scene error: " + e);
        Services = GameServices.CreateForTests(data ?? new MemoryDataDirectory());
        Services.Log = Log;
        setUp?.Invoke(Services);
        World = GameContent.Build(Scene, Services, new GameOptions { Bots = bots, Headless = headless, BreakField = breakField, SnowballBounce = bounce });
        // Haptics shake the camera on the desktop; the tests look at where the rig puts it.
        var shake = World.Camera.GetComponent<CameraShake>();
        if (shake != null) shake.enabled = false;
        Scene.FinishLoading();
        // Headless (or told to), a player presses start as soon as the title shows.
        _starter = StateManager.Title.OnStart.Delay(TimeSpan.FromSeconds(0.3)).Subscribe(_ =>
        {
            if (autoStart ?? World.Flow.headless) TitleUI.Instance?.OnClickStartButton();
        });
    }

    private readonly IDisposable _starter;

    public BallHolderController Player => World.Player;

    public void Frames(int n) { for (int i = 0; i < n; i++) Scene.Tick(1f / 60f); }
    public void Seconds(float s) => Frames((int)MathF.Round(s * 60f));

    /// <summary>Runs frames until the condition holds; fails after the limit.</summary>
    public void Until(Func<bool> condition, float maxSeconds, string what)
    {
        int max = (int)(maxSeconds * 60);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return;
            Scene.Tick(1f / 60f);
        }
        Assert.Fail($"Timed out waiting for {what} (state {StateManager.current.Name}).");
    }

    public void ToState(StateManager.State s, float maxSeconds = 30f) => Until(() => StateManager.NowStateIs(s), maxSeconds, s.Name);

    public void Dispose()
    {
        _starter?.Dispose();
        Scene.Dispose();
        RateManager.Uninstall();
        GameServices.Current = null;
    }
}
