using R3;
using SnowballArena.Engine;
using Plinth.User;

namespace SnowballArena.Game;

/// <summary>One achievement-linked entry the skin screen could present (nothing fills the list yet).</summary>
public sealed class SkinUIData
{
    public Achievement achievement;
    public Model skinUiInstance;
    public Skin skin;
    public object skinData;
    public SceneObject newSkinIcon;
}

/// <summary>The skin screen's panel, open exactly while the skin state is current.</summary>
public sealed class SkinUI : SceneSingleton<SkinUI>
{
    /// <summary>The part of the panel that is scaled open and shut.</summary>
    public Transform wrap;
    public SceneObject achievementGauge;
    /// <summary>The object shown while the panel is open.</summary>
    public SceneObject panel;
    public readonly List<SkinUIData> skinDataList = new();

    public bool HasUnusedSkin { get; private set; }
    private bool _open;

    protected override void OnFirstActivate()
    {
        StateManager.SkinUI.OnStart.Subscribe(this, static (_, s) => s.Open()).AddTo(this);
        StateManager.SkinUI.OnEnd.Subscribe(this, static (_, s) => s.Close()).AddTo(this);
        if (wrap != null) wrap.localScale = new System.Numerics.Vector3(1, 0.001f, 1);
        (panel ?? wrap?.Owner)?.SetActive(false);
        achievementGauge?.SetActive(false);
    }

    public void OnClickCancelButton() => StateManager.ShiftTo(StateManager.Title);

    public SkinUIData GetSkinFromAchievement(Achievement achievement) => skinDataList.Find(d => d.achievement == achievement);

    private void Open()
    {
        _open = true;
        (panel ?? wrap?.Owner)?.SetActive(true);
        if (wrap == null) return;
        // A close still running must not hide the panel that opens now.
        wrap.KillTweens();
        wrap.TweenScaleY(1f, 0.3f).SetEase(Ease.OutBack).SetLink(this);
    }

    private void Close()
    {
        _open = false;
        if (wrap == null) { (panel)?.SetActive(false); return; }
        wrap.KillTweens();
        wrap.TweenScaleY(0.001f, 0.3f).SetEase(Ease.InBack).SetLink(this)
            .OnComplete(static s => { var ui = (SkinUI)s; if (!ui._open) (ui.panel ?? ui.wrap.Owner).SetActive(false); }, this);
    }
}
