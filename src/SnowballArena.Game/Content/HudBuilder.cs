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

        // Play: the steering ring shows under the finger while it steers.
        var play = new SceneObject("Play", root);
        play.AddComponent<UiRect>().Stretch();
        var group = play.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        SteeringRing.Build(play.transform, w.Swipe);
        screens.Add(play, StateManager.CountDown, StateManager.Game);

        ResultScreens.Build(w);

        if (!stateLabel) return;
        var debug = Ui.Label("StateLabel", root, TopLeft, new Vector2(16, -16), new Vector2(360, 40), "state: Init", 24, Palette.TextLight, UiTextAlign.MiddleLeft);
        debug.GetComponent<UiRect>().pivot = new Vector2(0, 1);
        canvas.sceneObject.AddComponent<StateDebugLabel>().label = debug;
    }
}
