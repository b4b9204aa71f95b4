using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Content;

/// <summary>The pause overlay over a match, and the small pause button that opens it with the mouse.</summary>
public static class PauseScreen
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f), TopLeft = new(0f, 1f);
    private static readonly Color Sheet = Color.FromHex("#1E2A44");
    private static readonly Color Quiet = Color.FromHex("#4DABF7");

    public static PauseUI Build(GameWorld w)
    {
        var canvas = Ui.Canvas("Pause", 30);
        var pause = canvas.sceneObject.AddComponent(new PauseUI { player = w.Player });

        // A round button in the corner during play; the arena's presses pass around it.
        var holder = Ui.Rect("PauseEntry", canvas.transform, TopLeft, new Vector2(70, -130), new Vector2(96, 96));
        var entry = new SceneObject("Button", holder.transform);
        entry.AddComponent<UiRect>().Stretch();
        holder.sceneObject.AddComponent<ScreenSwitch>().Add(entry, StateManager.Game);
        var open = Ui.Button("PauseButton", entry.transform, Centre, Vector2.Zero, new Vector2(84, 84), "", Palette.PanelDark);
        ((UiImage)open.targetGraphic).cornerRadius = 42;
        Ui.Panel("BarLeft", open.transform, Centre, new Vector2(-11, 0), new Vector2(12, 38), Palette.TextLight, 4).raycastTarget = false;
        Ui.Panel("BarRight", open.transform, Centre, new Vector2(11, 0), new Vector2(12, 38), Palette.TextLight, 4).raycastTarget = false;
        open.onClick.AddListener(pause.Pause);

        // The overlay: the match dimmed behind a small sheet; the shade takes every press meant for the arena.
        var overlay = new SceneObject("Overlay", canvas.transform);
        overlay.AddComponent<UiRect>().Stretch();
        var shade = overlay.AddComponent<UiImage>();
        shade.color = Palette.Blind;
        var sheet = Ui.Panel("Sheet", overlay.transform, Centre, Vector2.Zero, new Vector2(540, 520), Sheet, 36);
        Ui.Label("Title", sheet.transform, Centre, new Vector2(0, 170), new Vector2(500, 90), "PAUSED", 64, Palette.TextLight);
        pause.ResumeButton = Ui.Button("Resume", sheet.transform, Centre, new Vector2(0, 30), new Vector2(420, 120), "RESUME", Palette.Accent);
        pause.TitleButton = Ui.Button("Title", sheet.transform, Centre, new Vector2(0, -115), new Vector2(420, 110), "BACK TO TITLE", Quiet);
        Ui.Label("Hint", sheet.transform, Centre, new Vector2(0, -212), new Vector2(500, 44), "Leaving counts as a defeat", 26, Palette.SilverPlace);
        pause.overlay = overlay;
        return pause;
    }
}
