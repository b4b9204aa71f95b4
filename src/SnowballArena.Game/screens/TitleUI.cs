using System.Numerics;
using Plinth.Storages;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// The title screen: the name field, the start button and the offer to bank an extra life for the next
/// match with a rewarded video. The name is kept in "PlayerName" of "DefaultKVS" and shown on the next start.
/// </summary>
public sealed class TitleUI : SceneSingleton<TitleUI>
{
    public const string StoreName = "DefaultKVS";
    public const string NameKey = "PlayerName";
    /// <summary>Most characters typed into the field; a longer stored name is still shown whole.</summary>
    public const int TypedNameLimit = 24;

    public BallHolderController Player;
    public UiTextField PlayerNameField;
    public UiImage Blind;
    public SceneObject TitleScene;
    public SceneObject hasNewSkinIcon;
    public UiButton OpenSettingButton;
    public UiButton PreviousRewardButton;
    public SceneObject ExtendLifeViewer;
    /// <summary>The title screen's own widgets, shown on the title and hidden when the lobby opens.</summary>
    public SceneObject screen;
    public KeyValueStore dataStore;

    /// <summary>Height the extra-life marker rests at; taken once, so a drop-in cut short never moves it.</summary>
    private float _viewerRestY;
    private bool _hasRest;

    protected override void OnFirstActivate()
    {
        Blind?.sceneObject.SetActive(true);
        TitleScene?.SetActive(true);

        dataStore = KeyValueStore.Get(StoreName);
        if (Player != null)
        {
            Player.PlayerName = dataStore.GetString(NameKey, "") ?? "";
            if (PlayerNameField != null)
            {
                // Typing stops at the limit, but a name stored earlier is never cut by the field.
                PlayerNameField.characterLimit = Math.Max(TypedNameLimit, Player.PlayerName.Length);
                PlayerNameField.SetTextWithoutNotify(Player.PlayerName);
            }
        }

        StateManager.Title.OnStart.Subscribe(this, static (_, t) => t.OnTitleStart()).AddTo(this);
        StateManager.Matching.OnStart.Subscribe(this, static (_, t) => t.screen?.SetActive(false)).AddTo(this);
        StateManager.CountDown.OnStart.Subscribe(this, static (_, t) => t.TitleScene?.SetActive(false)).AddTo(this);

        OpenSettingButton?.onClick.AddListener(() => StateManager.ShiftTo(StateManager.SettingUI));
        PreviousRewardButton?.onClick.AddListener(OnClickExtraLife);
        PlayerNameField?.onValueChanged.AddListener(_ => OnChangedName());

        if (ExtendLifeViewer != null)
        {
            _viewerRestY = ExtendLifeViewer.transform.position.Y;
            _hasRest = true;
        }
        // The first Title start may come before this step (the flow leaves Init two frames in).
        if (StateManager.NowStateIs(StateManager.Title)) OnTitleStart();
    }

    private bool _typing;
    private long _shownFrame = -1;

    // Enter (or the gamepad's face button) starts the match too, unless it just ended typing the name or
    // brought the title up this very frame (continue on the result screen).
    protected override void OnFrame()
    {
        if (!StateManager.NowStateIs(StateManager.Title) || _typing || Time.FrameCount <= _shownFrame) return;
        if (MenuKeys.ConfirmPressed(Scene.Input)) OnClickStartButton();
    }

    protected override void OnLateFrame() => _typing = PlayerNameField != null && PlayerNameField.isFocused;

    private void OnTitleStart()
    {
        _shownFrame = Time.FrameCount;
        TitleScene?.SetActive(true);
        Blind?.sceneObject.SetActive(false);
        screen?.SetActive(true);
        hasNewSkinIcon?.SetActive(SkinUI.Instance != null && SkinUI.Instance.HasUnusedSkin);

        int lives = Player != null ? Player.LifeCount : 0;
        bool offer = lives <= 0 && (SettingManager.Instance == null || SettingManager.Instance.EnablePrevLifeSaverReward);
        PreviousRewardButton?.sceneObject.SetActive(offer);
        ExtendLifeViewer?.SetActive(lives > 0);
        if (lives > 0) DropInViewer();
    }

    public void OnClickStartButton()
    {
        StateManager.ShiftTo(StateManager.Matching);
        // An ordinary match, not a step of the tournament.
        var tour = TournamentUI.Instance;
        if (tour != null) tour.lastTourament = false;
    }

    public void OnClickSkinButton() => StateManager.ShiftTo(StateManager.SkinUI);

    public void OnChangedName()
    {
        if (PlayerNameField == null) return;
        string name = PlayerNameField.text ?? "";
        if (Player != null) Player.PlayerName = name;
        (dataStore ?? KeyValueStore.Get(StoreName)).Set(NameKey, name);
    }

    public void OnClickExtraLife()
    {
        var ads = ADSController.Instance;
        if (ads == null) return;
        ads.RequestRewardBasedVideo(true, static (_, _) => Instance?.OnExtraLifeVideo());
    }

    /// <summary>The video's outcome, whatever its flag: bank one life if none is banked.</summary>
    public void OnExtraLifeVideo()
    {
        if (Player == null || Player.LifeCount != 0) return;
        ExtendLifeViewer?.SetActive(true);
        DropInViewer();
        Player.LifeCount += 1;
        PreviousRewardButton?.sceneObject.SetActive(false);
    }

    private void DropInViewer()
    {
        if (ExtendLifeViewer == null || !_hasRest) return;
        var t = ExtendLifeViewer.transform;
        t.KillTweens();
        var p = t.position;
        t.position = new Vector3(p.X, _viewerRestY + 1f, p.Z);
        t.TweenMoveY(_viewerRestY, 1.2f).SetEase(Ease.OutElastic);
    }
}
