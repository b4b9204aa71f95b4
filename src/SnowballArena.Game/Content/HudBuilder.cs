using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Content;

/// <summary>The screens that exist so far: the title's start, the steering arrow, the result's continue and the state label.</summary>
public static class HudBuilder
{
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f), TopLeft = new(0f, 1f);

    public static void Build(GameWorld w)
    {
        var canvas = Ui.Canvas("Screens", 10);
        var root = canvas.transform;
        var screens = canvas.sceneObject.AddComponent<ScreenSwitch>();

        // Title: name of the game, how to play, and the start.
        var title = new SceneObject("Title", root);
        title.AddComponent<UiRect>().Stretch();
        Ui.Label("GameName", title.transform, Top, new Vector2(0, -170), new Vector2(680, 130), "SNOWBALL\nARENA", 82, Palette.TextLight).lineSpacing = 0.95f;
        var hintPanel = Ui.Panel("Hint", title.transform, Top, new Vector2(0, -315), new Vector2(520, 120), Palette.PanelDark, 32);
        Ui.Label("HintText", hintPanel.transform, Centre, new Vector2(0, -36), new Vector2(500, 50), "Drag to steer, release to throw", 28, Palette.TextLight);
        var finger = Ui.Image("Finger", hintPanel.transform, Centre, new Vector2(0, 20), new Vector2(40, 40), Sprites.Circle(64, "ui.finger"), Palette.Pointer);
        finger.raycastTarget = false;
        var tutorial = hintPanel.sceneObject.AddComponent<TutorialMovement>();
        tutorial.Finger = finger.GetComponent<UiRect>();
        tutorial.width = 150;
        tutorial.height = 22;
        var start = Ui.Button("Start", title.transform, Bottom, new Vector2(0, 200), new Vector2(420, 130), "START", Palette.Accent);
        start.onClick.AddListener(() => w.Flow.RequestStart());
        screens.Add(title, StateManager.Title);

        // Play: the steering ring shows under the finger while it steers.
        var play = new SceneObject("Play", root);
        play.AddComponent<UiRect>().Stretch();
        var group = play.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        SteeringRing.Build(play.transform, w.Swipe);
        screens.Add(play, StateManager.CountDown, StateManager.Game);

        ResultScreens.Build(w);

        var debug = Ui.Label("StateLabel", root, TopLeft, new Vector2(16, -16), new Vector2(360, 40), "state: Init", 24, Palette.TextLight, UiTextAlign.MiddleLeft);
        debug.GetComponent<UiRect>().pivot = new Vector2(0, 1);
        canvas.sceneObject.AddComponent<StateDebugLabel>().label = debug;
    }
}
