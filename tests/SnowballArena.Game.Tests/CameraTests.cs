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
        Assert.Equal(8f, rig.defaultDistance, 4);
        Assert.Equal(9.6f, rig.currentDistance, 4);
        var dir = new Vector3(0, 0.6f, -0.8f);
        Assert.True(Vector3.Distance(target.transform.position + dir * 9.6f, cam.transform.position) < 1e-4f);

        target.transform.localScale = new Vector3(2, 2, 2);
        target.transform.position = new Vector3(3, 0, 3);
        _scene.RunFrames(1);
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
        Assert.False(rig.enabled);
        var frozen = f.World.Camera.transform.position;

        f.ToState(StateManager.Result, 5);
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
