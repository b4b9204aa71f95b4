using System.Globalization;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>One row of the character list: name, requirement and progress, the select button and the model.</summary>
public sealed class ItemSkin : Component
{
    public UiText Name;
    public UiText Require;
    /// <summary>The rank picture beside the requirement (the first child of <see cref="Require"/>).</summary>
    public UiImage RequireIcon;
    /// <summary>How far the player is towards the requirement, e.g. "7 / 30".</summary>
    public UiText Progress;
    public UiText SelectLabel;
    public Transform FBX;
    public UiButton Selected;
    /// <summary>The button's colour for a character that can be picked, and for one that is locked.</summary>
    public Color unlockedColor = Color.FromHex("#3BC46B"), lockedColor = Color.FromHex("#8FA3C0");

    public void UpdateData(int i)
    {
        var unlocking = CharacterUnlocking.Instance;
        if (unlocking == null || i < 0 || i >= unlocking.characterUnlocks.Count) return;
        var e = unlocking.characterUnlocks[i];
        SetText(Name, e.Name);
        SetText(Require, "");
        SetText(Progress, "");
        if (Selected != null)
        {
            Selected.interactable = true;
            Selected.onClick.RemoveAllListeners();
        }
        RequireIcon?.sceneObject.SetActive(false);
        if (Selected?.targetGraphic is UiImage button) button.color = e.Unlocked ? unlockedColor : lockedColor;

        if (e.Unlocked)
        {
            bool chosen = i == unlocking.selectedCharacter;
            SetText(SelectLabel, chosen ? "SELECTED" : "SELECT");
            if (Selected != null)
            {
                Selected.interactable = !chosen;
                if (!chosen) Selected.onClick.AddListener(() => CharacterUnlocking.Instance?.SelectCharacter(i));
            }
        }
        else
        {
            int n = e.Amount;
            SetText(Require, RequireText(e.requireUnlock, n));
            SetText(SelectLabel, e.requireUnlock == RequireUnlock.Coin ? "BUY" : "LOCKED");
            SetText(Progress, ProgressText(e.requireUnlock, n, unlocking));
            // A price is shown but nothing takes a payment yet: the button does nothing.
            if (Selected != null) Selected.interactable = e.requireUnlock == RequireUnlock.Coin;
            if (e.requireUnlock == RequireUnlock.Rank && RequireIcon != null)
            {
                RequireIcon.sprite = RankIcons.Instance?.GetImageFromIdx(n);
                RequireIcon.sceneObject.SetActive(RequireIcon.sprite != null);
            }
        }

        // A row always shows the same character: its model is made once, not again at every refresh.
        if (FBX != null && FBX.childCount == 0) e.FBX?.Instantiate(FBX);
    }

    public static string RequireText(RequireUnlock kind, int n) => kind switch
    {
        RequireUnlock.Coin => "Buy " + n.ToString("#,##0", CultureInfo.InvariantCulture) + " star(s)",
        RequireUnlock.Level => "Require LVL " + n.ToString(CultureInfo.InvariantCulture),
        RequireUnlock.KillEnemy => "Kill " + n.ToString("#,##0", CultureInfo.InvariantCulture) + " enemy(s)",
        RequireUnlock.Win => "Win " + n.ToString("#,##0", CultureInfo.InvariantCulture) + " times",
        RequireUnlock.CompleteTuornament => "Complete the tournament",
        RequireUnlock.Rank => "Requires level " + n.ToString(CultureInfo.InvariantCulture) + " rank",
        _ => "",
    };

    /// <summary>The player's progress towards a requirement; kinds the game cannot progress say what they need instead.</summary>
    public static string ProgressText(RequireUnlock kind, int n, CharacterUnlocking u)
    {
        static string Of(int have, int need) =>
            Math.Min(have, need).ToString("#,##0", CultureInfo.InvariantCulture) + " / " + need.ToString("#,##0", CultureInfo.InvariantCulture);
        return kind switch
        {
            RequireUnlock.KillEnemy => Of(u.totalKillEnemy, n),
            RequireUnlock.Win => Of(u.totalWin, n),
            RequireUnlock.Rank => "Your rank: " + (ScoreManager.Instance?.Rank ?? 0).ToString(CultureInfo.InvariantCulture) + " / " + n.ToString(CultureInfo.InvariantCulture),
            RequireUnlock.CompleteTuornament => "Win every step of the tournament",
            RequireUnlock.Coin => "Not for sale yet",
            RequireUnlock.Level => "Levels are coming later",
            _ => "",
        };
    }

    private static void SetText(UiText t, string s) { if (t != null) t.text = s; }

    public static void ClearChildren(Transform t)
    {
        for (int c = t.childCount - 1; c >= 0; c--) t.GetChild(c).Owner.Destroy();
    }
}
