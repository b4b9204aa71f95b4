/*
 * Tests what a player sees and feels of a match: vibration strength, wheel trails, rescue arms,
 * and the player's throw and name. PresentationTests builds single characters in a Sandbox and
 * reads trail points and recorded haptics directly, while the countdown and control tests run the
 * full game scene through GameFixture and move it from state to state. Several trail tests check
 * after each tick rather than at the end, so a streak that lasts one frame is caught too.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tests;

/// <summary>Haptics that only remember what they were asked to play.</summary>
public sealed class RecordingHaptics : IHaptics
{
    /// <summary>
    /// Patterns in the order they were played; Vibrate adds nothing, so a plain buzz would not show
    /// up here.
    /// </summary>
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

        // (3, 0, 4) has length 5 and becomes (0.6, 0, 0.8), so the blow has the wanted length
        // without any one axis carrying it: at 3000.5 the parts are about 1800 and 2400, and
        // judging by a single component would give a medium impact instead of a heavy one.
        var blow = Vector3.Normalize(new Vector3(3, 0, 4)) * length;
        player.OnHitBySnowBall(blow, 1f, null, null);
        Assert.Equal(new[] { expected }, haptics.Played);

        // With the switch off the same blow adds nothing, so the list still holds only the first.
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
        // Copied, because the blow below changes model.trails and the old trails must stay
        // reachable.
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
        // Same anchors in the same order: each new trail takes over the place of an old one.
        Assert.Equal(model.trailAnchors, fresh.Select(t => t.target));

        for (int i = 0; i < 3 * 60 && landings == 0; i++)
        {
            _s.Frames(1);
            // Asked again after the tick: by the landing frame the times may be 5 already, so the
            // zero check holds only while still in the air.
            if (landings == 0) Assert.All(fresh, t => Assert.Equal(0f, t.time));
        }
        Assert.Equal(1, landings);
        Assert.All(fresh, t => Assert.Equal(5f, t.time));
        Assert.All(old, t => Assert.True(t.sceneObject.activeInHierarchy, "still fading where it was left"));

        // The 6 s delete time began at the blow, so 360 frames after the landing are enough for
        // the old trails, while the attached ones must stay.
        _s.Frames(6 * 60);
        Assert.All(old, t => Assert.False(t.sceneObject.activeInHierarchy, "back in the pool after its delete time"));
        Assert.All(fresh, t => Assert.True(t.sceneObject.activeInHierarchy));
    }
    /// <summary>
    /// Hands one list to the search of each root instead of reading model.trails, so trails that
    /// have left the model are looked at too.
    /// </summary>
    private static List<TrailRenderer> AllTrails(Scene scene)
    {
        var all = new List<TrailRenderer>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(all);
        return all;
    }

    [Fact]
    public void Trails_forget_the_old_ground_when_the_character_is_placed_and_draw_nothing_in_the_air()
    {
        var (c, input) = _s.AddCharacter("A", Vector3.Zero);
        c.LifeCount = 1;
        var model = CharacterCatalog.Create()[0].FBX.Instantiate<Model>();
        model.RegisterController(c);
        _s.Start();
        model.SetColor(Color.White);
        _s.ToGame();
        input.Set(Vector3.UnitX);
        _s.Frames(40);
        Assert.All(model.trails, t => Assert.True(t.trail.positionCount > 3, "drawn while driving"));

        // Put somewhere else, as a placement does: nothing runs from the old spot.
        input.Set(Vector3.Zero);
        // Far beyond the 1.5 limit below, so a point kept from the old spot fails the check.
        c.transform.position = new Vector3(-12, 0, 6);
        _s.Frames(3);
        foreach (var t in model.trails)
            for (int i = 0; i < t.trail.positionCount; i++)
                Assert.True(Vector3.Distance(t.trail.GetPosition(i), c.transform.position) < 1.5f, $"a point at {t.trail.GetPosition(i)} far from the new place");

        // Off the edge and back by the arm: every point ever drawn lies on the floor.
        input.Set(-Vector3.UnitX);
        // At most 12 s to drive over the edge and be rescued, ending on the first frame isRescued
        // is seen. Heights are checked after each frame, since points drawn in the air could be
        // gone by the end.
        int rescues = 0;
        for (int i = 0; i < 12 * 60 && rescues < 1; i++)
        {
            _s.Frames(1);
            if (c.isRescued) rescues = 1;
            foreach (var tr in AllTrails(_s.Scene))
                for (int k = 0; k < tr.positionCount; k++)
                    Assert.InRange(tr.GetPosition(k).Y, -0.3f, 0.5f);
        }
        Assert.Equal(1, rescues);
        input.Set(Vector3.Zero);
        // Five more seconds cover the arm setting the character down; points drawn on the way
        // would lie above 0.5.
        for (int i = 0; i < 5 * 60; i++)
        {
            _s.Frames(1);
            foreach (var tr in AllTrails(_s.Scene))
                for (int k = 0; k < tr.positionCount; k++)
                    Assert.InRange(tr.GetPosition(k).Y, -0.3f, 0.5f);
        }
        Assert.True(c.isStanding);
        // Back at the centre after the rescue: the track starts there, not at the rim.
        input.Set(Vector3.UnitZ);
        _s.Frames(20);
        // Only X and Z count: this is the distance from the centre along the floor, and 20 frames
        // of driving stay within 4 units.
        foreach (var t in model.trails)
            for (int i = 0; i < t.trail.positionCount; i++)
                Assert.True(new Vector2(t.trail.GetPosition(i).X, t.trail.GetPosition(i).Z).Length() < 4f, $"a point at {t.trail.GetPosition(i)} away from where the arm set it down");
    }
}

/// <summary>What the countdown shows in the real scene: no arms left standing, no streaks.</summary>
public sealed class CountdownLookTests
{
    [Fact]
    public void On_the_countdown_s_first_frame_no_rescue_arm_shows()
    {
        using var f = new GameFixture(bots: 5);
        f.ToState(StateManager.CountDown);
        // The frame that entered the countdown is the one drawn next.
        var arms = new List<RescueArm>();
        // The true asks for inactive objects too; without it hidden arms would be missing and the
        // count of 6, five bots and the player, could not hold.
        foreach (var root in f.Scene.Roots) root.GetComponentsInChildren(arms, true);
        Assert.Equal(6, arms.Count);
        Assert.All(arms, a => Assert.False(a.sceneObject.activeInHierarchy, $"the arm of {a.transform.parent.Owner.Name} shows"));
    }

    [Fact]
    public void The_next_countdown_starts_every_trail_afresh_at_its_own_character()
    {
        using var f = new GameFixture(bots: 3);
        f.ToCalmGame();
        f.Seconds(2);
        f.KnockOut(f.Player);
        // A full round through the title, so the second countdown comes after a match that has
        // already drawn trails.
        f.ToState(StateManager.Title, 6);
        f.ToState(StateManager.CountDown, 5);
        var model = PlayerStateController.Instance.skinModel;
        for (int frame = 0; frame < 40; frame++)
        {
            Assert.Equal(model.trailAnchors, model.trails.Select(t => t.target));
            Assert.All(model.trails, t => Assert.True(t.sceneObject.activeInHierarchy, "the player's trail went back to the pool"));
            var all = new List<TrailRenderer>();
            foreach (var root in f.Scene.Roots) root.GetComponentsInChildren(all);
            // Neighbouring points 1.2 or more apart mean a trail was joined to an old position,
            // such as where the character stood in the last match.
            foreach (var t in all)
                for (int i = 1; i < t.positionCount; i++)
                    Assert.True(Vector3.Distance(t.GetPosition(i - 1), t.GetPosition(i)) < 1.2f, $"a streak from {t.GetPosition(i - 1)} to {t.GetPosition(i)} on countdown frame {frame}");
            f.Frames(1);
        }
    }
}

/// <summary>The player's throw and name in the real scene.</summary>
public sealed class PlayerControlTests
{
    /// <summary>
    /// Press and release get a frame each, so the game ticks once with the pointer down and once
    /// with it up; the throw belongs to the release.
    /// </summary>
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
        // Init resizes the ball already held, first just under the limit, then exactly to it: 0.59
        // stays in the hand, 0.6 is thrown.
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
        // A second matchmaking must not put a new number over the name.
        Assert.Equal(name, f.Player.PlayerName);
    }
}
