/*
 * Ties the player's character to the match flow. Creation finds the controller on the same object,
 * makes its body kinematic and subscribes to the states: matching sets rank and name, countdown
 * releases the body and hands out a ball, play steps the character, and the end of the way back
 * makes it kinematic again. The character's own events go to static handlers that pick a
 * vibration. Skins arrive through a separate path that may run before creation.
 */
using System.Numerics;
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>Binds the player's character to the game states, drives it during play and turns its knocks into haptics.</summary>
public sealed class PlayerStateController : SceneSingleton<PlayerStateController>
{
    public BallHolderController player;
    public Model skinModel;

    protected override void OnCreate()
    {
        player = GetComponent<BallHolderController>();
        // Without a controller nothing is subscribed, and the same null check in OnDestroyed skips
        // the removal.
        if (player == null) return;
        var body = player.GetComponent<RigidBody>();
        if (body != null) body.isKinematic = true;

        StateManager.Matching.OnStart.Subscribe(this, static (_, s) =>
        {
            var p = s.player;
            p.Rank = ScoreManager.Instance != null ? ScoreManager.Instance.Rank : 0;
            // Only an empty name is filled in, so a name already set survives later matches.
            if (string.IsNullOrEmpty(p.PlayerName))
                p.PlayerName = string.Format("Player {0}", s.Scene.Random.Range(1, 1000));
        }).AddTo(this);
        StateManager.CountDown.OnStart.Subscribe(this, static (_, s) =>
        {
            var p = s.player;
            var rules = GameRuleController.Instance;
            if (rules != null) p.transform.SetParent(rules.transform, true);
            var rb = p.GetComponent<RigidBody>();
            if (rb != null) rb.isKinematic = false;
            p.initAttitude();
            p.SetSnowBall();
        }).AddTo(this);
        StateManager.Game.OnPhysicsStep.Subscribe(this, static (_, s) => s.player._PhysicsStep()).AddTo(this);
        StateManager.Result.OnEnd.Subscribe(this, static (_, s) => s.player.LifeCount = 0).AddTo(this);
        StateManager.Back.OnEnd.Subscribe(this, static (_, s) =>
        {
            s.player.initAttitude();
            var rb = s.player.GetComponent<RigidBody>();
            if (rb != null) rb.isKinematic = true;
        }).AddTo(this);

        player.OnJumping += OnPlayerJumping;
        player.OnHitSnowballToPlayer += Failure;
        player.OnHitSnowballToSnowball += Light;
        player.OnDead += Failure;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (player == null) return;
        player.OnJumping -= OnPlayerJumping;
        player.OnHitSnowballToPlayer -= Failure;
        player.OnHitSnowballToSnowball -= Light;
        player.OnDead -= Failure;
    }

    /// <summary>
    /// Grades the knock by the blow's length, with strict limits: (1200, 840, 0) is about 1465 long
    /// and plays light, while exactly 3000 still plays medium.
    /// </summary>
    private static void OnPlayerJumping(Vector3 blow)
    {
        var v = VibrationsManager.Instance;
        if (v == null) return;
        float len = blow.Length();
        if (len > 3000f) v.TriggerHeavyImpact();
        else if (len > 1500f) v.TriggerMediumImpact();
        else v.TriggerLightImpact();
    }

    private static void Failure() => VibrationsManager.Instance?.TriggerFailure();
    private static void Light() => VibrationsManager.Instance?.TriggerLightImpact();

    /// <summary>
    /// The old skin is destroyed before the new one hooks itself to the character's events; null
    /// just leaves the character without a skin.
    /// </summary>
    public void ChangeSkin(Model newModel)
    {
        if (skinModel != null && skinModel.IsAlive) skinModel.sceneObject.Destroy();
        skinModel = newModel;
        // A skin may be handed over while the scene is still being built, before the creation step.
        player ??= GetComponent<BallHolderController>();
        newModel?.RegisterController(player);
    }
}
