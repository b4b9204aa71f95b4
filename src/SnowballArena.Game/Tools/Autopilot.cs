using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Tools;

/// <summary>
/// A scripted player for demos, screenshots and the benchmark, working the real pointer path like a person:
/// it clicks "Start" on the title and "Continue" on the result screen, closes popups whose button is
/// "Close", and never takes a rewarded-video offer. In a match it drags towards the nearest bot (back
/// towards the middle when it strays out), and lifts the finger to throw once the ball is big enough.
/// </summary>
public sealed class Autopilot : Component
{
    public BallHolderController player;
    public float throwSize = 1.4f;
    /// <summary>Leaves the pointer alone during play: the player stands still (to watch the bots).</summary>
    public bool idle;
    /// <summary>How long a screen shows before the pilot clicks on it, in real seconds.</summary>
    public float readSeconds = 0.6f;

    private Vector2 _pos;
    private bool _held;
    private int _frames;
    private StateManager.State _seen;
    private double _seenAt;
    private bool _clicking;
    private readonly List<UiButton> _buttons = new();

    // The pointer is set before the frame runs, as the window's input sampler does.
    protected override void OnCreate() => Scene.BeforeFrame += Feed;
    protected override void OnDestroyed() => Scene.BeforeFrame -= Feed;

    private void Feed(Scene scene)
    {
        if (!isActiveAndEnabled) return;
        var input = scene.Input;
        _frames++;
        var state = StateManager.current;
        if (state != _seen)
        {
            _seen = state;
            _seenAt = Time.UnscaledTime;
        }

        if (!StateManager.NowStateIs(StateManager.Game))
        {
            if (_held) { _held = false; input.SetPointer(false, _pos); return; }
            if (state == StateManager.Title) Click(input, "Start");
            else if (state == StateManager.Result || state == StateManager.RouletteUI) Click(input, "Continue");
            return;
        }
        if (player == null || idle) return;
        Steer(input);
    }

    /// <summary>A press on the button one frame, the release the next: a click through the interface.</summary>
    private void Click(InputState input, string name)
    {
        if (_clicking)
        {
            _clicking = false;
            input.SetPointer(false, _pos);
            // Then it reads again, as a person would: a closing dialog's button, clicked again and again,
            // restarted its closing and never went away.
            _seenAt = Time.UnscaledTime;
            return;
        }
        if (Time.UnscaledTime - _seenAt < readSeconds) return;
        var target = FindButton("Close") ?? FindButton(name);
        if (target == null) return;
        var r = target.rect.screenRect;
        if (r.width <= 0 || r.height <= 0) return;
        _pos = r.center;
        _clicking = true;
        input.SetPointer(true, _pos);
    }

    private UiButton FindButton(string name)
    {
        _buttons.Clear();
        var roots = Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].activeInHierarchy) roots[i].GetComponentsInChildren(_buttons);
        // The last one found is drawn last, over the others: a dialog opened over a popup is closed first
        // (the popup's button under it cannot be reached).
        for (int i = _buttons.Count - 1; i >= 0; i--)
        {
            var b = _buttons[i];
            if (b.name == name && b.IsInteractable()) return b;
        }
        return null;
    }

    private void Steer(InputState input)
    {
        var ball = player.heldBall;
        if (_held && ball != null && ball.Size >= throwSize && (_frames & 7) == 0)
        {
            _held = false;
            input.SetPointer(false, _pos);
            return;
        }

        var want = Heading();
        var centre = new Vector2(input.ScreenWidth / 2, input.ScreenHeight / 2);
        if (!_held)
        {
            _held = true;
            _pos = centre;
            input.SetPointer(true, _pos);
            return;
        }
        // The swipe adds each frame's motion: move the finger by the difference to the wanted heading.
        var current = player.input.Direction;
        var delta = (want - new Vector2(current.X, current.Z)) / 0.01f;
        _pos += delta * 0.25f;
        input.SetPointer(true, _pos);
    }

    private Vector2 Heading()
    {
        var me = player.transform.position;
        var rules = GameRuleController.Instance;
        Vector3 target = Vector3.Zero;
        float best = float.MaxValue;
        if (rules != null)
        {
            var list = rules.ActiveEnemies;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (!Alive.Is(e) || e.isDead) continue;
                float d = Vector3.DistanceSquared(e.transform.position, me);
                if (d < best) { best = d; target = e.transform.position; }
            }
        }
        var to = new Vector2(target.X - me.X, target.Z - me.Z);
        // Keep to the middle of the arena: pull towards the centre the further out the player is.
        var home = new Vector2(-me.X, -me.Z);
        var h = to + home * (home.Length() > 5f ? 0.6f : 0.1f);
        float len = h.Length();
        return len > 1e-4f ? h / len * 0.8f : Vector2.Zero;
    }
}
