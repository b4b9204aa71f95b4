using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>The list of achievements with their descriptions, progress and whether each is achieved; filled each time it opens.</summary>
public sealed class AchievementsPanel : Component
{
    public sealed class RowView
    {
        public SceneObject root;
        public UiText description, progress;
        public UiImage bar, badge;
    }

    public readonly List<RowView> rows = new();
    public Color achievedColor = Color.FromHex("#FFC83D"), openColor = Color.FromHex("#8FA3C0");

    protected override void OnEnable() => Refresh();

    public void Open() => sceneObject.SetActive(true);

    public void Refresh()
    {
        var list = SnowballAchievement.Instance?.achievements;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var a = list != null && i < list.Count ? list[i] : null;
            if (a == null) { r.root.SetActive(false); continue; }
            r.description.text = a.Description;
            r.progress.text = a.IsAchieved ? "Done!" : a.RatioText;
            // The progress formulas can pass 1 (a best place, a rank past the goal): the bar stops full.
            r.bar.fillAmount = a.IsAchieved ? 1f : Math.Clamp(float.IsFinite(a.Ratio) ? a.Ratio : 0f, 0f, 1f);
            r.badge.color = a.IsAchieved ? achievedColor : openColor;
        }
    }
}
