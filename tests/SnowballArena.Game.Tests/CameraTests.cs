/*
 * Tests the match camera, from the rig alone up to the whole game. The first class drives a
 * CameraRig in a bare scene to pin down its distance formula. The second knocks characters out in
 * the game fixture and checks whether the camera freezes or follows the killer until the title
 * takes it back; there the last hitter must be set before the player is knocked out, since the
 * result camera depends on it. The third projects the player and nearby ground to screen pixels
 * and compares colours.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Tests;

public sealed class CameraRigTests : IDisposable
{
    private readonly Scene _scene = new(1);
    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_rig_keeps_its_first_direction_and_widens_with_the_target_scale()
    {
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(1, 0, 2);
        var cam = new SceneObject("Camera");
        cam.transform.position = new Vector3(5, 9, 2); // 10 units away, like (6, 8) turned
        var rig = cam.AddComponent(new CameraRig { ratioBySize = 0.2f, Target = target.transform });
        // Disabled before loading finishes, so the rig has not yet measured its offset; moving the
        // target meanwhile must leave the camera alone.
        rig.enabled = false;
        _scene.FinishLoading();
        _scene.RunFrames(2);
        target.transform.position = new Vector3(1, 2, -4);
        _scene.RunFrames(2);
        Assert.Equal(new Vector3(5, 9, 2), cam.transform.position);

        // Set up on the first enable, from where the two stand then.
        cam.transform.position = target.transform.position + new Vector3(0, 6, -8);
        rig.enabled = true;
        _scene.RunFrames(1);
        // The offset (0, 6, -8) is 10 long. The rig keeps 10 × (1 - 0.2) = 8 as its default and
        // stands at 8 × (0.2 × scale + 1), which is 9.6 at scale 1.
        Assert.Equal(8f, rig.defaultDistance, 4);
        Assert.Equal(9.6f, rig.currentDistance, 4);
        var dir = new Vector3(0, 0.6f, -0.8f);
        Assert.True(Vector3.Distance(target.transform.position + dir * 9.6f, cam.transform.position) < 1e-4f);

        target.transform.localScale = new Vector3(2, 2, 2);
        target.transform.position = new Vector3(3, 0, 3);
        _scene.RunFrames(1);
        // At scale 2 the distance becomes 8 × (0.2 × 2 + 1) = 11.2, while the direction stays the
        // one taken at the first enable.
        Assert.Equal(11.2f, rig.currentDistance, 4);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 3) + dir * 11.2f, cam.transform.position) < 1e-4f);
    }
}

/// <summary>The camera after the match in the real scene: frozen, or following the one who knocked the player out.</summary>
public sealed class KillCamTests
{
    public enum NoKillCam { PlayerWon, FellWithoutHit, SwitchOff, KillerAlreadyOut }

    [Theory]
    [InlineData(NoKillCam.PlayerWon)]
    [InlineData(NoKillCam.FellWithoutHit)]
    [InlineData(NoKillCam.SwitchOff)]
    [InlineData(NoKillCam.KillerAlreadyOut)]
    public void Without_a_kill_cam_the_camera_stays_where_the_match_ended(NoKillCam why)
    {
        // Knocking out a single bot ends the match in the player's favour. The other cases need
        // bots left over, so that the killer can fall first with the match still running.
        using var f = new GameFixture(bots: why == NoKillCam.PlayerWon ? 1 : 3);
        f.World.Flow.autoContinueSeconds = float.PositiveInfinity;
        f.ToCalmGame();
        var rig = f.World.Camera.sceneObject.GetComponent<CameraRig>();
        Assert.True(rig.enabled);
        var killer = f.World.Rules.ActiveEnemies[0];
        f.Player.lastBlowPlayer = why == NoKillCam.FellWithoutHit ? null : killer;
        if (why == NoKillCam.SwitchOff) f.World.Settings.enableKillCameraResult = false;

        if (why == NoKillCam.PlayerWon) f.KnockOut(killer);
        else
        {
            if (why == NoKillCam.KillerAlreadyOut) f.KnockOut(killer);
            f.KnockOut(f.Player);
        }
        // The rig goes off with the knockout that ends the match, before the result state is
        // reached, so the position read next is the one that must hold.
        Assert.False(rig.enabled);
        var frozen = f.World.Camera.transform.position;

        f.ToState(StateManager.Result, 5);
        // Kill cam mode is on even when nobody hit the player or the killer is already out; with
        // no one to follow, the rig stays off all the same.
        Assert.Equal(why != NoKillCam.PlayerWon && why != NoKillCam.SwitchOff, f.World.CameraState.isKillCamMode);
        f.Seconds(1f);
        Assert.False(rig.enabled);
        Assert.Equal(frozen, f.World.Camera.transform.position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_kill_cam_follows_the_killer_until_it_is_out_and_the_title_resets_the_camera(bool killerFalls)
    {
        using var f = new GameFixture(bots: 3);
        f.World.Flow.autoContinueSeconds = float.PositiveInfinity;
        f.ToCalmGame();
        var cam = f.World.Camera.transform;
        var rig = cam.Owner.GetComponent<CameraRig>();
        // Set up at the first countdown, from the game setting to the player at the centre.
        var game = f.World.CameraState.InGameSetting;
        // With the player at the origin, the setting's position is itself the offset, so the
        // stored default is its length less the ratioBySize share.
        Assert.Equal(game.position.Length() * (1f - rig.ratioBySize), rig.defaultDistance, 3);
        Assert.True(Vector3.Distance(Vector3.Normalize(game.position), rig.defaultDir) < 1e-4f);

        var killer = f.World.Rules.ActiveEnemies[0];
        f.Player.lastBlowPlayer = killer;
        f.KnockOut(f.Player);
        Assert.Equal(1, killer.killCount);

        f.ToState(StateManager.Result, 2);
        f.Seconds(0.5f);
        Assert.True(rig.enabled);
        Assert.Same(killer.transform, rig.Target);
        // The knockout made the killer bigger, so the camera stands further off.
        Assert.Equal(rig.defaultDistance * (rig.ratioBySize * killer.transform.localScale.X + 1f), rig.currentDistance, 4);
        Assert.True(killer.transform.localScale.X > 1.4f);
        Assert.True(Vector3.Distance(killer.transform.position + rig.defaultDir * rig.currentDistance, cam.position) < 1e-3f);

        // A fallen killer switches the rig off at once and the camera stays put. Otherwise the rig
        // is still following when the title is requested, and the title has to switch it off.
        if (killerFalls)
        {
            f.KnockOut(killer);
            Assert.False(rig.enabled);
            var frozen = cam.position;
            f.Seconds(0.5f);
            Assert.Equal(frozen, cam.position);
        }

        f.World.Flow.RequestContinue();
        f.ToState(StateManager.Title, 2);
        f.Frames(2);
        var title = f.World.CameraState.InTitleSetting;
        Assert.False(rig.enabled);
        Assert.Equal(2, f.World.CameraState.index);
        Assert.Equal(title.position, cam.position);
        Assert.Equal(title.FieldOfView, f.World.Camera.fieldOfView);
    }
}

/// <summary>What the game camera shows of the player at the start of a match, on a 540×960 window.</summary>
public sealed class GameCameraViewTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public GameCameraViewTests(Xunit.Abstractions.ITestOutputHelper output) { _out = output; }

    [Fact]
    public void A_character_of_scale_1_stands_tall_and_the_ground_around_it_stays_in_view()
    {
        using var f = new GameFixture(bots: 3);
        f.Scene.Input.ScreenWidth = 540;
        f.Scene.Input.ScreenHeight = 960;
        f.ToState(StateManager.CountDown);
        f.Frames(2);
        var cam = f.World.Camera;
        var model = PlayerStateController.Instance.skinModel;
        Assert.NotNull(model);

        float top = float.MinValue, bottom = float.MaxValue;
        var renderers = new List<MeshRenderer>();
        model.sceneObject.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        foreach (var v in r.mesh.vertices)
        {
            // Each vertex goes from mesh to world to screen, so the span covers all the meshes
            // under the model, wherever their own transforms place them.
            float y = cam.WorldToScreenPoint(Vector3.Transform(v, r.transform.localToWorld)).Y;
            top = MathF.Max(top, y);
            bottom = MathF.Min(bottom, y);
        }
        _out.WriteLine($"player stands {top - bottom:0} px tall");
        Assert.True(top - bottom >= 60f, $"the player stands {top - bottom:0} px tall");

        // Threats around the player: the ground some way to each side, ahead and behind is on screen.
        var at = f.Player.transform.position;
        // Twice as much ground is asked for ahead (7) as behind (3.5).
        foreach (var offset in new[] { new Vector3(-4, 0, 0), new Vector3(4, 0, 0), new Vector3(0, 0, 7), new Vector3(0, 0, -3.5f) })
        {
            // A positive Z means in front of the camera; without that test a point behind it could
            // still project inside the window.
            var p = cam.WorldToScreenPoint(at + offset);
            Assert.True(p.Z > 0 && p.X >= 0 && p.X <= 540 && p.Y >= 0 && p.Y <= 960, $"ground at {offset} is off screen ({p})");
        }
    }

    [Fact]
    public void The_player_is_white_and_ringed_while_every_bot_wears_a_colour_far_from_white()
    {
        using var f = new GameFixture(bots: 4);
        f.ToState(StateManager.CountDown);
        f.Frames(2);
        Assert.Equal(Color.White, PlayerStateController.Instance.skinModel.GetColor());
        var pointer = f.Player.transform.Find("InputDirector").Find("Arrow").Owner;
        // This also needs the arrow's parents to be active, so a hidden parent fails here too.
        Assert.True(pointer.activeInHierarchy);
        // An empty list would let the loop below pass without checking a single bot.
        Assert.NotEmpty(f.World.Rules.ActiveEnemies);
        foreach (var bot in f.World.Rules.ActiveEnemies)
        {
            var models = new List<Model>();
            bot.sceneObject.GetComponentsInChildren(models);
            var c = Assert.Single(models).GetColor();
            // Far from white in every way a player sees it: hue and brightness.
            float distance = MathF.Sqrt((1 - c.r) * (1 - c.r) + (1 - c.g) * (1 - c.g) + (1 - c.b) * (1 - c.b));
            // Straight-line distance from white: (0.7, 0.7, 0.7) gives 0.52 and fails, (1, 0.5,
            // 0.5) gives 0.71 and passes; black would give 1.73.
            Assert.True(distance > 0.6f, $"bot colour {c} is close to the player's white");
        }
    }
}
