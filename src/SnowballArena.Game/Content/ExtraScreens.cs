/*
 * Builds the settings screen and its entry button on the title, and supplies the prefab for the
 * rating dialog. Build puts the first two on one shared canvas, adds the entry to the world's
 * title widgets, and hands the prefab to the StateManager. Settings rows come from SwitchRow and
 * TabRow, which both make their controls through EffectButton, and SettingUI receives the finished
 * controls. The dialog has its own canvas, created when its prefab callback runs.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Content;

/// <summary>The settings screen, the rating dialog's template and the title's settings entry.</summary>
public static class ExtraScreens
{
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f), Left = new(0f, 0.5f);
    public static readonly string[] QualityNames = { "LOW", "MEDIUM", "HIGH" };

    /// <summary>
    /// The world's StateManager must already be set, since the prefab is assigned to it here. Only
    /// the dialog's recipe is made at this point; no dialog object exists yet.
    /// </summary>
    public static void Build(GameWorld w)
    {
        var canvas = Ui.Canvas("ExtraScreens", 28);
        w.TitleWidgets.Add(BuildSettingsEntry(canvas.transform));
        BuildSettings(canvas.transform);
        w.StateManager.rateDialog = RateDialogTemplate();
    }

    /// <summary>
    /// The rect starts with zero size and gets its real extent from Stretch, so the shade covers
    /// whatever parent it is given.
    /// </summary>
    private static UiRect Shaded(string name, Transform parent)
    {
        var img = Ui.Rect(name, parent, Centre, Vector2.Zero, Vector2.Zero).sceneObject.AddComponent<UiImage>();
        img.color = Palette.Shade;
        var r = img.GetComponent<UiRect>();
        r.Stretch();
        return r;
    }

    private static SceneObject BuildSettingsEntry(Transform root)
    {
        var holder = Ui.Rect("SettingsEntry", root, new Vector2(1f, 1f), new Vector2(-80, -80), new Vector2(120, 120));
        var group = new SceneObject("Button", holder.transform);
        group.AddComponent<UiRect>().Stretch();
        // The switch sits on the holder and is given the child group, so the component it runs
        // from is not part of what it switches. Anything that should follow the Title state
        // belongs under the group, not directly under the holder.
        holder.sceneObject.AddComponent<ScreenSwitch>().Add(group, StateManager.Title);
        // A 110-unit square with a corner radius of 55, half its side, comes out as a circle.
        var b = Ui.Button("Settings", group.transform, Centre, Vector2.Zero, new Vector2(110, 110), "", Color.FromHex("#4DABF7"));
        ((UiImage)b.targetGraphic).cornerRadius = 55;
        var gear = Ui.Image("Gear", b.transform, Centre, Vector2.Zero, new Vector2(70, 70), GearSprite(), Color.White);
        // The gear covers the middle of the button, so it must not take the pointer hits meant for
        // the button below it.
        gear.raycastTarget = false;
        b.onClick.AddListener(static () => StateManager.ShiftTo(StateManager.SettingUI));
        return holder.sceneObject;
    }

    // A cog: eight blunt teeth round a ring.
    private static Sprite GearSprite() =>
        new SpritePainter(96, 96).Star(48, 48, 46, 36, 8, 0, UiColor.White).Circle(48, 48, 15, Color.FromHex("#4DABF7")).ToSprite("ui.gear");

    /// <summary>A pressable button: a darker base and a cap that sits <paramref name="depth"/> above it and sinks when held.</summary>
    private static T EffectButton<T>(string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, string text, float depth = 14f) where T : EffectButton, new()
    {
        var root = Ui.Rect(name, parent, anchor, at, size);
        // With the default depth of 14 the base sits 7 below the centre and the cap 14 above it,
        // 21 apart at rest. The base takes the pointer hits and the cap does not, so the pressable
        // area stays put while the cap moves.
        var baseImg = Ui.Panel("Base", root.transform, Centre, new Vector2(0, -depth / 2), size, Color.FromHex("#23874A"), size.Y * 0.3f);
        baseImg.raycastTarget = true;
        var cap = Ui.Panel("Cap", root.transform, Centre, new Vector2(0, depth), size, Palette.Good, size.Y * 0.3f);
        cap.raycastTarget = false;
        cap.GetComponent<UiRect>().pivot = new Vector2(0.5f, 0.5f);
        // Base, Cap and Depth are set in the initializer, before the component is attached, so
        // they are already there for any step that runs on attaching.
        var b = root.sceneObject.AddComponent(new T { Base = baseImg, Cap = cap, Depth = depth });
        b.targetGraphic = baseImg;
        // White leaves the base's colour as it is while held; the sinking cap shows the press
        // instead.
        b.pressedTint = new Vector4(1, 1, 1, 1);
        // Null means no label: SwitchRow passes it because it puts its own ON and OFF texts on the
        // cap. The label is a child of the cap, so it moves with it.
        if (text != null) Ui.Label("Label", cap.transform, Centre, Vector2.Zero, size, text, size.Y * 0.38f, Palette.TextLight);
        return b;
    }

    private static void BuildSettings(Transform root)
    {
        var screen = Shaded("SettingsScreen", root);
        // The component is added before its controls exist, and the references are filled in as
        // the rows are built below.
        var ui = screen.sceneObject.AddComponent<SettingUI>();
        var panel = Ui.Panel("Panel", screen.transform, Centre, Vector2.Zero, new Vector2(620, 980), Palette.Sheet, 40);
        Ui.Label("Heading", panel.transform, Top, new Vector2(0, -70), new Vector2(560, 80), "SETTINGS", 56, Palette.Gold);

        ui.VibrationButton = SwitchRow(panel.transform, "Vibration", -190);
        Ui.Label("VibrationHint", panel.transform, Top, new Vector2(0, -250), new Vector2(560, 36), "On the desktop, the screen shakes instead", 22, Palette.Muted);
        ui.SoundButton = SwitchRow(panel.transform, "Sound", -320);

        Ui.Label("VolumeLabel", panel.transform, Top, new Vector2(0, -405), new Vector2(560, 50), "Volume", 32, Palette.TextLight);
        // Five tabs 96 wide at a spacing of 105 leave gaps of 9 and span 4 * 105 + 96 = 516, which
        // fits the 620-wide panel.
        ui.VolumeTab = TabRow(panel.transform, -480, 105, 96, "1", "2", "3", "4", "5");

        Ui.Label("QualityLabel", panel.transform, Top, new Vector2(0, -580), new Vector2(560, 50), "Render quality", 32, Palette.TextLight);
        // Tab order follows QualityNames, so a tab's index is also the index of its name. A fourth
        // name would widen the row to 3 * 185 + 170 = 725, more than the panel's 620.
        ui.QualityTab = TabRow(panel.transform, -660, 185, 170, QualityNames);
        Ui.Label("QualityHint", panel.transform, Top, new Vector2(0, -735), new Vector2(560, 60), "Higher quality smooths edges and adds detail", 22, Palette.Muted);

        var back = Ui.Button("Close", panel.transform, Bottom, new Vector2(0, 90), new Vector2(280, 100), "BACK", Color.FromHex("#4DABF7"));
        ui.BackButton = back;
    }

    private static EffectButtonToggle SwitchRow(Transform panel, string label, float y)
    {
        Ui.Label(label + "Label", panel, Top, new Vector2(-120, y), new Vector2(300, 60), label, 36, Palette.TextLight, UiTextAlign.MiddleLeft);
        var b = EffectButton<EffectButtonToggle>(label, panel, Top, new Vector2(170, y), new Vector2(180, 80), null);
        // Both texts occupy the same place on the cap and are handed over as separate objects, so
        // the toggle can show one or the other.
        b.ContentsOfOn = Ui.Label("On", b.Cap.transform, Centre, Vector2.Zero, new Vector2(180, 80), "ON", 34, Palette.TextLight).sceneObject;
        b.ContentsOfOff = Ui.Label("Off", b.Cap.transform, Centre, Vector2.Zero, new Vector2(180, 80), "OFF", 34, Palette.TextLight).sceneObject;
        return b;
    }

    /// <summary>
    /// Tabs are centred on the holder: five at a spacing of 105 land at -210, -105, 0, 105 and 210.
    /// Dividing by 2f keeps the half step for an even count, so two tabs would sit at plus and
    /// minus half the spacing. They join the controller's list from left to right, so list index
    /// and name index agree.
    /// </summary>
    private static ButtonTabController TabRow(Transform panel, float y, float spacing, float width, params string[] names)
    {
        var holder = Ui.Rect("Tabs", panel, Top, new Vector2(0, y), new Vector2(spacing * names.Length, 90));
        var tabs = holder.sceneObject.AddComponent<ButtonTabController>();
        for (int i = 0; i < names.Length; i++)
        {
            var tab = EffectButton<EffectButtonToggle>("Tab" + i, holder.transform, Centre, new Vector2((i - (names.Length - 1) / 2f) * spacing, 0), new Vector2(width, 80), names[i]);
            tab.OnColorCap = Color.FromHex("#FF8A3D");
            tab.OnColorBase = Color.FromHex("#C2561A");
            tabs.buttons.Add(tab);
        }
        return tabs;
    }

    /// <summary>The rating dialog, made anew for every prompt on a canvas of its own.</summary>
    public static Prefab RateDialogTemplate() => new("RateDialog", parent =>
    {
        var canvas = new SceneObject("RateDialog", parent).AddComponent<Canvas>();
        canvas.sortingOrder = 60;
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.matchWidthOrHeight = 0.5f;
        var dialog = canvas.sceneObject.AddComponent<RateDialog>();
        dialog.canvas = canvas;
        // Active and inactive stars share one sprite, so only their colour can tell them apart;
        // the loop below starts them in the inactive colour.
        dialog.activeSprite = dialog.inactiveSprite = Sprites.Star(128, 5, 0.45f, "ui.rate-star");
        var screen = Shaded("Palette.Shade", canvas.transform);
        var panel = Ui.Panel("Panel", screen.transform, Centre, Vector2.Zero, new Vector2(760, 560), Palette.Sheet, 44);
        dialog.titleLabel = Ui.Label("Title", panel.transform, Top, new Vector2(0, -90), new Vector2(700, 90), "", 64, Palette.Gold);
        Ui.Label("Ask", panel.transform, Top, new Vector2(0, -170), new Vector2(700, 50), "Tap or drag over the stars to rate", 30, Palette.TextLight);
        for (int i = 0; i < 5; i++)
        {
            // Offsets run from -260 to 260 in steps of 130, leaving 10 between stars that are 120
            // wide. The 2 is the middle index of five, so another count needs another centre.
            var img = Ui.Image("Star" + i, panel.transform, Centre, new Vector2((i - 2) * 130, -10), new Vector2(120, 120), dialog.activeSprite, dialog.inactiveColor);
            img.raycastTarget = true;
            var star = img.sceneObject.AddComponent<RateStar>();
            star.sprite = img;
            // The zero-based index matches the star's position in the dialog's list; keep the two
            // in step.
            star.index = i;
            dialog.stars.Add(star);
        }
        var later = Ui.Button("Close", panel.transform, Bottom, new Vector2(0, 80), new Vector2(280, 90), "LATER", Palette.Muted);
        // The listener is bound to the dialog made in this same call, so every built dialog has a
        // button that postpones itself.
        later.onClick.AddListener(dialog.PostponeToRate);
        return canvas.sceneObject;
    });
}
