/*
 * Plays short matches in a Sandbox and checks the rules for characters and snowballs: throwing,
 * steering, ball growth, knock-back, falls, kill credit and sliding off another character's head.
 * A test adds its characters, calls Start, moves to the playing state with ToGame and then lets
 * time pass. Frames is used to wait for something to happen, Steps where the result of fixed steps
 * is measured. Some tests rent a rolling ball or set a position directly, so that the rule under
 * test does not depend on a throw or a push.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tests;

public sealed class CharacterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this sandbox belongs to one test
    /// and ends with it in Dispose.
    /// </summary>
    private readonly Sandbox _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void Match_ball_of_0_6_is_thrown_at_once_but_a_fresh_ball_must_grow_first()
    {
        var (c, _) = _s.AddCharacter("A", Vector3.Zero);
        _s.Start();
        _s.ToGame();
        c.SetSnowBall();
        _s.Frames(40);
        // The reference is kept because Shoot clears heldBall, and the thrown ball is examined
        // afterwards.
        var ball = c.heldBall;
        Assert.NotNull(ball);
        Assert.Equal(0.6f, ball.Size, 3);

        c.Shoot();
        Assert.Null(c.heldBall);
        Assert.True(ball.AccelDirection.Length() > 0.99f);
        Assert.True(ball.rigid.useGravity);

        // The next ball comes 0.5 s later at size 0 and cannot be thrown.
        _s.Frames(40);
        Assert.NotNull(c.heldBall);
        Assert.Equal(0f, c.heldBall.Size, 3);
        // CanShoot is true even with a ball of size 0, so the refusal below comes from the size of
        // the ball and not from the character's state.
        Assert.True(c.CanShoot());
        var fresh = c.heldBall;
        c.Shoot();
        Assert.Same(fresh, c.heldBall);
    }

    [Fact]
    public void No_throw_during_the_countdown_and_no_ball_made_on_title_screens()
    {
        var (c, _) = _s.AddCharacter("A", Vector3.Zero);
        _s.Start();
        c.MakeSnowBall(0.6f, 0.1f);
        _s.Frames(30);
        Assert.Null(c.heldBall); // Title

        // CountDown is reached by way of Matching. A ball may be made in this state, but Shoot
        // must leave the same ball in the hands.
        StateManager.ShiftTo(StateManager.Matching);
        StateManager.ShiftTo(StateManager.CountDown);
        c.SetSnowBall();
        _s.Frames(40);
        Assert.NotNull(c.heldBall);
        var ball = c.heldBall;
        c.Shoot();
        Assert.Same(ball, c.heldBall);
    }

    [Fact]
    public void Steering_shapes_the_input_turns_moves_and_grows_the_held_ball()
    {
        var (c, input) = _s.AddCharacter("A", Vector3.Zero);
        // With full sensitivity a single step turns the character all the way, so its forward
        // direction can be compared after one step.
        c.RotateSensitivity = 1f;
        _s.Start();
        _s.ToGame();
        c.SetSnowBall();
        _s.Frames(40);
        var ball = c.heldBall;
        float size0 = ball.Size;
        var p0 = c.transform.position;

        // Zero input: no turn, no move, no growth.
        var f0 = c.transform.forward;
        _s.Steps(5);
        Assert.Equal(size0, ball.Size, 5);
        Assert.True(Vector3.Distance(f0, c.transform.forward) < 1e-4f);
        Assert.True(Vector2.Distance(new(p0.X, p0.Z), new(c.transform.position.X, c.transform.position.Z)) < 1e-3f);

        // (0.5, 0, 0.5) steers along the shaped (0.25, 0, 0.5).
        input.Set(new Vector3(0.5f, 0, 0.5f));
        var before = c.transform.position;
        _s.Steps(1);
        // Shaping halves x here and leaves z alone, which normalises to about (0.447, 0, 0.894).
        var expected = Vector3.Normalize(new Vector3(0.25f, 0, 0.5f));
        var fwd = c.transform.forward;
        Assert.True(Vector3.Distance(expected, Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z))) < 1e-3f, $"forward {fwd}");

        // The smaller the ball, the faster the character. At size 0.6 this gives 1 + 0.2 / 0.8 =
        // 1.25, and with the shaped length of 0.559 a step of about 0.699 times MoveSensitivity.
        float speed = 1f + 0.2f / (size0 + 0.2f);
        float step = new Vector3(0.25f, 0, 0.5f).Length() * speed * c.MoveSensitivity;
        var moved = c.transform.position - before;
        Assert.Equal(step, new Vector2(moved.X, moved.Z).Length(), 3);
        // Growth follows the distance covered and slows as the ball gets bigger: at size 0.6 the
        // step is multiplied by 0.2 / 0.7, or about 0.286.
        Assert.Equal(size0 + 0.2f * step / (size0 + 0.1f), ball.Size, 3);
    }

    [Fact]
    public void Thrown_ball_rolls_a_fixed_step_and_grows_by_the_rule()
    {
        var (c, _) = _s.AddCharacter("A", Vector3.Zero, driven: false);
        _s.Start();
        _s.ToGame();
        var ball = _s.RentBall(c, new Vector3(0, 0.01f, 0), 1f);
        ball.AccelDirection = Vector3.UnitX;
        ball.SizeUpRatio = 0.3f;
        // The first step only gets the ball rolling. Position and size are read after it, so that
        // exactly one further step is measured.
        _s.Steps(1);
        var x0 = ball.transform.position.X;
        float s0 = ball.Size;
        _s.Steps(1);
        Assert.Equal(0.28f, ball.transform.position.X - x0, 3);
        // The expected size uses the size before the step. For a ball of about 1 that adds 0.084 /
        // 1.1, or roughly 0.076.
        Assert.Equal(s0 + 0.3f * 0.28f / (s0 + 0.1f), ball.Size, 4);
    }

    /// <summary>
    /// The two sizes lie on either side of the limit for a character of scale 1. The limit itself,
    /// 0.4, already knocks.
    /// </summary>
    public static TheoryData<float, bool> HitCases => new() { { 0.39f, false }, { 0.4f, true } };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void A_ball_knocks_a_character_back_only_from_0_4_times_its_scale(float size, bool knocks)
    {
        var (thrower, _) = _s.AddCharacter("Thrower", new Vector3(-6, 0, 0));
        var (victim, _) = _s.AddCharacter("Victim", new Vector3(3, 0, 0));
        _s.Start();
        _s.ToGame();
        victim.SetSnowBall();
        _s.Frames(40);
        var held = victim.heldBall;
        Assert.NotNull(held);
        int jumps = 0;
        victim.OnJumping += _ => jumps++;

        // The ball belongs to the thrower and rolls along +x from the origin towards the victim at
        // x = 3, so a hit can be credited to someone.
        var ball = _s.RentBall(thrower, new Vector3(0, 0.05f, 0), size);
        ball.AccelDirection = Vector3.UnitX;
        _s.Frames(30);

        Assert.False(ball.sceneObject.activeSelf, "the ball shatters on the character either way");
        if (knocks)
        {
            Assert.Equal(1, jumps);
            Assert.Same(thrower, victim.lastBlowPlayer);
            // A knock costs the victim its held ball. The check is for a different ball and not
            // for null, because a new one may already have come.
            Assert.NotSame(held, victim.heldBall);
            Assert.False(held.sceneObject.activeSelf);
            Assert.True(victim.transform.position.X > 3.5f, $"knocked to {victim.transform.position}");
        }
        else
        {
            Assert.Equal(0, jumps);
            Assert.Null(victim.lastBlowPlayer);
            Assert.Same(held, victim.heldBall);
            Assert.True(MathF.Abs(victim.transform.position.X - 3) < 0.3f, $"moved to {victim.transform.position}");
        }
    }

    [Fact]
    public void A_ball_touching_its_own_owner_neither_shatters_nor_pushes()
    {
        var (owner, _) = _s.AddCharacter("Owner", new Vector3(2, 0, 0));
        _s.Start();
        _s.ToGame();
        // At 0.8 the ball is big enough to knock back another character of scale 1, so only the
        // ownership can explain that nothing happens.
        var ball = _s.RentBall(owner, new Vector3(0, 0.05f, 0), 0.8f);
        ball.AccelDirection = Vector3.UnitX;
        int jumps = 0;
        owner.OnJumping += _ => jumps++;
        _s.Frames(20);
        Assert.True(ball.sceneObject.activeSelf);
        Assert.Equal(0, jumps);
        Assert.True(MathF.Abs(owner.transform.position.X - 2) < 0.05f);
    }

    [Fact]
    public void A_ball_without_owner_shatters_on_a_character_without_affecting_it()
    {
        var (victim, _) = _s.AddCharacter("Victim", new Vector3(3, 0, 0));
        _s.Start();
        _s.ToGame();
        // The size of 1.5 is far above the 0.4 limit, so the absent knock is due to the ball
        // having no owner.
        var ball = _s.RentBall(null, new Vector3(0, 0.05f, 0), 1.5f);
        ball.AccelDirection = Vector3.UnitX;
        int jumps = 0;
        victim.OnJumping += _ => jumps++;
        _s.Frames(30);
        Assert.False(ball.sceneObject.activeSelf);
        Assert.Equal(0, jumps);
    }

    [Fact]
    public void A_spare_life_rescues_the_first_fall_and_the_second_fall_is_out_with_kill_credit()
    {
        var (thrower, _) = _s.AddCharacter("Thrower", new Vector3(-5, 0, 0));
        var (c, _) = _s.AddCharacter("Faller", new Vector3(0, 0, 0));
        _s.Start();
        _s.ToGame();
        c.LifeCount = 1;
        // Starting kills at -1 tells an event that reports 0 apart from one that was not raised.
        int deaths = 0, kills = -1;
        c.OnDead += () => deaths++;
        thrower.OnKillPlayer += k => kills = k;
        // Set once, before the first fall. The credit after the second fall shows that the last
        // blow outlasts the rescue.
        c.lastBlowPlayer = thrower;

        c.transform.position = new Vector3(30, 0, 0); // off the floor
        _s.Frames(150);
        Assert.Equal(0, deaths);
        Assert.Equal(0, c.LifeCount);
        // Either state is accepted, since after 150 frames the character may still be carried or
        // already be up.
        Assert.True(c.isRescued || c.transform.position.Y > 1f, "carried up");
        _s.Frames(200);
        Assert.False(c.isRescued);
        Assert.True(MathF.Abs(c.transform.position.X) < 0.5f && MathF.Abs(c.transform.position.Z) < 0.5f, $"back at the centre: {c.transform.position}");
        Assert.True(c.transform.position.Y > -0.3f, $"landed on the floor: {c.transform.position}");

        // The same fall with LifeCount now at 0, so this time it ends in death.
        c.transform.position = new Vector3(30, 0, 0);
        _s.Frames(150);
        Assert.Equal(1, deaths);
        Assert.True(c.isDead);
        Assert.Equal(0, kills);
    }

    [Fact]
    public void A_fall_without_a_hit_credits_nobody_and_a_kill_grows_the_killer()
    {
        var (killer, _) = _s.AddCharacter("Killer", new Vector3(-5, 0, 0));
        var (a, _) = _s.AddCharacter("A", new Vector3(0, 0, 0));
        var (b, _) = _s.AddCharacter("B", new Vector3(5, 0, 0));
        _s.Start();
        _s.ToGame();
        int credited = 0;
        killer.OnKillPlayer += _ => credited++;
        a.transform.position = new Vector3(30, 0, 0);
        _s.Frames(150);
        Assert.True(a.isDead);
        Assert.Equal(0, credited);

        // A victim with two kills adds 1.5 to the killer's scale.
        b.killCount = 2;
        b.lastBlowPlayer = killer;
        b.transform.position = new Vector3(-30, 0, 0);
        // Stops at the frame of the death, or after 300 frames if none comes. The 30 frames that
        // follow give the killer time to grow.
        for (int i = 0; i < 300 && !b.isDead; i++) _s.Frames(1);
        Assert.True(b.isDead);
        _s.Frames(30);
        Assert.Equal(1, killer.killCount);
        // Scale 1 plus 1.5 for this victim. The earlier fall of A added nothing, as the kill count
        // of 1 also shows.
        Assert.Equal(2.5f, killer.transform.localScale.X, 2);
    }

    /// <summary>
    /// Covers a rider slightly off centre, one exactly centred, whose offset gives no direction to
    /// slide in, and two characters of equal size.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 0.1f)]
    [InlineData(1f, 2f, 0f)]
    [InlineData(1.5f, 1.5f, 0.05f)]
    public void A_character_on_another_ones_head_slides_off_onto_the_ground(float riderScale, float baseScale, float offCentre)
    {
        var (big, _) = _s.AddCharacter("Base", Vector3.Zero);
        // Starts the rider 0.05 above the head the base will have once it is scaled below: for a
        // base of 3, that is three character heights plus 0.05.
        var (rider, _) = _s.AddCharacter("Rider", new Vector3(offCentre, Tuning.CharacterHeight * baseScale + 0.05f, 0));
        _s.Start();
        _s.ToGame();
        big.transform.localScale = new Vector3(baseScale);
        rider.transform.localScale = new Vector3(riderScale);
        _s.Steps(150);

        var p = rider.transform.position;
        Assert.True(p.Y < 0.2f, $"the rider still rides at height {p.Y:0.00}");
        Assert.True(rider.isStanding);
        // Feet on the ground are not enough; the rider must also stand clear of the base. For
        // scales 1 and 3 the distance must exceed 4 × 0.9 = 3.6 character radii.
        Assert.True(new Vector2(p.X, p.Z).Length() > Tuning.CharacterRadius * (riderScale + baseScale) * 0.9f, $"the rider stands inside the base at {p}");
    }
}
