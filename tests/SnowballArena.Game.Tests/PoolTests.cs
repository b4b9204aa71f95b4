/*
 * Checks the pools behind snowballs, effects and wheel trails by renting from them, ticking the
 * sandbox scene and comparing counts and object identity. xUnit builds a new instance of the class
 * for each test, so each starts from a new Sandbox and disposes it afterwards. The first two tests
 * only finish loading; the others start the sandbox and run 20 frames, so the stocks are filled
 * before anything is rented. Game states are driven through the static StateManager, whose
 * transitions the trails respond to.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Tests;

public sealed class PoolTests : IDisposable
{
    private readonly Sandbox _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void Pools_preload_gradually_in_proportion_to_the_players()
    {
        _s.Scene.FinishLoading();
        var pools = _s.Pools;
        // One per pool per frame; with no match rules in the sandbox there is one participant.
        _s.Frames(1);
        Assert.True(pools.snowballPool.Count <= 2);
        // Thirteen frames in all cover the largest stock, ten trails at one a frame; the exact
        // counts also show that preloading stops once a stock is full.
        _s.Frames(12);
        Assert.Equal(3, pools.snowballPool.Count);
        Assert.Equal(5, pools.crashEffectPool.Count);
        Assert.Equal(3, pools.blowEffectPool.Count);
        Assert.Equal(10, pools.wheelTrailPool.Count);
    }

    [Fact]
    public void A_restock_finishes_the_stock_at_once_in_the_order_made_and_drops_what_play_made_beyond_it()
    {
        _s.Scene.FinishLoading();
        var pool = _s.Pools.snowballPool;
        pool.Restock();
        Assert.Equal(3, pool.Count);
        var made = new[] { pool.Rent(), pool.Rent(), pool.Rent() };
        // The stock of three is out, so this rent has to make a fourth ball, the one the next
        // Restock must drop.
        var extra = pool.Rent();
        // Returned in another order than they were made, one of them more than the stock.
        pool.Return(made[2]);
        pool.Return(extra);
        pool.Return(made[0]);
        pool.Return(made[1]);

        pool.Restock();
        Assert.Equal(3, pool.Count);
        Assert.False(extra.IsAlive);
        // Returned as 2, extra, 0, 1 yet rented as 0, 1, 2: the restock puts the making order
        // back, so the order of returns leaves no trace.
        Assert.Equal(made, new[] { pool.Rent(), pool.Rent(), pool.Rent() });
    }

    [Fact]
    public void An_effect_returns_itself_after_its_time_and_title_does_not_return_it_twice()
    {
        _s.Start();
        _s.Frames(20);
        var pool = _s.Pools.crashEffectPool;
        int idle = pool.Count;
        var fx = pool.Rent();
        fx.Play(0.7f, pool, null);
        _s.Frames(42); // 0.7 s
        // At 60 frames a second the effect must outlast frame 42 and be gone by frame 44, which
        // leaves two frames for rounding.
        Assert.True(fx.sceneObject.activeSelf);
        _s.Frames(2);
        Assert.False(fx.sceneObject.activeSelf);
        Assert.Equal(idle, pool.Count);

        // Idle when the title starts: not queued again.
        StateManager.ShiftTo(StateManager.Matching);
        StateManager.ShiftTo(StateManager.CountDown);
        StateManager.ShiftTo(StateManager.Game);
        StateManager.ShiftTo(StateManager.Success);
        StateManager.ShiftTo(StateManager.Result);
        StateManager.ShiftTo(StateManager.Back);
        Assert.Equal(idle, pool.Count);
        // An effect queued twice would be handed to two renters at once.
        var a = pool.Rent();
        var b = pool.Rent();
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_hit_burst_follows_its_target()
    {
        _s.Start();
        _s.Frames(20);
        var target = new SceneObject("Target");
        var fx = _s.Pools.blowEffectPool.Rent();
        fx.Play(1.6f, _s.Pools.blowEffectPool, target.transform);
        target.transform.position = new Vector3(4, 1, 2);
        _s.Frames(2);
        Assert.Equal(new Vector3(4, 1, 2), fx.transform.position);
    }

    [Fact]
    public void Trails_follow_their_anchor_fade_after_cast_off_and_react_to_game_and_result()
    {
        _s.Start();
        _s.Frames(20);
        var pool = _s.Pools.wheelTrailPool;
        var anchor = new SceneObject("Anchor");
        var trail = pool.Rent();
        trail.Init(0, anchor.transform, pool);
        Assert.Equal(0, trail.time);
        anchor.transform.position = new Vector3(1, 0, 1);
        _s.Frames(2);
        Assert.Equal(anchor.transform.position, trail.transform.position);

        _s.ToGame();
        Assert.Equal(5, trail.time);
        var idle = pool.Rent();
        pool.Return(idle);
        Assert.Equal(5, idle.time); // idle trails that have lived also react to the start of play

        trail.CastOffTrail(6f);
        anchor.transform.position = new Vector3(5, 0, 5);
        _s.Frames(2);
        Assert.NotEqual(anchor.transform.position, trail.transform.position);
        // With the 2 frames above this makes 360, exactly the 6 s given to CastOffTrail, and the
        // trail must still show; four frames later it is back in the pool with its time at 0.
        _s.Frames(358);
        Assert.True(trail.sceneObject.activeSelf);
        _s.Frames(4);
        Assert.False(trail.sceneObject.activeSelf);
        Assert.Equal(0, trail.time);

        // One still attached goes back when the result screen ends.
        var attached = pool.Rent();
        attached.Init(0, anchor.transform, pool);
        StateManager.ShiftTo(StateManager.Success);
        StateManager.ShiftTo(StateManager.Result);
        StateManager.ShiftTo(StateManager.Back);
        Assert.False(attached.sceneObject.activeSelf);
    }
}
