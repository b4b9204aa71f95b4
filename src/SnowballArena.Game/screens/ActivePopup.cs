using System.Numerics;
using Plinth.User;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>Drops in from the top when an achievement is achieved, showing the skin it unlocks, and rises out again.</summary>
public sealed class ActivePopup : SceneSingleton<ActivePopup>
{
    /// <summary>The popup itself (this component stays on its always-active holder).</summary>
    public Transform popup;
    /// <summary>Where the skin's model is placed.</summary>
    public Transform skinAnchor;
    /// <summary>The achievement's description (optional).</summary>
    public UiText descriptionText;
    /// <summary>How a skin entry's display model is copied; without it the popup shows no model.</summary>
    public Func<SkinUIData, Prefab> modelTemplate;

    /// <summary>The popup's rest position.</summary>
    public Vector3 defPos;

    private SceneObject _copy;
    private Prefab _copyOf;

    protected override void OnFirstActivate()
    {
        if (popup == null) return;
        defPos = popup.localPosition;
        // An achievement can come in the middle of a match: the model it shows is made now, not then.
        CopyOf(modelTemplate?.Invoke(null));
        popup.Owner.SetActive(false);
    }

    /// <summary>The shown copy of the template, kept while the template stays the same.</summary>
    private void CopyOf(Prefab template)
    {
        if (template == null || skinAnchor == null) return;
        if (_copy != null && _copy.IsAlive && _copyOf == template) return;
        _copy?.Destroy();
        _copyOf = template;
        _copy = template.Instantiate(skinAnchor);
        _copy.transform.localPosition = Vector3.Zero;
        _copy.transform.localRotation = MathX.Euler(10, -150, 5);
        _copy.transform.localScale = new Vector3(80);
    }

    public void OpenAchievePopup(Achievement achievement)
    {
        // A second achievement while the popup is up is not presented.
        if (!enabled || popup == null || popup.Owner.activeSelf) return;
        var entry = SkinUI.Instance?.GetSkinFromAchievement(achievement);
        if (entry == null || entry.skinUiInstance == null) return;

        popup.Owner.SetActive(true);
        if (descriptionText != null) descriptionText.text = achievement?.Description ?? "";
        var template = modelTemplate?.Invoke(entry);
        CopyOf(template);
        _copy?.SetActive(template != null);
        popup.localPosition += new Vector3(0, 200, 0);
        popup.KillTweens();
        popup.TweenLocalMoveY(defPos.Y, 0.6f).SetEase(Ease.OutBack).SetRecyclable();
        popup.TweenLocalMoveY(defPos.Y + 200, 0.6f).SetEase(Ease.InBack).SetDelay(3.5f).SetRecyclable().OnComplete(static o => ((ActivePopup)o).Hide(), this);
    }

    private void Hide()
    {
        popup?.Owner.SetActive(false);
        _copy?.SetActive(false);
    }
}
