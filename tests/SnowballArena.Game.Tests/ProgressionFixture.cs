/*
 * Builds the full game scene with its screens for tests of saved progress, and steps it by hand at
 * 60 frames a second. The constructor resets static managers, swaps in the given preferences and
 * clock, lets the test seed the preferences and only then builds the world. Passing one fixture's
 * Prefs and Clock to the next imitates a restart on the same saved data.
 */
using Plinth.StageSystem;
using Plinth.User;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tests;

/// <summary>The real scene with its screens, built over preferences and a clock a test prepares (a later start reuses both).</summary>
public sealed class ProgressionFixture : IDisposable
{
    public readonly Scene Scene;
    public readonly GameServices Services;
    public readonly GameWorld World;
    public readonly ManualClock Clock;
    public readonly MemoryPreferences Prefs;

    public ProgressionFixture(Action<IPreferences> seed = null, MemoryPreferences prefs = null, ManualClock clock = null, IDataDirectory data = null, bool finish = true)
    {
        StageScoreManager.ResetDefault();
        UserDataManager.ResetInstance();
        Scene = new Scene(3);
        Scene.ErrorSink = e => throw new Xunit.Sdk.XunitException("Scene error: " + e);
        Services = GameServices.CreateForTests(data ?? new MemoryDataDirectory());
        Prefs = prefs ?? (MemoryPreferences)Services.Preferences;
        Services.Preferences = Prefs;
        Clock = clock ?? (ManualClock)Services.Clock;
        Services.Clock = Clock;
        // Before Build, so the seeded values are there when the game is put together.
        seed?.Invoke(Prefs);
        World = GameContent.Build(Scene, Services, new GameOptions { Bots = 2, Headless = false });
        // With finish false the test calls Start itself and can act between building and loading.
        if (finish) Start();
    }

    public void Start()
    {
        Scene.FinishLoading();
        Frames(5);
    }

    public CharacterUnlocking Unlocking => CharacterUnlocking.Instance;
    public TournamentUI Tournament => TournamentUI.Instance;

    public void Frames(int n) { for (int i = 0; i < n; i++) Scene.Tick(1f / 60f); }
    public void Seconds(float s) => Frames((int)MathF.Round(s * 60f));

    public void Dispose()
    {
        Scene.Dispose();
        RateManager.Uninstall();
        GameServices.Current = null;
    }
}
