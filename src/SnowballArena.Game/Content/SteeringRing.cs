using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Content;

/// <summary>
/// The on-screen steering ring: the rig and knob of <see cref="SwipeControllerView"/>, which jumps to
/// where a steering press starts and fades out while no press is held, so it helps while the finger is
/// down and hides the arena otherwise. It never sits over the middle of the screen, where the camera
/// keeps the player: a press there puts the ring just beside that space (below or above it in a
/// portrait window, to its side in a landscape one).
/// </summary>
public sealed class SteeringRing : Component
{
    public SwipeController input;
    /// <summary>The full-screen rectangle the ring moves in.</summary>
    public UiRect area;
    public UiRect rig;
    public CanvasGroup group;
    /// <summary>Seconds to show on a press and to fade out after the release.</summary>
    public float showSeconds = 0.08f, fadeSeconds = 0.3f;
    /// <summary>Half the side of the square kept free round the middle, as a share of the shorter screen side.</summary>
    public float keepClear = 0.16f;
    /// <summary>Canvas units between the ring and the screen edge.</summary>
    public float margin = 16f;

    private bool _steering;

    public const float Size = 220f;

    /// <summary>Builds the ring under <paramref name="parent"/> (a full-screen rectangle) for the player's swipe.</summary>
    public static SteeringRing Build(Transform parent, SwipeController swipe)
    {
        var area = parent.Owner.GetComponent<UiRect>();
        var rigObj = new SceneObject("SteeringRing", parent);
        rigObj.AddComponent<UiRect>().Stretch();
        var group = rigObj.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.alpha = 0f;
        var rig = Ui.Rect("ArrowRig", rigObj.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Size, Size));
        // A dim disc under the white ring and knob keeps them readable over the snow.
        var disc = Ui.Image("Base", rig.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Size, Size), Sprites.Circle(128, "ui.ringbase"), Palette.TextOutline.WithAlpha(0.28f));
        disc.raycastTarget = false;
        var ring = Ui.Image("Ring", rig.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Size, Size), Sprites.Ring(128, 10, "ui.ring"), new Color(1, 1, 1, 0.75f));
        ring.raycastTarget = false;
        var knobImg = Ui.Image("Knob", rig.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90), Sprites.Circle(96, "ui.knob"), new Color(1, 1, 1, 0.95f));
        knobImg.raycastTarget = false;
        var knob = knobImg.GetComponent<UiRect>();
        var arrow = Ui.Image("Arrow", knob.transform, new Vector2(0.5f, 0.5f), new Vector2(58, 0), new Vector2(44, 44), Sprites.Arrow(64, "ui.arrow"), Palette.PlayerMark);
        arrow.raycastTarget = false;
        arrow.GetComponent<UiRect>().rotation = -90f;

        var view = rigObj.AddComponent<SwipeControllerView>();
        view.input = swipe;
        view.arrawRig = rig;
        view.arraw = knob;
        var steering = rigObj.AddComponent(new SteeringRing { input = swipe, area = area, rig = rig, group = group });
        steering.PlaceAtRest();
        return steering;
    }

    // Each showing starts hidden, below the middle, until the first press.
    protected override void OnEnable()
    {
        _steering = false;
        if (group != null) group.alpha = 0f;
        PlaceAtRest();
    }

    protected override void OnFrame()
    {
        if (rig == null || group == null) return;
        var pointer = Scene.Input;
        if (pointer.PointerPressed)
        {
            _steering = input?.pressStartedOnUi == null || !input.pressStartedOnUi();
            if (_steering) PlaceAt(pointer.PointerPosition);
        }
        else if (!pointer.PointerHeld) _steering = false;

        float dt = Time.DeltaTime;
        group.alpha = _steering
            ? MathF.Min(1f, group.alpha + dt / MathF.Max(1e-3f, showSeconds))
            : MathF.Max(0f, group.alpha - dt / MathF.Max(1e-3f, fadeSeconds));
    }

    /// <summary>Centres the ring on a screen point (pixels, bottom-left origin), kept on screen and off the middle.</summary>
    public void PlaceAt(Vector2 screen)
    {
        if (area == null || rig == null || !area.ScreenPointToLocal(screen, out var local)) return;
        var r = area.rect;
        var fromMiddle = local - new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        rig.anchoredPosition = Fit(fromMiddle, area.size);
    }

    private void PlaceAtRest()
    {
        if (area == null || rig == null) return;
        rig.anchoredPosition = Fit(new Vector2(0, -area.size.Y), area.size);
    }

    /// <summary>A ring centre (canvas units from the middle of a screen of that size) moved onto the screen and off its middle.</summary>
    public Vector2 Fit(Vector2 centre, Vector2 screen)
    {
        float r = Size / 2 + margin;
        float halfW = MathF.Max(0, screen.X / 2 - r), halfH = MathF.Max(0, screen.Y / 2 - r);
        var p = new Vector2(Math.Clamp(centre.X, -halfW, halfW), Math.Clamp(centre.Y, -halfH, halfH));
        bool landscape = screen.X > screen.Y;
        float clear = keepClear * MathF.Min(screen.X, screen.Y) + Size / 2;
        // A landscape window shows the arena across its middle third: the ring keeps to the sides.
        float clearX = landscape ? MathF.Max(clear, screen.X / 6 + Size / 2) : clear;
        if (landscape)
        {
            if (MathF.Abs(p.X) < clearX) p.X = MathF.Min(clearX, halfW) * (p.X < 0 ? -1 : 1);
        }
        else if (MathF.Abs(p.X) < clear && MathF.Abs(p.Y) < clear) p.Y = MathF.Min(clear, halfH) * (p.Y > 0 ? 1 : -1);
        return p;
    }
}
