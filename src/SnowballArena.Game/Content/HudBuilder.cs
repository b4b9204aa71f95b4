using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Content;

/// <summary>The screens that exist so far: the steering arrow, the result's continue and, for debugging, the state label.</summary>
public static class HudBuilder
{
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f), TopLeft = new(0f, 1f);

    public static void Build(GameWorld w, bool stateLabel = false)
    {
        var canvas = Ui.Canvas("Screens", 10);
        var root = canvas.transform;
        var screens = canvas.sceneObject.AddComponent<ScreenSwitch>();

        // Play: the steering arrow mirrors the swipe.
        var play = new SceneObject("Play", root);
        play.AddComponent<UiRect>().Stretch();
        var group = play.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var rig = Ui.Rect("ArrowRig", play.transform, Bottom, new Vector2(0, 230), new Vector2(220, 220));
        var ring = Ui.Image("Ring", rig.transform, Centre, Vector2.Zero, new Vector2(220, 220), Sprites.Ring(128, 10, "ui.ring"), new Color(1, 1, 1, 0.55f));
        ring.raycastTarget = false;
        var knobImg = Ui.Image("Knob", rig.transform, Centre, Vector2.Zero, new Vector2(90, 90), Sprites.Circle(96, "ui.knob"), new Color(1, 1, 1, 0.9f));
        knobImg.raycastTarget = false;
        var knob = knobImg.GetComponent<UiRect>();
        var arrow = Ui.Image("Arrow", knob.transform, Centre, new Vector2(58, 0), new Vector2(44, 44), Sprites.Arrow(64, "ui.arrow"), Palette.Accent);
        arrow.raycastTarget = false;
        arrow.GetComponent<UiRect>().rotation = -90f;
        var view = play.AddComponent<SwipeControllerView>();
        view.input = w.Swipe;
        view.arrawRig = rig;
        view.arraw = knob;
        screens.Add(play, StateManager.CountDown, StateManager.Game);

        // Result: continue back to the title.
        var result = new SceneObject("Result", root);
        result.AddComponent<UiRect>().Stretch();
        var cont = Ui.Button("Continue", result.transform, Bottom, new Vector2(0, 200), new Vector2(420, 130), "CONTINUE", Palette.Accent);
        cont.onClick.AddListener(() => w.Flow.RequestContinue());
        screens.Add(result, StateManager.Result);

        if (!stateLabel) return;
        var debug = Ui.Label("StateLabel", root, TopLeft, new Vector2(16, -16), new Vector2(360, 40), "state: Init", 24, Palette.TextLight, UiTextAlign.MiddleLeft);
        debug.GetComponent<UiRect>().pivot = new Vector2(0, 1);
        canvas.sceneObject.AddComponent<StateDebugLabel>().label = debug;
    }
}
