/*
 * Builds the widgets of the title, lobby and countdown in code and wires them to the components
 * that run those screens. Build creates the three components first, lets one builder per screen
 * fill in their references, and attaches them to a host object last. The builders share one canvas
 * and, for the title and lobby, one AspectLayout that receives a second placement for the main
 * blocks. Lobby cards and joined lines are not created here: the lobby component gets prefabs
 * whose factories make them on demand.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Content;

/// <summary>The screens that lead into a match: the title, the lobby and the countdown.</summary>
public static class TitleScreens
{
    /// <summary>
    /// Anchors are fractions of the parent, with y growing upwards, so offsets from Top are
    /// negative to go down and offsets from Bottom are mostly positive to go up.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Anchors for the second placement handed to AspectLayout: logo and life offer share the left
    /// column, name and start button the right.
    /// </summary>
    private static readonly Vector2 LeftColumn = new(0.2f, 0.5f), RightColumn = new(0.8f, 0.5f);

    /// <summary>
    /// Adds the three screens. Without widgets (headless runs) their components still run the flow:
    /// the lobby's timing and the countdown's requests.
    /// </summary>
    public static void Build(GameWorld w, bool widgets, SceneObject titleScenery)
    {
        var host = new SceneObject("Screens.Flow");
        var title = new TitleUI { Player = w.Player, TitleScene = titleScenery };
        var matching = new MatchingUI { Player = w.Player };
        var countDown = new CountDownUI();
        // Without widgets the references set by the builders stay unset and no life marker is
        // made, so the three components have to cope with their absence.
        if (widgets)
        {
            // Over the name tags, under the result screens and their popups.
            var canvas = Ui.Canvas("Screens.Title", 8);
            var layout = canvas.sceneObject.AddComponent(new AspectLayout { canvas = canvas });
            BuildTitle(canvas.transform, title, layout, w);
            BuildLobby(canvas.transform, matching, layout, w.Rules.PlayerNum);
            BuildCountDown(canvas.transform, countDown);
        }
        // Attached only now, so the references filled in above are already in place when each
        // component joins its object.
        host.AddComponent(title);
        host.AddComponent(matching);
        host.AddComponent(countDown);
    }

    /// <summary>
    /// Fills title with its screen, name field, reward button, blind and life marker. Blocks passed
    /// to layout.Add need both placements kept in step: the one given at creation and the one given
    /// there.
    /// </summary>
    private static void BuildTitle(Transform root, TitleUI title, AspectLayout layout, GameWorld w)
    {
        var screen = new SceneObject("Title", root);
        screen.AddComponent<UiRect>().Stretch();
        title.screen = screen;
        w.TitleWidgets.Add(screen);

        var logo = Ui.Rect("Logo", screen.transform, Top, new Vector2(0, -265), new Vector2(640, 240));
        Ui.Label("Snowball", logo.transform, Top, new Vector2(0, -60), new Vector2(640, 120), "SNOWBALL", 96, Palette.TextLight);
        // A radius of 42 is half the height of 84, which makes the ends full half circles.
        var pill = Ui.Panel("ArenaPill", logo.transform, Top, new Vector2(0, -172), new Vector2(300, 84), Palette.Accent, 42);
        pill.raycastTarget = false;
        Ui.Label("Arena", pill.transform, Centre, new Vector2(0, 2), new Vector2(300, 84), "ARENA", 58, Palette.TextLight);
        layout.Add(logo, LeftColumn, new Vector2(0, 90), 0.75f);

        // The name: a caption over a white field.
        var namePanel = Ui.Panel("NamePanel", screen.transform, Bottom, new Vector2(0, 330), new Vector2(500, 160), Palette.PanelDark, 36);
        namePanel.raycastTarget = false;
        Ui.Label("Caption", namePanel.transform, Top, new Vector2(0, -30), new Vector2(460, 40), "YOUR NAME", 26, Palette.Pointer);
        var fieldBack = Ui.Panel("PlayerNameField", namePanel.transform, Bottom, new Vector2(0, 56), new Vector2(440, 80), Palette.PanelLight, 26);
        // The field takes its presses through fieldBack, which is why that panel keeps its
        // raycastTarget while the surrounding namePanel gives its own up.
        var field = fieldBack.sceneObject.AddComponent<UiTextField>();
        field.targetGraphic = fieldBack;
        var text = Ui.Label("Text", fieldBack.transform, Centre, Vector2.Zero, new Vector2(400, 70), "", 40, Palette.TextDark);
        text.outlineSize = 0;
        text.shadowOffset = Vector2.Zero;
        text.autoShrink = true;
        text.minFontSize = 18;
        var hint = Ui.Label("Placeholder", fieldBack.transform, Centre, Vector2.Zero, new Vector2(400, 70), "Tap to type", 34, Palette.TextDark.WithAlpha(0.4f));
        hint.outlineSize = 0;
        hint.shadowOffset = Vector2.Zero;
        field.textComponent = text;
        field.placeholder = hint;
        title.PlayerNameField = field;
        layout.Add(namePanel.GetComponent<UiRect>(), RightColumn, new Vector2(0, 80), 0.85f);

        var start = BigButton("Start", screen.transform, Bottom, new Vector2(0, 160), new Vector2(420, 130), "START", Palette.Accent);
        start.onClick.AddListener(() => title.OnClickStartButton());
        layout.Add(start.GetComponent<UiRect>(), RightColumn, new Vector2(0, -110), 0.85f);

        // The extra-life offer: a video for a spare life in the next match.
        var offer = Ui.Panel("ExtraLife", screen.transform, new Vector2(1f, 0.5f), new Vector2(-100, 10), new Vector2(170, 180), Palette.Reward, 40);
        // No click listener is added here; the button is handed to title through
        // PreviousRewardButton.
        var offerButton = offer.sceneObject.AddComponent<UiButton>();
        offerButton.targetGraphic = offer;
        Ui.Label("Heart", offer.transform, Centre, new Vector2(0, 30), new Vector2(160, 80), "\u2665", 76, Palette.LifeHeart);
        Ui.Label("Plus", offer.transform, Centre, new Vector2(0, -30), new Vector2(170, 40), "+1 LIFE", 32, Palette.TextLight);
        var badge = Ui.Panel("Video", offer.transform, Bottom, new Vector2(0, -6), new Vector2(120, 40), Palette.PanelDark, 20);
        badge.raycastTarget = false;
        Ui.Label("VideoText", badge.transform, Centre, Vector2.Zero, new Vector2(120, 40), "\u25B6 VIDEO", 22, Palette.TextLight);
        title.PreviousRewardButton = offerButton;
        layout.Add(offer.GetComponent<UiRect>(), LeftColumn, new Vector2(0, -190), 0.85f);

        // Hangs under root rather than under the title screen, so switching that screen off does
        // not take the blind with it. The zero size does not matter, because Stretch makes it fill
        // the canvas.
        var blind = Ui.Rect("Blind", root, Centre, Vector2.Zero, Vector2.Zero).Stretch();
        title.Blind = blind.sceneObject.AddComponent<UiImage>();
        title.Blind.color = Palette.SkyTop;

        title.ExtendLifeViewer = BuildLifeMarker(title.TitleScene);
    }

    /// <summary>A red heart floating beside the character on the title: an extra life is banked.</summary>
    private static SceneObject BuildLifeMarker(SceneObject scenery)
    {
        // With no scenery the heart simply has no parent. Its position and rotation below are set
        // in world space, so they do not follow the scenery's own offset.
        var heart = new SceneObject("ExtendLifeViewer", scenery?.transform);
        // Beside the character's head, as the title camera sees it.
        heart.transform.position = new Vector3(0.5f, 1.45f, 0.5f);
        heart.transform.rotation = MathX.Yaw(-45f);
        heart.transform.localScale = new Vector3(0.7f);
        var r = heart.AddComponent<MeshRenderer>();
        var lobe = Mesh.Sphere(0.2f, 16, 10);
        // Two spheres of radius 0.2, set 0.14 to each side, overlap in the middle and span 0.68
        // across; the cone is turned 180 degrees about x so its tip points down. The 0.7 scale
        // brings the width to about 0.48.
        r.mesh = Mesh.Combine(
            new CombinePart(lobe, new Vector3(-0.14f, 0.05f, 0)),
            new CombinePart(lobe, new Vector3(0.14f, 0.05f, 0)),
            new CombinePart(Mesh.Cone(0.29f, 0.4f, 16), new Vector3(0, -0.03f, 0), MathX.Euler(180, 0, 0), Vector3.One));
        r.material = new Material(Color.White, "Life heart") { tint = Palette.LifeHeart, emission = new Color(0.2f, 0.02f, 0.05f) };
        // Starts hidden; it appears only once something activates it through
        // title.ExtendLifeViewer.
        heart.SetActive(false);
        return heart;
    }

    /// <summary>
    /// Sizes the card grid from participants, then gives matching the parents and prefabs it needs
    /// to fill the lobby.
    /// </summary>
    private static void BuildLobby(Transform root, MatchingUI matching, AspectLayout layout, int participants)
    {
        var screen = new SceneObject("Matching", root);
        screen.AddComponent<UiRect>().Stretch();
        screen.AddComponent<UiImage>().color = Palette.SponsorBackdrop;
        matching.screen = screen;
        var header = Ui.Label("Header", screen.transform, Top, new Vector2(0, -110), new Vector2(640, 90), "FINDING PLAYERS", 60, Palette.TextLight);
        matching.countText = Ui.Label("Count", screen.transform, Top, new Vector2(0, -180), new Vector2(300, 50), "", 36, Palette.Pointer);
        layout.Add(header.GetComponent<UiRect>(), new Vector2(0.4f, 1f), new Vector2(0, -140));
        layout.Add(matching.countText.GetComponent<UiRect>(), new Vector2(0.4f, 1f), new Vector2(0, -200));

        // Cards in a grid of five across (more when the field is large), made once by the lobby.
        int cols = participants <= 10 ? 5 : (int)MathF.Ceiling(MathF.Sqrt(participants * 1.6f));
        // Division rounded up, so a part-filled last row counts: 12 participants in 5 columns give
        // (12 + 4) / 5 = 3 rows.
        int rows = (participants + cols - 1) / cols;
        const float cardW = 104, cardH = 160, gap = 8;
        // The largest scale that fits the grid into 690 by 440, capped at 1.25. Ten participants
        // (5 by 2) are limited by width, 690 / 560 = 1.23; twenty (6 by 4) by height, 440 / 672 =
        // 0.65.
        float scale = MathF.Min(1.25f, MathF.Min(690f / (cols * (cardW + gap)), 440f / (rows * (cardH + gap))));
        // A child of root, not of matching.screen, so hiding that screen leaves the cards alone;
        // matching reaches them through matchingPlayersBase.
        var grid = Ui.Rect("Cards", root, Top, new Vector2(0, -230), new Vector2(cols * (cardW + gap), rows * (cardH + gap)), new Vector2(0.5f, 1f));
        grid.transform.localScale = new Vector3(scale, scale, 1);
        layout.Add(grid, new Vector2(0.4f, 1f), new Vector2(0, -240));
        matching.matchingPlayersBase = grid.transform;
        // Captured by the factory below and never reset, so each card made takes the next cell.
        // Making more than participants cards can run past the rows the grid was sized for.
        int made = 0;
        matching.matchingPlayerObj = new Prefab("MatchingPlayer", parent =>
        {
            int i = made++;
            // Centres the columns on the grid: with five, x runs from -224 to 224 in steps of 112.
            float x = (i % cols - (cols - 1) / 2f) * (cardW + gap);
            // The card's lower edge, half a gap above the bottom of its cell. Row 0 gives -168 + 4
            // = -164, so the 160-high card has its top at -4.
            float y = -(i / cols + 1) * (cardH + gap) + gap / 2;
            var card = Ui.Panel("Card", parent, Top, new Vector2(x, y), new Vector2(cardW, cardH), Palette.PanelLight, 22);
            // Moves the pivot to the bottom edge, which is what y was computed for; the position
            // is then written again so that it applies to this pivot.
            card.GetComponent<UiRect>().pivot = new Vector2(0.5f, 0f);
            card.GetComponent<UiRect>().anchoredPosition = new Vector2(x, y);
            card.raycastTarget = false;
            card.sceneObject.AddComponent<UiModel>();
            var icon = Ui.Image("RankIcon", card.transform, Top, new Vector2(-26, -22), new Vector2(36, 36), null, Color.White);
            icon.raycastTarget = false;
            icon.preserveAspect = true;
            var flag = Ui.Image("Flag", card.transform, Top, new Vector2(28, -22), new Vector2(34, 24), null, Color.White);
            flag.raycastTarget = false;
            // Off while it has no sprite, since an image without one would show as a plain white
            // block.
            flag.enabled = false;
            var name = Ui.Label("Name", card.transform, Bottom, new Vector2(0, 22), new Vector2(cardW - 8, 30), "", 20, Palette.TextDark);
            name.outlineSize = 0;
            name.shadowOffset = Vector2.Zero;
            name.autoShrink = true;
            name.minFontSize = 12;
            return card.sceneObject;
        });

        // Starts 20 units under the scaled grid, whose top is at -230. For ten participants the
        // grid is about 414 high, so the list begins near -664.
        var lines = Ui.Rect("Joined", root, Top, new Vector2(0, -250 - rows * (cardH + gap) * scale), new Vector2(600, 380), new Vector2(0.5f, 1f));
        lines.sceneObject.AddComponent<UiStack>().spacing = 2;
        layout.Add(lines, new Vector2(0.86f, 1f), new Vector2(0, -240));
        matching.joinedPlayerNameBase = lines.transform;
        matching.joinedPlayerNameText = new Prefab("JoinedLine", parent =>
        {
            // Position is left at zero because the UiStack on the parent arranges the lines.
            var t = Ui.Label("Line", parent, Top, Vector2.Zero, new Vector2(520, 34), "", 26, Palette.TextLight);
            return t.sceneObject;
        });
    }

    private static void BuildCountDown(Transform root, CountDownUI countDown)
    {
        var screen = new SceneObject("CountDown", root);
        screen.AddComponent<UiRect>().Stretch();
        var group = screen.AddComponent<CanvasGroup>();
        // Lets presses through the whole countdown to whatever lies beneath it.
        group.blocksRaycasts = false;
        countDown.screen = screen;

        var ready = Ui.Label("ReadyText", screen.transform, Centre, new Vector2(0, 230), new Vector2(700, 180), "READY?", 128, Palette.Ready);
        ready.outlineSize = 12;
        countDown.ReadyText = ready.transform;
        // Occupies the same spot as ReadyText, so the two overlap if both are visible.
        var go = Ui.Label("GoText", screen.transform, Centre, new Vector2(0, 230), new Vector2(700, 200), "GO!", 170, Palette.Go);
        go.outlineSize = 14;
        countDown.GoText = go.transform;

        var hint = Ui.Panel("TutorialViewer", screen.transform, Bottom, new Vector2(0, 430), new Vector2(540, 130), Palette.PanelDark, 34);
        hint.raycastTarget = false;
        Ui.Label("HintText", hint.transform, Centre, new Vector2(0, -36), new Vector2(520, 50), "Drag to steer, release to throw", 30, Palette.TextLight);
        var finger = Ui.Image("Finger", hint.transform, Centre, new Vector2(0, 22), new Vector2(40, 40), Sprites.Circle(64, "ui.finger"), Palette.Pointer);
        finger.raycastTarget = false;
        var tutorial = hint.sceneObject.AddComponent<TutorialMovement>();
        tutorial.Finger = finger.GetComponent<UiRect>();
        tutorial.width = 150;
        tutorial.height = 22;
        countDown.TutorialViewer = hint.sceneObject;
    }

    /// <summary>A big button standing on a darker edge, so it reads as something to press.</summary>
    public static UiButton BigButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, Color color)
    {
        // A fully transparent panel that takes the presses for the button; Edge and Face give up
        // theirs so that they do not get in its way.
        var hit = Ui.Panel(name, parent, anchor, position, size, new Color(0, 0, 0, 0));
        var b = hit.sceneObject.AddComponent<UiButton>();
        b.targetGraphic = hit;
        float radius = size.Y * 0.3f;
        // Made before Face and set 10 units lower, so only a strip shows below it. The
        // multiplication darkens each colour channel and keeps the alpha.
        Ui.Panel("Edge", hit.transform, Centre, new Vector2(0, -10), size, color * new Color(0.75f, 0.62f, 0.55f, 1f), radius).raycastTarget = false;
        Ui.Panel("Face", hit.transform, Centre, Vector2.Zero, size, color, radius).raycastTarget = false;
        Ui.Label("Label", hit.transform, Centre, new Vector2(0, 2), size, text, size.Y * 0.42f, Palette.TextLight);
        return b;
    }
}
