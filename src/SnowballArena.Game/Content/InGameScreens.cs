using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Content;

/// <summary>The display over the match: name tags, off-screen arrows, the knockout counter and its pop-up.</summary>
public static class InGameScreens
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f);

    public const float TagFontSize = 30f, GuideFontSize = 30f, TagDrop = 72f;

    public static InGameUI Build(GameWorld w)
    {
        // Under the other screens: the result and popups cover the tags.
        var canvas = Ui.Canvas("InGame", 5);
        var root = canvas.transform;
        var display = new SceneObject("Display", root);
        display.AddComponent<UiRect>().Stretch();
        var group = display.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;

        // Knockouts: a pill at the top with a snowball beside the count.
        var pill = Ui.Panel("KillCounter", display.transform, Top, new Vector2(0, -62), new Vector2(230, 72), Palette.PanelDark, 36);
        pill.raycastTarget = false;
        var ball = Ui.Image("Ball", pill.transform, new Vector2(0, 0.5f), new Vector2(42, 0), new Vector2(46, 46), Sprites.Circle(64, "ui.ball"), Palette.Ball);
        ball.raycastTarget = false;
        Ui.Image("BallShade", ball.transform, Centre, new Vector2(6, -6), new Vector2(30, 30), Sprites.Circle(48, "ui.ball-shade"), Palette.SnowSeam.WithAlpha(0.7f)).raycastTarget = false;
        var kill = Ui.Label("KillCount", pill.transform, Centre, new Vector2(26, 0), new Vector2(160, 60), InGameUI.KillText(0), 38, Palette.TextLight);
        var pop = Ui.Label("ScaleUp", display.transform, Top, new Vector2(0, -150), new Vector2(300, 90), "+1", 66, Palette.Pointer);

        var ui = canvas.sceneObject.AddComponent(new InGameUI
        {
            nameAnchorTemplate = NameAnchorTemplate(),
            directionGuideTemplate = DirectionGuideTemplate(),
            player = w.Player,
            Camera = w.Camera,
            scaleUpText = pop,
            killCountText = kill,
            display = display,
        });
        return ui;
    }

    private static Prefab NameAnchorTemplate() => new("NameAnchor", parent =>
    {
        // The tag's point floats high over the pivot; its name hangs lower, just above the character's head.
        var r = Ui.Rect("NameAnchor", parent, Centre, Vector2.Zero, new Vector2(300, 48));
        var name = Ui.Label("Name", r.transform, Centre, new Vector2(0, -TagDrop), new Vector2(300, 48), "", TagFontSize, Palette.TextLight);
        name.autoShrink = true;
        name.minFontSize = 18;
        var flag = Ui.Image("Flag", r.transform, Centre, new Vector2(-80, -TagDrop), new Vector2(42, 28), null, Color.White);
        flag.raycastTarget = false;
        flag.preserveAspect = true;
        r.sceneObject.AddComponent(new NameAnchor { text = name, rankIcon = flag, playerColor = Palette.Pointer, botColor = Palette.TextLight });
        return r.sceneObject;
    });

    private static Prefab DirectionGuideTemplate() => new("DirectionGuide", parent =>
    {
        // Turned about its top edge, so the triangle sits on the border and the name hangs inside the screen.
        var r = Ui.Rect("DirectionGuide", parent, Centre, Vector2.Zero, new Vector2(220, 84), new Vector2(0.5f, 1f));
        var text = Ui.Label("NameText", r.transform, Centre, Vector2.Zero, new Vector2(220, 84), "", GuideFontSize, Palette.TextLight, UiTextAlign.UpperCenter);
        text.lineSpacing = 1.05f;
        text.autoShrink = true;
        text.minFontSize = 16;
        r.sceneObject.AddComponent(new DirectionGuide { nameText = text });
        return r.sceneObject;
    });
}
