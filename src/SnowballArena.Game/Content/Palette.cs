using SnowballArena.Engine;

namespace SnowballArena.Game.Content;

/// <summary>The game's colours, in one place.</summary>
public static class Palette
{
    public static readonly Color Snow = Color.FromHex("#FFFFFF");
    public static readonly Color SnowSeam = Color.FromHex("#C9DDF0");
    public static readonly Color Sea = Color.FromHex("#2EC4C6");
    public static readonly Color SkyTop = Color.FromHex("#6EC6FF");
    public static readonly Color SkyBottom = Color.FromHex("#E8F7FF");
    public static readonly Color Ball = Color.FromHex("#F4F8FF");
    // Wheel tracks in snow read as pressed-in blue-grey, not white; faint, since ten characters draw
    // them for five seconds each and the arena must stay readable.
    public static readonly Color Trail = Color.FromHex("#9DC0E3").WithAlpha(0.5f);
    public static readonly Color Crown = Color.FromHex("#FFC83D");
    public static readonly Color Arm = Color.FromHex("#FF7A45");
    public static readonly Color Pointer = Color.FromHex("#FFE14D");
    // The player's ring and arrow: a vivid blue that neither the snow, the sea nor the bots wear.
    public static readonly Color PlayerMark = Color.FromHex("#1E8BFF");
    public static readonly Color PlayerMarkRim = Color.FromHex("#0B2E66");

    /// <summary>Body colours; entry 5 colours every bot: a warm red that reads against the white player and the snow.</summary>
    public static readonly Color[] Skins =
    {
        Color.FromHex("#FFFFFF"), Color.FromHex("#FF6B6B"), Color.FromHex("#4DABF7"), Color.FromHex("#69DB7C"),
        Color.FromHex("#FFD43B"), Color.FromHex("#F0544F"), Color.FromHex("#B197FC"), Color.FromHex("#FFA94D"),
    };

    public static readonly Color PanelDark = Color.FromHex("#1E2A44").WithAlpha(0.85f);
    public static readonly Color Accent = Color.FromHex("#FF8A3D");
    public static readonly Color TextLight = Color.FromHex("#FFFFFF");
    public static readonly Color TextOutline = Color.FromHex("#14203A");

    // Result, gauge and roulette screens.
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color SilverPlace = Color.FromHex("#C9D6E8");
    public static readonly Color BronzePlace = Color.FromHex("#E59A5C");
    public static readonly Color PlaceLow = Color.FromHex("#6C7FA8");
    public static readonly Color Blind = Color.FromHex("#0B1226").WithAlpha(0.78f);
    public static readonly Color GaugeTrack = Color.FromHex("#0F1A30").WithAlpha(0.7f);
    public static readonly Color GaugeFill = Color.FromHex("#5CE1FF");
    public static readonly Color RowEnemy = Color.FromHex("#FFFFFF").WithAlpha(0.12f);
    public static readonly Color RowPlayer = Color.FromHex("#FFC83D");
    public static readonly Color VideoGreen = Color.FromHex("#3DCB6C");
    public static readonly Color Violet = Color.FromHex("#8C5CFF");

    // Sponsor card, title, lobby and countdown.
    public static readonly Color SponsorBackdrop = Color.FromHex("#0E1830").WithAlpha(0.94f);
    public static readonly Color SponsorCard = Color.FromHex("#3A6FD8");
    public static readonly Color CloseButton = Color.FromHex("#E5484D");
    public static readonly Color Reward = Color.FromHex("#2FB36E");
    public static readonly Color PanelLight = Color.FromHex("#FFFFFF").WithAlpha(0.92f);
    public static readonly Color TextDark = Color.FromHex("#1E2A44");
    public static readonly Color Ready = Color.FromHex("#FFD43B");
    public static readonly Color Go = Color.FromHex("#69DB7C");
    public static readonly Color LifeHeart = Color.FromHex("#FF4D6D");

    // Character list, ladder, achievements, settings and rating dialog.
    public static readonly Color Sheet = Color.FromHex("#1E2A44");
    public static readonly Color Shade = Color.FromHex("#0B1426").WithAlpha(0.6f);
    public static readonly Color Card = Color.FromHex("#F4F8FF");
    public static readonly Color CardLocked = Color.FromHex("#C9D6E8");
    public static readonly Color Good = Color.FromHex("#3BC46B");
    public static readonly Color Muted = Color.FromHex("#8FA3C0");
}
