/*
 * Builds the interface shown after a match entirely in code, once, and leaves running it to the
 * components it attaches. Build makes two canvases and fills them in drawing order; each Build
 * method lays out one screen, then adds a component such as ResultUI or RouletteUI and hands it
 * the elements it will drive. Repeated elements (finishing rows, flying stars, wheel sectors,
 * dividers) are passed as Prefab builders that run when a copy is wanted. Most artwork is painted
 * here or taken from Sprites, usually in white, so that the image colour can tint it.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Content;

/// <summary>Builds the screens after a match: the rank gauge, the victory banner, the result screen, the roulette and the rank-up popup.</summary>
public static class ResultScreens
{
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so offsets from Top are negative and
    /// offsets from Bottom positive. The layout sums below take an offset as reaching the element's
    /// centre: 110 units of height at -210 from Top cover 155 to 265 below the edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The world's player and rules must be set before this runs: the player reference is stored in
    /// the result and roulette components, and the player count fixes the height of the finishing
    /// rows. Neither is read again here if it changes later.
    /// </summary>
    public static void Build(GameWorld w)
    {
        // The sorting number matters only against other canvases; 15 keeps these screens below the
        // popups at 50.
        var canvas = Ui.Canvas("ResultScreens", 15);
        // The result screens are a tall column: a wide window shows the whole column, smaller, at its middle.
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        var root = canvas.transform;
        // The popups cover every screen of the title, its dialogs included.
        var popups = Ui.Canvas("Popups", 50).transform;
        // Sibling order is draw order: the gauge shows over the roulette's dimming (its rewards fill it), and the
        // result screen's stars vanish into it; the popups cover all.
        BuildSuccess(root);
        BuildResult(w, root);
        BuildRoulette(w, root);
        // Built after the other screens only for the drawing order; nothing above depends on the
        // gauge existing.
        BuildGauge(root, canvas);
        BuildRankUpPopup(popups);
        BuildAchievementPopup(popups);
    }

    /// <summary>
    /// Wraps Ui.Label so that text shrinks when it outgrows its box, which matters for labels
    /// filled in later with names or large numbers. The font size given is therefore an upper
    /// limit.
    /// </summary>
    private static UiText Text(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize, Color color, UiTextAlign align = UiTextAlign.MiddleCenter)
    {
        var t = Ui.Label(name, parent, anchor, pos, size, text, fontSize, color, align);
        t.autoShrink = true;
        return t;
    }

    /// <summary>
    /// Paints a rounded rectangle with a vertical gradient and marks its borders for slicing, so
    /// one small picture can be drawn at other sizes without bending its corners. It has this
    /// effect only on images whose type is Sliced.
    /// </summary>
    private static Sprite Rounded(int w, int h, float r, Vector4 top, Vector4 bottom, string name)
    {
        var s = new SpritePainter(w, h).RoundedRectGradient(0, 0, w, h, r, top, bottom);
        // The border is rounded up so that it takes in the whole corner curve: a radius of 10.5
        // gives 11.
        float b = MathF.Ceiling(r);
        return s.ToSprite(name, new Vector4(b, b, b, b));
    }

    /// <summary>A small wheel of coloured wedges (the roulette button's icon).</summary>
    public static Sprite Wheel(int size, Color[] colors, string name)
    {
        var p = new SpritePainter(size, size);
        // One pixel is kept free around the wheel so the edge is not cut off by the sprite's
        // bounds.
        float c = size / 2f, r = size / 2f - 1f;
        int n = colors.Length;
        // Room for the centre and 17 points along the arc (16 steps need 17 ends). It is allocated
        // once outside the loop and overwritten for each wedge, so the stack does not grow with
        // the number of colours.
        Span<Vector2> pts = stackalloc Vector2[18];
        for (int i = 0; i < n; i++)
        {
            pts[0] = new Vector2(c, c);
            for (int k = 0; k <= 16; k++)
            {
                // Angles start at twelve o'clock and go clockwise. With six colours wedge 0 runs
                // from 0 to 60 degrees in steps of 3.75, and its last point has the angle of wedge
                // 1's first, so neighbours meet without a gap. With no colours the loop is skipped
                // and just the ring and hub are painted.
                float a = (i + k / 16f) / n * MathF.Tau;
                pts[k + 1] = new Vector2(c + MathF.Sin(a) * r, c - MathF.Cos(a) * r);
            }
            p.Polygon(pts, colors[i]);
        }
        p.Ring(c, c, r - 2f, 4f, UiColor.White);
        p.Circle(c, c, r * 0.18f, UiColor.White);
        return p.ToSprite(name);
    }

    /// <summary>A big rounded button with a label and an optional icon on its left.</summary>
    private static UiButton Button(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color color, Sprite icon = null, Color? iconColor = null)
    {
        var b = Ui.Button(name, parent, anchor, pos, size, label, color);
        // The cast requires Ui.Button to use a UiImage as its target graphic; any other graphic
        // would throw here.
        var bg = (UiImage)b.targetGraphic;
        // The colour is baked into the sprite, 12% brighter at the top and 12% darker at the
        // bottom. That is why the image colour is set to white below: leaving the button's colour
        // there would multiply it in twice.
        bg.sprite = Rounded((int)size.X, (int)size.Y, size.Y * 0.3f, Tint(color, 1.12f), Tint(color, 0.88f), "ui.button." + name);
        bg.type = UiImageType.Sliced;
        bg.color = UiColor.White;
        if (icon != null)
        {
            var lbl = b.GetComponentInChildren<UiText>();
            var lr = lbl.GetComponent<UiRect>();
            // The label moves right and narrows to make room for the icon, all in proportion to
            // the button's height. On a 300 by 110 button the icon covers about 29 to 103 from the
            // left edge and the label box about 96 to 275.
            lr.anchoredPosition = new Vector2(size.Y * 0.32f, 0);
            lr.sizeDelta = new Vector2(size.X - size.Y * 1.1f, size.Y);
            // The icon is added last, so it is the button's last child when this method returns.
            // BuildResult relies on that to find it.
            var img = Ui.Image("Icon", b.transform, new Vector2(0, 0.5f), new Vector2(size.Y * 0.6f, 0), new Vector2(size.Y * 0.68f, size.Y * 0.68f), icon, iconColor ?? Palette.TextLight);
            img.raycastTarget = false;
            img.preserveAspect = true;
        }
        return b;
    }

    /// <summary>
    /// Scales the three colour channels and caps them at 1, leaving alpha alone: 0.95 times 1.12 is
    /// 1.064 and becomes 1. A capped channel stops growing while the others go on, so very bright
    /// colours shift slightly in hue.
    /// </summary>
    private static Vector4 Tint(Color c, float k) { Vector4 v = c; return new Vector4(MathF.Min(v.X * k, 1), MathF.Min(v.Y * k, 1), MathF.Min(v.Z * k, 1), v.W); }

    /// <summary>A "video" badge: a play triangle in a rounded square.</summary>
    public static Sprite VideoIcon()
    {
        const int s = 64;
        var p = new SpritePainter(s, s).RoundedRect(2, 8, 60, 48, 12, UiColor.White);
        p.Triangle(new Vector2(24, 20), new Vector2(24, 44), new Vector2(44, 32), Palette.VideoGreen);
        return p.ToSprite("ui.video");
    }

    /// <summary>A "replay" badge: a play triangle in a ring.</summary>
    private static Sprite ReplayIcon()
    {
        const int s = 64;
        var p = new SpritePainter(s, s).Ring(32, 32, 27, 6, UiColor.White);
        // The corners average to (32, 32), the ring's centre, so the triangle looks centred
        // although its box reaches further to the right.
        p.Triangle(new Vector2(25, 19), new Vector2(25, 45), new Vector2(46, 32), UiColor.White);
        return p.ToSprite("ui.replay");
    }

    private static void BuildGauge(Transform root, Canvas canvas)
    {
        // A slim bar along the top edge, clear of the title's logo and the lobby's header.
        var panel = Ui.Panel("RankGauge", root, Top, new Vector2(20, -46), new Vector2(440, 64), Palette.PanelDark, 32);
        panel.sceneObject.AddComponent(new KeepBlendedSize { canvas = canvas, target = panel.rect });
        // The track is shifted right of the panel's middle to clear the badge: measured from that
        // middle it runs from -120 to 200, while the badge ends at -148.
        var track = Ui.Panel("Track", panel.transform, Centre, new Vector2(40, -12), new Vector2(320, 22), Palette.GaugeTrack, 11);
        var fill = Ui.Panel("Fill", track.transform, Centre, Vector2.Zero, new Vector2(320, 22), Palette.GaugeFill, 11);
        // The fill has the track's full size and is revealed from the left by fillAmount, so the
        // amount is the share of the bar shown: 0.5 uncovers 160 of the 320 units.
        fill.fillMethod = UiFillMethod.Horizontal;
        fill.fillOrigin = UiFillOrigin.Left;
        fill.fillAmount = 0;
        // The badge hangs over the bar's left end, bigger than the bar, as a medal on a ribbon.
        var badge = Ui.Image("IconBack", panel.transform, new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(92, 92), Sprites.Circle(128, "ui.gauge.badge"), Palette.TextOutline);
        badge.raycastTarget = false;
        // Drawn after the darker circle and 12 units smaller, which leaves a 6-unit rim around it.
        // It has no sprite yet; the image is handed to RankGauge below.
        var icon = Ui.Image("RankIcon", panel.transform, new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(80, 80), null, UiColor.White);
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        // Right-aligned so that its right edge, at 40 from the middle, stays against the slash
        // however many digits it has. The required amount is left-aligned on the other side for
        // the same reason.
        var now = Text("NowExp", panel.transform, Centre, new Vector2(-40, 14), new Vector2(160, 30), "0", 26, Palette.TextLight, UiTextAlign.MiddleRight);
        Text("Slash", panel.transform, Centre, new Vector2(52, 14), new Vector2(24, 30), "/", 22, Palette.SnowSeam);
        var req = Text("ReqExp", panel.transform, Centre, new Vector2(146, 14), new Vector2(160, 30), "10", 22, Palette.SnowSeam, UiTextAlign.MiddleLeft);
        var unit = Text("Exp", panel.transform, Centre, new Vector2(172, 14), new Vector2(60, 30), "EXP", 18, Palette.GaugeFill, UiTextAlign.MiddleRight);
        unit.outlineSize = 1.5f;
        panel.sceneObject.AddComponent(new RankGauge { rankIcon = icon, gauge = fill, nowExpText = now, requreExpText = req });
    }

    private static void BuildSuccess(Transform root)
    {
        // A sibling made before the banner, so the confetti falls behind the header and its text.
        var confetti = Ui.Rect("Confetti", root, Centre, Vector2.Zero, Vector2.Zero);
        confetti.Stretch();
        confetti.sceneObject.AddComponent(new UiConfetti
        {
            colors = new Vector4[] { Palette.Gold, Palette.Accent, Palette.GaugeFill, Palette.VideoGreen, Palette.Violet, Color.FromHex("#FF5C8A"), UiColor.White },
        });

        var screen = Ui.Rect("Success", root, Centre, Vector2.Zero, Vector2.Zero);
        screen.Stretch();
        var header = Ui.Rect("Header", screen.transform, Centre, new Vector2(0, 300), new Vector2(640, 260));
        var group = header.sceneObject.AddComponent<CanvasGroup>();
        // The banner is only for show, so its group lets clicks through to whatever lies under it.
        group.blocksRaycasts = false;
        var ribbon = Ui.Image("Ribbon", header.transform, Centre, new Vector2(0, -20), new Vector2(640, 150),
            Rounded(640, 150, 40, Palette.Accent, Color.FromHex("#E5572B"), "ui.victory.ribbon"), UiColor.White);
        ribbon.type = UiImageType.Sliced;
        ribbon.raycastTarget = false;
        // The crown's box reaches 5 units below the ribbon's top edge (50 against 55 from the
        // header's centre), so the two join with no gap.
        var crown = Ui.Image("Crown", header.transform, Centre, new Vector2(0, 95), new Vector2(120, 90), CrownSprite(), Palette.Gold);
        crown.raycastTarget = false;
        var t = Text("Victory", header.transform, Centre, new Vector2(0, -14), new Vector2(600, 130), "VICTORY!", 104, Palette.TextLight);
        t.outlineSize = 8f;
        Text("Sub", header.transform, Centre, new Vector2(0, -118), new Vector2(600, 50), "Last one standing", 34, Palette.Gold);
        // SuccessUI gets the header's group and transform, so the ribbon, crown and both texts
        // fade and move as one piece.
        screen.sceneObject.AddComponent(new SuccessUI
        {
            Confetti = confetti.GetComponent<UiConfetti>(),
            HeaderCanvasGroup = group,
            HeaderTransform = header.transform,
        });
    }

    private static Sprite CrownSprite()
    {
        const int w = 120, h = 90;
        Span<Vector2> pts = stackalloc Vector2[]
        {
            new(8, 82), new(8, 30), new(34, 52), new(60, 10), new(86, 52), new(112, 30), new(112, 82),
        };
        var p = new SpritePainter(w, h).Polygon(pts, UiColor.White);
        // The balls on the tips touch the sprite's left, right and top edges exactly (8 - 8 = 0,
        // 112 + 8 = 120), so a larger radius or a shift outwards would cut them off.
        p.Circle(8, 26, 8, UiColor.White).Circle(60, 8, 8, UiColor.White).Circle(112, 26, 8, UiColor.White);
        return p.ToSprite("ui.crown");
    }

    // The summary card's centre and height, from the bottom, and the room left above it for the order
    // (from 290 under the top of the 1280-unit-tall canvas down to 12 above the card).
    private const float SummaryY = 530f, SummaryHeight = 150f;
    /// <summary>
    /// Comes to 1280 - 290 - 605 - 12 = 373 units, where 605 is the top of the summary card. Moving
    /// the card or changing its height resizes the rows by itself; moving the list's top means
    /// changing the 290 here and in the panel's position.
    /// </summary>
    private const float ListRoom = 1280f - 290f - (SummaryY + SummaryHeight / 2f) - 12f;

    private static void BuildResult(GameWorld w, Transform root)
    {
        var screen = Ui.Rect("Result", root, Centre, Vector2.Zero, Vector2.Zero);
        screen.Stretch();

        // Place header, under the gauge.
        var headerSprite = Rounded(420, 120, 36, UiColor.White, new Vector4(0.86f, 0.86f, 0.86f, 1f), "ui.result.header");
        // A radius of half the height turns the ends into full half circles. Both header sprites
        // run from white to light grey, so the colour put on the image shows through with the
        // shading kept.
        var lowSprite = Rounded(420, 120, 60, UiColor.White, new Vector4(0.8f, 0.8f, 0.8f, 1f), "ui.result.header.low");
        var header = Ui.Image("OrderHeader", screen.transform, Top, new Vector2(0, -210), new Vector2(360, 110), headerSprite, Palette.Gold);
        header.type = UiImageType.Sliced;
        var headerText = Text("OrderHeaderText", header.transform, Centre, new Vector2(0, 2), new Vector2(340, 100), "1st", 84, Palette.TextLight);
        headerText.outlineSize = 7f;

        // Normal layout: the finishing order.
        var top = new SceneObject("UIforTop", screen.transform);
        // The bare object needs a stretched rectangle so that the anchors of its children refer to
        // the whole screen.
        top.AddComponent<UiRect>().Stretch();
        // At least one row is counted, so a player count of zero still gives a panel one row tall
        // instead of bare padding.
        int rows = Math.Max(1, w.Rules.PlayerNum);
        // The order fills the room between the header and the summary card; a full lobby gets slimmer rows.
        float rowH = MathF.Min(56f, (ListRoom - 24f) / rows);
        // The 24 extra units are padding, 12 above and 12 below, and the offset keeps the top edge
        // at 290 whatever the height. Six players get the full 56 units a row; ten get (373 - 24)
        // / 10 = 34.9, and the panel then ends 12 units above the summary card.
        var listPanel = Ui.Panel("OrderPanel", top.transform, Top, new Vector2(0, -290 - (rows * rowH + 24) / 2), new Vector2(620, rows * rowH + 24), Palette.PanelDark, 28);
        var list = Ui.Rect("OrderList", listPanel.transform, Centre, Vector2.Zero, new Vector2(600, rows * rowH));
        var rowPlayer = Rounded(96, 48, 18, Tint(Palette.RowPlayer, 1.05f), Tint(Palette.RowPlayer, 0.85f), "ui.row.player");
        var rowEnemy = Rounded(96, 48, 18, Palette.RowEnemy, Palette.RowEnemy, "ui.row.enemy");
        float listTop = rows * rowH / 2f;
        // Counts the rows built so far and is shared by every run of the builder below, which is
        // how each row finds its slot. It is never reset, so rows have to be created from first
        // place downwards, and a second set would continue below the first.
        int made = 0;
        var rowTemplate = new Prefab("Order", parent =>
        {
            // Puts the row's centre half a row below its slot's top. With six rows of 56 listTop
            // is 168, so the centres go from 140 down to -140. The 6 units taken off the height
            // are the gap between rows.
            var r = Ui.Rect("Order", parent, Centre, new Vector2(0, listTop - rowH * (made + 0.5f)), new Vector2(596, rowH - 6));
            made++;
            var bg = r.sceneObject.AddComponent<UiImage>();
            bg.type = UiImageType.Sliced;
            bg.sprite = rowEnemy;
            bg.raycastTarget = false;
            // Columns across the 596 units: place 8 to 92, icon centred at 122, name 158 to 478,
            // experience 490 to 590. Font sizes follow the row height, so slimmer rows get smaller
            // text.
            var place = Text("Place", r.transform, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(84, rowH - 8), "", rowH * 0.5f, Palette.TextLight);
            // The image has no sprite yet, so it starts fully transparent rather than as a plain
            // block.
            var icon = Ui.Image("RankIcon", r.transform, new Vector2(0, 0.5f), new Vector2(122, 0), new Vector2(rowH - 10, rowH - 10), null, Vector4.Zero);
            icon.preserveAspect = true;
            icon.raycastTarget = false;
            var name = Text("Name", r.transform, new Vector2(0, 0.5f), new Vector2(318, 0), new Vector2(320, rowH - 8), "", rowH * 0.46f, Palette.TextLight, UiTextAlign.MiddleLeft);
            var exp = Text("Exp", r.transform, new Vector2(1, 0.5f), new Vector2(-56, 0), new Vector2(100, rowH - 8), "", rowH * 0.42f, Palette.GaugeFill, UiTextAlign.MiddleRight);
            r.sceneObject.AddComponent(new Order
            {
                Base = bg, BaseImageForPlayer = rowPlayer, BaseImageForEnemy = rowEnemy,
                orderText = place, rankIcon = icon, playerName = name, expText = exp,
            });
            return r.sceneObject;
        });

        // Kill-camera layout: the fight goes on above; the summary sits on a card below it.
        var under = new SceneObject("UIforUnder2", screen.transform);
        // Both layouts are built here, and ResultUI receives the two roots. What belongs to both,
        // such as the header, the summary and the buttons, hangs from the screen itself.
        under.AddComponent<UiRect>().Stretch();
        Text("Spectate", under.transform, Bottom, new Vector2(0, 690), new Vector2(600, 50), "The fight goes on without you...", 30, Palette.SnowSeam);

        // Summary, in both layouts: experience, knockouts and who knocked the player out.
        float sumY = SummaryY;
        // The card covers 455 to 605 from the bottom. The row of figures takes 513 to 603 in it
        // and the killer's name 461 to 511, so there is little slack for larger text.
        Ui.Panel("SummaryCard", screen.transform, Bottom, new Vector2(0, sumY), new Vector2(620, SummaryHeight), Palette.PanelDark, 32);
        // A rectangle of its own for the two figures, so that ResultUI can move them together
        // through summaryRow.
        var row = Ui.Rect("SummaryRow", screen.transform, Bottom, new Vector2(0, sumY + 28), new Vector2(600, 90));
        var exp = Text("ExpText", row.transform, Centre, new Vector2(-120, 0), new Vector2(300, 90), "+0", 76, Palette.Gold);
        exp.outlineSize = 6f;
        var kills = Text("KillCount", row.transform, Centre, new Vector2(160, 0), new Vector2(240, 60), "kill : 0", 40, Palette.TextLight);
        var killer = Text("PlayerKillerName", screen.transform, Bottom, new Vector2(0, sumY - 44), new Vector2(600, 50), "", 34, Color.FromHex("#FF8A8A"));

        // Offers, then continue.
        var wheelColors = new[] { Palette.Accent, Palette.Gold, Palette.GaugeFill, Palette.Violet, Palette.VideoGreen, Color.FromHex("#FF5C8A") };
        var video = VideoIcon();
        // The two offers together span the card's 620 units with 20 between them, and start 30
        // units below it.
        var doubleExp = Button("DoubleExp", screen.transform, Bottom, new Vector2(-160, 370), new Vector2(300, 110), "x2 EXP", Palette.VideoGreen, video);
        var roulette = Button("Roulette", screen.transform, Bottom, new Vector2(160, 370), new Vector2(300, 110), "SPIN", Palette.Violet, Wheel(96, wheelColors, "ui.roulette.icon"), UiColor.White);
        // Must be read before the video badge is added, because it takes the button's last child
        // as the wheel icon. One line later it would return the badge.
        var rouletteIcon = roulette.transform.GetChild(roulette.transform.childCount - 1);
        var badge = Ui.Image("Video", roulette.transform, new Vector2(1, 1), new Vector2(-22, -18), new Vector2(46, 46), video, UiColor.White);
        badge.raycastTarget = false;
        var cont = Button("Continue", screen.transform, Bottom, new Vector2(0, 190), new Vector2(440, 130), "CONTINUE", Palette.Accent);
        // A quieter offer under the main button, shown only where the match just ended can be played again.
        var watch = Button("WatchReplay", screen.transform, Bottom, new Vector2(0, 66), new Vector2(400, 80), "WATCH REPLAY", Palette.SponsorCard, ReplayIcon(), UiColor.White);
        // This label comes from Ui.Button and not from the Text helper, so shrinking is switched
        // on by hand.
        var watchLabel = watch.GetComponentInChildren<UiText>();
        watchLabel.fontSize = 30;
        watchLabel.autoShrink = true;

        // Painted outside the builder so that all the flying stars share one sprite.
        var star = Sprites.Star(64, name: "ui.exp-star");
        var starTemplate = new Prefab("ExpStar", parent =>
        {
            var img = Ui.Image("ExpStar", parent, Centre, Vector2.Zero, new Vector2(44, 44), star, Palette.Gold);
            img.raycastTarget = false;
            img.sceneObject.AddComponent<StarAnimation>();
            return img.sceneObject;
        });

        // No click handlers are attached in this method; the buttons are only handed over. In
        // orderColor the position carries the meaning: gold, silver, bronze, then the colour for
        // low places.
        screen.sceneObject.AddComponent(new ResultUI
        {
            player = w.Player,
            UIforTop = top,
            UIforUnder2 = under,
            orderListBase = list.transform,
            orderItemTemplate = rowTemplate,
            OrderHeaderBase = header,
            OrderHeaderText = headerText,
            ExpText = exp,
            KillCount = kills,
            PlayerKillerName = killer,
            HeaderImageTop3 = headerSprite,
            HeaderImageUnder4 = lowSprite,
            ExpStarTemplate = starTemplate,
            RewardRouletteButton = roulette,
            DoubleExpButton = doubleExp,
            ContinueButton = cont,
            WatchReplayButton = watch,
            RouletteButotnIcon = rouletteIcon,
            orderColor = new Vector4[] { Palette.Gold, Palette.SilverPlace, Palette.BronzePlace, Palette.PlaceLow },
            summaryRow = row,
            summaryDrop = 40,
        });
    }

    private static void BuildRankUpPopup(Transform popups)
    {
        var holder = Ui.Rect("RankUp", popups, Centre, Vector2.Zero, Vector2.Zero);
        holder.Stretch();
        var group = holder.sceneObject.AddComponent<CanvasGroup>();
        var root = holder.transform;
        var blindImg = Ui.Panel("RankUpBlind", root, Centre, Vector2.Zero, Vector2.Zero, Palette.Blind, 0);
        // Created with zero size and then stretched, so the dimming follows the window instead of
        // a fixed size.
        blindImg.rect.Stretch();
        // The dimming has a group inside the holder's group, so it can fade by itself while the
        // outer one still covers dimming and popup together.
        var blind = blindImg.sceneObject.AddComponent<CanvasGroup>();

        // The offset of 40 sits on this small anchor and the popup stays at zero inside it, so
        // code that moves the popup can treat zero as its resting place.
        var anchor = Ui.Rect("RankUpAnchor", root, Centre, new Vector2(0, 40), new Vector2(10, 10));
        var popup = Ui.Panel("RankUpPopup", anchor.transform, Centre, Vector2.Zero, new Vector2(580, 640), Palette.PanelDark.WithAlpha(1f), 44);
        var title = Text("Title", popup.transform, Top, new Vector2(0, -70), new Vector2(540, 100), "RANK UP!", 84, Palette.Gold);
        title.outlineSize = 7f;
        var glow = Ui.Image("Glow", popup.transform, Centre, new Vector2(0, 20), new Vector2(300, 300), Sprites.Star(256, 12, 0.7f, "ui.rankup.glow"), Palette.Gold.WithAlpha(0.35f));
        glow.raycastTarget = false;
        var icon = Ui.Image("RankIcon", popup.transform, Centre, new Vector2(0, 20), new Vector2(230, 230), null, UiColor.White);
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var tier = Text("RankName", popup.transform, Centre, new Vector2(0, -150), new Vector2(500, 60), "", 46, Palette.TextLight);
        var close = Button("Close", popup.transform, Bottom, new Vector2(0, 80), new Vector2(320, 110), "OK", Palette.Accent);
        var p = popup.sceneObject.AddComponent(new RankUpPopup { BlindForRankUpView = blind, RankIconOfRankUp = icon, RankNameText = tier, group = group });
        // The handler is a method of the component, so it can be attached only once that component
        // exists.
        close.onClick.AddListener(p.OnClickCloseRankUp);
    }

    private static Sprite Heart(int size)
    {
        float s = size;
        var p = new SpritePainter(size, size);
        // All measures are fractions of the size, so the heart scales freely. At 96 the lobes have
        // radius 23 with centres 38.4 apart, so they overlap in the middle, and the triangle's top
        // edge is nearly as wide as the two lobes at that height.
        p.Circle(s * 0.3f, s * 0.36f, s * 0.24f, UiColor.White).Circle(s * 0.7f, s * 0.36f, s * 0.24f, UiColor.White);
        p.Triangle(new Vector2(s * 0.07f, s * 0.45f), new Vector2(s * 0.93f, s * 0.45f), new Vector2(s * 0.5f, s * 0.93f), UiColor.White);
        return p.ToSprite("ui.heart");
    }

    private static void BuildRoulette(GameWorld w, Transform root)
    {
        var screen = Ui.Rect("Roulette", root, Centre, Vector2.Zero, Vector2.Zero);
        screen.Stretch();
        var dim = Ui.Panel("Dim", screen.transform, Centre, Vector2.Zero, Vector2.Zero, Palette.Blind.WithAlpha(0.55f), 0);
        dim.rect.Stretch();
        var title = Text("Title", screen.transform, Top, new Vector2(0, -200), new Vector2(620, 100), "LUCKY SPIN", 80, Palette.Gold);
        title.outlineSize = 7f;

        const float R = 270f;
        var wheelAt = new Vector2(0, 70);
        // The rims stick out 30 and 20 units beyond the wheel, which leaves a dark ring 10 wide
        // around a gold ring 20 wide. They are siblings of the wheel, not children, so they stay
        // still while it turns.
        Ui.Image("Rim", screen.transform, Centre, wheelAt, new Vector2(2 * R + 60, 2 * R + 60), Sprites.Circle(512, "ui.wheel.rim"), Palette.TextOutline).raycastTarget = false;
        Ui.Image("RimGold", screen.transform, Centre, wheelAt, new Vector2(2 * R + 40, 2 * R + 40), Sprites.Circle(512, "ui.wheel.rim"), Palette.Gold).raycastTarget = false;
        var bulb = Sprites.Circle(32, "ui.wheel.bulb");
        for (int i = 0; i < 16; i++)
        {
            float a = i / 16f * MathF.Tau;
            // Radius 280 is the middle of the gold ring (270 to 290), so the 14-unit bulbs stay
            // inside it. Bulbs are 22.5 degrees apart starting at the top; here y points up, so
            // the cosine is added, where the painted wheel subtracts it.
            var at = wheelAt + new Vector2(MathF.Sin(a), MathF.Cos(a)) * (R + 10);
            Ui.Image("Bulb", screen.transform, Centre, at, new Vector2(14, 14), bulb, UiColor.White).raycastTarget = false;
        }
        var wheel = Ui.Rect("Wheel", screen.transform, Centre, wheelAt, new Vector2(2 * R, 2 * R));

        var disc = Sprites.Circle(512, "ui.wheel.sector");
        var star = Sprites.Star(96, name: "ui.reward.exp");
        var heart = Heart(96);
        var sectorTemplate = new Prefab("Sector", parent =>
        {
            // Each sector is a whole disc cut to a wedge by a clockwise radial fill from the top:
            // an amount of 0.125 would show 45 degrees. Sectors can therefore share one sprite,
            // and the amount is not set here.
            var b = Ui.Image("Base", parent, Centre, Vector2.Zero, new Vector2(2 * R, 2 * R), disc, UiColor.White);
            b.fillMethod = UiFillMethod.Radial360;
            b.fillOrigin = UiFillOrigin.Top;
            b.fillClockwise = true;
            b.raycastTarget = false;
            // Labels hang from the wheel's centre (their pivot) so that a turn of theirs swings them round it.
            UiText Label(string name, float radius, float height, float size)
            {
                var t = Text(name, b.transform, Centre, Vector2.Zero, new Vector2(150, height), "", size, UiColor.White);
                // A negative pivot puts the turning point below the box, exactly radius units from
                // the text's centre. For SubText the radius is 221.4 and the height 52, giving
                // -195.4 / 52 = -3.76, so the text lies 195 to 247 from the centre, inside the
                // wheel's 270.
                t.rect.pivot = new Vector2(0.5f, -(radius - height / 2) / height);
                // Set again after the pivot so that it is the new pivot point that rests on the
                // wheel's centre.
                t.rect.anchoredPosition = Vector2.Zero;
                t.outlineSize = size * 0.1f;
                return t;
            }
            var sub = Label("SubText", R * 0.82f, 52, 46);
            var msg = Label("Message", R * 0.62f, 40, 30);
            var icon = Ui.Image("Icon", b.transform, Centre, Vector2.Zero, new Vector2(52, 52), null, UiColor.White);
            // The same sum as for the labels, at radius 102.6: the icon lies 77 to 129 from the
            // centre, clear of the hub's 60 and of the message, which begins at 147.
            icon.rect.pivot = new Vector2(0.5f, -(R * 0.38f - 26f) / 52f);
            icon.rect.anchoredPosition = Vector2.Zero;
            icon.raycastTarget = false;
            var part = b.sceneObject.AddComponent(new RoulettePart { Base = b, message = msg, subText = sub, icon = icon });
            return b.sceneObject;
        });
        var line = Sprites.RoundedRect(8, 64, 3, "ui.wheel.divider");
        var dividerTemplate = new Prefab("Divider", parent =>
        {
            var d = Ui.Image("Divider", parent, Centre, Vector2.Zero, new Vector2(6, R), line, UiColor.White);
            d.type = UiImageType.Sliced;
            // With the pivot at the bottom edge the line starts at the wheel's centre and reaches
            // the rim, and turning it sweeps it like a clock hand.
            d.rect.pivot = new Vector2(0.5f, 0f);
            d.rect.anchoredPosition = Vector2.Zero;
            d.raycastTarget = false;
            return d.sceneObject;
        });

        // Fixed on top of the turning wheel: the hub and the pointer at twelve o'clock.
        Ui.Image("Hub", screen.transform, Centre, wheelAt, new Vector2(120, 120), Sprites.Circle(128, "ui.wheel.hub"), Palette.Gold).raycastTarget = false;
        Ui.Image("HubStar", screen.transform, Centre, wheelAt, new Vector2(70, 70), star, UiColor.White).raycastTarget = false;
        // Covers 252 to 324 above the wheel's centre, so it overlaps the wheel's edge by 18 units
        // and points into the sector under it.
        var pointer = Ui.Image("Pointer", screen.transform, Centre, wheelAt + new Vector2(0, R + 18), new Vector2(64, 72), Sprites.Triangle(64, 72, "ui.wheel.pointer"), Palette.Accent);
        pointer.rect.rotation = 180f;
        pointer.raycastTarget = false;

        var video = VideoIcon();
        var start = Button("Spin", screen.transform, Bottom, new Vector2(0, 200), new Vector2(400, 130), "SPIN!", Palette.Accent);
        var respin = Button("ReSpin", screen.transform, Bottom, new Vector2(0, 350), new Vector2(400, 110), "SPIN AGAIN", Palette.VideoGreen, video);
        // Lies on the same spot as the spin button and is drawn over it, so the two cannot
        // usefully be shown together. The respin button has its own place above.
        var end = Button("Continue", screen.transform, Bottom, new Vector2(0, 200), new Vector2(400, 120), "CONTINUE", Palette.Accent);

        // The reward panel over the wheel, with turning light behind it.
        var panel = Ui.Rect("RewardView", screen.transform, Centre, wheelAt, new Vector2(520, 380));
        // Made before the card so that it is drawn behind it; at 560 units it is larger than the
        // 480 by 340 card, and the rays show around the edges.
        var light = Ui.Image("Light", panel.transform, Centre, new Vector2(0, 20), new Vector2(560, 560), Sprites.Star(256, 14, 0.45f, "ui.reward.light"), Palette.Gold.WithAlpha(0.45f));
        light.raycastTarget = false;
        Ui.Panel("Card", panel.transform, Centre, Vector2.Zero, new Vector2(480, 340), Palette.PanelDark, 40).raycastTarget = false;
        Text("Caption", panel.transform, Top, new Vector2(0, -70), new Vector2(440, 60), "YOU WON", 44, Palette.SnowSeam);
        var rewardIcon = Ui.Image("RewardIcon", panel.transform, Centre, new Vector2(0, 10), new Vector2(130, 130), null, Palette.Gold);
        rewardIcon.preserveAspect = true;
        rewardIcon.raycastTarget = false;
        var rewardName = Text("RewardName", panel.transform, Bottom, new Vector2(0, 70), new Vector2(440, 80), "", 64, Palette.TextLight);
        rewardName.outlineSize = 5f;

        // Created before the rewards are filled in, because their actions call methods on this
        // instance.
        var roulette = screen.sceneObject.AddComponent(new RouletteUI
        {
            player = w.Player,
            StartSpinButton = start,
            ReSpinButton = respin,
            EndButton = end,
            rouletteRotaterBase = wheel,
            roulettePartitionTemplate = dividerTemplate,
            RewardViewBase = panel.transform,
            RewardViewLight = light.transform,
            RewardViewIcon = rewardIcon,
            RewardViewName = rewardName,
        });
        var table = RouletteSectors.Table;
        // Keeps the order of the table, so a reward's index is also its sector's index in
        // RouletteSectors.Table.
        roulette.rewards = new RouletteUI.RewardData[table.Length];
        for (int i = 0; i < table.Length; i++)
        {
            var t = table[i];
            // Every reward shares the one sector builder; what differs is the data. A kind other
            // than Life gets the star, matching the choice of action below.
            var e = new RouletteUI.RewardData
            {
                probability = t.Probability, text = t.Text, subText = t.SubText,
                icon = t.Reward == RouletteSectors.Kind.Life ? heart : star,
                baseColor = t.Base, textColor = UiColor.White, PartBaseTemplate = sectorTemplate,
            };
            // Declared inside the loop so that each lambda below captures its own multiplier. A
            // variable shared by all passes would leave every sector with the last value.
            float m = t.Multiplier;
            // An extra life carries no amount, so its method is attached directly and the
            // multiplier is ignored. Any other kind counts as experience, so a new kind needs its
            // own branch here and in the icon choice above.
            if (t.Reward == RouletteSectors.Kind.Life) e.action.AddListener(roulette.RewardOfAddLife);
            else e.action.AddListener(() => roulette.RewardOfAddExp(m));
            roulette.rewards[i] = e;
        }
    }

    private static void BuildAchievementPopup(Transform root)
    {
        var holder = Ui.Rect("AchievementPopup", root, Top, Vector2.Zero, new Vector2(10, 10));
        // Hangs 250 below the top edge, covering 155 to 345. This popup is built after the rank-up
        // one on the same canvas, so it is drawn over it.
        var popup = Ui.Panel("Popup", holder.transform, Centre, new Vector2(0, -250), new Vector2(600, 190), Palette.PanelDark.WithAlpha(1f), 36);
        var slot = Ui.Rect("Skin", popup.transform, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(160, 170));
        slot.sceneObject.AddComponent<UiModel>();
        var anchor = new SceneObject("SkinAnchor", slot.transform);
        // Places the model's anchor 60 units below the middle of its slot.
        anchor.transform.localPosition = new Vector3(0, -60, 0);
        var title = Text("Title", popup.transform, new Vector2(0, 0.5f), new Vector2(390, 36), new Vector2(380, 56), "ACHIEVEMENT!", 44, Palette.Gold);
        title.outlineSize = 4f;
        var desc = Text("Description", popup.transform, new Vector2(0, 0.5f), new Vector2(390, -30), new Vector2(380, 60), "", 30, Palette.TextLight);
        // Lets a longer description break onto a second line in its 60-unit box; the shrinking set
        // by the Text helper is still on.
        desc.wrap = true;
        // The component sits on the holder and not on the popup it is given, so the popup can be
        // moved or hidden without affecting the object that runs it.
        holder.sceneObject.AddComponent(new ActivePopup { popup = popup.transform, skinAnchor = anchor.transform, descriptionText = desc });
    }
}
