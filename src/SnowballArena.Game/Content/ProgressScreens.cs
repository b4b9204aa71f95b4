/*
 * Builds the menu panels for character choice and progress, and wires them to the objects that run
 * them. Build creates one canvas and calls a builder for each panel; these store the widgets they
 * make in fields of CharacterUnlocking, TournamentUI, SkinUI and AchievementsPanel, which fill
 * them with live data. The title buttons come first, so their handlers either look up a panel when
 * pressed or, for the awards button, are attached once the panel exists. The tournament,
 * achievements and unlock panels are hidden at the end of their builders. Character cards are made
 * through a prefab, while achievement rows are built at once, and a UiPager handles the pages of
 * both.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Content;

/// <summary>The character list, the new-character dialog, the tournament ladder and the achievements panel.</summary>
public static class ProgressScreens
{
    /// <summary>
    /// Anchors are fractions of the parent with y = 1 at its top edge, so offsets from Top are
    /// negative to go down and offsets from Bottom positive to go up.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Sets the number of ladder steps, the count in the rules text and the length of BareSteps, so
    /// these stay in agreement.
    /// </summary>
    public const int TournamentSteps = 5;
    /// <summary>
    /// Scale of a model on a character card. The unlock dialog and the tournament prize use 1.7
    /// times this, 105.4.
    /// </summary>
    private const float ModelScale = 62f;


    /// <summary>
    /// CharacterUnlocking.Instance and its character list should be ready before this runs, because
    /// the tournament prize is read once, while the panel is built.
    /// </summary>
    public static void Build(GameWorld w, CharacterUnlocking unlocking, TournamentUI tournament)
    {
        var canvas = Ui.Canvas("ProgressScreens", 30);
        var root = canvas.transform;
        // Drawn in this order: the title's entries under every panel, the new-character dialog on top.
        var entries = BuildTitleButtons(root, tournament);
        BuildSkinScreen(root, unlocking);
        // BuildAchievements runs here and returns the view whose Open the button calls. The button
        // itself was made earlier, so that it lies under the panel.
        entries.awards.onClick.AddListener(BuildAchievements(root).Open);
        BuildTournament(root, tournament);
        BuildUnlockDialog(root, unlocking);
        // Each achievement is presented with a gold cup: the skins it unlocks have no model of their own.
        var cup = TrophyTemplate();
        // Both receivers are optional: one that has no Instance yet is skipped and does not get
        // the cup later. The popup's modelTemplate ignores its argument and returns the same
        // prefab each time.
        if (SnowballAchievement.Instance != null) SnowballAchievement.Instance.badgeModel = cup;
        if (ActivePopup.Instance != null) ActivePopup.Instance.modelTemplate = _ => cup;
    }

    /// <summary>A small gold cup on a base, shown by the achievement popup.</summary>
    public static Prefab TrophyTemplate()
    {
        // Mesh and material are made once, outside the prefab's callback, so every cup shares
        // them. Changing the material on one cup changes them all.
        var mesh = TrophyMesh();
        var material = new Material(Color.White, "Trophy") { tint = Palette.Gold, emission = new Color(0.25f, 0.18f, 0.02f) };
        return new Prefab("Trophy", parent =>
        {
            var o = new SceneObject("Trophy", parent);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = material;
            o.AddComponent<Model>();
            return o;
        });
    }

    /// <summary>
    /// The base is raised by half its 0.18 height to stand on y = 0, and the stem, from 0.17 to
    /// 0.67, sinks slightly into it so no gap shows. The cone is turned upside down to form the
    /// bowl, with a ring on each side as a handle.
    /// </summary>
    private static Mesh TrophyMesh() =>
        Mesh.Combine(
            new CombinePart(Mesh.Cylinder(0.45f, 0.18f, 20), new Vector3(0, 0.09f, 0)),
            new CombinePart(Mesh.Cylinder(0.12f, 0.5f, 12), new Vector3(0, 0.42f, 0)),
            new CombinePart(Mesh.Cone(0.5f, 0.75f, 20), new Vector3(0, 1.05f, 0), MathX.Euler(180, 0, 0), Vector3.One),
            new CombinePart(Mesh.Torus(0.22f, 0.06f, 16, 8), new Vector3(0.52f, 1.15f, 0), MathX.Euler(90, 0, 0), Vector3.One),
            new CombinePart(Mesh.Torus(0.22f, 0.06f, 16, 8), new Vector3(-0.52f, 1.15f, 0), MathX.Euler(90, 0, 0), Vector3.One));

    /// <summary>Tournament steps without a panel, for scenes built without screens.</summary>
    public static SceneObject[] BareSteps()
    {
        // Gives an array of the same length as the real ladder, with empty objects named Step0 to
        // Step4 under one holder.
        var holder = new SceneObject("TournamentSteps");
        var steps = new SceneObject[TournamentSteps];
        for (int i = 0; i < steps.Length; i++) steps[i] = new SceneObject("Step" + i, holder.transform);
        return steps;
    }

    /// <summary>
    /// The rect starts with zero size because Stretch then makes it fill the parent. The returned
    /// rect gives callers both the transform to build under and the scene object to show or hide.
    /// </summary>
    private static UiRect FullScreen(string name, Transform parent, Color shade)
    {
        var img = Ui.Rect(name, parent, Centre, Vector2.Zero, Vector2.Zero).sceneObject.AddComponent<UiImage>();
        var r = img.GetComponent<UiRect>();
        r.Stretch();
        img.color = shade;
        return r;
    }

    /// <summary>
    /// Makes a UiModel slot and returns the transform inside it under which a model is to be
    /// placed. Position, scale and turn sit on that holder, so a model needs no adjustment of its
    /// own.
    /// </summary>
    private static Transform ModelHolder(Transform slotParent, Vector2 at, Vector2 size, float scale)
    {
        var slot = Ui.Rect("ModelSlot", slotParent, Centre, at, size);
        slot.sceneObject.AddComponent<UiModel>();
        var holder = new SceneObject("Model", slot.transform);
        // Lowers the model by 42% of the slot's height to put its origin near the lower edge: 50.4
        // for a 120-high card slot, 134.4 for the 320-high dialog slot.
        holder.transform.localPosition = new Vector3(0, -size.Y * 0.42f, 0);
        holder.transform.localScale = new Vector3(scale, scale, scale);
        holder.transform.localRotation = MathX.Yaw(200f);
        return holder.transform;
    }

    /// <summary>
    /// Passes its arguments straight to Ui.Button. The page arrows and the BACK buttons go through
    /// here, so a shared style for them can be set in one place.
    /// </summary>
    private static UiButton SmallButton(string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, string text, Color color)
    {
        var b = Ui.Button(name, parent, anchor, at, size, text, color);
        return b;
    }

    // ---- Character list -------------------------------------------------------------------------

    private static void BuildSkinScreen(Transform root, CharacterUnlocking unlocking)
    {
        // This screen is left active here, while the other panels hide themselves when built.
        // SkinUI receives it as its panel.
        var screen = FullScreen("SkinScreen", root, Palette.Shade);
        var skinUI = screen.sceneObject.AddComponent<SkinUI>();
        var wrap = Ui.Panel("Wrap", screen.transform, Centre, new Vector2(0, 0), new Vector2(680, 1120), Palette.Sheet, 36);
        skinUI.wrap = wrap.transform;
        skinUI.panel = screen.sceneObject;
        Ui.Label("Heading", wrap.transform, Top, new Vector2(0, -64), new Vector2(600, 80), "CHARACTERS", 56, Palette.TextLight);

        var grid = Ui.Rect("Grid", wrap.transform, Centre, new Vector2(0, 20), new Vector2(640, 880));
        // The cards are not built here: CharacterUnlocking gets the parent and the prefab to make
        // them with. Only cards may go under this grid, since BuildRow counts its children to find
        // the next place.
        unlocking.itemParent = grid.transform;
        unlocking.itemCharacter = new Prefab("ItemSkin", parent => BuildRow(parent));

        var pager = grid.sceneObject.AddComponent<UiPager>();
        // Must stay equal to the 6 in BuildRow, which lays out two columns of three rows per page.
        pager.perPage = 6;
        // A callback, so the pager reads the list when it needs it and finds cards that were
        // created after this point.
        pager.items = () => unlocking.gameObjects;
        pager.previous = SmallButton("Previous", wrap.transform, Bottom, new Vector2(-230, 80), new Vector2(120, 90), "<", Palette.Accent);
        pager.next = SmallButton("Next", wrap.transform, Bottom, new Vector2(230, 80), new Vector2(120, 90), ">", Palette.Accent);
        pager.label = Ui.Label("Page", wrap.transform, Bottom, new Vector2(0, 80), new Vector2(200, 60), "1 / 1", 34, Palette.TextLight);

        var back = SmallButton("Close", screen.transform, Top, new Vector2(250, -70), new Vector2(150, 80), "BACK", Color.FromHex("#4DABF7"));
        // Looks up SkinUI.Instance at the moment of the press and does nothing if there is none.
        back.onClick.AddListener(() => SkinUI.Instance?.OnClickCancelButton());
        // The list opens on the page of the character in use.
        R3.ObservableSubscribeExtensions.Subscribe(StateManager.SkinUI.OnStart, _ => pager.ShowItem(unlocking.selectedCharacter)).AddTo(skinUI);
    }

    /// <summary>A card of the character grid; its place follows its index among its siblings.</summary>
    private static SceneObject BuildRow(Transform parent)
    {
        // Read before the new card joins the parent, so the first card gets index 0.
        int index = parent.childCount;
        // Index 4 gives column 0, row 2, at (-160, -730). Index 7 gives slot 1, at (160, -150),
        // the same place as index 1 on the page before, so cards of different pages overlap unless
        // the pager hides the others.
        int slot = index % 6, col = slot % 2, row = slot / 2;
        var card = Ui.Panel("Palette.Card" + index, parent, Top, new Vector2(col == 0 ? -160 : 160, -150 - row * 290), new Vector2(300, 274), Palette.Card, 28);
        var item = card.sceneObject.AddComponent<ItemSkin>();
        item.Name = Ui.Label("Name", card.transform, Top, new Vector2(0, -28), new Vector2(280, 40), "", 30, Palette.TextDark);
        // Dark text on a pale card is drawn without outline or shadow, here and on the labels
        // below.
        item.Name.outlineSize = 0;
        item.Name.shadowOffset = Vector2.Zero;
        item.FBX = ModelHolder(card.transform, new Vector2(0, 34), new Vector2(200, 120), ModelScale);
        item.Require = Ui.Label("Require", card.transform, Centre, new Vector2(0, -36), new Vector2(280, 30), "", 22, Palette.TextDark);
        item.Require.autoShrink = true;
        item.Require.outlineSize = 0;
        item.Require.shadowOffset = Vector2.Zero;
        // A child of the requirement label, so it moves and hides with it. It starts without a
        // sprite.
        item.RequireIcon = Ui.Image("RankIcon", item.Require.transform, new Vector2(1, 0.5f), new Vector2(-16, 64), new Vector2(52, 52), null, Color.White);
        item.Progress = Ui.Label("Progress", card.transform, Centre, new Vector2(0, -62), new Vector2(280, 26), "", 20, Color.FromHex("#4A5D7E"));
        item.Progress.outlineSize = 0;
        item.Progress.shadowOffset = Vector2.Zero;
        item.Selected = Ui.Button("Select", card.transform, Bottom, new Vector2(0, 36), new Vector2(250, 56), "SELECT", Palette.Good);
        item.Selected.disabledTint = new Vector4(0.75f, 0.75f, 0.75f, 1f);
        // Finds the text that Ui.Button made inside the button; true includes inactive children in
        // the search.
        item.SelectLabel = item.Selected.GetComponentInChildren<UiText>(true);
        return card.sceneObject;
    }

    // ---- New-character dialog -------------------------------------------------------------------

    private static void BuildUnlockDialog(Transform root, CharacterUnlocking unlocking)
    {
        var screen = FullScreen("UnlockDialog", root, Palette.Shade);
        var group = screen.sceneObject.AddComponent<CanvasGroup>();
        var anim = screen.sceneObject.AddComponent<UiAnimator>();
        // The animator gets the whole screen as target and its CanvasGroup, so shade and panel
        // change together.
        anim.target = screen.sceneObject;
        anim.group = group;
        var panel = Ui.Panel("Panel", screen.transform, Centre, Vector2.Zero, new Vector2(560, 720), Palette.Sheet, 40);
        Ui.Label("Heading", panel.transform, Top, new Vector2(0, -70), new Vector2(520, 70), "NEW CHARACTER!", 52, Palette.Gold);
        var glow = Ui.Image("Glow", panel.transform, Centre, new Vector2(0, 40), new Vector2(340, 340), Sprites.Circle(128, "ui.glow"), Color.FromHex("#4DABF7").WithAlpha(0.35f));
        glow.raycastTarget = false;
        unlocking.fbx = ModelHolder(panel.transform, new Vector2(0, 40), new Vector2(320, 320), ModelScale * 1.7f);
        unlocking.Name = Ui.Label("Name", panel.transform, Bottom, new Vector2(0, 210), new Vector2(520, 60), "", 44, Palette.TextLight);
        // Neither button gets a handler here; both are handed to CharacterUnlocking along with the
        // name label, model holder and animator.
        unlocking.Close = Ui.Button("Close", panel.transform, Bottom, new Vector2(-130, 90), new Vector2(220, 100), "CLOSE", Palette.Muted);
        unlocking.Use = Ui.Button("Use", panel.transform, Bottom, new Vector2(130, 90), new Vector2(220, 100), "USE", Palette.Good);
        unlocking.animator = anim;
        // Hidden only after every part has been created and handed over.
        screen.sceneObject.SetActive(false);
    }

    // ---- Tournament -------------------------------------------------------------------------------

    private static void BuildTournament(Transform root, TournamentUI t)
    {
        var screen = FullScreen("Tournament", root, Palette.Shade);
        // The TOUR button on the title opens the panel through this field.
        t.tourUI = screen.sceneObject;
        var panel = Ui.Panel("Panel", screen.transform, Centre, Vector2.Zero, new Vector2(640, 1000), Palette.Sheet, 40);
        Ui.Label("Heading", panel.transform, Top, new Vector2(0, -70), new Vector2(600, 70), "TOURNAMENT", 56, Palette.Gold);
        // The step count follows the constant, but the 5 hours is plain text and has to be edited
        // by hand if the wait changes.
        Ui.Label("Rules", panel.transform, Top, new Vector2(0, -140), new Vector2(580, 70),
            "Win " + TournamentSteps + " tournament matches to climb the ladder.\nLose one and the next try waits 5 hours.", 24, Palette.TextLight).wrap = true;

        var prize = ModelHolder(panel.transform, new Vector2(0, 190), new Vector2(280, 280), ModelScale * 1.7f);
        // Without a CharacterUnlocking, or with a list too short to hold PrizeCharacter, no model
        // is made and the text below says "a new character". An entry without an FBX still shows
        // its name.
        var prizeEntry = CharacterUnlocking.Instance?.characterUnlocks;
        if (prizeEntry != null && prizeEntry.Count > TournamentUI.PrizeCharacter) prizeEntry[TournamentUI.PrizeCharacter].FBX?.Instantiate(prize);
        string prizeName = prizeEntry != null && prizeEntry.Count > TournamentUI.PrizeCharacter ? prizeEntry[TournamentUI.PrizeCharacter].Name : "a new character";
        Ui.Label("Prize", panel.transform, Centre, new Vector2(0, 40), new Vector2(560, 40), "Prize: " + prizeName, 30, Palette.Gold);

        var done = Sprites.Star(96, 5, 0.45f, "ui.step-done");
        var open = Sprites.Ring(96, 12, "ui.step-open");
        // The order matters to whoever indexes this array: done first, open second. Each step
        // starts with the open ring.
        t.state = new[] { done, open };
        t.tourStep = new SceneObject[TournamentSteps];
        // Centres the row on the panel: five steps 112 apart start at -224 and end at 224.
        float spacing = 112f, x0 = -spacing * (TournamentSteps - 1) / 2f;
        for (int i = 0; i < TournamentSteps; i++)
        {
            var step = Ui.Rect("Step" + i, panel.transform, Centre, new Vector2(x0 + i * spacing, -45), new Vector2(96, 96));
            // Each step after the first adds a link halfway back to the one before it, so five
            // steps get four links; the first lies at -168. At 30 wide it bridges the 16 gap and
            // laps over both steps.
            if (i > 0) Ui.Panel("Link", panel.transform, Centre, new Vector2(x0 + (i - 0.5f) * spacing, -45), new Vector2(30, 8), Palette.Muted, 4);
            Ui.Image("Image", step.transform, Centre, Vector2.Zero, new Vector2(96, 96), open, Palette.Gold);
            Ui.Label("Number", step.transform, Centre, new Vector2(0, -70), new Vector2(96, 36), (i + 1).ToString(), 26, Palette.TextLight);
            // The array index equals the step's place from left to right, while the number shown
            // is one higher.
            t.tourStep[i] = step.sceneObject;
        }

        // Holds the play and skip buttons while a step is open; it has no action of its own.
        var playArea = Ui.Rect("PlayArea", panel.transform, Bottom, new Vector2(0, 250), new Vector2(560, 140));
        var areaButton = playArea.sceneObject.AddComponent<UiButton>();
        var play = Ui.Button("Play", playArea.transform, Centre, Vector2.Zero, new Vector2(420, 120), "PLAY", Palette.Accent);
        play.onClick.AddListener(() => TournamentUI.Instance?.StartTourament());
        // Skip sits on the same spot as Play, and the "Ladder complete!" label below lands there
        // too, so TournamentUI needs all of them to show one at a time.
        var skip = Ui.Button("Skip", playArea.transform, Centre, Vector2.Zero, new Vector2(480, 120), "", Color.FromHex("#B197FC"));
        // Taken before the "Video" label is added, while the button's own caption is the only text
        // inside it. The caption then moves up 16 to make room for that second line.
        var skipText = skip.GetComponentInChildren<UiText>(true);
        skipText.fontSize = 30;
        skipText.GetComponent<UiRect>().anchoredPosition = new Vector2(0, 16);
        Ui.Label("Video", skip.transform, Centre, new Vector2(0, -26), new Vector2(440, 36), "Watch a video to play now", 24, Palette.TextLight);
        skip.onClick.AddListener(() => TournamentUI.Instance?.RestartTourament());
        var complete = Ui.Label("Complete", panel.transform, Bottom, new Vector2(0, 250), new Vector2(560, 80), "Ladder complete!", 40, Palette.Gold);
        var countdownAlone = Ui.Label("Countdown", panel.transform, Centre, new Vector2(0, -150), new Vector2(400, 40), "Ready", 30, Palette.TextLight);
        // The first text is the caption of the skip button and the second stands alone on the
        // panel. Keep the order of this array and of buttons in step with the indexes TournamentUI
        // uses.
        t.times = new[] { skipText, countdownAlone };
        t.buttons = new[] { play, skip, areaButton };

        var back = SmallButton("Close", panel.transform, Bottom, new Vector2(0, 90), new Vector2(260, 90), "BACK", Color.FromHex("#4DABF7"));
        // Closing only hides the panel; its objects stay and are shown again by the TOUR button.
        back.onClick.AddListener(() => screen.sceneObject.SetActive(false));
        t.completeLabel = complete.sceneObject;
        screen.sceneObject.SetActive(false);
    }

    // ---- Achievements -----------------------------------------------------------------------------

    private static AchievementsPanel BuildAchievements(Transform root)
    {
        var screen = FullScreen("Achievements", root, Palette.Shade);
        var panel = Ui.Panel("Panel", screen.transform, Centre, Vector2.Zero, new Vector2(660, 1060), Palette.Sheet, 40);
        Ui.Label("Heading", panel.transform, Top, new Vector2(0, -64), new Vector2(600, 70), "ACHIEVEMENTS", 52, Palette.Gold);
        var list = Ui.Rect("List", panel.transform, Centre, new Vector2(0, 10), new Vector2(620, 840));
        // The view sits on the screen object itself, and Build connects its Open to the awards
        // button.
        var view = screen.sceneObject.AddComponent<AchievementsPanel>();
        var items = new List<SceneObject>();
        const int perPage = 8;
        var star = Sprites.Star(64, 5, 0.45f, "ui.award");
        // Fifteen rows are built up front, which fill one page of eight and one of seven; the page
        // label therefore starts at "1 / 2".
        for (int i = 0; i < 15; i++)
        {
            // Rows restart from the top on each page: row 8 has slot 0 and lies exactly over row 0
            // until the pager hides one of them. Slot 7 ends at -827, just inside the 840-high
            // list.
            int slot = i % perPage;
            var row = Ui.Panel("Row" + i, list.transform, Top, new Vector2(0, -52 - slot * 104), new Vector2(610, 94), Palette.Card, 22);
            var badge = Ui.Image("Badge", row.transform, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(60, 60), star, Palette.Gold);
            var desc = Ui.Label("Description", row.transform, new Vector2(0, 0.5f), new Vector2(330, 16), new Vector2(470, 44), "", 24, Palette.TextDark, UiTextAlign.MiddleLeft);
            desc.outlineSize = 0;
            desc.shadowOffset = Vector2.Zero;
            desc.autoShrink = true;
            var track = Ui.Panel("Track", row.transform, new Vector2(0, 0.5f), new Vector2(280, -22), new Vector2(370, 18), Palette.CardLocked, 9);
            var bar = Ui.Panel("Bar", track.transform, Centre, Vector2.Zero, new Vector2(370, 18), Palette.Good, 9);
            // The bar is as wide as its track, so progress is shown by how much of it is filled,
            // not by resizing it.
            bar.fillMethod = UiFillMethod.Horizontal;
            var progress = Ui.Label("Progress", row.transform, new Vector2(1, 0.5f), new Vector2(-70, -20), new Vector2(130, 36), "", 22, Palette.TextDark);
            progress.outlineSize = 0;
            progress.shadowOffset = Vector2.Zero;
            // rows and items grow together, so an index means the same row to the view and to the
            // pager.
            view.rows.Add(new AchievementsPanel.RowView { root = row.sceneObject, description = desc, progress = progress, bar = bar, badge = badge });
            items.Add(row.sceneObject);
        }
        var pager = list.sceneObject.AddComponent<UiPager>();
        pager.perPage = perPage;
        pager.items = () => items;
        pager.previous = SmallButton("Previous", panel.transform, Bottom, new Vector2(-230, 70), new Vector2(110, 84), "<", Palette.Accent);
        pager.next = SmallButton("Next", panel.transform, Bottom, new Vector2(230, 70), new Vector2(110, 84), ">", Palette.Accent);
        pager.label = Ui.Label("Page", panel.transform, Bottom, new Vector2(0, 70), new Vector2(200, 60), "1 / 2", 32, Palette.TextLight);
        var back = SmallButton("Close", screen.transform, Top, new Vector2(250, -70), new Vector2(150, 80), "BACK", Color.FromHex("#4DABF7"));
        back.onClick.AddListener(() => screen.sceneObject.SetActive(false));
        screen.sceneObject.SetActive(false);
        return view;
    }

    // ---- Title entries ----------------------------------------------------------------------------

    private static (UiButton skins, UiButton tournament, UiButton awards) BuildTitleButtons(Transform root, TournamentUI t)
    {
        var bar = Ui.Rect("TitleProgressButtons", root, Centre, Vector2.Zero, Vector2.Zero);
        bar.Stretch();
        // The switch sits on the bar and controls the child group, so hiding the buttons leaves
        // the object with the switch active.
        var screens = bar.sceneObject.AddComponent<ScreenSwitch>();
        var group = new SceneObject("Buttons", bar.transform);
        group.AddComponent<UiRect>().Stretch();
        screens.Add(group, StateManager.Title);
        // A column at the left edge of a tall window; a row along the bottom, under the character, of a wide one.
        var layout = bar.sceneObject.AddComponent(new AspectLayout { canvas = root.Owner.GetComponent<Canvas>() });
        var skins = RoundButton("Characters", group.transform, 0, "CHARS", Color.FromHex("#69DB7C"), layout);
        skins.onClick.AddListener(() => StateManager.ShiftTo(StateManager.SkinUI));
        var tour = RoundButton("TournamentButton", group.transform, 1, "TOUR", Palette.Gold, layout);
        // tourUI is still unset when this handler is added; BuildTournament fills it later, and
        // the press reads it then. The panel is shown first and its steps refreshed after.
        tour.onClick.AddListener(() => { t.tourUI?.SetActive(true); t.UpdateTournament(); });
        // Returned without a handler, because its panel does not exist yet; Build adds one.
        var awards = RoundButton("AchievementsButton", group.transform, 2, "AWARDS", Color.FromHex("#B197FC"), layout);
        return (skins, tour, awards);
    }

    private static UiButton RoundButton(string name, Transform parent, int slot, string text, Color color, AspectLayout layout)
    {
        // On the left edge, slots 0, 1 and 2 lie at heights 220, 60 and -100. The corner radius of
        // 65 set below is half the size of 130, which makes the button a circle, so change the two
        // together.
        var b = Ui.Button(name, parent, new Vector2(0f, 0.5f), new Vector2(90, 220 - slot * 160), new Vector2(130, 130), text, color);
        // The second placement, along the bottom edge, puts the slots at x = -160, 0 and 160. The
        // row is centred for three buttons only; a fourth would need a new middle slot.
        layout.Add(b.GetComponent<UiRect>(), new Vector2(0.5f, 0f), new Vector2((slot - 1) * 160, 90));
        var label = b.GetComponentInChildren<UiText>(true);
        label.fontSize = 28;
        ((UiImage)b.targetGraphic).cornerRadius = 65;
        return b;
    }
}
