using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Content;

/// <summary>
/// Plays the player's side in headless runs through the real pointer path: it drags towards the
/// nearest bot (away from the rim when the ground ahead ends), and lifts the finger to throw once
/// the ball is big enough.
/// </summary>
public sealed class BenchPilot : Component
{
    public BallHolderController player;
    public float throwSize = 1.4f;
    /// <summary>Leaves the pointer alone: the player stands still (to watch the bots).</summary>
    public bool idle;

    private Vector2 _pos;
    private bool _held;
    private int _frames;

    // The pointer is set before the frame runs, as the window's input sampler does.
    protected override void OnCreate() => Scene.BeforeFrame += Feed;
    protected override void OnDestroyed() => Scene.BeforeFrame -= Feed;

    private void Feed(Scene scene)
    {
        if (!isActiveAndEnabled) return;
        var input = scene.Input;
        _frames++;
        if (player == null || idle || !StateManager.NowStateIs(StateManager.Game))
        {
            if (_held) { _held = false; input.SetPointer(false, _pos); }
            return;
        }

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
