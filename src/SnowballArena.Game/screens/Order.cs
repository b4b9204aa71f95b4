using System.Globalization;
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>One row of the finishing order: place, rank icon, name and the experience the place earns.</summary>
public sealed class Order : Component
{
    public Sprite BaseImageForPlayer;
    public Sprite BaseImageForEnemy;
    public UiImage Base;
    public UiText orderText;
    public UiImage rankIcon;
    public UiText playerName;
    public UiText expText;

    public void SetOrder(int place, Vector4 color)
    {
        if (orderText == null) return;
        orderText.text = ResultUI.NumToOrderText(place);
        orderText.color = place <= 3 ? color : UiColor.White;
    }

    public void Reset()
    {
        if (Base != null) Base.sprite = BaseImageForEnemy;
        if (playerName != null) playerName.text = "";
        if (expText != null) expText.text = "";
        if (rankIcon != null) rankIcon.color = Vector4.Zero;
    }

    public void SetIsPlayer()
    {
        if (Base != null) Base.sprite = BaseImageForPlayer;
        if (rankIcon != null && ScoreManager.Instance != null) rankIcon.sprite = ScreenLinks.RankIcon(ScoreManager.Instance.Rank);
    }

    public void SetName(string name)
    {
        if (playerName != null) playerName.text = name;
    }

    public void SetIcon(int rank)
    {
        if (rankIcon == null) return;
        rankIcon.sprite = ScreenLinks.RankIcon(rank);
        rankIcon.color = UiColor.White;
    }

    public void SetExp(int exp)
    {
        if (expText != null) expText.text = exp >= 0 && exp < Numbers.Length ? Numbers[exp] : exp.ToString(CultureInfo.InvariantCulture);
    }

    // Rows fill while the match is played: the figures are made once, not on every knockout.
    private static readonly string[] Numbers = MakeNumbers(1024);

    /// <summary>Makes the figures while the screens are built, not at the first knockout of a match.</summary>
    public static void Prepare() => _ = Numbers.Length;

    private static string[] MakeNumbers(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>Where the player's stars start: the experience figure within the row.</summary>
    public Vector3 StarPos => (expText != null ? expText.transform.localPosition : Vector3.Zero) + transform.localPosition;
}
