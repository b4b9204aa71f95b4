/*
 * Moves one camera between two fixed settings and turns the follow rig on only while something
 * should be tracked. Game state events drive it: the title parks the camera, the countdown hands
 * the player to the rig, and a win or loss switches the rig off. On the result state the rig may
 * come back on to follow whoever last hit the player, until that character dies.
 */
using System.Numerics;
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>Switches the main camera between the title and the game settings and decides whom the rig follows.</summary>
public sealed class CameraState : Component
{
    [Serializable]
    public sealed class CameraSetting
    {
        public Vector3 position;
        public Vector3 rotation;
        public float FieldOfView = 60f;
    }

    public BallHolderController Player;
    public Camera camera;
    public CameraRig cameraRig;
    public CameraSetting InTitleSetting = new();
    public CameraSetting InGameSetting = new();
    /// <summary>
    /// -1 before any setting is applied, 2 for the title, 1 for the game; a repeated change to the
    /// same value returns early.
    /// </summary>
    public int index = -1;

    private IDisposable _killCamWatch;

    public bool isKillCamMode =>
        SettingManager.Instance != null && SettingManager.Instance.EnableKillCameraResult
        && ScoreManager.Instance != null && ScoreManager.Instance.playerOrder > 1;

    protected override void OnCreate() => ChangeTitleState();

    protected override void OnFirstActivate()
    {
        SetRig(false);
        StateManager.Title.OnStart.Subscribe(this, static (_, c) => { c.SetRig(false); c.ChangeTitleState(); }).AddTo(this);
        StateManager.CountDown.OnStart.Subscribe(this, static (_, c) =>
        {
            // The rig measures its direction and distance once, on first activation, so the target
            // and the game setting must both be in place before its next frame.
            c.SetRig(true);
            if (c.cameraRig != null && c.Player != null) c.cameraRig.ChangeTarget(c.Player.transform);
            c.ChangeGameState();
        }).AddTo(this);
        StateManager.Success.OnStart.Subscribe(this, static (_, c) => c.SetRig(false)).AddTo(this);
        StateManager.LosePlayer.OnStart.Subscribe(this, static (_, c) => c.SetRig(false)).AddTo(this);
        StateManager.Result.OnStart.Subscribe(this, static (_, c) => c.StartKillCam()).AddTo(this);
    }

    protected override void OnDestroyed() => StopWatchingKiller();

    private void SetRig(bool on)
    {
        if (cameraRig != null) cameraRig.enabled = on;
    }

    private void StartKillCam()
    {
        var killer = Player?.lastBlowPlayer;
        if (!isKillCamMode || killer == null || killer.isDead) return;
        SetRig(true);
        cameraRig?.ChangeTarget(killer.transform);
        // Drops any watch on an earlier killer first, so that one OnDead handler at most is held
        // and _killCamWatch removes the right one.
        StopWatchingKiller();
        killer.OnDead += OnKillerDead;
        _killCamWatch = Disposable.Create(() => killer.OnDead -= OnKillerDead);
    }

    private void OnKillerDead()
    {
        SetRig(false);
        StopWatchingKiller();
    }

    private void StopWatchingKiller()
    {
        _killCamWatch?.Dispose();
        _killCamWatch = null;
    }

    public void ChangeState(CameraSetting setting)
    {
        if (camera == null || setting == null) return;
        camera.transform.position = setting.position;
        camera.transform.rotation = MathX.Euler(setting.rotation.X, setting.rotation.Y, setting.rotation.Z);
        camera.fieldOfView = setting.FieldOfView;
    }

    public void ChangeTitleState()
    {
        if (index == 2) return;
        index = 2;
        SetRig(false);
        ChangeState(InTitleSetting);
    }

    public void ChangeGameState()
    {
        if (index == 1) return;
        index = 1;
        ChangeState(InGameSetting);
    }
}
