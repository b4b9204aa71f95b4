using System.Numerics;
using System.Text.RegularExpressions;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tests;

/// <summary>Haptics that only remember what they were asked to play.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public readonly List<HapticPattern> Played = new();
    public bool IsInitialised { get; private set; }
    public void Initialise() => IsInitialised = true;
    public void Release() => IsInitialised = false;
    public void Vibrate() { }
    public void Play(HapticPattern pattern) => Played.Add(pattern);
}

public sealed class PresentationTests : IDisposable
{
    private readonly Sandbox _s = new();
    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(1000f, HapticPattern.LightImpact)]
    [InlineData(1500f, HapticPattern.LightImpact)]
    [InlineData(2000f, HapticPattern.MediumImpact)]
    [InlineData(3000f, HapticPattern.MediumImpact)]
    [InlineData(3000.5f, HapticPattern.HeavyImpact)]
    public void A_blow_on_the_player_plays_an_impact_by_its_length(float length, HapticPattern expected)
    {
        var (player, _) = _s.AddCharacter("Player", Vector3.Zero, driven: false);
        player.sceneObject.AddComponent<PlayerStateController>();
        var haptics = new RecordingHaptics();
        var vibrations = new SceneObject("Haptics").AddComponent(new VibrationsManager { haptics = haptics });
        _s.Start();

        var blow = Vector3.Normalize(new Vector3(3, 0, 4)) * length;
        player.OnHitBySnowBall(blow, 1f, null, null);
        Assert.Equal(new[] { expected }, haptics.Played);

        vibrations.usingVibarte = false;
        player.OnHitBySnowBall(blow, 1f, null, null);
        Assert.Single(haptics.Played);
    }

    [Fact]
    public void A_knock_back_leaves_the_old_trails_fading_and_hidden_new_ones_show_again_on_landing()
    {
        var (c, _) = _s.AddCharacter("A", Vector3.Zero);
        var model = CharacterCatalog.Create()[0].FBX.Instantiate<Model>();
        model.RegisterController(c);
        _s.Start();
        model.SetColor(Color.White);
        _s.ToGame();
        _s.Frames(30);
        var old = model.trails.ToList();
        Assert.Equal(model.trailAnchors.Count, old.Count);
        Assert.NotEmpty(old);
        Assert.All(old, t => Assert.Equal(5f, t.time));
        int landings = 0;
        c.OnLanding += () => landings++;

        c.OnHitBySnowBall(new Vector3(0, 400, 0), 1f, null, null);
        var fresh = model.trails.ToList();
        Assert.Equal(2, fresh.Count);
        Assert.Empty(fresh.Intersect(old));
        Assert.All(old, t => Assert.Null(t.target));
        Assert.All(old, t => Assert.Equal(6f, t.deleteTime));
        Assert.All(fresh, t => Assert.Equal(0f, t.time));
        Assert.Equal(model.trailAnchors, fresh.Select(t => t.target));

        for (int i = 0; i < 3 * 60 && landings == 0; i++)
        {
            _s.Frames(1);
            if (landings == 0) Assert.All(fresh, t => Assert.Equal(0f, t.time));
        }
        Assert.Equal(1, landings);
        Assert.All(fresh, t => Assert.Equal(5f, t.time));
        Assert.All(old, t => Assert.True(t.sceneObject.activeInHierarchy, "still fading where it was left"));

        _s.Frames(6 * 60);
        Assert.All(old, t => Assert.False(t.sceneObject.activeInHierarchy, "back in the pool after its delete time"));
        Assert.All(fresh, t => Assert.True(t.sceneObject.activeInHierarchy));
    }
}

/// <summary>The player's throw and name in the real scene.</summary>
public sealed class PlayerControlTests
{
    private static void Tap(GameFixture f)
    {
        f.Scene.Input.SetPointer(true, new Vector2(360, 640));
        f.Frames(1);
        f.Scene.Input.SetPointer(false, new Vector2(360, 640));
        f.Frames(1);
    }

    [Fact]
    public void Letting_go_throws_only_during_play_and_only_a_ball_of_at_least_0_6()
    {
        using var f = new GameFixture(bots: 1);
        var p = f.Player;
        f.ToState(StateManager.CountDown);
        f.Until(() => p.heldBall != null, 1.5f, "the first ball");
        var ball = p.heldBall;
        Assert.Equal(0.6f, ball.Size, 4);
        Tap(f);
        Assert.Same(ball, p.heldBall);
        Assert.Same(StateManager.CountDown, StateManager.current);

        f.ToCalmGame();
        ball.Init(p, p.snowBallHoldPos.transform, 0.59f);
        Tap(f);
        Assert.Same(ball, p.heldBall);
        Assert.Equal(0.59f, ball.Size, 4);

        ball.Init(p, p.snowBallHoldPos.transform, 0.6f);
        Tap(f);
        Assert.NotSame(ball, p.heldBall);
        Assert.True(ball.AccelDirection.Length() > 0.99f, "thrown along the facing");
    }

    [Fact]
    public void A_nameless_player_is_named_at_the_first_matchmaking_and_keeps_the_name()
    {
        using var f = new GameFixture(bots: 1);
        Assert.Equal("", f.Player.PlayerName);
        f.ToState(StateManager.Matching);
        var name = f.Player.PlayerName;
        var m = Regex.Match(name, "^Player ([0-9]+)$");
        Assert.True(m.Success, name);
        Assert.InRange(int.Parse(m.Groups[1].Value), 1, 999);

        f.ToCalmGame();
        f.KnockOut(f.Player);
        f.ToState(StateManager.Title, 5);
        f.ToState(StateManager.Matching);
        Assert.Equal(name, f.Player.PlayerName);
    }
}
