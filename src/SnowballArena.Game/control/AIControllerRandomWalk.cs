/*
 * Steers bots by writing a heading into their input wrapper. Each update counts towards the next
 * decision, which picks a new heading and may throw, and then checks the ground around the current
 * heading. The base behaviour wanders, one subclass replaces the decisions to retreat from or
 * charge the player, and another replaces the whole update to stand still. Init must come first,
 * since time, random numbers and physics are all reached through the input.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>Wanders, turns away from the arena's edges and throws once the ball is big.</summary>
public class AIControllerRandomWalk
{
    public float UpdateIntervalTime { get; set; } = 2f;
    public AIInputWrapper input;
    public float timer;
    public BallHolderController character;
    public int layerMask;
    public readonly Quaternion leftTurn = MathX.Yaw(5f);
    public Quaternion rightTurn = MathX.Yaw(-5f);

    private static readonly Quaternion QuarterTurn = MathX.Yaw(90f);

    protected RandomSource Random => input.Random;

    public virtual void Init(AIInputWrapper input, BallHolderController character, int layerMask)
    {
        this.input = input;
        this.character = character;
        this.layerMask = layerMask;
        // Behaviour objects are reused from bot to bot: start from a clean slate.
        timer = 0f;
        UpdateIntervalTime = input.Random.Range(1f, 2.5f);
    }

    public virtual void Update()
    {
        timer += input.Time.DeltaTime;
        if (timer >= UpdateIntervalTime)
        {
            // Subtracted before the decision, which draws a new interval; the overshoot carries
            // over, so 1.05 against an interval of 1 leaves 0.05.
            timer -= UpdateIntervalTime;
            UpdateAiStatus();
            if (Random.Value <= 0.5f) ThoughtShooting();
        }
        // Runs on each update, after any decision, so a fresh heading is checked at once.
        AvoidFalling();
    }

    public virtual void UpdateAiStatus() => Wander();

    protected void Wander()
    {
        UpdateIntervalTime = Random.Range(0.7f, 1f);
        float x = Random.Range(-1f, 1f);
        float z = Random.Range(-1f, 1f);
        var heading = new Vector3(x, 0, z).NormalizedOrZero();
        input.Direction = heading * Random.Range(0.2f, 1f);
    }

    public virtual void ThoughtShooting()
    {
        // The limit is redrawn on each try: a ball of 1 or less is never thrown, one of 2 only on
        // some draws.
        var ball = character?.heldBall;
        if (ball != null && ball.Size > Random.Range(1f, 2.5f)) character.Shoot();
    }

    private bool Ground(Vector3 from, float length) =>
        input.Scene.Physics.Raycast(from, -Vector3.UnitY, length, layerMask);

    /// <summary>Probes ahead and to the sides of the heading and turns away from edges.</summary>
    public void AvoidFalling()
    {
        var d = input.Direction;
        // A zero heading has no direction to probe, and normalising it would give NaN.
        if (d.LengthSquared() == 0) return;
        var n = Vector3.Normalize(d);
        var t = input.transform;
        var p = t.position;
        var r = t.right;
        var o = p + new Vector3(0, 0.5f, 0);
        var f = o + 2f * n;

        // Looks for ground 5 units ahead, and 3 to either side of a point 2 ahead. The rays start
        // 0.5 above the character's position, so they reach 0.5 below it.
        bool ahead = Ground(f + 3f * n, 1f);
        bool left = Ground(f - 3f * r, 1f);
        bool right = Ground(f + 3f * r, 1f);

        if (!ahead && !left && !right)
        {
            // No ground close by: probe again from 7 units ahead, wider and deeper, before
            // choosing a turn.
            var f2 = f + 5f * n;
            bool farAhead = Ground(f2 + 3f * n, 10f);
            bool farLeft = Ground(f2 - 6f * r, 10f);
            bool farRight = Ground(f2 + 6f * r, 10f);
            if (farAhead || farLeft || farRight)
            {
                // Turns 5 degrees per update towards the only side with ground; if both sides
                // agree, the heading stays.
                if (farLeft != farRight) input.Direction = Vector3.Transform(input.Direction, farLeft ? leftTurn : rightTurn);
            }
            else input.Direction = Vector3.Transform(input.Direction, QuarterTurn);
            return;
        }

        if (!ahead)
        {
            var cur = input.Direction;
            // Swapping X and Z turns the heading a quarter to a random side and keeps its length:
            // (1, 0, 0) becomes (0, 0, 1) or (0, 0, -1).
            input.Direction = Random.Value < 0.5f ? new Vector3(-cur.Z, cur.Y, cur.X) : new Vector3(cur.Z, cur.Y, -cur.X);
            // Restarting the count gives the new heading a full interval before the next decision
            // replaces it.
            timer = 0;
        }
        if (left != right) input.Direction = Vector3.Transform(input.Direction, left ? leftTurn : rightTurn);
    }
}

/// <summary>Backs off from the player while its ball is small, charges and throws once it is big.</summary>
public sealed class AIControllerAttackPlayer : AIControllerRandomWalk
{
    private static BallHolderController Player => GameRuleController.Instance?.Player;

    public override void UpdateAiStatus()
    {
        var ball = character?.heldBall;
        var player = Player;
        if (ball == null || player == null) { Wander(); return; }
        float s = ball.Size;
        // Drawn anew for each decision, so a ball of 2 may retreat once and charge the next time.
        float threshold = Random.Range(1.5f, 2.5f);
        var pos = input.transform.position;
        if (s < threshold)
        {
            UpdateIntervalTime = Random.Range(1f, 2.5f);
            var away = pos - player.transform.position;
            if (away.Length() < 3f)
            {
                float jx = Random.Range(-0.3f, 0.3f);
                float jz = Random.Range(-0.3f, 0.3f);
                input.Direction = away + new Vector3(jx, 0, jz);
            }
            else Wander();
        }
        else
        {
            UpdateIntervalTime = Random.Range(0.1f, 0.7f);
            var to = player.transform.position - pos;
            // Height is dropped so the charge stays level.
            to.Y = 0;
            input.Direction = to.NormalizedOrZero();
        }
    }

    public override void ThoughtShooting()
    {
        if (character == null || !character.IsAlive || character.heldBall == null) return;
        var player = Player;
        if (player == null) return;
        if (character.heldBall.Size < Random.Range(1.5f, 2.5f)) return;
        var toPlayer = (player.transform.position - input.transform.position).NormalizedOrZero();
        // Throws only when the player is within about 18 degrees of straight ahead (cosine 0.95).
        if (Vector3.Dot(toPlayer, input.transform.forward) > 0.95f) character.Shoot();
        // Set whether or not the throw happened, and it replaces the interval UpdateAiStatus has
        // just drawn.
        UpdateIntervalTime = Random.Range(1f, 2.5f);
    }
}

/// <summary>Stands still.</summary>
public sealed class AIControllerStay : AIControllerRandomWalk
{
    /// <summary>
    /// Skips the timer and the edge probes, and clears the heading on each update.
    /// </summary>
    public override void Update() => input.Direction = Vector3.Zero;
}
