/*
 * Turns game state changes, the player's events and button clicks into sounds, and keeps the
 * master volume in step with the saved settings. OnCreate loads the settings and ties them to the
 * store and the audio output; OnFirstActivate then hooks up the match sounds. Throwing and rolling
 * raise no event here, so OnFrame works them out by comparing the held ball with the previous
 * frame.
 */
using Plinth.Storages;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// The game's sounds: the countdown, throws, hits, clashes, falls, the win and loss jingles, button clicks and
/// the rolling of the player's ball; with the sound switch and volume kept in the settings store.
/// </summary>
public sealed class SoundManager : SceneSingleton<SoundManager>
{
    public const string SoundKey = "soundOn", VolumeKey = "soundVolume";
    public const int VolumeSteps = 5;

    public BallHolderController player;
    public IAudio audio;
    public ReactiveProperty<bool> RPEnableSound { get; } = new(true);
    /// <summary>Volume step 1 to <see cref="VolumeSteps"/>.</summary>
    public ReactiveProperty<int> RPVolume { get; } = new(4);

    private KeyValueStore _store;
    private bool _held;
    /// <summary>
    /// Kept in one static field so that adding and removing use the same delegate; the instance is
    /// looked up at each click.
    /// </summary>
    private static readonly Action ClickHandler = static () => Instance?.Play(SoundId.Click, 0.7f);

    protected override void OnCreate()
    {
        audio ??= GameServices.Current?.Audio ?? SilentAudio.Instance;
        _store = KeyValueStore.Get(SettingManager.StoreName);
        RPEnableSound.Value = !_store.HasKey(SoundKey) || _store.GetBool(SoundKey, true);
        // The stored step counts from zero: 0 to 4, so a saved 9 loads as 4.
        RPVolume.Value = Math.Clamp(_store.HasKey(VolumeKey) ? _store.GetInt(VolumeKey, 4) : 4, 0, VolumeSteps - 1);
        // A reactive property emits its current value on subscribing, so this applies the volume
        // at once; both values must be loaded before this line.
        RPEnableSound.Subscribe(this, static (on, s) => { s._store.Set(SoundKey, on); s.Apply(); }).AddTo(this);
        RPVolume.Subscribe(this, static (v, s) => { s._store.Set(VolumeKey, v); s.Apply(); }).AddTo(this);
        UiButton.AnyClicked += ClickHandler;
    }

    protected override void OnFirstActivate()
    {
        StateManager.CountDown.OnStart.Subscribe(this, static (_, s) => s.Play(SoundId.Beep)).AddTo(this);
        StateManager.Game.OnStart.Subscribe(this, static (_, s) => s.Play(SoundId.Go)).AddTo(this);
        StateManager.Success.OnStart.Subscribe(this, static (_, s) => s.Play(SoundId.Win)).AddTo(this);
        StateManager.LosePlayer.OnStart.Subscribe(this, static (_, s) => s.Play(SoundId.Lose)).AddTo(this);
        if (player != null)
        {
            // Plain events have no AddTo, so each one added here needs its matching removal in
            // OnDestroyed.
            player.OnJumping += OnPlayerKnocked;
            player.OnHitSnowballToPlayer += OnPlayerHit;
            player.OnHitSnowballToSnowball += OnPlayerClash;
            player.OnDead += OnPlayerFell;
        }
        var rules = GameRuleController.Instance;
        if (rules != null) rules.OnDeadPlayer += OnCharacterOut;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        UiButton.AnyClicked -= ClickHandler;
        if (player != null)
        {
            player.OnJumping -= OnPlayerKnocked;
            player.OnHitSnowballToPlayer -= OnPlayerHit;
            player.OnHitSnowballToSnowball -= OnPlayerClash;
            player.OnDead -= OnPlayerFell;
        }
        var rules = GameRuleController.Instance;
        if (rules != null) rules.OnDeadPlayer -= OnCharacterOut;
        // No later frame will update the rolling loop, so it is silenced here.
        audio?.SetLoop(SoundId.Roll, 0);
    }

    /// <summary>
    /// Step 0 gives 1/5 = 0.2 and step 4 gives 1; only the switch mutes completely.
    /// </summary>
    private void Apply() => audio.MasterVolume = RPEnableSound.Value ? (RPVolume.Value + 1) / (float)VolumeSteps : 0f;

    public void Play(SoundId id, float volume = 1f, float pitch = 1f) => audio.Play(id, volume, pitch);

    private void OnPlayerKnocked(System.Numerics.Vector3 _) => Play(SoundId.Hit, 1f, 0.9f);
    private void OnPlayerHit() => Play(SoundId.Hit, 0.8f, 1.15f);
    private void OnPlayerClash() => Play(SoundId.Crash, 0.8f);
    private void OnPlayerFell() => Play(SoundId.Fall);
    private void OnCharacterOut(BallHolderController c)
    {
        // The player's own fall already sounds, louder, through OnPlayerFell.
        if (c != player) Play(SoundId.Fall, 0.45f, 1.25f);
    }

    protected override void OnFrame()
    {
        if (player == null) return;
        bool playing = StateManager.NowStateIs(StateManager.Game);
        // Outside the Game state this is false, which also silences the rolling below.
        bool held = playing && player.heldBall != null;
        // The ball leaves the player's hands: a throw.
        if (_held && !held && playing) Play(SoundId.Throw);
        // Updated after the throw test, which needs last frame's value.
        _held = held;
        float speed = held && player.rigid != null ? player.rigid.velocity.Length() : 0f;
        // Loudness grows with speed up to 6: speed 3 gives 0.25, and 6 or more gives 0.5.
        audio.SetLoop(SoundId.Roll, held ? Math.Clamp(speed / 6f, 0f, 1f) * 0.5f : 0f);
    }
}
